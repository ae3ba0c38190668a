namespace Ostmere;

/// <summary>
/// The console command "facades": runs the sample scripts' demo of scene objects, tweens and vectors
/// handled by id (the Lua module <see cref="ModuleName"/>), which prints each step's numbers to the
/// console and the "Main" logger. The program runs the same demo on F9.
/// </summary>
public static class FacadeCommands
{
    public const string Command = "facades";

    /// <summary>The Lua module of the demo; its run() starts it and answers a line.</summary>
    public const string ModuleName = "FacadesDemo";

    /// <summary>Adds the command; the program calls this whenever it adds its own.</summary>
    public static void Register() =>
        GM.AddCommand(Command, _ => Run(), "run the scripts' demo of scene objects, tweens and vectors by id (F9 does the same)");

    /// <summary>Starts the demo in the running Lua machine; the answer says what happened.</summary>
    public static string Run()
    {
        if (App.GetModule<ScriptMgr>() is not { luaEnv: not null } scripts) return "facades: no Lua machine is running";
        object?[]? results = scripts.Eval("return require('" + ModuleName + "').run()");
        return results is [string line, ..] ? line : "facades: the demo answered nothing";
    }
}
