using System.Globalization;
using Engine;

namespace Ostmere;

/// <summary>
/// Console commands that show the messaging in action: "msg N" broadcasts message N to two demo
/// listeners, an action on <see cref="ActionType"/> and a listener answering a bool on
/// <see cref="AnswerType"/>, and prints their calls and answers in order; "eventpool" has four
/// background threads send 1,000 events each to an event pool that the main thread drains once a
/// frame, with a line in the window.
/// </summary>
public static class MessageCommands
{
    public const string EventPoolLine = "eventpool";
    public const int ActionType = 7;
    public const int AnswerType = 9;

    internal const int Senders = 4;
    internal const int EventsPerSender = 1000;
    private const int EventId = 1;

    private static readonly Action<int> s_actionListener = OnAction;
    private static readonly Func<int, bool> s_answerListener = OnAnswer;
    private static readonly Action<bool> s_returnCall = OnReturn;
    private static List<string>? s_printing;
    private static int s_broadcasts;

    private static readonly EventPool<int> s_pool = new();
    private static readonly int[] s_next = new int[Senders];
    private static bool s_poolRunning;
    private static int s_sendersDone;
    private static int s_delivered;
    private static int s_outOfOrder;
    private static int s_frames;
    private static int s_mostInFrame;

    /// <summary>Pause of a sender after every ten events, so the events arrive over several frames.</summary>
    internal static TimeSpan SenderPause { get; set; } = TimeSpan.FromMilliseconds(1);

    /// <summary>Adds the commands and the demo listeners; the program calls this whenever it adds its own.</summary>
    public static void Register()
    {
        GM.AddCommand("msg", Broadcast,
            "msg N: broadcast message N to the demo listeners (" + ActionType + ": an action, " + AnswerType +
            ": a listener answering a bool; other types have none) and print their calls and answers");
        GM.AddCommand("eventpool", _ => StartEventPool(),
            "four threads send 1,000 events each; the main thread delivers them once a frame (a line in the window counts them)");
        AddDemoListener(ActionType, s_actionListener);
        AddDemoListener(AnswerType, s_answerListener);
    }

    private static void AddDemoListener(int type, Delegate listener)
    {
        // Registering again after a restart keeps one copy of each listener.
        MessengerInternal.RemoveListener(type, listener);
        try
        {
            MessengerInternal.AddListener(type, listener);
        }
        catch (MessengerInternal.ListenerException e)
        {
            Log.System.Warning(e.Message);
        }
    }

    private static object? Broadcast(string[] words)
    {
        if (words.Length < 2 || !int.TryParse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int type))
            return "usage: msg N (an event type; " + ActionType + " and " + AnswerType + " have listeners)";
        int value = ++s_broadcasts;
        var lines = new List<string>();
        s_printing = lines;
        try
        {
            // Listeners that answer get the broadcast that collects their answers.
            if (MessengerInternal.eventTable.TryGetValue(type, out Delegate? present) && present is Func<int, bool>)
                Messenger<int>.Broadcast<bool>(type, value, s_returnCall);
            else
                Messenger<int>.Broadcast(type, value);
        }
        catch (MessengerInternal.BroadcastException e)
        {
            lines.Add(e.Message);
        }
        finally
        {
            s_printing = null;
        }
        return string.Join("\n", lines);
    }

    private static void OnAction(int value) => Print("action listener on " + ActionType + " called with " + value);

    private static bool OnAnswer(int value)
    {
        bool odd = value % 2 != 0;
        Print("answering listener on " + AnswerType + " called with " + value + ", answers " + (odd ? "true (odd)" : "false (even)"));
        return odd;
    }

    private static void OnReturn(bool answer) => Print("return call got " + (answer ? "true" : "false"));

    // A broadcast from elsewhere (a script) still shows its calls on the console.
    private static void Print(string line)
    {
        if (s_printing is { } lines) lines.Add(line);
        else ScreenConsole.LogOutput(line);
    }

    private static string StartEventPool()
    {
        if (s_poolRunning)
            return "eventpool: already running, " + s_delivered + "/" + Senders * EventsPerSender + " delivered";
        if (Loom.Current is null) return "eventpool: no main-thread queue while nothing plays";
        s_pool.Shutdown();
        s_pool.AddHander(EventId, OnPoolEvent);
        Array.Clear(s_next);
        s_delivered = 0;
        s_outOfOrder = 0;
        s_frames = 0;
        s_mostInFrame = 0;
        Volatile.Write(ref s_sendersDone, 0);
        s_poolRunning = true;
        TimeSpan pause = SenderPause;
        for (int t = 0; t < Senders; t++)
        {
            int sender = t;
            new Thread(() => Send(sender, pause)) { IsBackground = true, Name = "eventpool sender " + t }.Start();
        }
        ShowPool(0);
        Loom.QueueOnMainThread(DrainPool);
        return "eventpool: " + Senders + " threads sending " + EventsPerSender + " events each";
    }

    private static void Send(int sender, TimeSpan pause)
    {
        try
        {
            for (int i = 0; i < EventsPerSender; i++)
            {
                s_pool.Send(sender, EventId, i);
#pragma warning disable RS0030 // the command's own sender threads pause between bursts of events
                if (i % 10 == 9) Thread.Sleep(pause);
#pragma warning restore RS0030
            }
        }
        finally
        {
            Interlocked.Increment(ref s_sendersDone);
        }
    }

    private static void OnPoolEvent(object? sender, int e)
    {
        int from = (int)sender!;
        if (s_next[from] != e) s_outOfOrder++;
        s_next[from] = e + 1;
        s_delivered++;
    }

    /// <summary>Once a frame on the main thread: delivers what the senders queued and counts it.</summary>
    private static void DrainPool()
    {
        if (!s_poolRunning) return;
        // Read before the drain: when all senders were done, this drain empties the queue for good.
        bool sendersDone = Volatile.Read(ref s_sendersDone) == Senders;
        int before = s_delivered;
        try
        {
            s_pool.Update();
        }
        catch (Exception e)
        {
            s_poolRunning = false;
            Log.System.Exception(e);
            return;
        }
        int now = s_delivered - before;
        s_frames++;
        s_mostInFrame = Math.Max(s_mostInFrame, now);
        ShowPool(now);
        if (!sendersDone)
        {
            Loom.QueueOnMainThread(DrainPool);
            return;
        }
        s_poolRunning = false;
        int expected = Senders * EventsPerSender;
        ScreenConsole.LogOutput(string.Format(CultureInfo.InvariantCulture,
            "eventpool: {0}/{1} events delivered over {2} frames (at most {3} in a frame), {4}, {5} lost",
            s_delivered, expected, s_frames, s_mostInFrame,
            s_outOfOrder == 0 ? "each thread's in order" : s_outOfOrder + " out of order",
            expected - s_delivered));
    }

    private static void ShowPool(int thisFrame) => ScreenOverlay.SetLine(EventPoolLine, string.Format(CultureInfo.InvariantCulture,
        "eventpool: {0} delivered this frame (at most {1}), {2}/{3} in total",
        thisFrame, s_mostInFrame, s_delivered, Senders * EventsPerSender));

    internal static void ResetForTests()
    {
        s_printing = null;
        s_broadcasts = 0;
        s_pool.Shutdown();
        s_poolRunning = false;
        SenderPause = TimeSpan.FromMilliseconds(1);
    }
}
