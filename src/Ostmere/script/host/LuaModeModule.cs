namespace Ostmere;

/// <summary>Loading of a game mode's Lua module, shared by the game-mode hosts.</summary>
[NoOverrideSlots]
internal static class LuaModeModule
{
    /// <summary>The logger of the game modes' script problems.</summary>
    internal static readonly Logger LuaLog = new("Lua");

    /// <summary>
    /// Makes a new environment and runs a new instance of the module in it. False when no machine is
    /// there to make one (without the script manager, or between its shutdown and its next start): the
    /// mode then runs with no functions. When the module is missing or gives no table, an error is
    /// logged and the mode runs with no functions too, and the environment is made again at the next
    /// entry. An error in the module's own text reaches the caller and leaves nothing behind.
    /// </summary>
    public static bool Load(string module, out LuaTable? env, out LuaTable? table)
    {
        env = null;
        table = null;
        if (App.GetModule<ScriptMgr>() is not { } scripts || scripts.NewEnv() is not { } made) return false;
        LuaTable? result;
        try
        {
            result = scripts.LoadNewModule(module, made);
        }
        catch
        {
            made.Dispose();
            throw;
        }
        if (result is null)
        {
            made.Dispose();
            LuaLog.Error("game mode {0}: the Lua module \"{0}\" is missing or returns no table; the mode runs without its functions", module);
            return false;
        }
        env = made;
        table = result;
        return true;
    }

    /// <summary>The module's function of that name, or null when it has none.</summary>
    public static LuaFunction? Function(LuaTable module, string name)
    {
        object? value = module.Get<object?>(name);
        if (value is LuaFunction function) return function;
        (value as LuaRef)?.Dispose();
        return null;
    }
}
