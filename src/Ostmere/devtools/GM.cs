using Engine;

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

/// <summary>
/// A draggable window "GM" with one button per Lua code line; a click evaluates the line in the Lua
/// host (nothing in a public build). Entries come from the scene or <see cref="AddCmd"/>.
/// </summary>
public sealed class GMUI : GuiBehaviour
{
    /// <summary>One button: its label and the Lua line it runs.</summary>
    public sealed class Cmd
    {
        public string name = "";
        public string cmd = "";
    }

    public List<Cmd> cmds = new();
    public int btnHeight = 50;
    public Rect windowRect = new(20, 300, 120, 100);

    /// <summary>Scene value; the component does not read it.</summary>
    public bool Showing;

    private GUI.WindowFunction? _body;

    /// <summary>Appends an entry; the window's height set at start is not recomputed.</summary>
    public void AddCmd(string name, string cmd) => cmds.Add(new Cmd { name = name ?? "", cmd = cmd ?? "" });

    protected override void OnStart() =>
        // Applied once the scene has set the entries.
        windowRect = windowRect with { Height = btnHeight * cmds.Count + 20 };

    protected override void OnGUI() => windowRect = GUI.Window(0, windowRect, _body ??= Body, "GM");

    private void Body(int id)
    {
        GUILayout.Space(btnHeight);
        foreach (Cmd entry in cmds)
        {
            if (GUILayout.Button(entry.name, btnHeight)) Run(entry.cmd);
        }
        GUI.DragWindow();
    }

    private static void Run(string code)
    {
        if (!App.IsInternal()) return;
        App.GetModule<ScriptMgr>()?.Eval(code);
    }
}

/// <summary>Carries command lines for scripts, set in the scene; it does nothing by itself.</summary>
public sealed class GMCmd : Behaviour
{
    public string[] cmds = [];
    public float delayTime = 0.1f;
}
