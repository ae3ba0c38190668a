/*
 * Checks how ScriptMgr loads Lua modules: LoadNewModule runs a module's text afresh in the
 * environment passed to it, while LoadModule runs it once per machine and then hands back the same
 * table. A typical test writes its module text into the world, starts the scripts, creates an
 * environment with NewEnv and loads into it. The test framework builds a new instance of the class
 * for each case, so the world, its machine and its log are not shared between cases, and Dispose
 * tears the world down.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Host;

/// <summary>Environments, the root module loader and the per-instance module loader.</summary>
public sealed class ModuleLoadingTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.ScriptHost);

    // Each instance counts its own loads in a global of its environment, reads "shared" through to
    // the global table and hands out a closure that reads its globals later.
    private const string Counter = """
        loads = (loads or 0) + 1
        seen = shared
        local M = {}
        function M.state() return loads, label, seen end
        return M
        """;

    [Fact]
    public void InstancesOfOneModuleKeepTheirOwnGlobalsAndReadTheRestFromTheGlobalTable()
    {
        _world.ScriptHost.WriteTextAsset("counter", Counter);
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        // This must be set before the loads, because the module copies shared into seen while it
        // runs, not when state() is called.
        scripts.luaEnv!.Globals.Set("shared", "from globals");
        using LuaTable env1 = scripts.NewEnv()!;
        using LuaTable env2 = scripts.NewEnv()!;

        using LuaTable first = scripts.LoadNewModule("counter", env1)!;
        // The label is set after the module has run, so state() can return it only if the closure
        // reads the live environment rather than a snapshot.
        env1.Set("label", "one");
        using LuaTable second = scripts.LoadNewModule("counter", env2)!;
        env2.Set("label", "two");

        Assert.False(first.RefersToSameValue(second));
        // The first instance's closure still sees its own environment after the second instance ran.
        Assert.Equal(new object?[] { 1L, "one", "from globals" }, first.Get<LuaFunction>("state").Call());
        // The count is 1 here too; had both runs shared one environment, the second would have
        // reached 2.
        Assert.Equal(new object?[] { 1L, "two", "from globals" }, second.Get<LuaFunction>("state").Call());
        // RawGet goes past any metatable, so null shows that the module's assignments stayed in
        // the environments and did not leak into the global table.
        Assert.Null(scripts.luaEnv.Globals.RawGet<object?>("loads"));
        Assert.Null(scripts.luaEnv.Globals.RawGet<object?>("label"));
    }

    [Fact]
    public void AModulesFieldsAreReadAsTypedCallbacksAndAMissingOneIsNone()
    {
        _world.ScriptHost.WriteTextAsset("typed", """
            local M = {}
            function M.onProgress(value) progress = value end
            function M.check(name) return name == "ok" end
            return M
            """);
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        using LuaTable env = scripts.NewEnv()!;
        // There is no using here because the test disposes of the table itself at the end and then
        // checks IsAlive.
        LuaTable module = scripts.LoadNewModule("typed", env)!;

        Action<float>? onProgress = module.Get<Action<float>?>("onProgress");
        Func<string, bool>? check = module.Get<Func<string, bool>?>("check");
        // The module defines no finish, so the typed read gives null instead of a delegate that
        // would fail when called.
        Action? missing = module.Get<Action?>("finish");
        onProgress!(0.5f);

        // The callback assigns an undeclared name, so the value lands in the environment the
        // module was loaded into.
        Assert.Equal(0.5, env.Get<double>("progress"), 3);
        Assert.True(check!("ok"));
        Assert.False(check("no"));
        Assert.Null(missing);
        module.Dispose();
        Assert.False(module.IsAlive);
    }

    [Fact]
    public void AModuleTextIsReadAndCompiledOncePerMachine()
    {
        _world.ScriptHost.WriteTextAsset("counter", Counter);
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        for (int i = 0; i < 3; i++)
        {
            using LuaTable env = scripts.NewEnv()!;
            // The table and its environment are released on each pass, yet the compiled text has
            // to outlive them.
            scripts.LoadNewModule("counter", env)!.Dispose();
        }
        // The asset changes, but this machine keeps running the text it compiled first, whose
        // table has no version field, so the read below gives null.
        _world.ScriptHost.WriteTextAsset("counter", "return { version = 2 }");
        using (LuaTable env = scripts.NewEnv()!)
        using (LuaTable stale = scripts.LoadNewModule("counter", env)!)
            Assert.Null(stale.Get<object?>("version"));
        // Four loads have run by now, three in the loop and one after it, and a single text asset
        // was fetched and released for them.
        Assert.Equal(1, ScriptMgr.ReleasedTextAssets);

        // A new machine compiles the current text.
        App.Restart();
        using LuaTable env2 = scripts.NewEnv()!;
        using LuaTable fresh = scripts.LoadNewModule("counter", env2)!;
        // The restart gave the same ScriptMgr object a new machine with nothing compiled. Lua
        // integers arrive as long, hence 2L.
        Assert.Equal(2L, fresh.Get<object?>("version"));
    }

    [Fact]
    public void TheDeveloperCopyIsReadAgainAtEveryLoad()
    {
        _world.ScriptHost.WriteClientConfig("Internal");
        Preferences.SetString("LOCAL_CODE", "open");
        // No text asset named m is written, so a successful load can only come from the local
        // copy.
        _world.ScriptHost.WriteLocalCode("m", "return { n = 1 }");
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        using LuaTable env = scripts.NewEnv()!;

        using LuaTable first = scripts.LoadNewModule("m", env)!;
        // The table from the first load was built already and keeps n = 1; the next load has to
        // read the file again to see 2.
        _world.ScriptHost.WriteLocalCode("m", "return { n = 2 }");
        using LuaTable second = scripts.LoadNewModule("m", env)!;

        Assert.Equal(1L, first.Get<object?>("n"));
        Assert.Equal(2L, second.Get<object?>("n"));
    }

    /// <summary>
    /// The third text returns nothing at all. The last returns nil first and a table second, so it
    /// shows that the first result alone decides.
    /// </summary>
    public static TheoryData<string> NotATable => new() { "return 42", "return 'text'", "local x = 1", "return nil, {}" };

    [Theory]
    [MemberData(nameof(NotATable))]
    public void AModuleThatReturnsNoTableGivesNothingFromEitherLoader(string code)
    {
        _world.ScriptHost.WriteTextAsset("odd", code);
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        using LuaTable env = scripts.NewEnv()!;

        // A result that is not a table is answered with null, neither thrown nor logged as an
        // error, so callers must check for null.
        Assert.Null(scripts.LoadNewModule("odd", env));
        Assert.Null(scripts.LoadModule("odd", env));
        Assert.Empty(_world.ScriptHost.Messages("System", LogLevel.Error));
    }

    [Fact]
    public void TheRootLoaderRunsAModuleOnceAndLogsItsName()
    {
        _world.ScriptHost.WriteTextAsset("root", "runs = (runs or 0) + 1 return {}");
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        using LuaTable env = scripts.NewEnv()!;

        using LuaTable a = scripts.LoadModule("root", env)!;
        using LuaTable b = scripts.LoadModule("root", env)!;

        Assert.True(a.RefersToSameValue(b));
        // The counter is found among the globals although an environment was passed, and it stands
        // at 1 because the second call did not run the text again.
        Assert.Equal(1L, ScriptHostHelpers.Global<object?>(scripts, "runs"));
        // The name is logged per call, so it appears twice even though the module ran once.
        Assert.Equal(new[] { "root", "root" }, _world.ScriptHost.Messages("System", LogLevel.Info).Where(m => m == "root"));
    }

    [Fact]
    public void AModuleNameIsPassedAsDataNotSplicedIntoCode()
    {
        // Pasted into a single-quoted Lua string, the apostrophe would end the string early and
        // break the chunk.
        _world.ScriptHost.WriteTextAsset("it's", "return { quoted = true }");
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        using LuaTable env = scripts.NewEnv()!;

        using LuaTable module = scripts.LoadModule("it's", env)!;

        Assert.Equal(true, module.Get<object?>("quoted"));
    }

    [Fact]
    public void ASyntaxErrorReachesTheCallerOfTheInstanceLoader()
    {
        _world.ScriptHost.WriteTextAsset("broken", "return {");
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        using LuaTable env = scripts.NewEnv()!;

        // The unclosed brace fails at compilation, and unlike a module without a table this is
        // thrown to the caller instead of ending in null.
        var e = Assert.Throws<LuaScriptException>(() => scripts.LoadNewModule("broken", env));
        Assert.Contains("broken", e.Message);
    }

    [Fact]
    public void WithoutAMachineNothingLoadsAndTheRootLoaderSaysWhy()
    {
        _world.ScriptHost.WriteTextAsset("m", "return {}");
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        using LuaTable env = scripts.NewEnv()!;
        // The environment has to be made before this call, since NewEnv gives null once the
        // machine is gone.
        scripts.Shutdown();

        Assert.Null(scripts.luaEnv);
        Assert.Null(scripts.NewEnv());
        Assert.Null(scripts.NewTable());
        Assert.Null(scripts.LoadNewModule("m", env));
        Assert.Null(scripts.LoadModule("m", env));
        // The calls above leave exactly one error between them; the others return null without
        // logging one.
        Assert.Equal(new[] { "虚拟机是空的" }, _world.ScriptHost.Messages("System", LogLevel.Error));
    }

    public void Dispose() => _world.Dispose();
}
