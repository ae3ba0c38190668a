/*
 * Builds the "ui" bundle from a copy of the repository's content, opens the result and
 * instantiates its "EffectsTweens" template below a canvas. It then steps the world for two
 * seconds and collects the distinct values the animated objects take, so a tween that stands still
 * shows up as too few of them. The test depends on the object paths and settings in the template,
 * and a change to that content can break it without any change to code.
 */
using System.Numerics;
using ContentBuilder;
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.Effect;

/// <summary>The sample content's tween section "EffectsTweens", built from the repository's "ui" bundle and run headless.</summary>
public sealed class TweenDemoSectionTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private static string RepositoryUiBundle()
    {
        // Climbs from the test binaries' folder until a folder holds the solution file, so the
        // result does not depend on the build output's depth. The loop ends with a null parent at
        // the drive's root, and the throw below then reports it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ostmere.sln")))
                return Path.Combine(dir.FullName, "content", "bundles", "ui");
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheSectionBuildsAndEveryTweenMovesHeadless()
    {
        string source = Path.Combine(_world.Root, "source");
        string ui = Path.Combine(source, "ui");
        Directory.CreateDirectory(ui);
        // Copies only the files directly in the bundle folder, not those in subfolders. The build
        // therefore sees a source with this one bundle and writes outside the repository.
        foreach (string file in Directory.GetFiles(RepositoryUiBundle())) File.Copy(file, Path.Combine(ui, Path.GetFileName(file)));
        string output = Path.Combine(_world.Root, "out");
        BuildReport report = ContentBuild.Run(new BuildOptions { SourceFolder = source, OutputFolder = output, Platform = "Windows" });
        Assert.Empty(report.Warnings);

        Bundle bundle = Bundle.OpenFile(Path.Combine(output, "Windows", "ui"), BundleFormat.HeaderSize)!;
        try
        {
            var canvas = new SceneObject("Canvas") { Layer = UIVisible.UI_LAYER };
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            SceneObject section = bundle.Load<Engine.Content.Template>("EffectsTweens.tpl")!.Instantiate(canvas.Transform)!;
            // The result is not checked: a path renamed in the template surfaces as a null
            // reference at the lookups below.
            Transform Find(string path) => section.Transform.Find(path)!;

            Transform badge = Find("BadgeCell/Badge"), star = Find("StarCell/Star");
            var panel = Find("PanelCell/Panel").SceneObject.GetComponent<CanvasGroup>()!;
            var coin = Find("CoinCell/Coin").SceneObject.GetComponent<Image>()!;
            var tint = Find("TintCell/Tint").SceneObject.GetComponent<UITweenColor>()!;
            var pulse = Find("PulseCell/Pulse").SceneObject.GetComponent<DULMUITween>()!;
            Assert.Equal(4, coin.SceneObject.GetComponent<UITweenImageSeq>()!.sp!.Length);
            // The pulse receives its material in its first frame, so this step has to come before
            // PulseMaterial is read.
            _world.Host.StepFrame(0.05f);
            Assert.Equal("DULM/UI/Scale", pulse.PulseMaterial!.ShaderName);

            // Sets keep only distinct values, and rounding keeps tiny float differences from
            // passing for movement.
            var badgeY = new HashSet<float>();
            var starAngles = new HashSet<float>();
            var alphas = new HashSet<float>();
            var sprites = new HashSet<Sprite?>();
            var tints = new HashSet<Color>();
            // Forty frames of 0.05 s are two seconds, long enough for the coin to show all four of
            // its sprites.
            for (int frame = 0; frame < 40; frame++)
            {
                _world.Host.StepFrame(0.05f);
                badgeY.Add(MathF.Round(badge.LocalPosition.Y, 2));
                starAngles.Add(MathF.Round(star.LocalEulerAngles.Z, 1));
                alphas.Add(MathF.Round(panel.Alpha, 3));
                sprites.Add(coin.Sprite);
                // A missing material or property adds nothing, so the count at the end fails
                // instead of this line throwing.
                if (tint.targetMaterial is { } m && m.TryGet("_TintColor", out Color c)) tints.Add(c);
            }
            Assert.True(badgeY.Count > 10, "the badge stood still");
            Assert.InRange(badgeY.Min(), -10f, 0f);
            Assert.InRange(badgeY.Max(), 30f, 40f);
            Assert.True(starAngles.Count > 10, "the star did not turn");
            Assert.True(alphas.Count > 10 && alphas.Min() < 0.5f, "the panel did not fade");
            Assert.Equal(4, sprites.Count);
            Assert.True(tints.Count > 10, "the tint stood still");
            Assert.Same(tint.targetMaterial, tint.graphic!.Material);
            Assert.True(pulse.PulseMaterial.TryGet("_Center", out Vector4 _));
            Assert.True(pulse.PulseMaterial.TryGet("_ScaleSpeed", out float speed));
            // The component's own default is 1, so a 4 here shows that the template's setting went
            // through build and load into the material.
            Assert.Equal(4f, speed);
        }
        finally
        {
            // Runs even when an assertion fails, so that the bundle and its loaded objects are not
            // left open.
            bundle.Close(releaseLoadedObjects: true);
        }
    }

    public void Dispose() => _world.Dispose();
}
