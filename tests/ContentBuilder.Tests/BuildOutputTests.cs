/*
 * Builds small source trees with the content builder and reads the result back through the classes
 * the client uses, so a disagreement between writer and reader about names, formats or paths fails
 * here. A test puts files into the source folder, calls Build, then opens a written bundle or
 * calls ReadIndex and asks AssetBundleIndex. That class is static, so its answers depend on the
 * last ReadIndex and InitVariant calls, and a rebuild needs a new ReadIndex before its index can
 * be judged.
 */
using System.Numerics;
using AssetSystem;
using Engine;
using Ostmere;

namespace ContentBuilder.Tests;

public class BuildOutputTests : BuildFixture
{
    /// <summary>
    /// Lays out a ui bundle and its hd_cn variant. Both hold badge.png and a Badge template,
    /// readme.txt is in ui alone and only_hd.txt in the variant alone, so tests can tell an
    /// overridden name, a fallback and a variant-only name apart.
    /// </summary>
    private void PutUiSources()
    {
        Put("ui/badge.png", Png(40, 20, 200, 40, 40));
        Put("ui/icons/star.png", Png(8, 8, 250, 250, 0));
        Put("ui/Badge.tpl.json", """
            // a comment, and a trailing comma below
            {
              "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": [2, 2, 1], "layer": 5, "tag": "Hud",
              "components": [ { "type": "SpriteRenderer", "Sprite": "badge", "Color": "#FF000080", "SortingOrder": 4 } ],
              "children": [
                { "name": "Star", "active": false,
                  "components": [ { "type": "SpriteRenderer", "Sprite": "icons/star", "Color": [0, 1, 0] } ] },
                { "components": [ { "type": "QuadRenderer", "Size": [3, 0.5], "Texture": "badge.png" },
                                  { "type": "TextLabel", "Text": "徽章", "Anchor": "Center" } ] },
              ],
            }
            """);
        Put("ui/readme.txt", "界面");
        Put("ui.hd_cn/badge.png", Png(80, 40, 40, 200, 40));
        Put("ui.hd_cn/Badge.tpl.json", """{ "components": [ { "type": "SpriteRenderer", "Sprite": "badge" } ] }""");
        Put("ui.hd_cn/only_hd.txt", "hd");
    }

    [Fact]
    public void TheClientReadsTheBuiltIndexAndResolvesAssetsAndVariants()
    {
        PutUiSources();
        Put("world/GameMain.lua", "return {}");

        BuildReport report = Build();
        ReadIndex();

        Assert.Equal("ui", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("Badge" + AssetNameSuffix.Template));
        // A picture is indexed under two names: without its extension for the sprite, with it for
        // the texture.
        Assert.Equal("ui", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("icons/star"));
        Assert.Equal("ui", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("icons/star.png"));
        Assert.Equal("world", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("GameMain.lua"));
        // This name is listed only in the variant's own index, which has no effect before
        // InitVariant.
        Assert.False(AssetSystem.AssetBundleIndex.HasAssetBundleIndex("only_hd.txt"));
        Assert.Equal(["hd_cn_bundleIndex.config.new"], report.VariantIndexes);

        // The two parts join to hd_cn, the folder's suffix. From here a name in the variant index
        // wins over the base one, and a name it lacks, such as readme.txt, still falls back to ui.
        AssetSystem.AssetBundleIndex.InitVariant("hd", "cn");
        Assert.Equal("ui.hd_cn", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("Badge.tpl"));
        Assert.Equal("ui.hd_cn", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("badge"));
        Assert.Equal("ui.hd_cn", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("only_hd.txt"));
        Assert.Equal("ui", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("readme.txt"));
        // The variant bundle the answer names is a built file the loader can open.
        Assert.Equal(["Badge.tpl", "badge", "badge.png", "only_hd.txt"], Open("ui.hd_cn").GetAssetNames().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void NamesStartingWithIndexAreIndexedAsTheyAreAndStayApartFromTheRest()
    {
        Put("index.ui/index.txt", "索引");
        Put("index.ui/index.star.png", Png(4, 4, 1, 2, 3));
        // The variant suffix counts in a folder name only. In a file name it is plain text, so no
        // variant bundle comes of it.
        Put("index.ui/index.ui.hd_cn.txt", "not a variant name");
        Put("ui/star.png", Png(4, 4, 4, 5, 6));
        Put("ui/txt.json", "{}");
        Put("ui/ui.hd_cn.txt", "plain");

        BuildReport report = Build();
        ReadIndex();

        Assert.Equal(["index.ui", "ui"], report.Bundles);
        // A picture gives two entries, so index.star.png yields index.star and index.star.png. A
        // txt or json file gives one, under its full name, which is why txt is not found below
        // although txt.json exists.
        var expected = new Dictionary<string, string>
        {
            ["index.txt"] = "index.ui", ["index.star"] = "index.ui", ["index.star.png"] = "index.ui", ["index.ui.hd_cn.txt"] = "index.ui",
            ["star"] = "ui", ["star.png"] = "ui", ["txt.json"] = "ui", ["ui.hd_cn.txt"] = "ui",
        };
        Assert.Equal(expected.OrderBy(e => e.Key, StringComparer.Ordinal), report.Index.OrderBy(e => e.Key, StringComparer.Ordinal));
        foreach ((string asset, string bundle) in expected)
            Assert.Equal(bundle, AssetSystem.AssetBundleIndex.GetAssetBundleIndex(asset));
        Assert.False(AssetSystem.AssetBundleIndex.HasAssetBundleIndex("txt"));

        // The bundle the index names is the file the builder wrote, and it holds the asset.
        Assert.Equal("索引", Open(AssetSystem.AssetBundleIndex.GetAssetBundleIndex("index.txt")).Load<TextAsset>("index.txt")!.Text);
        Assert.Equal(4, Open(AssetSystem.AssetBundleIndex.GetAssetBundleIndex("index.star")).Load<Sprite>("index.star")!.Texture.Width);
    }

    [Fact]
    public void ABuiltTemplateMakesTheTreeItsSourceDescribes()
    {
        PutUiSources();
        Build();
        Bundle ui = Open("ui");
        Template? template = ui.Load<Template>("Badge.tpl");
        Assert.NotNull(template);

        SceneObject root = Instantiate(template);

        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), root.Transform.LocalScale);
        // Compared to three decimals, since the angle is read back as a float and need not be
        // exactly 90.
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(5, root.Layer);
        Assert.Equal("Hud", root.Tag);
        var sprite = root.GetComponent<SpriteRenderer>()!;
        Assert.Equal("badge", sprite.Sprite!.Name);
        // 40 by 20 is the ui picture; 80 by 40 would mean that the variant's badge had been used.
        Assert.Equal(new Vector2(40, 20), sprite.Sprite.Rect.Size);
        // No sprite description lies beside the picture, so the pivot is the default, its centre.
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Sprite.Pivot);
        // The last hex pair of #FF000080 is alpha: 80 is 128 of 255.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), sprite.Color);
        Assert.Equal(4, sprite.SortingOrder);

        Assert.Equal(2, root.Transform.ChildCount);
        SceneObject star = root.Transform.GetChild(0).SceneObject;
        Assert.Equal("Star", star.Name);
        Assert.False(star.ActiveSelf);
        Assert.Equal("icons/star", star.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal(new Color(0, 1, 0), star.GetComponent<SpriteRenderer>()!.Color);

        SceneObject unnamed = root.Transform.GetChild(1).SceneObject;
        // A child without a name is called Object plus its index among its siblings, here 1.
        Assert.Equal("Object1", unnamed.Name);
        var quad = unnamed.GetComponent<QuadRenderer>()!;
        Assert.Equal(new Vector2(3, 0.5f), quad.Size);
        // Same, not Equal: the template's texture and a direct load from the bundle must be one
        // and the same object.
        Assert.Same(ui.Load<Texture2D>("badge.png"), quad.Texture);
        Assert.Equal("徽章", unnamed.GetComponent<TextLabel>()!.Text);
        Assert.Equal("界面", ui.Load<TextAsset>("readme.txt")!.Text);
    }

    [Fact]
    public void TheManifestListsEveryBundleWithItsHashAndAllItNeedsInLoadOrder()
    {
        Put("base/a.txt", "a");
        Put("mid/b.txt", "b");
        Put("mid/bundle.json", """{ "dependencies": ["base"] }""");
        Put("top/c.txt", "c");
        // top names mid and side but not base, which it needs only through them.
        Put("top/bundle.json", """{ "dependencies": ["mid", "side"] }""");
        Put("side/d.txt", "d");
        Put("side/bundle.json", """{ "dependencies": ["base"] }""");

        BuildReport report = Build();

        Bundle manifestBundle = Open(BundleManifest.FileName);
        BundleManifest? manifest = BundleManifest.ReadFrom(manifestBundle);
        Assert.NotNull(manifest);
        Assert.Equal(["base", "mid", "side", "top"], manifest.BundleNames);
        Assert.Equal(report.Bundles, manifest.BundleNames);
        // The list is transitive and ordered for loading from the left: base comes before mid and
        // side, which both need it, and appears once although two paths lead to it.
        Assert.Equal(["base", "mid", "side"], manifest.DependenciesOf("top"));
        Assert.Equal(["base"], manifest.DependenciesOf("mid"));
        Assert.Empty(manifest.DependenciesOf("base"));
        foreach (string bundle in manifest.BundleNames)
            Assert.Equal(Open(bundle, whole: true).HeaderHash, manifest.HashOf(bundle));
        // The older loader family reads the same manifest under the platform folder's name.
        string folder = Path.Combine(Output, "Windows");
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, BundleManifest.FileName)), File.ReadAllBytes(Path.Combine(folder, "Windows.bundle")));
    }

    [Fact]
    public void ARebuildRemovesWhatItNoLongerMakesAndLeavesUnchangedFilesAlone()
    {
        PutUiSources();
        Put("world/a.txt", "a");
        Build();
        string world = Path.Combine(Output, "Windows", "world");
        string ui = Path.Combine(Output, "Windows", "ui");
        var long_ago = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The old time makes a rewrite visible: if the second build wrote ui again, even with
        // equal bytes, the time would no longer be 2001.
        File.SetLastWriteTimeUtc(ui, long_ago);
        File.WriteAllText(Path.Combine(Output, "client.config"), "[Application]"); // not the builder's
        Directory.Delete(Path.Combine(Source, "ui.hd_cn"), recursive: true);
        Directory.Delete(Path.Combine(Source, "world"), recursive: true);

        BuildReport report = Build();

        Assert.False(File.Exists(world));
        Assert.False(File.Exists(Path.Combine(Output, "Windows", "ui.hd_cn")));
        Assert.False(File.Exists(Path.Combine(Output, "hd_cn_bundleIndex.config.new")));
        Assert.True(File.Exists(Path.Combine(Output, "client.config")));
        // The three are world, ui.hd_cn and the hd_cn index file. client.config is neither counted
        // nor deleted.
        Assert.Equal(3, report.Removed.Count);
        Assert.Equal(long_ago, File.GetLastWriteTimeUtc(ui));
        ReadIndex();
        Assert.False(AssetSystem.AssetBundleIndex.HasAssetBundleIndex("a.txt"));
    }

    [Fact]
    public void AnEmptySourceStillGivesAnIndexAndAManifest()
    {
        BuildReport report = Build();

        Assert.Empty(report.Bundles);
        ReadIndex();
        Assert.False(AssetSystem.AssetBundleIndex.HasAssetBundleIndex("anything"));
        // A false answer above does not prove that an index was read, so the file is also loaded
        // directly: the load must succeed and give an empty dictionary, not null.
        var file = new BundleIndexFile();
        Assert.True(file.Load(AssetSystem.AssetBundleIndex.INDEX_FILE_NAME));
        Assert.Empty(file.GetDict()!);
        Assert.Empty(BundleManifest.ReadFrom(Open(BundleManifest.FileName))!.BundleNames);
    }
}
