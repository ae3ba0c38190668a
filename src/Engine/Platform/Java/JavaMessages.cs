using System.Collections.Concurrent;
using Engine.Objects;
using Engine.Platform;
using Engine.UI;

namespace Engine.Platform.Java;

/// <summary>A component that takes messages from the Java layer addressed to its scene object.</summary>
public interface IJavaMessageReceiver
{
    /// <summary>Handles a message; false when the receiver has no method of that name.</summary>
    bool OnJavaMessage(string method, string text);
}

/// <summary>
/// Messages from the Java layer to a scene object by name: a method name and one text. <see cref="Send"/>
/// may be called from any thread; the frame loop delivers what is queued on the main thread, right after
/// the main-thread completions, to every component of the named active object that implements
/// <see cref="IJavaMessageReceiver"/>, in component order. A missing object, or a method that no receiver
/// knows, logs one warning that names the object and the method (never the text, which may be typed
/// input). An exception in a receiver is logged and the other receivers and messages still run.
/// </summary>
public static class JavaMessages
{
    private readonly record struct Message(string ObjectName, string Method, string Text);

    private static readonly ConcurrentQueue<Message> s_queue = new();

    /// <summary>Messages waiting for the next delivery.</summary>
    public static int PendingCount => s_queue.Count;

    /// <summary>Raised on the main thread before each message is delivered (the console shows them).</summary>
    public static event Action<string, string>? Delivering;

    public static void Send(string objectName, string method, string? text)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        s_queue.Enqueue(new Message(objectName, method, text ?? ""));
    }

    /// <summary>Delivers what was queued before this call (main thread; the frame loop calls it).</summary>
    internal static void Deliver()
    {
        // Messages sent by a receiver wait for the next frame, so a receiver cannot keep one frame busy.
        int count = s_queue.Count;
        for (int n = 0; n < count && s_queue.TryDequeue(out Message m); n++) DeliverOne(m);
    }

    private static void DeliverOne(Message m)
    {
        try { Delivering?.Invoke(m.ObjectName, m.Method); }
        catch (Exception ex) { EngineLog.Exception(ex); }
        SceneObject? target = SceneObject.Find(m.ObjectName);
        if (target is null)
        {
            EngineLog.Warning("Java message " + m.Method + " to " + m.ObjectName + ": no active object of that name");
            return;
        }
        var receivers = new List<IJavaMessageReceiver>();
        target.GetComponents(receivers);
        bool handled = false;
        foreach (IJavaMessageReceiver receiver in receivers)
        {
            try { handled |= receiver.OnJavaMessage(m.Method, m.Text); }
            catch (Exception ex)
            {
                handled = true;
                EngineLog.Exception(ex);
            }
        }
        if (!handled) EngineLog.Warning("Java message " + m.Method + " to " + m.ObjectName + ": no receiver has that method");
    }

    internal static void ResetForTests()
    {
        s_queue.Clear();
        Delivering = null;
    }
}
