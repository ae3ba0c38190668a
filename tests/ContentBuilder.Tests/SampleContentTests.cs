using AssetSystem;
using Engine;

namespace ContentBuilder.Tests;

/// <summary>The repository's own content folder, built as the program's build builds it.</summary>
public class SampleContentTests : BuildFixture
{
    private static string RepositoryBundles()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ostmere.sln")))
                return Path.Combine(dir.FullName, "content", "bundles");
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheSampleContentBuildsAndTheClientFindsItsAssets()
    {
        BuildReport report = Build(RepositoryBundles());
        ReadIndex();

        Assert.Empty(report.Warnings);
        Assert.Equal("pool", AssetBundleIndex.GetAssetBundleIndex("PoolRT" + AssetNameSuffix.Template));
        Assert.Equal("scripts", AssetBundleIndex.GetAssetBundleIndex("GameMain.txt"));
        string board = AssetBundleIndex.GetAssetBundleIndex("Board.tpl");
        Assert.Equal("demo", board);

        SceneObject pools = Instantiate(Open("pool").Load<Template>("PoolRT.tpl")!);
        Assert.Equal(["Pool", "UIPool"], Enumerable.Range(0, pools.Transform.ChildCount).Select(i => pools.Transform.GetChild(i).SceneObject.Name));

        // The board draws: a textured quad and a sprite for the main camera of the first scene.
        SceneObject drawn = Instantiate(Open(board).Load<Template>("Board.tpl")!);
        Assert.NotNull(drawn.GetComponentInChildren<QuadRenderer>()!.Texture);
        Assert.NotNull(drawn.GetComponentInChildren<SpriteRenderer>()!.Sprite);

        string main = Open("scripts").Load<TextAsset>("GameMain.txt")!.Text;
        foreach (string hook in new[] { "init", "update", "lateUpdate", "focus", "back", "release" })
            Assert.Contains("function GameMain." + hook + "(", main);

        AssetBundleIndex.InitVariant("lang", "en");
        Assert.Equal("strings.lang_en", AssetBundleIndex.GetAssetBundleIndex("greeting.txt"));
        Assert.StartsWith("Hello", Open("strings.lang_en").Load<TextAsset>("greeting.txt")!.Text);
        Assert.StartsWith("你好", Open("strings").Load<TextAsset>("greeting.txt")!.Text);
    }
}
