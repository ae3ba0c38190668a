/*
 * Checks how the event pool queues events, hands them to the handlers of their id and reuses its
 * records. Send only queues, Update delivers on the calling thread, and SendNow delivers at once
 * without touching the queue. Most tests use one pool of strings and log each delivery as
 * "name:event" in a shared list; the threaded test builds its own pool of integers.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Messaging;

/// <summary>The event pool's handlers, its queue and the delivery from the owner's thread.</summary>
public sealed class EventPoolTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private readonly EventPool<string> _pool = new();
    private readonly List<string> _calls = new();
    private readonly object _sender = new();

    /// <summary>
    /// Builds a handler that logs under the given name and also checks that the sender arrives
    /// unchanged.
    /// </summary>
    private EventHandler<string> Handler(string name) => (sender, e) =>
    {
        Assert.Same(_sender, sender);
        _calls.Add(name + ":" + e);
    };

    [Fact]
    public void QueuedEventsReachEveryHandlerInOrderAndAnIdWithoutHandlersIsAnError()
    {
        // Kept in variables because each call to Handler makes a new delegate, and checking and
        // removing need the very one that was added.
        EventHandler<string> a = Handler("a"), b = Handler("b");
        _pool.AddHander(5, a);
        _pool.AddHander(5, b);
        _pool.Send(_sender, 5, "1");
        _pool.Send(_sender, 5, "2");
        Assert.Empty(_calls);
        _pool.Update();
        Assert.Equal(["a:1", "b:1", "a:2", "b:2"], _calls);
        Assert.True(_pool.Check(5, a));
        Assert.False(_pool.Check(6, a));

        _pool.RemoveHander(5, a);
        Assert.False(_pool.Check(5, a));
        Assert.True(_pool.Check(5, b));
        _pool.RemoveHander(5, b);
        // Removing a handler from an id that never had one must pass quietly; delivering to an id
        // without handlers, as below, must throw.
        _pool.RemoveHander(6, b);
        var error = Assert.Throws<InvalidOperationException>(() => _pool.SendNow(_sender, 5, "3"));
        Assert.Equal("Event '5' not allow no handler.", error.Message);
        Assert.Equal(4, _calls.Count);
    }

    [Fact]
    public void SendNowDeliversAtOnceAndLeavesTheQueueAlone()
    {
        _pool.AddHander(1, Handler("a"));
        _pool.Send(_sender, 1, "queued");
        _pool.SendNow(_sender, 1, "now");
        Assert.Equal(["a:now"], _calls);
        Assert.Equal(1, _pool.PendingCount);
    }

    [Theory]
    [InlineData("Check")]
    [InlineData("AddHander")]
    [InlineData("RemoveHander")]
    public void ANullHandlerIsRefused(string operation)
    {
        Action call = operation switch
        {
            "Check" => () => _pool.Check(1, null!),
            "AddHander" => () => _pool.AddHander(1, null!),
            _ => () => _pool.RemoveHander(1, null!),
        };
        // The parameter name is checked too, so an exception for some other argument does not
        // pass.
        Assert.Equal("handler", Assert.Throws<ArgumentNullException>(call).ParamName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailedEventEndsTheDrainAndTheRestStayQueued(bool handlerFails)
    {
        _pool.AddHander(1, Handler("a"));
        // Chooses the way to fail: id 2 has a handler that throws, while id 99 has no handler at
        // all. Both must leave the pool in the same state.
        int failing = handlerFails ? 2 : 99;
        _pool.AddHander(2, (_, _) => throw new InvalidOperationException("handler failed"));
        _pool.Send(_sender, 1, "first");
        _pool.Send(_sender, failing, "failing");
        _pool.Send(_sender, 1, "third");

        // Update lets the exception out after "first" is delivered. The failing event is already
        // off the queue, so only "third" is pending and the next Update goes on with it instead of
        // failing again.
        var error = Assert.Throws<InvalidOperationException>(_pool.Update);
        Assert.Equal(handlerFails ? "handler failed" : "Event '99' not allow no handler.", error.Message);
        Assert.Equal(["a:first"], _calls);
        Assert.Equal(1, _pool.PendingCount);

        _pool.Update();
        Assert.Equal(["a:first", "a:third"], _calls);
        // The failed event's record was not taken back: three new events need one record more.
        Assert.Equal(3, _pool.RecordCount);
        for (int i = 0; i < 3; i++) _pool.Send(_sender, 1, "again");
        Assert.Equal(4, _pool.RecordCount);
    }

    [Fact]
    public void ClearDropsThePendingEventsAndShutdownForgetsTheHandlers()
    {
        _pool.AddHander(1, Handler("a"));
        for (int i = 0; i < 3; i++) _pool.Send(_sender, 1, "dropped");
        _pool.Clear();
        Assert.Equal(0, _pool.PendingCount);
        _pool.Update();
        Assert.Empty(_calls);
        for (int i = 0; i < 3; i++) _pool.Send(_sender, 1, "kept");
        // Six events were sent but only three records exist, so Clear must have given the three
        // dropped ones back for reuse.
        Assert.Equal(3, _pool.RecordCount);

        _pool.Shutdown();
        Assert.Equal(0, _pool.PendingCount);
        Assert.False(_pool.Check(1, Handler("a")));
        // The id had a handler before, so this exception shows that Shutdown removed it.
        Assert.Throws<InvalidOperationException>(() => _pool.SendNow(_sender, 1, "gone"));
    }

    [Fact]
    public void AnEventSentWhileTheQueueDrainsIsDeliveredInTheSameUpdate()
    {
        _pool.AddHander(1, (s, e) =>
        {
            _calls.Add(e);
            // Sends only for "first", so delivering "second" does not queue yet another event and
            // the Update can end.
            if (e == "first") _pool.Send(s, 1, "second");
        });
        _pool.Send(_sender, 1, "first");
        _pool.Update();
        Assert.Equal(["first", "second"], _calls);
    }

    /// <summary>
    /// Eight threads send in rounds while the main thread drains: each round's events must all arrive
    /// before the next round starts, so the records in use never exceed one round's worth (plus the one
    /// being delivered) however many events pass.
    /// </summary>
    [Fact]
    public void EventsSentFromEightThreadsArriveOnceEachInTheirThreadsOrder()
    {
        const int threads = 8, rounds = 25, perRound = 200;
        var pool = new EventPool<int>();
        var next = new int[threads];
        int delivered = 0, outOfOrder = 0;
        int mainThread = Environment.CurrentManagedThreadId;
        // Plain counters are enough because the handler should run only inside Update on this
        // thread; a call from any other thread is counted as an error.
        pool.AddHander(3, (_, e) =>
        {
            if (Environment.CurrentManagedThreadId != mainThread) outOfOrder++;
            // Splits the number packed by the sender: the thread above bit 20, its running number
            // below. Thread 3 in round 2 with i = 5 sends 405 as 3146133, which unpacks to 3 and
            // 405. The highest running number is 4999, far below the 1048576 that 20 bits can tell
            // apart.
            int thread = e >> 20, seq = e & 0xFFFFF;
            if (next[thread] != seq) outOfOrder++;
            next[thread] = seq + 1;
            delivered++;
        });

        // One place for each sender and one for this thread, so no sender starts a new round until
        // this thread has drained the last one.
        using var roundDone = new Barrier(threads + 1);
        var patience = TimeSpan.FromSeconds(20);
        var senders = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int r = 0; r < rounds; r++)
            {
                for (int i = 0; i < perRound; i++) pool.Send(null, 3, (t << 20) | (r * perRound + i));
                // Gives up on a timeout, so a failed test does not leave the senders waiting for
                // good.
                if (!roundDone.SignalAndWait(patience)) return;
            }
        })).ToArray();
        foreach (Thread s in senders) s.Start();

        DateTime deadline = DateTime.UtcNow + patience;
        for (int r = 1; r <= rounds; r++)
        {
            // The count runs on over the rounds: 1600 after the first, 40000 after the last.
            while (delivered < r * threads * perRound)
            {
                pool.Update();
                Assert.True(DateTime.UtcNow < deadline, "the senders stalled in round " + r);
            }
            Assert.True(roundDone.SignalAndWait(patience), "round " + r + " did not end");
        }
        foreach (Thread s in senders) Assert.True(s.Join(patience));
        // One more drain after the senders have ended, so that an event queued twice would show in
        // the total.
        pool.Update();

        Assert.Equal(threads * rounds * perRound, delivered);
        Assert.Equal(0, outOfOrder);
        Assert.All(next, n => Assert.Equal(rounds * perRound, n));
        Assert.Equal(0, pool.PendingCount);
        Assert.InRange(pool.RecordCount, 1, threads * perRound + 1);
    }

    public void Dispose() => _world.Dispose();
}
