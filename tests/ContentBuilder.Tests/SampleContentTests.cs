/*
 * Builds the repository's real content instead of small made-up sources, so a change to that
 * content can break these tests. The first test goes the way a client does, from the index to a
 * bundle name, then to the opened bundle and its assets. The second starts the builder as a
 * separate process and checks its exit code and output, and the third checks the shared button
 * controller against the engine's default trigger names.
 */
using AssetSystem;
using Engine;

namespace ContentBuilder.Tests;

/// <summary>The repository's own content folder, built as the program's build builds it.</summary>
public class SampleContentTests : BuildFixture
{
    private static string RepositoryBundles()
    {
        // The folder that holds the solution file counts as the repository root, whatever the
        // depth of the test's output folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ostmere.sln")))
                return Path.Combine(dir.FullName, "content", "bundles");
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheSampleContentBuildsAndTheClientFindsItsAssets()
    {
        BuildReport report = Build(RepositoryBundles());
        // The lookups below go through the static AssetBundleIndex, so the index of this build has
        // to be read before them.
        ReadIndex();

        Assert.Empty(report.Warnings);
        Assert.Equal("pool", AssetBundleIndex.GetAssetBundleIndex("PoolRT" + AssetNameSuffix.Template));
        Assert.Equal("scripts", AssetBundleIndex.GetAssetBundleIndex("GameMain.txt"));
        string board = AssetBundleIndex.GetAssetBundleIndex("Board.tpl");
        Assert.Equal("demo", board);

        SceneObject pools = Instantiate(Open("pool").Load<Template>("PoolRT.tpl")!);
        // The children are compared in order, so swapping them in the template fails too.
        Assert.Equal(["Pool", "UIPool"], Enumerable.Range(0, pools.Transform.ChildCount).Select(i => pools.Transform.GetChild(i).SceneObject.Name));

        // The board draws: a textured quad and a sprite for the main camera of the first scene.
        SceneObject drawn = Instantiate(Open(board).Load<Template>("Board.tpl")!);
        Assert.NotNull(drawn.GetComponentInChildren<QuadRenderer>()!.Texture);
        Assert.NotNull(drawn.GetComponentInChildren<SpriteRenderer>()!.Sprite);

        string main = Open("scripts").Load<TextAsset>("GameMain.txt")!.Text;
        // The script is only searched as text, not run, so each hook must be written in exactly
        // this form, with no space before the bracket.
        foreach (string hook in new[] { "init", "update", "lateUpdate", "focus", "back", "release" })
            Assert.Contains("function GameMain." + hook + "(", main);

        // Choosing the variant changes where the same asset name leads: greeting.txt is now found
        // in strings.lang_en. The plain "strings" bundle can still be opened by its name.
        AssetBundleIndex.InitVariant("lang", "en");
        Assert.Equal("strings.lang_en", AssetBundleIndex.GetAssetBundleIndex("greeting.txt"));
        Assert.StartsWith("Hello", Open("strings.lang_en").Load<TextAsset>("greeting.txt")!.Text);
        Assert.StartsWith("你好", Open("strings").Load<TextAsset>("greeting.txt")!.Text);
    }

    // The builder as its own build lays it out, beside its settings: the folder of this build's
    // configuration and framework under the builder's project.
    private static string BuilderProgram()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // This variable holds the content folder, one step above bundles; the next line goes up
        // once more to reach the repository. The last two folder names of the test's output are
        // reused, so the builder must have been built for the same configuration and framework.
        string root = Path.GetDirectoryName(RepositoryBundles())!;
        string program = Path.Combine(Path.GetDirectoryName(root)!, "tools", "ContentBuilder", "bin", output.Parent!.Name, output.Name, "ContentBuilder.dll");
        Assert.True(File.Exists(program), "no builder at " + program);
        return program;
    }

    [Fact]
    public async Task TheBuilderProgramBuildsTheSampleContentSayingOnlyWhatItBuilt()
    {
        // Starts the executable that runs this test, or "dotnet" if its path is unknown, with the
        // builder's dll as the first argument.
        var info = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        foreach (string a in new[] { BuilderProgram(), "--source", RepositoryBundles(), "--out", Output })
            info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        // Reading of the error stream starts before the output is awaited. If the two were read
        // one after the other, a full error pipe could block the builder and this test with it.
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string output = await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), "the builder did not end");

        Assert.Equal(0, p.ExitCode);
        Assert.Equal("", await errors);
        // Single demands exactly one line that is not empty, so an extra progress message fails
        // the test.
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(@"^content: \d+ bundles, \d+ indexed assets, \d+ variant indexes -> ", line);
    }

    [Fact]
    public void TheSharedButtonControllerHasAStatePerTriggerAndPressedDipsTheScale()
    {
        Build(RepositoryBundles());
        AnimatorController c = Open("ui").Load<AnimatorController>("CommonBtn.controller")!;
        var triggers = new AnimationTriggers();
        // The expected names come from a fresh AnimationTriggers, so changing a default there, or
        // the order of the states here, breaks the match.
        Assert.Equal([triggers.NormalTrigger, triggers.HighlightedTrigger, triggers.PressedTrigger, triggers.SelectedTrigger, triggers.DisabledTrigger],
            c.States.Select(s => s.Name));
        Assert.Equal("BtnPressed", c.FindState("Pressed")!.Value.Clip);
        AnimatorClip pressed = c.FindClip("BtnPressed")!.Value;
        Assert.Equal(0.15f, pressed.Length);
        foreach (ClipProperty axis in new[] { ClipProperty.ScaleX, ClipProperty.ScaleY })
        {
            // Single also requires exactly one curve per axis on the animated object itself, which
            // is what the empty path means.
            AnimationCurve curve = pressed.Curves!.Single(k => k.Property == axis && k.Path == "").Curve;
            // The times are the start, middle and end of the 0.15 clip, and the values are
            // compared without a tolerance.
            Assert.Equal([1f, 0.9f, 1f], new[] { 0f, 0.075f, 0.15f }.Select(curve.Evaluate));
        }
        // The override sources are clips of their own that no state plays.
        foreach (string clip in new[] { "BtnBounce", "BtnWobble" })
        {
            Assert.True(c.FindClip(clip)!.Value.HasCurves);
            Assert.DoesNotContain(c.States, s => s.Clip == clip);
        }
    }
}
