/*
 * Sends messages with JavaMessages.Send and then steps frames of an EngineWorld, as a message is
 * delivered only within a frame. Receiver notes what reaches it, and Forwarder sends a further
 * message while one is being delivered. A message that no receiver accepts ends in a warning.
 */
using Engine.Tests.World;

namespace Engine.Tests.Platform;

/// <summary>Java messages: queued from any thread, delivered in the frame on the main thread to the named object's receivers.</summary>
public sealed class JavaMessagesTests : IDisposable
{
    private readonly EngineWorld _world = new();

    private sealed class Receiver : Behaviour, IJavaMessageReceiver
    {
        /// <summary>
        /// Shared by all receivers, so it shows the order of delivery between them; the hash code
        /// in each entry tells two receivers on one object apart. Being static, it has to be
        /// cleared before each test.
        /// </summary>
        public static readonly List<string> Seen = new();
        public string Known = "Ping";
        public int Thread;

        public bool OnJavaMessage(string method, string text)
        {
            if (method != Known) return false;
            Thread = Environment.CurrentManagedThreadId;
            Seen.Add(Name + "/" + GetHashCode() + ":" + method + "=" + text);
            // True marks the message as handled but does not end its delivery: a second receiver
            // on the same object still gets it.
            return true;
        }
    }

    public JavaMessagesTests() => Receiver.Seen.Clear();

    [Fact]
    public void AMessageFromAnotherThreadReachesEveryReceiverOfTheObjectInComponentOrderInTheNextFrame()
    {
        var main = new SceneObject("Main");
        var first = main.AddComponent<Receiver>();
        // Stands between the two receivers, so delivery has to carry on past another component.
        main.AddComponent<Recorder>();
        var second = main.AddComponent<Receiver>();
        int mainThread = Environment.CurrentManagedThreadId;

        var sender = new Thread(() => JavaMessages.Send("Main", "Ping", "a.b"));
        sender.Start();
        // Waiting for the sender makes sure that the message is queued, so the empty list below
        // proves that Send itself delivers nothing.
        sender.Join();
        Assert.Empty(Receiver.Seen);
        _world.Host.StepFrame();

        Assert.Equal(["Main/" + first.GetHashCode() + ":Ping=a.b", "Main/" + second.GetHashCode() + ":Ping=a.b"], Receiver.Seen);
        // Delivery ran on the thread that stepped the frame, not on the one that sent.
        Assert.Equal(mainThread, first.Thread);
        Assert.Equal(0, JavaMessages.PendingCount);
    }

    [Fact]
    public void AMissingObjectOrAnUnknownMethodLogsOneWarningWithoutTheText()
    {
        new SceneObject("Main").AddComponent<Receiver>();
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<Receiver>();
        hidden.SetActive(false);

        // Three ways to fail: no object of that name, no receiver that knows the method, and an
        // inactive object whose receiver would know it. The warnings come in the order of sending.
        JavaMessages.Send("Nobody", "Ping", "secret1");
        JavaMessages.Send("Main", "Pong", "secret2");
        JavaMessages.Send("Hidden", "Ping", "secret3");
        _world.Host.StepFrame();

        List<EngineWorld.LogEntry> warnings = _world.Logged.Where(l => l.Type == LogType.Warning).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Contains("Nobody", warnings[0].Message, StringComparison.Ordinal);
        Assert.Contains("Pong", warnings[1].Message, StringComparison.Ordinal);
        Assert.Contains("Hidden", warnings[2].Message, StringComparison.Ordinal);
        // All three texts contain this word, so one search covers them.
        Assert.DoesNotContain(warnings, w => w.Message.Contains("secret", StringComparison.Ordinal));
        Assert.Empty(Receiver.Seen);
    }

    [Fact]
    public void AMessageSentByAReceiverWaitsForTheNextFrame()
    {
        var main = new SceneObject("Main");
        var receiver = main.AddComponent<Receiver>();
        main.AddComponent<Forwarder>();

        // In the first frame Forwarder takes this message and sends Ping, which has to wait for
        // the second. If a frame ran until the queue was empty, a receiver that kept sending to
        // itself would never let it end.
        JavaMessages.Send("Main", "Forward", "x");
        _world.Host.StepFrame();
        Assert.Empty(Receiver.Seen);
        _world.Host.StepFrame();

        Assert.Equal(["Main/" + receiver.GetHashCode() + ":Ping=x"], Receiver.Seen);
    }

    private sealed class Forwarder : Behaviour, IJavaMessageReceiver
    {
        public bool OnJavaMessage(string method, string text)
        {
            if (method != "Forward") return false;
            JavaMessages.Send("Main", "Ping", text);
            return true;
        }
    }

    public void Dispose() => _world.Dispose();
}
