/*
 * Tests the StandstillCheck module by playing short input scripts and comparing a text trace of
 * what happened. Play feeds input and steps frames; each frame lets ModuleDriver tick the module,
 * whose actions and events write to the trace during the frame, and Note adds a line afterwards if
 * the state has changed. That is why listener lines stand before the state they belong to. Three
 * further tests cover the gyroscope's switching, the order and isolation of listeners, and the
 * comparison of two attitudes.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Idle;

using App = Ostmere.App;

/// <summary>
/// The idle detector driven by frame scripts on the manual clock: frames of half a second, 2 s without
/// touches, a check more than 1 s after the last one, 3 unchanged readings. A script is a list of
/// words: a number runs that many frames without touches, "T" one frame with a tap, "K" one with a key
/// pressed and released, "C" one with a typed character, "D" and "U" put the pointer down or up and "KD"
/// and "KU" a key before the next frame, "a=x,y,z,w" feeds the gyroscope's attitude, "every" sets
/// checkEveryFrame, "start" and "shutdown" call the module. The trace records every change of state
/// and every notice (an action's and the script event's) with the game time.
/// </summary>
public sealed class StandstillCheckTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    /// <summary>
    /// Half a second is exact in binary, so the summed times stay exact. The times in the expected
    /// traces are multiples of it and have to be worked out again if it changes.
    /// </summary>
    private const float Frame = 0.5f;

    /// <summary>
    /// Both times must be exceeded, not just reached. The 2 s wait therefore ends at 2.5, and
    /// checks lie 1.5 s apart. With a gyroscope they fall at 4.0, 5.5 and 7.0, where the third
    /// brings the standstill; without one the first comes at 3.0, so the standstill begins at 6.0.
    /// </summary>
    private readonly StandstillCheck _check = new() { noTouchTime = 2, gyroCheckIntervalTime = 1, standstillCheckCount = 3 };
    private readonly List<string> _trace = new();

    public StandstillCheckTests()
    {
        // Clears modules left in the static registry before this test's detector is registered.
        App.ResetForTests();
        App.RegisterModule(_check);
        new SceneObject("driver").AddComponent<ModuleDriver>().Module = _check;
    }

    public void Dispose()
    {
        App.ResetForTests();
        _world.Dispose();
    }

    /// <summary>Ticks a module once a frame, as the module host does.</summary>
    private sealed class ModuleDriver : Behaviour
    {
        /// <summary>
        /// Assigned only after AddComponent has returned, hence the null check in the update.
        /// </summary>
        public IModule? Module;

        protected override void OnUpdate() => Module?.DoUpdate(Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// The optional callback runs after the line has been written, so a listener that throws still
    /// leaves its mark in the trace. With an empty name, trimming removes the leading space and
    /// leaves plain "enter" or "exit".
    /// </summary>
    private sealed class Listener(string name, List<string> trace, Action? onEnter = null) : IStandstillAction
    {
        public void OnEnter()
        {
            trace.Add((name + " enter").TrimStart());
            onEnter?.Invoke();
        }

        public void OnExit() => trace.Add((name + " exit").TrimStart());
    }

    /// <summary>
    /// One decimal is enough for half-second frames, and the invariant culture keeps the decimal
    /// point the expected traces use.
    /// </summary>
    private string Now => Time.GameTime.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The action and both event handlers share one trace, which makes their relative order part of
    /// the expected text.
    /// </summary>
    private void Listen()
    {
        _check.AddAction(new Listener("", _trace));
        _check.OnEnterStandstill += () => _trace.Add(Now + " on-enter");
        _check.OnExitStandstill += () => _trace.Add(Now + " on-exit");
    }

    private void Play(string script)
    {
        // Starts from the present state, so a second Play in the same test records only what
        // changes from then on.
        StandstillCheck.StandstillState seen = _check.state;
        foreach (string word in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (word)
            {
                case "T":
                    // Press and release both arrive before the frame is stepped, so the module
                    // must notice a touch that is already over when it looks.
                    InputFeed.SetPointer(new Vector2(10, 10), true);
                    InputFeed.SetPointer(new Vector2(10, 10), false);
                    Step(1);
                    break;
                case "K":
                    InputFeed.SetKey(KeyCode.Return, true);
                    InputFeed.SetKey(KeyCode.Return, false);
                    Step(1);
                    break;
                case "C":
                    InputFeed.AddText('x');
                    Step(1);
                    break;
                // Runs no frame by itself: the key stays down through the frames that follow until
                // "KU", as "D" and "U" do for the pointer.
                case "KD":
                    InputFeed.SetKey(KeyCode.A, true);
                    break;
                case "KU":
                    InputFeed.SetKey(KeyCode.A, false);
                    break;
                case "D":
                    InputFeed.SetPointer(new Vector2(10, 10), true);
                    break;
                case "U":
                    InputFeed.SetPointer(new Vector2(10, 10), false);
                    break;
                case "every":
                    _check.checkEveryFrame = true;
                    break;
                case "start":
                    _check.Start();
                    break;
                case "shutdown":
                    _check.Shutdown();
                    break;
                default:
                    if (word.StartsWith("a=", StringComparison.Ordinal))
                    {
                        // Drops the "a=" and reads four components: "a=0.1,0,0,0.995" becomes x
                        // 0.1, y 0, z 0, w 0.995.
                        float[] q = word[2..].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                        InputFeed.SetAttitude(new Quaternion(q[0], q[1], q[2], q[3]));
                    }
                    else
                    {
                        // Whatever is left must be a frame count; a misspelt word fails to parse
                        // here and ends the test instead of being skipped.
                        Step(int.Parse(word, CultureInfo.InvariantCulture));
                    }
                    break;
            }
            // Catches changes made without a frame, such as those of "start" and "shutdown"; after
            // stepped frames it finds nothing new.
            Note();
        }

        void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                _world.Host.StepFrame(Frame);
                // Looked at after each frame, not once per word, so that the time in the trace is
                // that of the frame in which the state changed.
                Note();
            }
        }

        void Note()
        {
            // Compares end states only: two changes within a single frame would show as one line,
            // or as none if the second undid the first.
            if (_check.state == seen) return;
            seen = _check.state;
            _trace.Add(Now + " " + seen);
        }
    }

    // The listener's own lines carry no time; the line after them does.
    [Theory]
    [InlineData("never leaves Sleep without Start", false, "T 4 D 10 U 20", "")]
    [InlineData("no gyroscope: the first check comes at once, the attitude never changes", false, "start 12",
        "0.0 CheckNoTouch | 2.5 CheckStandstll | enter | 6.0 on-enter | 6.0 Standstill")]
    [InlineData("a gyroscope: checks from the moment it is switched on", true, "start 14",
        "0.0 CheckNoTouch | 2.5 CheckStandstll | enter | 7.0 on-enter | 7.0 Standstill")]
    [InlineData("no gyroscope: a fed attitude changes nothing", false, "start 8 a=0.1,0,0,0.995 4",
        "0.0 CheckNoTouch | 2.5 CheckStandstll | enter | 6.0 on-enter | 6.0 Standstill")]
    [InlineData("touching does not restart the wait; the next touch does", false, "start D 8 U 1 1 T 5",
        "0.0 CheckNoTouch | 5.0 CheckStandstll | 5.5 CheckNoTouch | 8.0 CheckStandstll")]
    [InlineData("Start while waiting keeps the wait", false, "start 3 start 2",
        "0.0 CheckNoTouch | 2.5 CheckStandstll")]
    [InlineData("a movement while checking waits again, then measures from the new attitude", true, "start 8 a=0.1,0,0,0.995 17",
        "0.0 CheckNoTouch | 2.5 CheckStandstll | 5.5 CheckNoTouch | 8.0 CheckStandstll | enter | 12.5 on-enter | 12.5 Standstill")]
    [InlineData("slow drift is measured against the attitude stored when the checks began", true,
        "start 7 a=0,0,0,1.004 3 a=0,0,0,1.008 3 a=0,0,0,1.012 1",
        "0.0 CheckNoTouch | 2.5 CheckStandstll | 7.0 CheckNoTouch")]
    [InlineData("a tilted device is never still", true, "start a=0,0.03,0,1 16",
        "0.0 CheckNoTouch | 2.5 CheckStandstll | 4.0 CheckNoTouch | 6.5 CheckStandstll | 8.0 CheckNoTouch")]
    [InlineData("a movement in a standstill is seen at the next interval", true, "start 14 a=0.1,0,0,0.995 3",
        "0.0 CheckNoTouch | 2.5 CheckStandstll | enter | 7.0 on-enter | 7.0 Standstill | exit | 8.5 on-exit | 8.5 CheckNoTouch")]
    [InlineData("with checkEveryFrame the first movement ends the standstill in that frame", true, "start 14 every a=0.1,0,0,0.995 1",
        "0.0 CheckNoTouch | 2.5 CheckStandstll | enter | 7.0 on-enter | 7.0 Standstill | exit | 7.5 on-exit | 7.5 CheckNoTouch")]
    [InlineData("with checkEveryFrame a still device stays in the standstill", true, "start 14 every 10",
        "0.0 CheckNoTouch | 2.5 CheckStandstll | enter | 7.0 on-enter | 7.0 Standstill")]
    [InlineData("a touch ends the standstill", true, "start 14 T",
        "0.0 CheckNoTouch | 2.5 CheckStandstll | enter | 7.0 on-enter | 7.0 Standstill | exit | 7.5 on-exit | 7.5 CheckNoTouch")]
    [InlineData("a key pressed and released before one frame ends the standstill", true, "start 14 K",
        "0.0 CheckNoTouch | 2.5 CheckStandstll | enter | 7.0 on-enter | 7.0 Standstill | exit | 7.5 on-exit | 7.5 CheckNoTouch")]
    [InlineData("a typed character ends the standstill", true, "start 14 C",
        "0.0 CheckNoTouch | 2.5 CheckStandstll | enter | 7.0 on-enter | 7.0 Standstill | exit | 7.5 on-exit | 7.5 CheckNoTouch")]
    [InlineData("a held key keeps the wait from ending, as a held touch does", false, "start KD 8 KU 1 1 K 5",
        "0.0 CheckNoTouch | 5.0 CheckStandstll | 5.5 CheckNoTouch | 8.0 CheckStandstll")]
    [InlineData("Start in a standstill leaves it first", true, "start 14 start",
        "0.0 CheckNoTouch | 2.5 CheckStandstll | enter | 7.0 on-enter | 7.0 Standstill | exit | 7.0 on-exit | 7.0 CheckNoTouch")]
    [InlineData("Shutdown in a standstill: the exit notices once, then the script events are gone", true,
        "start 14 shutdown 4 start 14 shutdown shutdown",
        "0.0 CheckNoTouch | 2.5 CheckStandstll | enter | 7.0 on-enter | 7.0 Standstill | exit | 7.0 on-exit | 7.0 Sleep"
        + " | 9.0 CheckNoTouch | 11.5 CheckStandstll | enter | 16.0 Standstill | exit | 16.0 Sleep")]
    public void FrameScripts(string why, bool gyroscope, string script, string expected)
    {
        // Set before the script starts the module, because it shifts the checks. In the drift case
        // the component sum goes 1, 1.004, 1.008, 1.012: each step is small, but the last is 0.012
        // from the stored reading and ends the checks at 7.0. In the tilted case the reading never
        // changes, yet y = 0.03 alone is enough to refuse it.
        Gyroscope.Supported = gyroscope;
        Listen();
        Play(script);
        // Joined into one string so that a failure shows the reason for the case along with both
        // whole traces.
        Assert.True(string.Join(" | ", _trace) == expected, why + "\nexpected: " + expected + "\nactual:   " + string.Join(" | ", _trace));
    }

    [Fact]
    public void TheGyroscopeRunsAtTheCheckIntervalOnlyOnADeviceThatHasOne()
    {
        // Six frames reach 3.0 s, past the wait but short of a standstill, so the module is
        // checking while the device has no gyroscope to switch on.
        Play("start 6");
        Assert.Equal(StandstillCheck.StandstillState.CheckStandstll, _check.state);
        Assert.False(Gyroscope.Enabled);

        Gyroscope.Supported = true;
        _check.gyroCheckIntervalTime = 3;
        // The tap sends the module back to waiting, and the new interval and the gyroscope are
        // picked up when the checks begin again 2.5 s later, within the six frames.
        Play("T 6");
        Assert.Equal(StandstillCheck.StandstillState.CheckStandstll, _check.state);
        Assert.True(Gyroscope.Enabled);
        Assert.Equal(3f, Gyroscope.UpdateInterval);

        _check.StopStandstillCheck();
        Assert.False(Gyroscope.Enabled);
        // Support describes the device, so it stays true although the gyroscope has just been
        // switched off.
        Assert.True(StandstillCheck.IsSupport());
    }

    [Fact]
    public void ActionsHearInTheOrderTheyWereAddedThenTheEventsAndOneFailingListenerStopsNoOther()
    {
        var a = new Listener("a", _trace, () => throw new InvalidOperationException("listener a fails"));
        var b = new Listener("b", _trace);
        var c = new Listener("c", _trace);
        _check.AddAction(a);
        _check.AddAction(b);
        _check.AddAction(c);
        // Adding b a second time has no effect. Removing c and adding it again puts it at the end,
        // where it was, so the order remains a, b, c.
        _check.AddAction(b);
        _check.RemoveAction(c);
        _check.AddAction(c);
        _check.OnEnterStandstill += () => throw new InvalidOperationException("handler fails");
        _check.OnEnterStandstill += () => _trace.Add("event");

        Play("start 12");

        Assert.Equal(["0.0 CheckNoTouch", "2.5 CheckStandstll", "a enter", "b enter", "c enter", "event", "6.0 Standstill"], _trace);
        // Both exceptions, the action's and the handler's, end up in the error log instead of
        // stopping the notices or the state change.
        Assert.Equal(2, _world.SystemErrors.Count(e => e.Contains("fails", StringComparison.Ordinal)));
        Assert.Equal([a, b, c], _check.actions!);
    }

    [Fact]
    public void TheAttitudeComparisonUsesItsTwoBounds()
    {
        var stored = new GyroData(new Quaternion(0.1f, 0f, 0.2f, 0.9f)); // sum 1.2
        Assert.True(stored.Equals(new GyroData(new Quaternion(0.1f, 0.019f, 0.2f, 0.89f)))); // sum 1.209
        Assert.False(stored.Equals(new GyroData(new Quaternion(0.1f, 0.021f, 0.2f, 0.9f)))); // y past its bound
        Assert.False(stored.Equals(new GyroData(new Quaternion(0.1f, 0f, 0.2f, 0.92f)))); // sum moved by 0.02
        Assert.False(stored.Equals((object)"not a reading"));
        Assert.True(stored.Equals((object)new GyroData(new Quaternion(0.1f, 0f, 0.2f, 0.905f))));

        // The bounds are static fields. Once raised, they let the pair refused above for y = 0.021
        // count as equal.
        StandstillCheck.MODIFY_THRESHOLD = 0.05f;
        StandstillCheck.ATTITUDE_Y = 0.5f;
        Assert.True(stored.Equals(new GyroData(new Quaternion(0.1f, 0.021f, 0.2f, 0.9f))));
    }
}
