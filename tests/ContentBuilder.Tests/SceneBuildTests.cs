/*
 * Builds one sprite and one scene source into a bundle, checks the summary on the scene asset,
 * then loads the scene additively and checks that object and sprite references point at the live
 * objects. Put writes the sources, Build packs them and Open gives the bundle to compare with.
 */
using Engine;
using Ostmere;

namespace ContentBuilder.Tests;

public class SceneBuildTests : BuildFixture
{
    [Fact]
    public void ASceneSourceBecomesASceneAssetWhoseReferencesCrossItsRoots()
    {
        Put("town/dot.png", Png(4, 4, 200, 10, 10));
        Put("town/Town.scene.json", """
            // Two roots; the script root names objects of the other root.
            {
              "roots": [
                { "name": "Script", "components": [ { "type": "LuaScene", "luaFile": "TownMain",
                    "goToLua": [ { "object": "World/Hero" }, { "object": "World" } ] } ] },
                { "name": "World", "position": [1, 2, 3], "children": [
                    { "name": "Hero", "components": [ { "type": "SpriteRenderer", "Sprite": "dot" } ] } ] }
              ]
            }
            """);

        BuildReport report = Build();

        Assert.Equal("town", report.Index["Town.scene"]);
        Bundle bundle = Open("town");
        Assert.Equal(BundleAssetKind.Scene, bundle.KindOf("Town.scene"));
        var asset = bundle.Load<SceneAsset>("Town.scene")!;
        // Three objects are counted with children included: Script, World and Hero, of which two
        // are roots.
        Assert.Equal(("Town", 2, 3), (asset.SceneName, asset.RootCount, asset.ObjectCount));

        SceneLoadOperation op = Scenes.LoadSceneAsync("Town", LoadSceneMode.Additive)!;
        // FinishNow completes the asynchronous load on the spot, so op.Scene can be read on the
        // next line.
        op.FinishNow();
        Scene town = op.Scene!;
        SceneObject[] roots = town.GetRootObjects();
        Assert.Equal(["Script", "World"], roots.Select(r => r.Name));
        var script = roots[0].GetComponent<LuaScene>()!;
        Assert.Equal("TownMain", script.luaFile);
        // Script comes first in the source, so both references point forward to objects of a later
        // root, and their order is kept.
        Assert.Equal([roots[1].Transform.GetChild(0).SceneObject, roots[1]], script.goToLua);
        Assert.Same(bundle.Load<Sprite>("dot"), roots[1].Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.NotNull(Scenes.UnloadSceneAsync(town));
    }
}
