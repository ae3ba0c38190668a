/*
 * Checks the string-keyed state machine by driving one Fsm through SetState and Update and
 * comparing what happened with a written-out sequence. The evidence is either a local list filled
 * by delayed actions or the world's mode trace, where the machine's own enter and exit lines
 * interleave with entries added by states and callbacks. Traces pass through Short before the
 * comparison, so the order of log lines relative to callbacks is part of the expectation. xUnit
 * builds a new instance per test case, so neither the machine nor its queue carries over.
 */
using System.Globalization;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Modes;

/// <summary>The string-keyed state machine and its delayed actions.</summary>
public sealed class FsmTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Mode);

    private readonly Fsm _fsm = new();

    /// <summary>A state that records its virtual operations.</summary>
    private sealed class Recording(List<string> trace, string tag) : State
    {
        protected override void OnEnter() => trace.Add(tag + ".OnEnter");
        protected override void OnExit() => trace.Add(tag + ".OnExit");
        /// <summary>
        /// Invariant formatting keeps 0.5 written with a dot whatever culture runs the tests; a
        /// whole step such as 1f prints as "1".
        /// </summary>
        protected override void OnUpdate(float dt) => trace.Add(tag + ".OnUpdate " + dt.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A delay is up once the summed frame times reach it, equality included: "a:1" with frames of
    /// 0.4 sees 0.4, 0.8, then 1.2, so it fires in the third update. Equal delays fire in the order
    /// they were added, hence "b,a".
    /// </summary>
    public static TheoryData<string, string, string> Timings => new()
    {
        // actions added as "name:delay", the frame times of the updates, and what fired in each update
        // (updates apart by spaces, actions of one update by commas, "-" for none)
        { "a:0", "0", "a" },
        { "a:0", "5", "a" },
        { "a:1", "0.4 0.4 0.4 0.4", "- - a -" },
        { "a:0.5 b:0.5 c:2", "0.5 1 1", "a,b - c" },
        { "b:0.3 a:0.3", "0.3", "b,a" },
        // "spawn" adds "child" (no delay) as it fires; the same pass reaches the new entry
        { "spawn:0 a:1", "0.5 0.5", "spawn,child a" },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void DelayedActionsFireOnceWhenTheirTimeIsUp(string added, string frames, string expected)
    {
        var fired = new List<string>();
        var perUpdate = new List<string>();
        // The name travels as the action's data, so one function serves all entries and can tell
        // which one fired. For "spawn" it adds to the queue while Update is still running.
        void Fire(object? data)
        {
            fired.Add((string)data!);
            if ((string)data! == "spawn") _fsm.DelayCall(0, Fire, "child");
        }
        foreach (string entry in added.Split(' '))
        {
            string[] p = entry.Split(':');
            _fsm.DelayCall(float.Parse(p[1], CultureInfo.InvariantCulture), Fire, p[0]);
        }

        foreach (string dt in frames.Split(' '))
        {
            _fsm.Update(float.Parse(dt, CultureInfo.InvariantCulture));
            perUpdate.Add(fired.Count == 0 ? "-" : string.Join(",", fired));
            fired.Clear();
        }

        Assert.Equal(expected, string.Join(" ", perUpdate));
        // In each row the frame times outlast the delays, so anything left here would be an action
        // that fired without being removed.
        Assert.Empty(_fsm.actions);
    }

    [Fact]
    public void AnActionThatThrowsIsDroppedAndTheOthersRunAtTheNextUpdate()
    {
        var fired = new List<string>();
        _fsm.DelayCall(0, d => fired.Add("before"), null);
        _fsm.DelayCall(0, _ => throw new InvalidOperationException("broken action"), null);
        _fsm.DelayCall(0, d => fired.Add("after " + d), 7);

        // The exception passes out of Update to the caller, which cuts that pass short before the
        // third action.
        var e = Assert.Throws<InvalidOperationException>(() => _fsm.Update(0.1f));
        Assert.Equal("broken action", e.Message);
        Assert.Equal(["before"], fired);
        // The action that ran and the one that threw are both gone; only "after" still waits.
        Assert.Single(_fsm.actions);

        _fsm.Update(0.1f);
        // A further update proves that "after 7" fires once and the broken action does not come
        // back.
        _fsm.Update(0.1f);
        Assert.Equal(["before", "after 7"], fired);
        Assert.Empty(_fsm.actions);
    }

    [Fact]
    public void EnteringAndLeavingLogTheNameAndRunTheCallbackInPlaceOfTheVirtual()
    {
        var plain = new Recording(_world.Mode.Trace, "p");
        _fsm.AddState("Plain", plain);
        // Covering a name not yet in use creates the state, so the result is non-null and can be
        // passed to SetState directly.
        State covered = _fsm.CoverState("Covered", () => _world.Mode.Trace.Add("enter cb"), dt => _world.Mode.Trace.Add("update cb " + dt), () => _world.Mode.Trace.Add("exit cb"))!;

        _fsm.SetState("Plain");
        _fsm.Update(0.5f);
        // Neither the current state's name nor an unknown name causes an exit or a second enter,
        // so these two calls leave nothing in the trace.
        _fsm.SetState("Plain");
        _fsm.SetState("Nowhere");
        _fsm.SetState(covered);
        _fsm.Update(0.25f);
        // Null is ignored rather than leaving the machine without a state: no exit is traced and
        // the covered state stays current.
        _fsm.SetState((State?)null);

        Assert.Equal(
            "StateEnter(Plain) p.OnEnter p.OnUpdate 0.5 StateExit(Plain) p.OnExit StateEnter(Covered) enter cb update cb 0.25",
            Short(_world.Mode.TakeTrace()));
        Assert.Same(covered, _fsm.State);
        Assert.Same(covered, _fsm.GetState("Covered"));
        Assert.Null(_fsm.GetState("covered"));
        Assert.Equal("Covered", covered.stateName);
    }

    /// <summary>
    /// The nested SetState completes before the outer enter callback returns, so "first exit" comes
    /// ahead of "first enter ends". This needs First to be current already when its enter callback
    /// runs.
    /// </summary>
    [Fact]
    public void SettingAStateInsideAnEnterTakesEffectAtOnce()
    {
        _fsm.AddState("First", () =>
        {
            _world.Mode.Trace.Add("first enter begins");
            _fsm.SetState("Second");
            _world.Mode.Trace.Add("first enter ends");
        }, null, () => _world.Mode.Trace.Add("first exit"));
        _fsm.AddState("Second", () => _world.Mode.Trace.Add("second enter"));

        _fsm.SetState("First");

        Assert.Equal("StateEnter(First) first enter begins StateExit(First) first exit StateEnter(Second) second enter first enter ends",
            Short(_world.Mode.TakeTrace()));
        Assert.Equal("Second", _fsm.State!.stateName);
    }

    [Fact]
    public void CoveringTheCurrentStateChangesItsNextUpdateAndExit()
    {
        var recording = new Recording(_world.Mode.Trace, "r");
        _fsm.AddState("Run", recording);
        _fsm.AddState("Rest");
        _fsm.SetState("Run");
        _fsm.Update(1f);

        // The name exists, so its callbacks are replaced on the same State object, without a new
        // enter. The enter callback is null, and the next update and exit use the new ones.
        State? same = _fsm.CoverState("Run", null, dt => _world.Mode.Trace.Add("covered update"), () => _world.Mode.Trace.Add("covered exit"));
        _fsm.Update(1f);
        _fsm.SetState("Rest");
        // Covering with nulls only goes back to the virtual operations.
        _fsm.CoverState("Run");
        _fsm.SetState("Run");
        _fsm.Update(1f);
        // Release drops the callbacks just set, so the exit below traces "r.OnExit" and "x" never
        // appears.
        recording.CoverAction(() => _world.Mode.Trace.Add("x"), null, null);
        recording.Release();
        _fsm.SetState("Rest");

        Assert.Same(recording, same);
        Assert.Equal(
            "StateEnter(Run) r.OnEnter r.OnUpdate 1 covered update StateExit(Run) covered exit StateEnter(Rest) " +
            "StateExit(Rest) StateEnter(Run) r.OnEnter r.OnUpdate 1 StateExit(Run) r.OnExit StateEnter(Rest)",
            Short(_world.Mode.TakeTrace()));
    }

    [Fact]
    public void NamesAreCheckedOnAddAndCover()
    {
        var first = new State();
        _fsm.AddState("A", first);
        var second = new State();
        // A taken name is refused: the first state keeps the entry and the refused one gets no
        // stateName. The callback overload below still returns a State, but one that is not in the
        // dictionary.
        _fsm.AddState("A", second);
        State returned = _fsm.AddState("A", () => { });

        Assert.Null(_fsm.CoverState(""));
        Assert.Null(_fsm.CoverState(null));

        Assert.Same(first, _fsm.statesDict["A"]);
        Assert.Single(_fsm.statesDict);
        Assert.NotSame(first, returned);
        Assert.Null(second.stateName);
        Assert.Equal(["重复添加状态:A", "重复添加状态:A"], _world.ConsoleMessagesOf("GameState").Where(m => m.StartsWith('重')));
        // Null and empty names give the same error. The slice drops the log prefix up to and
        // including "] ", leaving the bare message.
        Assert.Equal(["参数异常: name == null", "参数异常: name == null"], _world.ConsoleLines.Lines
            .Where(l => l.Level == LogLevel.Error).Select(l => l.Line[(l.Line.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
    }

    /// <summary>
    /// The exit runs before the current state is replaced, so an exception there reaches the caller
    /// with "Stuck" still current and the enter of "Next" not run.
    /// </summary>
    [Fact]
    public void AFailingExitLeavesTheOldStateCurrent()
    {
        _fsm.AddState("Stuck", null, null, () => throw new InvalidOperationException("no way out"));
        _fsm.AddState("Next", () => _world.Mode.Trace.Add("next enter"));
        _fsm.SetState("Stuck");

        Assert.Throws<InvalidOperationException>(() => _fsm.SetState("Next"));
        Assert.Equal("Stuck", _fsm.State!.stateName);
        Assert.DoesNotContain("next enter", _world.Mode.Trace);
    }

    // The state lines in short form: "StateEnter(Name)" for "<color=green>StateEnter:Name</color>".
    private static string Short(string trace) => System.Text.RegularExpressions.Regex.Replace(trace,
        "<color=green>(State(?:Enter|Exit)):([^<]*)</color>", "$1($2)");

    public void Dispose() => _world.Dispose();
}
