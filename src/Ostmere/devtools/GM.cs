namespace Ostmere;

/// <summary>
/// The developer command module: registers commands on the console for scripts and other subsystems
/// and takes them all off again whenever the modules shut down, so after a restart a command exists
/// only once it has been added again.
/// </summary>
public sealed class GM : IModule
{
    private static readonly List<string> s_commands = new();

    /// <summary>The names added through this module since the last shutdown, without duplicates.</summary>
    public static IReadOnlyList<string> commands => s_commands.ToArray();

    /// <summary>
    /// Registers a console command. The callback gets the typed words, the command first; a non-empty
    /// text answer is shown. A name registered already keeps its first callback.
    /// </summary>
    public static void AddCommand(string command, Func<string[], object?> callback, string? description)
    {
        ArgumentException.ThrowIfNullOrEmpty(command);
        ArgumentNullException.ThrowIfNull(callback);
        if (!s_commands.Contains(command)) s_commands.Add(command);
        ScreenConsole.RegisterCommandCallback(command, callback, description);
    }

    /// <summary>Takes the command off the console; the name stays listed until the next shutdown.</summary>
    public static void RemoveCommand(string command) => ScreenConsole.UnRegisterCommandCallback(command);

    public void Init() { }

    public void DoUpdate(float elapsed) { }

    public void Shutdown()
    {
        foreach (string name in s_commands) ScreenConsole.UnRegisterCommandCallback(name);
        s_commands.Clear();
    }

    internal static void ResetForTests() => s_commands.Clear();
}
