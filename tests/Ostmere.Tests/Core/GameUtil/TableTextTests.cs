/*
 * Checks that GameUtil.TryCreateTabel evaluates a text as Lua and returns its first value only
 * when that is a table. StartScripts registers and initialises the ScriptMgr that supplies the Lua
 * machine, so it has to run before the call; the last test leaves it out on purpose. A returned
 * table is disposed by the test that asked for it.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.GameUtil;

using App = Ostmere.App;
using GameUtil = global::GameUtil;

public sealed class TableTextTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.GameUtil);

    [Fact]
    public void ATableTextBecomesATable()
    {
        StartScripts();
        using LuaTable table = GameUtil.TryCreateTabel("{1,2}")!;
        Assert.Equal(2, table.Length);
        Assert.Equal(1L, table.RawGet<long>(1));
        Assert.Equal(2L, table.RawGet<long>(2));
    }

    /// <summary>
    /// Only the first value counts: "42, {}" yields 42 before the table, so the answer is null.
    /// </summary>
    [Theory]
    [InlineData("42")]
    [InlineData("'text'")]
    [InlineData("nil")]
    [InlineData("")]
    [InlineData("42, {}")]
    public void AnythingButATableFirstGivesNull(string source)
    {
        StartScripts();
        Assert.Null(GameUtil.TryCreateTabel(source));
    }

    [Fact]
    public void TheTextRunsInTheGlobalEnvironment()
    {
        var scripts = StartScripts();
        // The text reads this global 5 and stores 10 in the table's own field, while the inner
        // function's assignment creates a global that is read back below.
        scripts.luaEnv!.Globals.RawSet("speed", 5L);
        using LuaTable table = GameUtil.TryCreateTabel("{ speed = speed * 2, seen = (function() marker = true return 1 end)() }")!;
        Assert.Equal(10L, table.RawGet<long>("speed"));
        Assert.True(scripts.luaEnv.Globals.RawGet<bool>("marker"));
    }

    [Theory]
    [InlineData("{1,")]
    [InlineData("{ error('broken clip data') }")]
    public void CompileAndRunErrorsReachTheCaller(string source)
    {
        StartScripts();
        // The first text fails to compile and the second fails while running, yet both surface as
        // the same exception type.
        var e = Assert.Throws<LuaScriptException>(() => GameUtil.TryCreateTabel(source));
        Assert.Contains("chunk", e.Message);
    }

    [Fact]
    public void WithoutAMachineNothingRuns() => Assert.Null(GameUtil.TryCreateTabel("{1}"));

    private static ScriptMgr StartScripts()
    {
        var scripts = new ScriptMgr();
        App.RegisterModule(scripts);
        scripts.Init();
        return scripts;
    }

    public void Dispose() => _world.Dispose();
}
