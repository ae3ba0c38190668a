/*
 * Checks how listeners are added, called and removed in the static table behind the messenger.
 * Theories run once for each arity through a MessengerFront, which records the calls; the other
 * tests use the messenger classes directly, where the exact delegates or the default mode matter.
 * The table and the default mode are static, so a test that needs a clean start midway calls
 * MessengerInternal.ResetForTests. Refused additions and broadcasts show as exceptions, refused
 * removals as warnings read from the world's console lines.
 */
using CsCheck;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Messaging;

/// <summary>The broadcast table, through each of its four front ends.</summary>
public sealed class MessengerTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    /// <summary>
    /// Expected messages below spell out "event type 7" and "message 7", so a change here must be
    /// made there too.
    /// </summary>
    private const int Type = 7;

    /// <summary>
    /// Read anew at each use, so it includes what was logged up to then. The prefix is cut off:
    /// "[System] Attempting" becomes "Attempting".
    /// </summary>
    private string[] SystemWarnings => _world.ConsoleLines.Lines
        .Where(l => l.Level == LogLevel.Warning && l.Line.StartsWith("[System] ", StringComparison.Ordinal))
        .Select(l => l.Line["[System] ".Length..]).ToArray();

    [Theory]
    [MemberData(nameof(MessengerFront.Arities), MemberType = typeof(MessengerFront))]
    public void ListenersAreCalledInOrderAndTheEntryGoesWithTheLast(int arity)
    {
        MessengerFront m = MessengerFront.Create(arity);
        Delegate a = m.Action("a"), b = m.Action("b");
        m.Add(Type, a);
        m.Add(Type, b);
        m.Broadcast(Type);
        Assert.Equal([$"a({m.Args})", $"b({m.Args})"], m.Calls);

        m.Calls.Clear();
        m.Remove(Type, a);
        m.Broadcast(Type);
        Assert.Equal([$"b({m.Args})"], m.Calls);

        m.Remove(Type, b);
        // Taking off the last listener must remove the key itself and not leave an empty entry,
        // because an empty entry makes later removals warn.
        Assert.False(MessengerInternal.eventTable.ContainsKey(Type));
        var error = Assert.Throws<MessengerInternal.BroadcastException>(() => m.Broadcast(Type));
        Assert.Equal("Broadcasting message 7 but no listener found.", error.Message);
        Assert.Throws<MessengerInternal.BroadcastException>(() => m.BroadcastFunction(Type, _ => { }));
        // With this mode a missing listener is no error: nothing is thrown and the return call
        // does not run, so Calls still holds only the entry from the earlier broadcast.
        m.Broadcast(Type, MessengerMode.DontRequireListener);
        m.BroadcastFunction(Type, _ => m.Calls.Add("return"), MessengerMode.DontRequireListener);
        Assert.Equal([$"b({m.Args})"], m.Calls);
        Assert.Empty(SystemWarnings);
    }

    [Theory]
    [MemberData(nameof(MessengerFront.Arities), MemberType = typeof(MessengerFront))]
    public void EachReturnCallFollowsItsListener(int arity)
    {
        MessengerFront m = MessengerFront.Create(arity);
        m.Add(Type, m.Function("yes", true));
        m.Add(Type, m.Function("no", false));
        // The answers are logged into the same list as the calls, which shows that each return
        // call runs before the next listener and not after all of them.
        m.BroadcastFunction(Type, answer => m.Calls.Add("return " + answer));
        Assert.Equal([$"yes({m.Args})", "return True", $"no({m.Args})", "return False"], m.Calls);
        // Asking for plain Delegate fits listeners of any signature, so both come back whatever
        // the arity.
        Assert.Equal(2, MessengerInternal.GetInvocationList<Delegate>(Type)!.Length);
    }

    [Theory]
    [MemberData(nameof(MessengerFront.Arities), MemberType = typeof(MessengerFront))]
    public void AListenerOfAnotherTypeIsRefusedAndTheTableIsUnchanged(int arity)
    {
        MessengerFront m = MessengerFront.Create(arity);
        Delegate action = m.Action("a");
        m.Add(Type, action);
        // The first differs from the action by returning an answer, the second by its parameters;
        // each must be refused.
        foreach (Delegate other in new[] { m.Function("f", true), m.OtherAction("o") })
        {
            var error = Assert.Throws<MessengerInternal.ListenerException>(() => m.Add(Type, other));
            Assert.Equal("Attempting to add listener with inconsistent signature for event type 7. Current listeners have type "
                + action.GetType() + " and listener being added has type " + other.GetType(), error.Message);
        }
        // With one listener the entry is that very delegate. The same reference proves that
        // neither refused addition was combined into it.
        Assert.Same(action, MessengerInternal.eventTable[Type]);
        m.Broadcast(Type);
        Assert.Equal([$"a({m.Args})"], m.Calls);
    }

    [Theory]
    [MemberData(nameof(MessengerFront.Arities), MemberType = typeof(MessengerFront))]
    public void ABroadcastWithAnotherSignatureCallsNobody(int arity)
    {
        MessengerFront m = MessengerFront.Create(arity);
        m.Add(Type, m.Action("a"));
        const string text = "Broadcasting message 7 but listeners have a different signature than the broadcaster.";
        // Three ways to mismatch: other arguments, the right arguments but an answer expected from
        // an action, and a list asked for by a type nobody registered. All give the same text.
        Assert.Equal(text, Assert.Throws<MessengerInternal.BroadcastException>(() => m.BroadcastOther(Type)).Message);
        Assert.Equal(text, Assert.Throws<MessengerInternal.BroadcastException>(() => m.BroadcastFunction(Type, _ => m.Calls.Add("return"))).Message);
        Assert.Equal(text, Assert.Throws<MessengerInternal.BroadcastException>(() => MessengerInternal.GetInvocationList<Action<long>>(Type)).Message);
        Assert.Empty(m.Calls);
    }

    [Theory]
    [MemberData(nameof(MessengerFront.Arities), MemberType = typeof(MessengerFront))]
    public void RefusedRemovalsWarnOnSystemAndChangeNothing(int arity)
    {
        MessengerFront m = MessengerFront.Create(arity);
        Delegate action = m.Action("a");

        // With no entry for the type, removal returns without a warning.
        m.Remove(Type, action);
        Assert.Empty(SystemWarnings);

        // Adding nothing leaves an entry without listeners.
        MessengerInternal.AddListener(Type, null);
        // The entry now exists but holds null, which is the case that warns, unlike the missing
        // entry above.
        m.Remove(Type, action);
        Assert.Equal(["Attempting to remove listener with for event type 7 but current listener is null."], SystemWarnings);
        Assert.True(MessengerInternal.eventTable.ContainsKey(Type));
        // An entry without listeners gives an empty list and not null.
        Assert.Empty(MessengerInternal.GetInvocationList<Delegate>(Type)!);

        // An entry without listeners has no signature to disagree with, so a typed listener can
        // still be added to it.
        m.Add(Type, action);
        Delegate other = m.OtherAction("o");
        m.Remove(Type, other);
        Assert.Equal("Attempting to remove listener with inconsistent signature for event type 7. Current listeners have type "
            + action.GetType() + " and listener being removed has type " + other.GetType(), SystemWarnings[^1]);

        // Never added: the entry stays as it was, silently.
        m.Remove(Type, m.Action("never"));
        // The delegate has the right type, so the signature check passes, but it is a new object
        // that matches no listener. The count stays at the two earlier warnings.
        Assert.Equal(2, SystemWarnings.Length);
        m.Broadcast(Type);
        Assert.Equal([$"a({m.Args})"], m.Calls);
    }

    [Theory]
    [MemberData(nameof(MessengerFront.Arities), MemberType = typeof(MessengerFront))]
    public void ACallbackAddedTwiceIsCalledTwiceAndRemovalTakesItsLastOccurrence(int arity)
    {
        MessengerFront m = MessengerFront.Create(arity);
        Delegate a = m.Action("a"), b = m.Action("b");
        m.Add(Type, a);
        m.Add(Type, b);
        m.Add(Type, a);
        m.Broadcast(Type);
        // Only the name's letter is kept, so one expected list serves every arity: "a(1,b)"
        // becomes "a".
        Assert.Equal(["a", "b", "a"], m.Calls.Select(c => c[..1]));

        m.Calls.Clear();
        // From a, b, a the last a goes, which leaves a, b. Taking off the first one would leave b,
        // a.
        m.Remove(Type, a);
        m.Broadcast(Type);
        Assert.Equal(["a", "b"], m.Calls.Select(c => c[..1]));
    }

    [Theory]
    [MemberData(nameof(MessengerFront.Arities), MemberType = typeof(MessengerFront))]
    public void AFailingListenerEndsTheBroadcast(int arity)
    {
        MessengerFront m = MessengerFront.Create(arity);
        m.Add(Type, m.Function("first", true));
        Delegate failing = m.Function("failing", true);
        m.Add(Type, failing);
        m.Add(Type, m.Function("last", true));
        m.Calls.Clear();
        var boom = new InvalidOperationException("boom");
        var answers = new List<bool>();
        // The throw comes from the return call, after the second listener has run and its answer
        // was stored. So two calls and two answers remain, "last" is not reached, and the sender
        // gets the same exception object, unwrapped.
        Assert.Same(boom, Assert.Throws<InvalidOperationException>(() => m.BroadcastFunction(Type, answer =>
        {
            answers.Add(answer);
            if (m.Calls.Count == 2) throw boom;
        })));
        Assert.Equal(2, m.Calls.Count);
        Assert.Equal([true, true], answers);
    }

    [Fact]
    public void ListenersChangedDuringABroadcastDoNotChangeTheListBeingWalked()
    {
        var calls = new List<string>();
        Action<int> b = v => calls.Add("b" + v);
        Action<int> c = v => calls.Add("c" + v);
        bool changed = false;
        Action<int> a = v =>
        {
            calls.Add("a" + v);
            // Only the first call changes the list; without the flag the second broadcast would
            // add c once more.
            if (changed) return;
            changed = true;
            Messenger<int>.RemoveListener(Type, b);
            Messenger<int>.AddListener(Type, c);
        };
        Messenger<int>.AddListener(Type, a);
        Messenger<int>.AddListener(Type, b);
        // The first broadcast still reaches b, already removed by then, and not the newly added c.
        // The second one sees the new list, a and c.
        Messenger<int>.Broadcast(Type, 1);
        Messenger<int>.Broadcast(Type, 2);
        Assert.Equal(["a1", "b1", "a2", "c2"], calls);

        // The same for value-returning listeners, with the last one taking itself and its neighbour off.
        MessengerInternal.ResetForTests();
        calls.Clear();
        Func<int, bool> first = v => { calls.Add("first" + v); return true; };
        // Set to null first because the lambda below names the variable to remove itself.
        Func<int, bool> second = null!;
        second = v =>
        {
            calls.Add("second" + v);
            // These two removals empty the entry while the broadcast is still running, yet the
            // answer of this listener is still handed to the return call, as "=False" shows.
            Messenger<int>.RemoveListener(Type, second);
            Messenger<int>.RemoveListener(Type, first);
            return false;
        };
        Messenger<int>.AddListener(Type, first);
        Messenger<int>.AddListener(Type, second);
        Messenger<int>.Broadcast<bool>(Type, 1, answer => calls.Add("=" + answer));
        Assert.Equal(["first1", "=True", "second1", "=False"], calls);
        Assert.False(MessengerInternal.eventTable.ContainsKey(Type));
    }

    [Fact]
    public void TheHeartbeatShapeCollectsEveryAnswerAndNeedsNoListener()
    {
        const int heartbeat = 999999;
        var connection = new object();
        var answers = new List<bool>();
        // Nobody listening yet: the heartbeat's mode makes that fine.
        Messenger<object>.Broadcast<bool>(heartbeat, connection, answers.Add, MessengerMode.DontRequireListener);
        Assert.Empty(answers);

        object? seen = null;
        Func<object, bool> alive = c => { seen = c; return true; };
        Messenger<object>.AddListener(heartbeat, alive);
        // The explicit type argument picks the overload for listeners that answer.
        Messenger<object>.AddListener<bool>(heartbeat, _ => false);
        Messenger<object>.Broadcast<bool>(heartbeat, connection, answers.Add, MessengerMode.DontRequireListener);
        Assert.Same(connection, seen);
        Assert.Equal([true, false], answers);

        // The present listeners return bool, so an action on the same type is refused even though
        // it takes the same argument.
        Assert.Throws<MessengerInternal.ListenerException>(() => Messenger<object>.AddListener(heartbeat, _ => { }));
    }

    [Fact]
    public void TheDefaultModeDecidesBroadcastsThatNameNone()
    {
        Assert.Equal(MessengerMode.RequireListener, MessengerInternal.defaultMode);
        // The setting is static and would reach other tests if it stayed; ResetForTests below puts
        // it back, and the last assertion shows the effect.
        MessengerInternal.defaultMode = MessengerMode.DontRequireListener;
        Messenger<int>.Broadcast(8, 1);
        // The return call fails the test if it runs, since no listener can have given an answer.
        Messenger.Broadcast<bool>(8, _ => Assert.Fail("no listener"));
        MessengerInternal.ResetForTests();
        Assert.Equal(MessengerMode.RequireListener, MessengerInternal.defaultMode);
        Assert.Throws<MessengerInternal.BroadcastException>(() => Messenger<int>.Broadcast(8, 1));
    }

    /// <summary>Random additions, removals and broadcasts give the calls of a plain list of callbacks.</summary>
    [Fact]
    public void RandomChangesMatchAListOfCallbacks()
    {
        var calls = new List<int>();
        // Built once and reused in all samples, so number n means the same delegate in additions
        // and removals, and its call logs n.
        var listeners = Enumerable.Range(0, 4).Select(n => new Action<int>(_ => calls.Add(n))).ToArray();
        // Each step: 0 add, 1 remove, 2 broadcast; with the callback it is about.
        Gen.Select(Gen.Int[0, 2], Gen.Int[0, 3]).Array[0, 40].Sample(steps =>
        {
            // All samples share one static table and one calls list, so each starts from a reset
            // and the sampling keeps to one thread.
            MessengerInternal.ResetForTests();
            var model = new List<int>();
            foreach ((int op, int n) in steps)
            {
                switch (op)
                {
                    case 0:
                        Messenger<int>.AddListener(Type, listeners[n]);
                        model.Add(n);
                        break;
                    case 1:
                        Messenger<int>.RemoveListener(Type, listeners[n]);
                        // Mirrors the removal of the last occurrence: [0, 2, 0] without 0 is [0,
                        // 2]. A number that is not in the list changes nothing.
                        int last = model.LastIndexOf(n);
                        if (last >= 0) model.RemoveAt(last);
                        break;
                    default:
                        calls.Clear();
                        // Random steps often broadcast while the list is empty, which must count
                        // as zero calls and not as an error.
                        Messenger<int>.Broadcast(Type, 0, MessengerMode.DontRequireListener);
                        if (!calls.SequenceEqual(model)) return false;
                        break;
                }
                // Checked after each step: the key is there exactly while the model has entries.
                // Adding 1 and then removing 1 must leave no key.
                if (MessengerInternal.eventTable.ContainsKey(Type) != (model.Count > 0)) return false;
            }
            return true;
        }, iter: 2000, threads: 1);
    }

    public void Dispose() => _world.Dispose();
}
