/*
 * Registers handlers that reach the Java layer and report in two ways: the string a handler
 * returns is its direct answer, while the edit dialog and the permission request also pass
 * callbacks that write their replies to the screen console. The Lua check instead runs a script
 * and gathers its results and matching log errors into one answer, and the journal handler only
 * reads recorded calls. Nothing is reachable until Register has run. The handlers share no state
 * with one another; the one static field just numbers the dialogs.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace Ostmere;

/// <summary>
/// Console commands that show the Java layer at work (on the desktop, its fakes): "editbox" opens the
/// native edit dialog, whose replies print as console lines; "javacall" has Lua call
/// LuaNativeBridge.GetString on a fake class, a missing class and a missing method; "permission" asks
/// for a permission, answered through the "OnPermissionResult" message; "journal N" lists the latest Java
/// calls.
/// </summary>
public static class JavaCommands
{
    /// <summary>What "javacall" runs: one answer per line, then the error lines the engine log got.</summary>
    public const string JavaCallScript = """
        local B = Ostmere.LuaNativeBridge
        return B.GetString("com.zo.util.GameCallJava", "getDeviceType", "default"),
            B.GetString("com.zo.util.NoSuchClass", "getDeviceType", "default for a missing class"),
            B.GetString("com.zo.util.GameCallJava", "noSuchMethod", "default for a missing method")
        """;

    /// <summary>
    /// Counts the dialogs asked for, so each title carries its own number and replies can be
    /// matched to attempts by eye.
    /// </summary>
    private static int s_opened;

    public static void Register()
    {
        GM.AddCommand("editbox", OpenEditBox,
            "editbox [TEXT]: open the native edit dialog; typing reports text changes here, Return the result, Escape cancels");
        GM.AddCommand("javacall", _ => JavaCall(),
            "from Lua: LuaNativeBridge.GetString on a fake Java class, a missing class and a missing method");
        GM.AddCommand("permission", words => AskPermission(words.Length > 1 ? words[1] : "android.permission.CAMERA"),
            "permission [NAME]: request a runtime permission; the answer arrives as a Java message");
        GM.AddCommand("journal", ListJournal, "journal [N]: the latest N Java calls (20 by default)");
    }

    /// <summary>
    /// Words after the command are joined again with single blanks, so the initial text may contain
    /// spaces; without any, the dialog starts empty.
    /// </summary>
    private static object? OpenEditBox(string[] words)
    {
        if (NativeManager.GetInstance() is not { } native) return "no Java message receiver on the start-up object";
        int width = Device.ScreenWidth, height = Device.ScreenHeight;
        // Incremented before the opening is tried, so a failed attempt uses up a number too, but a
        // missing receiver does not.
        int n = ++s_opened;
        // The view size equals the screen size, so the box is placed in screen units. It takes
        // half the width and is centred: on 1280 by 720, x is 320, width 640, y 330 and height 60,
        // which puts its middle at 360.
        var message = new EditBoxMessage
        {
            title = "edit box " + n.ToString(CultureInfo.InvariantCulture),
            content = words.Length > 1 ? string.Join(' ', words.Skip(1)) : "",
            maxLength = 40,
            screenWidth = width,
            screenHeight = height,
            viewWidth = width,
            viewHeight = height,
            x = width / 4f,
            y = height / 2f - 30f,
            width = width / 2f,
            height = 60f,
            fontColor = new EditBoxColor(1f, 1f, 1f, 1f),
            fontSize = 28f,
        };
        try
        {
            native.ShowEditBox(message,
                text => ScreenConsole.LogOutput("edit box result: " + text),
                text => ScreenConsole.LogOutput("edit box cancelled: " + text),
                h => ScreenConsole.LogOutput("edit box height: " + h.ToString("0.##", CultureInfo.InvariantCulture)),
                (text, length) => ScreenConsole.LogOutput("edit box text: " + length.ToString(CultureInfo.InvariantCulture) + " " + text),
                text => ScreenConsole.LogOutput("edit box closed"));
        }
        catch (Exception e)
        {
            // A failed opening must not leave the keyboard marked as open, so the flag is cleared
            // before the error is reported.
            native.IsKeyBoardOpened = false;
            return "the Java layer did not open it: " + e.Message;
        }
        return "edit box opened";
    }

    private static string JavaCall()
    {
        if (App.GetModule<ScriptMgr>()?.luaEnv is not { } machine) return "no Lua machine is running";
        var errors = new List<string>();
        void Collect(string message, string stack, LogType type)
        {
            // Keeps only errors whose text starts with this prefix, so unrelated log lines stay
            // out of the answer. The lock guards the list should messages come from several
            // threads.
            if (type == LogType.Error && message.StartsWith("LuaNativeCallError", StringComparison.Ordinal)) lock (errors) errors.Add(message);
        }
        // Subscribed just around the run; the finally block removes the handler even when the
        // script throws, otherwise every later run would leave one more collector attached.
        EngineLog.MessageReceived += Collect;
        object?[]? results;
        try
        {
            results = machine.Run(JavaCallScript, "javacall");
        }
        finally
        {
            EngineLog.MessageReceived -= Collect;
        }
        var text = new StringBuilder();
        string[] what = ["fake class", "missing class", "missing method"];
        // Labels follow the order of the script's return values. A missing result prints as "nil",
        // a null entry as nothing after the label.
        for (int i = 0; i < what.Length; i++)
            text.Append(what[i]).Append(": ").Append(results is not null && i < results.Length ? results[i] : "nil").Append('\n');
        foreach (string line in errors) text.Append(line).Append('\n');
        return text.ToString().TrimEnd('\n');
    }

    /// <summary>
    /// The returned line confirms only the request; the answer itself is printed by the callback.
    /// An exception from the Java layer becomes the command's answer.
    /// </summary>
    private static string AskPermission(string permission)
    {
        try
        {
            AndroidBase.instance.RequestPermission(permission, 1, answer => ScreenConsole.LogOutput("permission " + permission + ": " + answer));
            return "permission " + permission + " requested";
        }
        catch (Exception e)
        {
            return "the Java layer did not take it: " + e.Message;
        }
    }

    private static string ListJournal(string[] words)
    {
        int count = 20;
        // Only plain digits pass, so a sign or blank is refused, as is 0.
        if (words.Length > 1 && (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1))
            return "usage: journal [N]";
        IReadOnlyList<JavaCall> journal = JavaInterop.Journal();
        if (journal.Count == 0) return "no Java calls yet";
        var text = new StringBuilder();
        // Starts count entries before the end, clamped to the first: with 50 entries and a count
        // of 20 it prints indexes 30 to 49, with 5 entries all five, oldest first.
        for (int i = Math.Max(0, journal.Count - count); i < journal.Count; i++)
            text.Append(journal[i].Sequence.ToString(CultureInfo.InvariantCulture)).Append("  ").Append(journal[i]).Append('\n');
        // The closing figure comes from the call counter, not from the number of lines listed.
        return text.Append(JavaInterop.CallCount.ToString(CultureInfo.InvariantCulture)).Append(" Java calls since start-up").ToString();
    }

    internal static void ResetForTests() => s_opened = 0;
}
