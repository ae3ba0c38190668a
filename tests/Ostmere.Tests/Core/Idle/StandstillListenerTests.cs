/*
 * Covers StandstillFps, which lowers the target frame rate during a standstill, StandstillActive,
 * which shows an object for as long as it lasts, and the console commands "idle" and "gyro". The
 * detector is registered with App before a component is added, since the components find it there
 * and join its action list. A Driver ticks it in half-second frames, so with the gyroscope enabled
 * in the constructor a standstill begins 14 frames after Start. Tests then end it by a tap, a
 * changed attitude or by disabling the components.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Idle;

using App = Ostmere.App;

/// <summary>
/// The two scene components that act on a standstill, attached to the registered detector, and the
/// console's idle demo built from them.
/// </summary>
public sealed class StandstillListenerTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    /// <summary>
    /// The waits have to be exceeded: 2.5 s without touches, then three checks 1.5 s apart make 7 s
    /// with a gyroscope. Without one the first check comes after half a second, making 6 s.
    /// </summary>
    private readonly StandstillCheck _check = new() { noTouchTime = 2, gyroCheckIntervalTime = 1, standstillCheckCount = 3 };

    public StandstillListenerTests()
    {
        App.ResetForTests();
        GM.ResetForTests();
        App.RegisterModule(_check);
        new SceneObject("driver").AddComponent<Driver>().Module = _check;
        // A known rate other than the standstill's 1, so the tests can tell whether the old value
        // was saved and put back.
        Time.TargetFrameRate = 30;
        Gyroscope.Supported = true;
    }

    public void Dispose()
    {
        // Console commands are registered statically and would outlive the test, so they are
        // removed by name.
        foreach (string name in new[] { "idle", "gyro", "md5", "sha1" }) ScreenConsole.UnRegisterCommandCallback(name);
        App.ResetForTests();
        _world.Dispose();
    }

    private sealed class Driver : Behaviour
    {
        public IModule? Module;

        protected override void OnUpdate() => Module?.DoUpdate(Time.UnscaledDeltaTime);
    }

    private void Frames(int count) => _world.Host.StepFrames(count, 0.5f);

    private void Tap()
    {
        InputFeed.SetPointer(new Vector2(5, 5), true);
        InputFeed.SetPointer(new Vector2(5, 5), false);
        Frames(1);
    }

    /// <summary>
    /// Null means that the overlay has no line under this key, which the demo test uses to see that
    /// a line is gone.
    /// </summary>
    private static string? Line(string key) => ScreenOverlay.GetLines().Where(l => l.Key == key).Select(l => l.Text).FirstOrDefault();

    [Fact]
    public void TheFrameRateDropsInAStandstillWithChecksEveryFrameAndComesBackAtATouch()
    {
        var host = new SceneObject("idle");
        var fps = host.AddComponent<StandstillFps>();
        var shown = new SceneObject("shown during a standstill");
        var active = host.AddComponent<StandstillActive>();
        // Has to be set before the first frame, because the component destroys itself then if it
        // has nothing to show.
        active.go = shown;
        Assert.Same(_check, fps.check);
        // Both listen as soon as they are added, before any frame has run.
        Assert.Equal([fps, active], _check.actions!);

        _check.Start();
        Frames(1);
        Assert.False(shown.ActiveSelf);   // hidden from the first frame
        Frames(13);                        // 7 s: the standstill begins
        Assert.Equal(StandstillCheck.StandstillState.Standstill, _check.state);
        Assert.Equal(1, Time.TargetFrameRate);
        Assert.Equal(30, fps.cacehFps);
        Assert.True(_check.checkEveryFrame);
        Assert.True(shown.ActiveSelf);

        // Checked every frame now: the first movement ends the standstill in its frame.
        InputFeed.SetAttitude(new Quaternion(0.2f, 0f, 0f, 0.98f));
        Frames(1);
        Assert.Equal(StandstillCheck.StandstillState.CheckNoTouch, _check.state);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.False(_check.checkEveryFrame);
        Assert.False(shown.ActiveSelf);

        // The movement restarted the wait at 7.5 s, so the next standstill falls exactly on the
        // last of these frames, at 14.5 s. It is measured from the new attitude, which may stay as
        // it is.
        Frames(14);
        Assert.Equal(1, Time.TargetFrameRate);
        Tap();
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void DisabledComponentsLeaveTheDetectorAndUndoWhatTheyDid()
    {
        var host = new SceneObject("idle");
        var fps = host.AddComponent<StandstillFps>();
        var shown = new SceneObject("shown");
        host.AddComponent<StandstillActive>().go = shown;
        _check.Start();
        Frames(14);
        Assert.Equal(1, Time.TargetFrameRate);

        // Disabling during a standstill must undo its effects at once, because the components
        // leave the detector and will not hear the exit.
        host.SetActive(false);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.False(_check.checkEveryFrame);
        Assert.False(shown.ActiveSelf);
        Assert.Empty(_check.actions!);
        Assert.Null(fps.check);

        // Back while the standstill goes on: nothing to restore at its end, which comes without an entry.
        host.SetActive(true);
        // A rate unlike the 30 saved earlier: had the component kept that value, the exit after
        // the tap would overwrite 45 with it.
        Time.TargetFrameRate = 45;
        Tap();
        Assert.Equal(45, Time.TargetFrameRate);
    }

    [Fact]
    public void AnActiveComponentWithoutAnObjectToShowDestroysItself()
    {
        var active = new SceneObject("idle").AddComponent<StandstillActive>();
        // It listens at first and is taken off the list when the first frame destroys it.
        Assert.Single(_check.actions!);
        Frames(1);
        Assert.False(EngineObject.IsAlive(active));
        Assert.Empty(_check.actions!);
    }

    [Fact]
    public void WithoutARegisteredDetectorTheComponentsListenToNothing()
    {
        App.ResetForTests();
        var fps = new SceneObject("idle").AddComponent<StandstillFps>();
        Assert.Null(fps.check);
        Frames(2);
        Assert.Equal(30, Time.TargetFrameRate);
    }

    [Fact]
    public void TheIdleDemoShowsTheFrameRateAndARestingLineOnlyInAStandstill()
    {
        Gyroscope.Supported = false;
        IdleCommands.Register();
        IdleCommands.Register();   // again after a restart: one demo
        Assert.Equal(2, _check.actions!.Length);   // the demo's two listeners, once
        _check.Start();
        Frames(1);
        Assert.Equal("frame rate: 30 fps", Line(IdleCommands.FrameRateLine));
        Assert.Null(Line(IdleCommands.RestingLine));

        // The arguments include the command's own name, followed by the wait, the interval and the
        // number of unchanged readings.
        Assert.StartsWith("idle: CheckNoTouch, 1 s without touches, then a check every 1 s, 2 unchanged",
            ScreenConsole.doCmd("idle", ["idle", "1", "1", "2"]) as string);
        // Eight frames are 4 s, enough for the shortened waits: 1.5 s without touches, the first
        // check 0.5 s later and the second after another 1.5 s, 3.5 s together.
        Frames(8);
        Assert.Equal(StandstillCheck.StandstillState.Standstill, _check.state);
        // The overlay is read one frame after the change, which gives the demo a frame in which to
        // rewrite its lines.
        Frames(1);
        Assert.Equal("frame rate: 1 fps", Line(IdleCommands.FrameRateLine));
        Assert.Equal(IdleCommands.RestingText, Line(IdleCommands.RestingLine));

        Tap();
        Frames(1);
        Assert.Equal("frame rate: 30 fps", Line(IdleCommands.FrameRateLine));
        Assert.Null(Line(IdleCommands.RestingLine));
    }

    /// <summary>
    /// A zero interval, a negative wait, a missing value, a word that is no number and a zero count
    /// are each refused.
    /// </summary>
    [Theory]
    [InlineData("idle 1 0 2")]
    [InlineData("idle -1 1 2")]
    [InlineData("idle 1 1")]
    [InlineData("idle x 1 1")]
    [InlineData("idle 1 1 0")]
    public void TheIdleCommandRefusesTimesThatMakeNoSense(string line)
    {
        IdleCommands.Register();
        Assert.StartsWith("usage: idle", ScreenConsole.doCmd("idle", line.Split(' ')) as string);
        // A refused command changes nothing, not even the values that were valid: "idle 1 1 0"
        // leaves the wait at 2.
        Assert.Equal((2, 1, 3), (_check.noTouchTime, _check.gyroCheckIntervalTime, _check.standstillCheckCount));
    }

    [Fact]
    public void TheGyroCommandGivesTheDeviceAGyroscopeWithThatAttitude()
    {
        Gyroscope.Supported = false;
        IdleCommands.Register();
        _check.Start();
        Frames(12);   // a standstill begun without a gyroscope
        Assert.Equal(StandstillCheck.StandstillState.Standstill, _check.state);
        // The detector is already running, so the command has to switch the new gyroscope on as
        // well as set its attitude. Both 0.5 and 0.75 are exact as floats and print as typed.
        Assert.Equal("gyro: running, attitude (0.5, 0, 0, 0.75)", ScreenConsole.doCmd("gyro", ["gyro", "0.5", "0", "0", "0.75"]));
        Assert.True(Gyroscope.Supported);
        Assert.True(Gyroscope.Enabled);
        Assert.Equal(new Quaternion(0.5f, 0f, 0f, 0.75f), Gyroscope.Attitude);
        // The last check was at 6.0 s and the next is due at 7.5 s, within these four frames. The
        // sum of the components has gone from 1 to 1.25, far more than a still device may show.
        Frames(4);   // checked at the next interval: the movement ends the standstill
        Assert.Equal(StandstillCheck.StandstillState.CheckNoTouch, _check.state);
        Assert.StartsWith("usage: gyro", ScreenConsole.doCmd("gyro", ["gyro", "1", "2"]) as string);
        Assert.Equal("gyro: no gyroscope", ScreenConsole.doCmd("gyro", ["gyro", "off"]));
        // Switching it off also resets the attitude, so the reading set above does not linger.
        Assert.Equal(Quaternion.Identity, Gyroscope.Attitude);
    }
}
