using Game.Script;

namespace Ostmere;

/// <summary>
/// The script host's part of the framework's reset for tests (<see cref="FrameworkReset.All"/> chains the
/// layers' lists in layer order). Its first step stops the scripts before anything else is reset, and with
/// them the override slots that scripts fill.
/// </summary>
[NoOverrideSlots]
internal static class ScriptHostReset
{
    /// <summary>
    /// First of the whole reset: the Lua machines of the running script module are closed and every
    /// override slot emptied, so that nothing reset after this calls into a machine that is about to go.
    /// </summary>
    internal static void StopScriptsForTests()
    {
        foreach (ScriptMgr scripts in App.Modules.OfType<ScriptMgr>()) scripts.CloseMachinesForTests();
        OverrideSlots.ResetForTests();
    }

    /// <summary>The root script, the released script texts, local code and the script behaviours.</summary>
    internal static void ResetForTests()
    {
        LuaMain.ResetForTests();
        ScriptMgr.ResetReleasedTextAssetsForTests();
        LocalCode.ResetForTests();
        LuaBehaviour.ResetForTests();
    }
}
