/*
 * Runs LuaScene components against a real Lua host and checks when their scripts are called,
 * mostly by counting the lines the scripts leave in a timeline. One test goes through the scene
 * manager with a cached and an uncached scene; the others clear registerMgr, so the component
 * follows its object's activation alone. Those create the object inactive, set the fields and then
 * activate it, since activation is what loads the module.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Scenes;

/// <summary>The scene root script on the real Lua host, registered with the manager and on its own.</summary>
public sealed class LuaSceneTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Scene);

    /// <summary>
    /// Compares whole lines, so "SceneA show nil" and "SceneA show hello" are counted apart.
    /// </summary>
    private int Count(string line) => _world.Scene.Timeline().Count(l => l == line);

    [Fact]
    public void ARegisteredSceneScriptInitsAndShowsAtCreationHidesWhenCachedShowsAgainAndReleasesAtUnload()
    {
        _world.Scene.StartScenes();
        _world.Scene.Mgr.MarkCacheFlag("SceneA");
        _world.Scene.Mgr.MarkAutoActive("SceneA");
        _world.Scene.Mgr.MarkAutoActive("SceneB");
        _world.Scene.Mgr.LoadScene("SceneA", null, null, "hello");
        // Each transition is run to its end before the next request, so the counts belong to
        // complete loads.
        _world.Scene.Settle();
        // Loading SceneB hides SceneA but does not release it, because it is flagged for caching.
        _world.Scene.Mgr.LoadScene("SceneB", null, null);
        _world.Scene.Settle();
        // SceneA comes back from the cache: shown again without a second init, and with nil
        // because no argument is passed. SceneB has no cache flag, so it is hidden and released
        // here.
        _world.Scene.Mgr.LoadScene("SceneA", null, null);
        _world.Scene.Settle();
        // Accounts for SceneA's second hide and its only release.
        _world.Scene.Mgr.UnloadScene("SceneA", null, force: true);
        _world.Scene.Settle();

        Assert.Equal((1, 1, 1, 2, 1), (Count("SceneA init"), Count("SceneA show hello"), Count("SceneA show nil"), Count("SceneA hide"), Count("SceneA release")));
        Assert.Equal((1, 1, 1, 1), (Count("SceneB init"), Count("SceneB show nil"), Count("SceneB hide"), Count("SceneB release")));
        Assert.Empty(_world.Loader.AllErrors);
    }

    [Fact]
    public void AnUnregisteredScriptFollowsEnableAndDisableAndReleasesWhenDestroyed()
    {
        _world.Scene.StartScenes();
        var go = new SceneObject("Loose");
        go.SetActive(false);
        var script = go.AddComponent<LuaScene>();
        script.registerMgr = false;
        script.luaFile = "SceneC";

        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        // Destroyed while active, so the object is disabled first. That gives the third hide after
        // two explicit ones, and the release follows.
        EngineObject.DestroyImmediate(go);

        Assert.Equal((1, 3, 3, 1), (Count("SceneC init"), Count("SceneC show nil"), Count("SceneC hide"), Count("SceneC release")));
        Assert.Contains(_world.App.Lines("System", LogLevel.Info), l => l.StartsWith("lua scene destroy, scene name is ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheNameTablesAreSetOnlyForANonEmptyListAndTheirKeysDropEveryUnderscore()
    {
        _world.Scene.StartScenes();
        // Two underscores, so a replacement of only the first would leave the key "Ring1_a" and
        // the lookup of "Ring1a" would fail.
        var a = new SceneObject("Ring_1_a");
        var b = new SceneObject("Plain");
        var listed = new SceneObject("Listed");
        listed.SetActive(false);
        var withList = listed.AddComponent<LuaScene>();
        withList.registerMgr = false;
        withList.luaFile = "SceneC";
        withList.goToLua = [a, b];
        var bare = new SceneObject("Bare");
        bare.SetActive(false);
        var withoutList = bare.AddComponent<LuaScene>();
        withoutList.registerMgr = false;
        withoutList.luaFile = "SceneCTwin";

        listed.SetActive(true);
        bare.SetActive(true);

        LuaTable env = withList.GetLuaTable()!;
        Assert.NotNull(env);
        using LuaTable goTable = ReadEnv(withList, "GoTable")!;
        using LuaTable idTable = ReadEnv(withList, "GoIDTable")!;
        Assert.Same(a, goTable.RawGet<object?>("Ring1a"));
        Assert.Same(b, goTable.RawGet<object?>("Plain"));
        // The number comes back from Lua boxed in a type the test does not fix, so it is converted
        // before comparing.
        Assert.Equal((long)a.InstanceId, Convert.ToInt64(idTable.RawGet<object?>("Ring1a")));
        // The id in the table leads back to the object through ObjProcessor, which is how a script
        // can hold an id in place of the object.
        Assert.Same(a, ObjProcessor<SceneObject>.Get(a.InstanceId));
        Assert.Null(ReadEnv(withoutList, "GoTable"));
        Assert.Null(ReadEnv(withoutList, "GoIDTable"));
        // These two entries do not depend on the list: the component without one still gets them.
        Assert.Same(bare, ReadEnvObject(withoutList, "SelfObject"));
        Assert.Same(withoutList, ReadEnvObject(withoutList, "This"));
    }

    [Fact]
    public void ShowAndHideWithoutAModuleInstanceCallNothingAndWarnOnSystem()
    {
        _world.Scene.StartScenes();
        var go = new SceneObject("NoModule");
        go.SetActive(false);
        var script = go.AddComponent<LuaScene>();
        script.registerMgr = false;
        script.luaFile = "NoSuchModule";

        go.SetActive(true);
        // Called directly, since the point is that both calls return with a warning when module
        // creation has failed.
        script.OnShow();
        script.OnHide();

        Assert.Contains(_world.Scene.SystemErrorLines, e => e.Contains("module NoSuchModule cannot be created", StringComparison.Ordinal));
        Assert.Null(script.GetLuaTable());
        Assert.Contains(_world.Scene.SystemWarnings, w => w.Contains("has no module instance; show is skipped", StringComparison.Ordinal));
        Assert.Contains(_world.Scene.SystemWarnings, w => w.Contains("has no module instance; hide is skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void ADestroyedUnregisteredScriptAfterTheQuitCallsNoScript()
    {
        _world.Scene.StartScenes();
        var go = new SceneObject("Quitting");
        go.SetActive(false);
        var script = go.AddComponent<LuaScene>();
        script.registerMgr = false;
        script.luaFile = "SceneC";
        go.SetActive(true);
        // Drops the init and show lines, so whatever the timeline holds afterwards was caused by
        // the quit.
        _world.Scene.ClearTimeline();

        FrameLoop.Quit();

        Assert.Empty(_world.Scene.Timeline());
    }

    /// <summary>
    /// Gives null both for a missing entry and for one that is not a table. The caller owns the
    /// returned table and disposes it.
    /// </summary>
    private static LuaTable? ReadEnv(LuaScene script, string name) => ReadEnvObject(script, name) as LuaTable;

    // The instance's environment is the one the component filled; read through a field the component keeps.
    private static object? ReadEnvObject(LuaScene script, string name)
    {
        // Finds a private field by its name, so renaming the field in LuaScene still compiles but
        // fails here at run time. The component must have been activated first, or there is no
        // behaviour to read.
        var field = typeof(LuaScene).GetField("_luaBehaviour", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var behaviour = (LuaBehaviour)field.GetValue(script)!;
        return behaviour.runLuaTable!.RawGet<object?>(name);
    }

    public void Dispose() => _world.Dispose();
}
