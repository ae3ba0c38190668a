/*
 * Checks the mode switcher by queueing requests, running a frame and comparing the trace and a
 * state summary with expected text. Most behaviour is scripted in Cases: ScriptedFrames splits
 * each frame into actions and expectation, Do performs the actions, and the world's Frame serves
 * them. The remaining tests cover what a script line does not show, such as request queries
 * between frames, registration, global engine settings and a failing unload. Requests go through
 * static methods while Shutdown is called on the world's manager, and modes are addressed by their
 * registration position, so the order of Register calls matters.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Modes;

using App = Ostmere.App;

/// <summary>The game-mode switcher, frame by frame.</summary>
public sealed class GameStateMgrTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Mode);

    // Modes A 0, B 1, C 2, D 3 (D never declares itself loaded). Each frame is "actions => trace | state":
    // the actions run before the frame's update, the trace is everything the frame did, and the state
    // is mode, next, previous, open or closed, loading priority and the current mode.
    // Actions: "nK" SetNextMode(K); "r" ReloadMode; "L" NotifySceneLoaded; "S" the module's Shutdown;
    // "xK" / "yK" mode K's next entry fails before / after it declares itself loaded; "pLow" sets the
    // loading priority.
    private const string StartA = "n0 => clear load PreLoad(-) A.init profile0:0 Loaded(A) | 0 -1 -1 closed Normal A";

    /// <summary>
    /// A switch that leaves a mode traces "startN" first, N being the target; a load with no mode
    /// to leave traces neither start nor finish. The leaving mode still gets its update in the
    /// frame that serves the request. "r n1" from mode 0 therefore gives A.update, start1, the
    /// unload of A, the load of B, finish1, and then mode 1 with previous 0. An open switch holds
    /// the loading priority at High, and closing it puts the earlier value back, Low in the row
    /// that uses "pLow".
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "the first request loads without unloading", [StartA, " => A.update | 0 -1 -1 closed Normal A"] },
        { "asking for the current mode only clears the request", [StartA, "n0 => A.update | 0 -1 -1 closed Normal A"] },
        {
            "a reload runs the whole switch for the same mode",
            [StartA, "r => A.update start0 PreUnload(A) A.destroy Unloaded(A) clear load PreLoad(-) A.init profile0:0 Loaded(A) finish0 | 0 -1 0 closed Normal A"]
        },
        { "numbers outside the list are ignored", [StartA, "n4 n-1 => A.update | 0 -1 -1 closed Normal A"] },
        {
            "a request after a reload in the same frame cancels the reload",
            [StartA, "r n1 => A.update start1 PreUnload(A) A.destroy Unloaded(A) clear load PreLoad(-) B.init profile1:0 Loaded(B) finish1 | 1 -1 0 closed Normal B"]
        },
        {
            "of two requests in one frame the last one wins",
            [StartA, "n2 n1 => A.update start1 PreUnload(A) A.destroy Unloaded(A) clear load PreLoad(-) B.init profile1:0 Loaded(B) finish1 | 1 -1 0 closed Normal B"]
        },
        {
            "a mode that never declares itself loaded keeps the switch open; requests wait for its end",
            [
                StartA,
                "pLow n3 => A.update start3 PreUnload(A) A.destroy Unloaded(A) clear load PreLoad(-) D.init finish3 | 3 -1 0 open High D",
                "n1 =>  | 3 1 0 open High D",
                " =>  | 3 1 0 open High D",
                "L => profile3:0.5 Loaded(D) D.update start1 PreUnload(D) D.destroy Unloaded(D) clear load PreLoad(-) B.init profile1:0 Loaded(B) finish1 | 1 -1 3 closed Low B",
            ]
        },
        {
            "after a shutdown the next request loads without unloading",
            [
                StartA,
                "S => PreUnload(A) A.destroy Unloaded(A) clear shutdown | -1 -1 -1 closed Normal -",
                "n2 => clear load PreLoad(-) C.init profile2:0 Loaded(C) | 2 -1 -1 closed Normal C",
            ]
        },
        { "a shutdown without a mode still tells the listeners and cleans up", ["S => PreUnload(-) Unloaded(-) clear shutdown | -1 -1 -1 closed Normal -"] },
        {
            "a shutdown during an open switch closes it and gives the priority back",
            [
                "pBelowNormal n3 => clear load PreLoad(-) D.init | 3 -1 -1 open High D",
                "S => PreUnload(D) D.destroy Unloaded(D) clear shutdown | -1 -1 -1 closed BelowNormal -",
                StartA.Replace("Normal", "BelowNormal", StringComparison.Ordinal),
            ]
        },
        {
            "an entry that fails before it is loaded ends the switch with no mode; a reload tries it again",
            [
                StartA,
                "x1 n1 => A.update start1 PreUnload(A) A.destroy Unloaded(A) clear load PreLoad(-) B.init exception:InvalidOperationException finish1 | 1 -1 0 closed Normal -",
                " =>  | 1 -1 0 closed Normal -",
                "r => clear load PreLoad(-) B.init profile1:0 Loaded(B) | 1 -1 1 closed Normal B",
                " => B.update | 1 -1 1 closed Normal B",
            ]
        },
        {
            "an entry that fails after it is loaded stays the current mode",
            [
                StartA,
                "y1 n1 => A.update start1 PreUnload(A) A.destroy Unloaded(A) clear load PreLoad(-) B.init profile1:0 Loaded(B) exception:InvalidOperationException finish1 | 1 -1 0 closed Normal B",
                "n2 => B.update start2 PreUnload(B) B.destroy Unloaded(B) clear load PreLoad(-) C.init profile2:0 Loaded(C) finish2 | 2 -1 1 closed Normal C",
            ]
        },
        {
            "a reload with no mode fails as an invalid position and ends the switch",
            [
                "r => clear load PreLoad(-) exception:ArgumentOutOfRangeException | -1 -1 -1 closed Normal -",
                StartA,
            ]
        },
    };

    /// <summary>
    /// Frames of one row share the same modes and manager, so each frame starts from the state the
    /// previous one left, and a failed frame ends the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ScriptedFrames(string because, string[] frames)
    {
        TraceMode[] modes = _world.Mode.RegisterFourModes();
        // Position 3 is D, the only mode here whose switch stays open until an "L" action.
        modes[3].NeverLoads = true;
        for (int i = 0; i < frames.Length; i++)
        {
            string[] parts = frames[i].Split(" => ");
            // Empty entries are removed so that a frame such as " => A.update ..." runs no action
            // and only updates.
            foreach (string action in parts[0].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                Do(action, modes);
            // A shutdown acts at once inside Do, so its trace comes before anything this update
            // adds.
            _world.Mode.Frame();
            string seen = _world.Mode.TakeTrace() + " | " + ModeHelpers.Summary();
            // The row's description and the frame number, counted from 1, go into the message
            // because a row holds several frames.
            Assert.True(parts[1] == seen, because + ", frame " + (i + 1) + ":\n expected: " + parts[1] + "\n      seen: " + seen);
        }
        // Every clean-up keeps the persistent cache entries.
        Assert.All(AssetCache.ClearAllCalls, Assert.False);
    }

    /// <summary>
    /// Turns one script word into a call: the first letter picks the operation and the rest is its
    /// argument. An unknown letter throws, so a typing error in a script cannot pass as a frame
    /// without actions.
    /// </summary>
    private void Do(string action, TraceMode[] modes)
    {
        switch (action[0])
        {
            // Parsing the whole remainder allows "n-1" and "n4", which the out-of-range row needs.
            case 'n': GameStateMgr.SetNextMode(int.Parse(action[1..], System.Globalization.CultureInfo.InvariantCulture)); break;
            case 'r': GameStateMgr.ReloadMode(); break;
            case 'L': GameStateMgr.NotifySceneLoaded(); break;
            case 'S': _world.Mode.Manager.Shutdown(); break;
            // A single digit is read by character arithmetic, '1' - '0' = 1, so this form reaches
            // only positions 0 to 9.
            case 'x': modes[action[1] - '0'].FailBeforeLoaded = true; break;
            case 'y': modes[action[1] - '0'].FailAfterLoaded = true; break;
            // Enum.Parse is case-sensitive here, so the script must spell the priority as
            // declared, for example "pBelowNormal".
            case 'p': Application.BackgroundLoadingPriority = Enum.Parse<LoadingPriority>(action[1..]); break;
            default: throw new ArgumentException("unknown action " + action);
        }
    }

    /// <summary>
    /// Between SetNextMode and the next frame the queries already reflect the request, although no
    /// switch has begun.
    /// </summary>
    [Fact]
    public void RequestsAreVisibleBeforeTheFrameThatServesThem()
    {
        _world.Mode.RegisterFourModes();
        GameStateMgr.SetNextMode(2);
        _world.Mode.Frame();
        Assert.False(GameStateMgr.WillTransition());

        GameStateMgr.SetNextMode(0);
        Assert.True(GameStateMgr.WillTransition());
        // With mode 2 current and 0 pending, both count as requested; mode 1 is neither.
        Assert.True(GameStateMgr.IsModeRequested(0));
        Assert.True(GameStateMgr.IsModeRequested(2));
        Assert.False(GameStateMgr.IsModeRequested(1));

        // Asking for the current mode withdraws the pending request for 0, so no transition is
        // left.
        GameStateMgr.SetNextMode(2);
        Assert.False(GameStateMgr.WillTransition());
        // A reload counts as a transition although the mode number stays the same. The mode also
        // still reports itself loaded, since the frame that would unload it has not run.
        GameStateMgr.ReloadMode();
        Assert.True(GameStateMgr.WillTransition());
        Assert.True(GameStateMgr.IsStateLoaded());
    }

    /// <summary>
    /// Names are compared with case: a second "B" is refused and the existing entry stays, while
    /// "b" is accepted and takes position 4. Positions 0 to 3 keep their modes, which callers of
    /// SetNextMode rely on.
    /// </summary>
    [Fact]
    public void AModeWithATakenNameIsNotRegisteredSoNumbersNeverShift()
    {
        _world.Mode.RegisterFourModes();
        var second = new TraceMode("B", _world.Mode.Trace);
        GameStateMgr.Register(second);
        GameStateMgr.Register(new TraceMode("b", _world.Mode.Trace));

        Assert.Equal(["A", "B", "C", "D", "b"], GameStateMgr.States.Select(s => s.name));
        Assert.DoesNotContain(second, GameStateMgr.States);
    }

    [Fact]
    public void TheBaseModeIsNamedAfterItsTypeUntilNamed()
    {
        var mode = new global::UpdateState();
        Assert.Equal("UpdateState", mode.name);
        mode.name = "Updating";
        Assert.Equal("Updating", mode.name);
    }

    /// <summary>
    /// Three paths clean up: the first load, a switch between modes and a shutdown. The capture
    /// rate is set to 25 again before each one because the previous clean-up has reset it to 0. The
    /// three false values at the end show one cache clearing per path.
    /// </summary>
    [Fact]
    public void CleanUpStopsTheCaptureAndClearsOnlyTheNonPersistentCaches()
    {
        _world.Mode.RegisterFourModes();
        Time.CaptureFramerate = 25;
        GameStateMgr.SetNextMode(0);
        _world.Mode.Frame();
        Assert.Equal(0, Time.CaptureFramerate);

        Time.CaptureFramerate = 25;
        GameStateMgr.SetNextMode(1);
        _world.Mode.Frame();
        Assert.Equal(0, Time.CaptureFramerate);

        Time.CaptureFramerate = 25;
        _world.Mode.Manager.Shutdown();
        Assert.Equal(0, Time.CaptureFramerate);
        Assert.Equal([false, false, false], AssetCache.ClearAllCalls);
    }

    [Fact]
    public void APublicShutdownPutsTheTimeScaleBack()
    {
        _world.Mode.RegisterFourModes();
        Time.TimeScale = 0.5f;
        // The reset of the time scale is checked for a public build, so this precondition is
        // asserted before the shutdown.
        Assert.True(App.IsPublic());
        _world.Mode.Manager.Shutdown();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void AFailingUnloadIsLoggedAndDoesNotLeaveTheSwitchOpen()
    {
        var broken = new BrokenUnload();
        // Registering this mode first gives it position 0 and moves A to 1, which is why the
        // expected text pairs A with profile1.
        GameStateMgr.Register(broken);
        _world.Mode.RegisterFourModes();
        GameStateMgr.SetNextMode(0);
        _world.Mode.Frame();
        _world.Mode.TakeTrace();

        GameStateMgr.SetNextMode(1);
        _world.Mode.Frame();

        // The exception cuts the switch off after PreUnload: no Unloaded, clear, load or finish
        // follows. The requested number 1 is already in place, but there is no current mode.
        Assert.Equal("start1 PreUnload(BrokenUnload) exception:InvalidOperationException | 1 -1 0 closed Normal -", _world.Mode.TakeTrace() + " | " + ModeHelpers.Summary());
        // With no mode object left, the reload skips unloading and loads position 1, so the
        // earlier failure does not block A.
        GameStateMgr.ReloadMode();
        _world.Mode.Frame();
        Assert.Equal("clear load PreLoad(-) A.init profile1:0 Loaded(A) | 1 -1 1 closed Normal A", _world.Mode.TakeTrace() + " | " + ModeHelpers.Summary());
    }

    /// <summary>
    /// Declares itself loaded on entry so that its own switch closes, then throws when left. It
    /// writes nothing to the trace, so the entries seen come from the switcher and its listeners.
    /// </summary>
    private sealed class BrokenUnload : GameState
    {
        public override void OnInit() => GameStateMgr.NotifySceneLoaded();

        public override void OnDestroy() => throw new InvalidOperationException("cannot unload");
    }

    public void Dispose() => _world.Dispose();
}
