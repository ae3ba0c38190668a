/*
 * Checks scene loading and unloading, object lookup by name and tag, component search and the
 * layer name table. Each test builds a few objects, performs the operations in question and
 * compares identity, order and logged errors with what is expected. The state under test is
 * reached through static members, so xUnit's new class instance per test brings a new EngineWorld,
 * disposed afterwards. New objects land in whichever scene is active at that moment, which is why
 * the tests switch scenes between constructions.
 */
using Engine.Tests.World;

namespace Engine.Tests.Objects;

public sealed class SceneTests : IDisposable
{
    private readonly EngineWorld _world = new();

    [Fact]
    public void ObjectsKeptAcrossLoadsSurviveALoadAndTheRestIsDestroyed()
    {
        var first = Scenes.Active;
        var main = new SceneObject("Main");
        var mainChild = EngineWorld.Child(main, "child");
        var module = mainChild.AddComponent<Recorder>();
        var level = new SceneObject("level");
        level.AddComponent<Recorder>();
        var side = Scenes.Create("side");
        Scenes.SetActive(side);
        var sideObject = new SceneObject("sideObject");
        Scenes.SetActive(first);

        // Keeping a component's object keeps its whole hierarchy (here from the child up to Main).
        SceneObject.KeepAcrossLoads(module);
        Assert.Same(Scenes.Kept, main.Scene);
        Assert.Same(Scenes.Kept, mainChild.Scene);
        Assert.Same(side, sideObject.Scene);
        // Drops what the setup recorded, so the next read holds only events raised by the load.
        EngineWorld.TakeEvents();

        var next = Scenes.LoadEmpty("next");

        // Only level reports: the recorder below Main is kept, and sideObject carries none.
        Assert.Equal("level:disabled level:destroyed", EngineWorld.TakeEvents());
        // The locals still hold references, so these comparisons rely on a destroyed object
        // comparing equal to null.
        Assert.True(level == null && sideObject == null);
        Assert.True(main != null && module != null);
        Assert.False(first.IsLoaded || side.IsLoaded);
        Assert.Same(next, Scenes.Active);
        // The kept scene still holds Main but is not counted.
        Assert.Equal(1, Scenes.LoadedCount);
        Assert.Same(next, new SceneObject("new").Scene);
        var kept = new List<SceneObject>();
        Scenes.Kept.GetRootObjects(kept);
        Assert.Equal(new[] { main }, kept);
    }

    [Fact]
    public void UnloadingAScenePassesTheActiveRoleOnButNotFromTheLastScene()
    {
        var first = Scenes.Active;
        var obj = new SceneObject("obj");
        var second = Scenes.Create("second");

        Assert.True(Scenes.Unload(first));
        Assert.True(obj == null);
        Assert.Same(second, Scenes.Active);
        Assert.False(Scenes.Unload(second));
        // Taken before the next two calls, so the single error belongs to the refusal to unload
        // the last scene.
        Assert.Single(_world.Errors);
        Assert.False(Scenes.Unload(Scenes.Kept));
        Assert.False(Scenes.SetActive(first));
    }

    [Fact]
    public void FindingByNameAndTagSeesActiveObjectsOnly()
    {
        var a = new SceneObject("target") { Tag = "Player" };
        var hidden = new SceneObject("hiddenTarget") { Tag = "Player" };
        hidden.SetActive(false);
        var under = EngineWorld.Child(hidden, "under");
        under.Tag = "Player";
        var b = EngineWorld.Child(new SceneObject("holder"), "target");
        b.Tag = "Player";
        var kept = new SceneObject("keptOne") { Tag = "Player" };
        SceneObject.KeepAcrossLoads(kept);

        Assert.Same(a, SceneObject.Find("target"));
        Assert.Null(SceneObject.Find("hiddenTarget"));
        // This object is active itself; its inactive parent is what hides it.
        Assert.Null(SceneObject.Find("under"));
        Assert.Same(kept, SceneObject.Find("keptOne"));
        Assert.Same(a, SceneObject.FindWithTag("Player"));
        Assert.Null(SceneObject.FindWithTag("Enemy"));
        var all = new List<SceneObject>();
        SceneObject.FindAllWithTag("Player", all);
        Assert.Equal(new[] { a, b, kept }, all);
        Assert.Equal(SceneObject.DefaultTag, new SceneObject("plain").Tag);
        Assert.True(a.CompareTag("Player"));

        a.SetActive(false);
        Assert.Same(b, SceneObject.Find("target"));
    }

    [Fact]
    public void ComponentsAreEnumeratedAcrossScenesInFindOrder()
    {
        var one = new SceneObject("one");
        one.AddComponent<Recorder>();
        var off = EngineWorld.Child(one, "off");
        off.AddComponent<Recorder>();
        off.SetActive(false);
        Scenes.SetActive(Scenes.Create("two"));
        var kept = new SceneObject("kept");
        kept.AddComponent<Recorder>();
        SceneObject.KeepAcrossLoads(kept);
        // Created after kept yet expected before it: kept objects come behind those of both
        // ordinary scenes.
        new SceneObject("two").AddComponent<Recorder>();

        var found = new List<Recorder>();
        Scenes.FindComponents(found);
        Assert.Equal("one two kept", string.Join(" ", found.Select(r => r.Name)));
        // The list still holds three entries here. The search has to replace them, or the names
        // would start with "one two kept" twice over.
        Scenes.FindComponents(found, includeInactive: true);
        Assert.Equal("one off two kept", string.Join(" ", found.Select(r => r.Name)));
    }

    [Fact]
    public void LayersHaveANameTable()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal("Default", Layers.LayerToName(0));
        Assert.Equal(-1, Layers.NameToLayer("UI"));
        Assert.Equal("", Layers.LayerToName(5));
        Assert.Equal("", Layers.LayerToName(32));

        Assert.True(Layers.Register(5, "UI"));
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Assert.Equal("UI", Layers.LayerToName(5));
        Assert.False(Layers.Register(6, "UI")); // one name, one layer
        Assert.False(Layers.Register(0, "Other")); // layer 0 stays "Default"
        Assert.False(Layers.Register(32, "Out"));

        var obj = new SceneObject("obj") { Layer = 5 };
        obj.Layer = 32;
        obj.Layer = -1;
        Assert.Equal(5, obj.Layer);
        // Three refused registrations and two refused layer values make five, so the lookups of
        // unknown names and of layer 32 log nothing.
        Assert.Equal(5, _world.Errors.Count);
    }

    public void Dispose() => _world.Dispose();
}
