using Engine;

namespace Ostmere;

/// <summary>
/// The developers' on-screen console: the queues of lines the loggers print to the screen, shown page
/// by page in an overlay window over the top seven tenths of the screen, a command table, and the Lua
/// evaluator for other input. The component sits on a scene object; its state is process-wide, so lines
/// logged before any component exists, or after it is gone, land in the same queues. Adding lines is
/// safe from any thread; everything else runs on the main thread. In a public build the console stays
/// locked and shut whatever the scene says, and it hands nothing to an evaluator.
/// </summary>
public sealed class ScreenConsole : Behaviour
{
    /// <summary>A queue holds at most one more line than this.</summary>
    public const int MaxLinesForDisplay = 2000;

    /// <summary>A page is the run of lines whose texts first exceed this many characters together.</summary>
    public const int PageCharacters = 9999;

    /// <summary>How long three fingers must stay on the screen to open or close the console.</summary>
    public const float HoldSeconds = 1.0f;

    private static readonly object s_lock = new();
    private static readonly History s_history = new();
    private static bool s_isOpen;
    private static bool s_isLock;
    private static ConsoleWindow? s_window;
    private static BuiltinCmd? s_builtinCmd;
    private static double s_preOpenTime;
    private static bool s_startTimer;
    // The queues, the commands and the pages; each is used under the console's lock.
    private static readonly ConsoleQueues s_queues = new();
    private static readonly ConsoleCommandTable s_commands = new();
    private static readonly ConsolePager s_pager = new(s_queues);

    /// <summary>Scene value: while set, the console can neither be opened nor closed (copied when the component is created).</summary>
    public bool isLock;

    private FPSCounter? _fps;
    private MemoryCounter? _memoryCounter;

    /// <summary>The last console component created.</summary>
    public static ScreenConsole? instance { get; private set; }

    /// <summary>Message-type filter: -1 shows every type, otherwise only that <see cref="LogMessage.MessageType"/> number.</summary>
    public static int currentShowMessageType { get; set; } = -1;

    /// <summary>Custom-type filter: empty shows the main queue, otherwise the queue of that custom type.</summary>
    public static string currentShowMessageCustom { get; set; } = "";

    /// <summary>The page text is to be rebuilt on the next frame.</summary>
    public static bool isNeedRefreshContent { get; set; } = true;

    /// <summary>The page follows the newest messages.</summary>
    public static bool needAutoToMax { get; set; } = true;

    /// <summary>The evaluator for input that names no command; null until the Lua host sets one.</summary>
    public static IEvalInputString? evalInputString { get; set; }

    /// <summary>Counts every change of the queues, so a view redraws only when there is something new.</summary>
    public static int Changes => s_queues.Changes;

    /// <summary>Raised on the adding thread for every OUTPUT line (command answers, evaluator replies).</summary>
    public static event Action<string>? OutputAdded;

    // ----- adding lines -----

    public static object? Log(object? message, string? customType = null) => Add(LogMessage.MessageType.NORMAL, message, customType);

    public static object? LogWarning(object? message, string? customType = null) => Add(LogMessage.MessageType.WARNING, message, customType);

    public static object? LogError(object? message, string? customType = null) => Add(LogMessage.MessageType.ERROR, message, customType);

    public static object? LogInput(object? message) => Add(LogMessage.MessageType.INPUT, message, null);

    public static object? LogOutput(object? message)
    {
        Add(LogMessage.MessageType.OUTPUT, message, null);
        OutputAdded?.Invoke(message?.ToString() ?? "<null>");
        return message;
    }

    /// <summary>The lines of the main queue (empty custom type) or of one custom type's queue, oldest first.</summary>
    public static IReadOnlyList<LogMessage> Messages(string? customType = null)
    {
        lock (s_lock) return s_queues.Find(customType ?? "")?.ToArray() ?? [];
    }

    /// <summary>Copies the newest lines of the main queue into <paramref name="into"/>, oldest first; how many it copied. No array is made.</summary>
    internal static int CopyNewest(Span<LogMessage> into)
    {
        lock (s_lock)
        {
            MessageRing? ring = s_queues.Find("");
            if (ring is null) return 0;
            int n = Math.Min(into.Length, ring.Count);
            for (int i = 0; i < n; i++) into[i] = ring[ring.Count - n + i];
            return n;
        }
    }

    /// <summary>Empties the main queue and removes every custom queue; the page is rebuilt.</summary>
    public static void ClearLog()
    {
        lock (s_lock)
        {
            s_queues.Clear();
            s_pager.MarkStale();
            isNeedRefreshContent = true;
        }
    }

    private static object? Add(LogMessage.MessageType type, object? message, string? customType)
    {
        string custom = customType ?? "";
        lock (s_lock)
        {
            s_queues.Add(type, message, custom);
            if (s_isOpen)
            {
                // The view is collected again when it is next read (at most once a frame), not per line.
                s_pager.MarkStale();
                if (needAutoToMax) isNeedRefreshContent = true;
            }
        }
        return message;
    }

    // ----- open, close, lock -----

    /// <summary>Whether the console is locked: by the scene or a script, and always in a public build. No script override slot.</summary>
    private static bool Locked
    {
        [NoOverrideSlots]
        get => s_isLock || !App.IsInternal();
    }

    /// <summary>The open state. While locked, setting it changes nothing.</summary>
    public static bool isOpen
    {
        get => s_isOpen;
        set
        {
            if (Locked) return;
            lock (s_lock)
            {
                currentShowMessageCustom = "";
                s_pager.Recollect(toEnd: true);
                isNeedRefreshContent = true;
                needAutoToMax = true;
            }
            s_window?.Show(value);
            s_isOpen = value;
        }
    }

    public void SetLock(bool value) => s_isLock = value;

    /// <summary>Whether the console is locked (a public build's console always is).</summary>
    public bool GetIsLock() => Locked;

    /// <summary>The window; null until a console component has been created.</summary>
    public static ConsoleWindow? windows => s_window;

    /// <summary>The input-line history.</summary>
#pragma warning disable IDE1006 // scripts fill override slots by accessor name: the design's name stays
    internal static History history => s_history;
#pragma warning restore IDE1006

    // ----- commands -----

    /// <summary>Command name to description, in registration order.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> commands
    {
        get
        {
            lock (s_lock) return s_commands.List();
        }
    }

    /// <summary>Whether any command is registered.</summary>
    public static bool HasCommands
    {
        get
        {
            lock (s_lock) return s_commands.Count > 0;
        }
    }

    /// <summary>Whether a command other than the built-in ones is registered (the modules' or the scripts').</summary>
    public static bool HasModuleCommands
    {
        get
        {
            lock (s_lock) return s_commands.HasNonBuiltin();
        }
    }

    public static bool IsCommandRegistered(string name)
    {
        lock (s_lock) return s_commands.Contains(name);
    }

    /// <summary>Adds a command; a name registered already keeps its first callback and description.</summary>
    public static void RegisterCommandCallback(string name, Func<string[], object?> callback, string? description)
    {
        if (string.IsNullOrEmpty(name) || callback is null)
        {
            EngineLog.Error("console: a command needs a name and a callback (" + (name ?? "null") + ")");
            return;
        }
        lock (s_lock) s_commands.Add(name, callback, description);
    }

    public static void UnRegisterCommandCallback(string name)
    {
        if (name is null) return;
        lock (s_lock) s_commands.Remove(name);
    }

    /// <summary>Runs the named command with the words; an unregistered name does nothing.</summary>
    public static object? doCmd(string name, string[] words)
    {
        Func<string[], object?>? callback;
        lock (s_lock)
        {
            if (!s_commands.TryGet(name, out callback)) return null;
        }
        return callback(words);
    }

    /// <summary>
    /// Runs a typed line. It splits at ";" into parts and each part at blanks into words (empty ones
    /// dropped); the line is echoed once. When the first part names a registered command, each part that
    /// names one runs it with its words (the command first) and a non-empty text answer is shown. Any
    /// other line goes to the evaluator whole, ";" and all (Lua uses it too), and its reply is shown; a
    /// public build installs none. The line then joins the history once. A failing command or evaluator ends
    /// the line there (the line stays out of the history); the exception reaches the caller.
    /// </summary>
    public static void EvalInputString(string? line)
    {
        if (line is null) return;
        string[][] parts = line.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            .Where(words => words.Length > 0)
            .ToArray();
        if (parts.Length == 0) return;
        LogInput(line);
        if (parts.Length == 1 || !IsCommandRegistered(parts[0][0]))
        {
            string[] words = parts[0];
            if (IsCommandRegistered(words[0]))
            {
                if (doCmd(words[0], words) is string { Length: > 0 } answer) LogOutput(answer);
            }
            else if (evalInputString is { } evaluator)
            {
                LogOutput(evaluator.EvalInputString(line));
            }
        }
        else
        {
            foreach (string[] words in parts)
            {
                if (!IsCommandRegistered(words[0])) continue;
                if (doCmd(words[0], words) is string { Length: > 0 } answer) LogOutput(answer);
            }
        }
        s_history.Add(line);
    }

    // ----- paging -----

    /// <summary>Number of messages in the current view, as last counted.</summary>
    internal static int MaxMsgCount
    {
        get
        {
            lock (s_lock)
            {
                s_pager.Ensure(s_isOpen);
                return s_pager.Count;
            }
        }
    }

    /// <summary>First and last message of the page, as indices into the current view.</summary>
    internal static (int Begin, int End) PageBounds
    {
        get
        {
            lock (s_lock)
            {
                s_pager.Ensure(s_isOpen);
                return s_pager.Bounds;
            }
        }
    }

    /// <summary>The page position as a whole percentage.</summary>
    public static int currentPersent
    {
        get
        {
            lock (s_lock)
            {
                s_pager.Ensure(s_isOpen);
                return s_pager.Percent();
            }
        }
    }

    /// <summary>Moves the page forward (+1) or back (-1) by one page; the page is rebuilt even when it did not move.</summary>
    public static void AddPage(int direction)
    {
        lock (s_lock)
        {
            s_pager.Ensure(s_isOpen);
            s_pager.Turn(direction);
            isNeedRefreshContent = true;
        }
    }

    /// <summary>The page's text: the display texts of its messages, joined without separators.</summary>
    public static string PageText()
    {
        lock (s_lock)
        {
            s_pager.Ensure(s_isOpen);
            return s_pager.Text();
        }
    }

    /// <summary>Rebuilds the page and hands it to the window with its position.</summary>
    public static void RefreshContent()
    {
        string text;
        int page;
        lock (s_lock)
        {
            s_pager.Ensure(s_isOpen);
            text = s_pager.Text();
            page = s_pager.Percent();
        }
        s_window?.SetContent(text, page);
    }

    /// <summary>Joins the display texts of messages[begin..end] into one string (callers hold the console's lock).</summary>
    // Runs for every rebuilt page: no override slot.
    [NoOverrideSlots]
    internal static string JoinPage(List<LogMessage> messages, int begin, int end) => ConsolePager.JoinPage(messages, begin, end);

    // ----- the component -----

    protected override void OnCreated()
    {
        instance = this;
        _fps = new FPSCounter();
        _memoryCounter = new MemoryCounter();
        if (s_builtinCmd is null)
        {
            s_builtinCmd = new BuiltinCmd();
            s_builtinCmd.Init();
        }
        else if (!IsCommandRegistered("?"))
        {
            // A console destroyed before took every command with it.
            s_builtinCmd.Register();
        }
    }

    protected override void OnStart()
    {
        // The scene's value, applied once the scene has set it.
        s_isLock = isLock;
        if (s_window is null)
        {
            s_window = new ConsoleWindow();
            s_window.Init(Transform, ProcessInput);
        }
    }

    protected override void OnUpdate()
    {
        UpdateKeyCode();
        ConsoleWindow? window = s_window;
        if (window is not null && window.IsShowFPS() && _fps!.Update())
        {
            _memoryCounter!.Update(_fps.updateInterval);
            window.SetFPS(MathF.Round(_fps.current).ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + "\n" + _memoryCounter);
        }
        if (s_isOpen && isNeedRefreshContent)
        {
            isNeedRefreshContent = false;
            RefreshContent();
        }
    }

    private void UpdateKeyCode()
    {
        if (Locked) return;
        if (Input.TouchCount == 3)
        {
            if (!s_startTimer)
            {
                s_preOpenTime = Time.RealTimeSinceStartup;
                s_startTimer = true;
            }
            else if (Time.RealTimeSinceStartup - s_preOpenTime >= HoldSeconds)
            {
                isOpen = !s_isOpen;
                s_startTimer = false;
            }
        }
        else
        {
            s_startTimer = false;
        }

        InputField? field = s_window?.input;
        bool fieldFocused = field is not null && field.IsFocused;
        // The back-quote key opens and closes, unless it is typed into another text field or the edit dialog.
        if (Input.IsKeyPressed(KeyCode.BackQuote) && !EditOverlay.IsOpen && (fieldFocused || !InputField.TakesKeyboard))
        {
            isOpen = !s_isOpen;
            return;
        }
        if (!s_isOpen) return;

        if (fieldFocused)
        {
            if (Input.IsKeyReleased(KeyCode.Return))
            {
                string text = field!.Text;
                field.Text = "";
                RunLine(text);
            }
            else if (Input.IsKeyReleased(KeyCode.ArrowUp))
            {
                field!.Text = s_history.Fetch(field.Text, older: true);
            }
            else if (Input.IsKeyReleased(KeyCode.ArrowDown))
            {
                field!.Text = s_history.Fetch(field.Text, older: false);
            }
            return;
        }
        if (EditOverlay.IsOpen || InputField.TakesKeyboard) return;
        if (Input.IsKeyReleased(KeyCode.LeftBracket)) AddPage(-1);
        else if (Input.IsKeyReleased(KeyCode.RightBracket)) AddPage(1);
        if (Input.TouchCount == 1 && Input.GetTouch(0) is { Phase: TouchPhase.Began } touch
            && touch.Position.Y >= 0.9f * Device.ScreenHeight)
        {
            AddPage(touch.Position.X <= Device.ScreenWidth * 0.5f ? -1 : 1);
        }
    }

    /// <summary>The window's submit handler: runs the line, then moves the page to the newest lines when following them.</summary>
    public void ProcessInput(string text)
    {
        RunLine(text);
        lock (s_lock)
        {
            s_pager.Recollect(toEnd: needAutoToMax);
            if (needAutoToMax) isNeedRefreshContent = true;
        }
    }

    // A typed line runs at once when the console can run it (else it waits its turn); a failure is
    // reported in one line and the console carries on.
    private static void RunLine(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        try
        {
            ConsoleInputQueue.RunOrPost(text);
        }
        catch (Exception e)
        {
            ConsoleInputQueue.ReportFailure(e);
        }
    }

    protected override void OnDestroyed() => OnClear();

    protected override void OnQuit() => OnClear();

    // The queues are emptied and both command maps cleared; the window and the built-in set stay.
    private static void OnClear()
    {
        lock (s_lock)
        {
            s_queues.Clear();
            s_commands.Clear();
            s_pager.MarkStale();
        }
    }

    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            s_queues.ResetForTests();
            s_commands.Clear();
            s_pager.ResetForTests();
        }
        s_history.Clear();
        s_isOpen = false;
        s_isLock = false;
        s_window = null;
        s_builtinCmd = null;
        s_preOpenTime = 0;
        s_startTimer = false;
        instance = null;
        currentShowMessageType = -1;
        currentShowMessageCustom = "";
        isNeedRefreshContent = true;
        needAutoToMax = true;
        evalInputString = null;
        OutputAdded = null;
        ConsoleInputQueue.ResetForTests();
    }
}

/// <summary>The loggers' screen output: Debug and Info lines as normal console lines, warnings and errors as theirs.</summary>
public sealed class ScreenConsoleOutput : ILogLineOutput
{
    public void Write(LogLevel level, string line)
    {
        switch (level)
        {
            case LogLevel.Warning:
                ScreenConsole.LogWarning(line);
                break;
            case LogLevel.Error:
                ScreenConsole.LogError(line);
                break;
            default:
                ScreenConsole.Log(line);
                break;
        }
    }
}
