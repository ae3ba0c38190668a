namespace Ostmere.Tests.Script;

/// <summary>The whole path a host takes with scripts, in one run.</summary>
public class LuaHostDemoTests
{
    [Fact]
    public void AHostRunsScriptsThatUseItsStaticsInstancesCallbacksAndEnvironments()
    {
        using var lua = LuaTest.NewMachine();
        var probe = new Probe("hero");
        lua.Globals.Set("hero", probe);

        // Statics, an instance, out parameters as extra results, and a callback stored for later.
        var results = lua.Run("""
            local R = Ostmere.Tests.Script.ProbeRegistry
            local found, name, level = R.TryFind(4)
            hero.Level = level
            hero.OnValue = function(v) R.LastCallbackValue = v + hero.Level end
            return R.Lookup(3), found, name, hero.Name
            """, "demo")!;
        Assert.Equal(new object?[] { 30L, true, "four", "hero" }, results);
        Assert.Equal(40, probe.Level);

        probe.Fire(2);
        Assert.Equal(42, ProbeRegistry.LastCallbackValue);

        // One compiled chunk, two environments, each instance with its own globals.
        var chunk = lua.Load("greeting = 'hello ' .. who return function() return greeting end", "greeter");
        var runIn = lua.Load("local env, f = ... setfenv(f, env) return f()");
        var greeters = new[] { "north", "south" }.Select(who =>
        {
            var env = lua.NewTable();
            var meta = lua.NewTable();
            meta.Set("__index", lua.Globals);
            env.SetMetatable(meta);
            env.Set("who", who);
            return (LuaFunction)runIn.Call(env, chunk)![0]!;
        }).ToList();

        Assert.Equal("hello north", greeters[0].Func<string>());
        Assert.Equal("hello south", greeters[1].Func<string>());
        Assert.Null(lua.Globals.RawGet<object?>("greeting"));
    }
}
