namespace Ostmere;

/// <summary>
/// The console command "sandbox": runs the sample scripts' probe of the file doors of the exposed
/// framework types (the Lua module <see cref="ModuleName"/>) in the running Lua machine, handing it
/// the roots of this run and a file and a folder outside them. The answer is the probe's lines, one
/// a door, each "refused: DOOR: REASON" when the door stayed shut.
/// </summary>
public static class SandboxCommands
{
    public const string Command = "sandbox";

    /// <summary>The Lua module of the probe; its run(roots) answers its lines.</summary>
    public const string ModuleName = "SandboxProbe";

    /// <summary>Adds the command; the program calls this whenever it adds its own.</summary>
    public static void Register() =>
        GM.AddCommand(Command, _ => Run(), "try, as a hostile script, each file door of the exposed types: one line a door, \"refused: …\" with the reason");

    /// <summary>Runs the probe in the running Lua machine; the answer is its lines, or what kept it from running.</summary>
    public static string Run()
    {
        if (App.GetModule<ScriptMgr>() is not { luaEnv: not null } scripts) return "sandbox: no Lua machine is running";
        if (TrustState.ContentRoot is not { } content) return "sandbox: the packaged content is no folder here";
        // The program's own folder holds the packaged content and lies outside every root.
        string outside = Path.GetDirectoryName(content) ?? content;
        string outsideFile = typeof(SandboxCommands).Assembly.Location;
        // As after any installed update: a write into the content folder then fails only when it is refused.
        Directory.CreateDirectory(TrustState.UpdateRoot + "/" + FileUtils.PlatformName);
        object?[]? results = scripts.Eval(
            "local roots = { data = " + Quoted(TrustState.PersistentDataRoot) + ", update = " + Quoted(TrustState.UpdateRoot)
            + ", content = " + Quoted(content) + ", platform = " + Quoted(FileUtils.PlatformName)
            + ", outside = " + Quoted(outside) + ", outsideFile = " + Quoted(outsideFile) + " }\n"
            + "return require('" + ModuleName + "').run(roots)");
        return results is [string lines, ..] ? lines : "sandbox: the probe answered nothing";
    }

    // A Lua string literal of the text.
    private static string Quoted(string text) =>
        "'" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal) + "'";
}
