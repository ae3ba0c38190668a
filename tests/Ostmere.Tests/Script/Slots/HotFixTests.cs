/*
 * Fills the slot of ScriptMgr.HotFixTest from Lua and checks which answer C# callers then get.
 * Each test starts the scripts through the world's host, and a restart replaces the Lua machine
 * underneath while the same ScriptMgr goes on taking chunks.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Slots;

/// <summary>The framework's own check that script overrides work, through the application's Lua machine.</summary>
public sealed class HotFixTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.ScriptHost);

    /// <summary>
    /// Has to match the text HotFixTest returns with an empty slot, character for character.
    /// </summary>
    private const string Failed = "恭喜，热修复失败了！！请重新检查";

    [Fact]
    public void HotFixTestAnswersItsOwnTextUntilAScriptReplacesIt()
    {
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        Assert.Equal(Failed, ScriptMgr.HotFixTest());

        scripts.Eval("""
            Ostmere.OverrideSlots.Fill("Ostmere.ScriptMgr", "HotFixTest", function() return "热修复成功" end)
            """);

        Assert.Equal("热修复成功", ScriptMgr.HotFixTest());
    }

    [Fact]
    public void ARestartOfTheModulesTakesTheOldWorldsOverridesAway()
    {
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        scripts.Eval("""
            Ostmere.OverrideSlots.Fill("Ostmere.ScriptMgr", "HotFixTest", function() return "old world" end)
            """);
        Assert.Equal("old world", ScriptMgr.HotFixTest());

        App.Restart();

        // The retired machine is still open for a second, but its overrides no longer answer.
        Assert.Equal(1, scripts.RetiredMachines);
        Assert.Equal(Failed, ScriptMgr.HotFixTest());
        // Runs in the machine that replaced the retired one, so the slot can be filled again.
        scripts.Eval("""
            Ostmere.OverrideSlots.Fill("Ostmere.ScriptMgr", "HotFixTest", function() return "new world" end)
            """);
        Assert.Equal("new world", ScriptMgr.HotFixTest());
    }

    public void Dispose() => _world.Dispose();
}
