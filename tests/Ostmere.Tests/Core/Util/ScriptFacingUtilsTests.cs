/*
 * Runs Lua chunks against the framework's exported types to check that a script can call them and
 * gets usable values back. One test hooks script callbacks to a registered module and steps it
 * from C#, the other returns several helper results from a single chunk. The App state is static,
 * so it is reset before and after each test.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Util;

using App = Ostmere.App;

/// <summary>What scripts reach of idle detection, the digests, RC4 and the time and text helpers.</summary>
public sealed class ScriptFacingUtilsTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    public ScriptFacingUtilsTests() => App.ResetForTests();

    public void Dispose()
    {
        App.ResetForTests();
        _world.Dispose();
    }

    [Fact]
    public void ScriptsStartIdleDetectionAndHearOfStandstills()
    {
        var check = new StandstillCheck { noTouchTime = 1, gyroCheckIntervalTime = 1, standstillCheckCount = 1 };
        App.RegisterModule(check);
        using var lua = new LuaMachine();
        lua.Run("""
            heard = {}
            local idle = Ostmere.StandstillCheck.Inst
            idle:OnEnterStandstill("+", function() heard[#heard + 1] = "enter" end)
            idle:OnExitStandstill("+", function() heard[#heard + 1] = "exit" end)
            idle:Start()
            """);
        Assert.Equal(StandstillCheck.StandstillState.CheckNoTouch, check.state);
        // Twelve steps of 0.5 make 6 simulated seconds, enough for the one-unit thresholds above
        // to bring the check to Standstill.
        for (int i = 0; i < 12; i++)
        {
            _world.Host.StepFrame(0.5f);
            check.DoUpdate(0.5f);
        }
        Assert.Equal(StandstillCheck.StandstillState.Standstill, check.state);
        check.ResetToWaitTouch();
        // The joined text proves that each callback ran exactly once, enter before exit.
        Assert.Equal(["enter,exit"], lua.Run("return table.concat(heard, ',')")!.Select(o => o?.ToString()));
    }

    [Fact]
    public void ScriptsCallTheHelpers()
    {
        // The digest helper answers "" for /etc/hostname, which lies outside the three configured
        // roots.
        PathPolicy.Configure(_world.DataRoot, _world.UpdateRoot, _world.PackageRoot);
        string file = FrameworkWorld.WriteFile(System.IO.Path.Combine(_world.DataRoot, "abc.txt"), "abc");
        using var lua = new LuaMachine();
        object?[] results = lua.Run($$"""
            return MD5Util.MD5File("{{file}}"),
                MD5Util.MD5File("/etc/hostname"),
                Ostmere.TextUtils.Slice("abcdef", 1, -1),
                Ostmere.TextUtils.SplitCamelCase("m_playerName"),
                Ostmere.TimeUtils.ForceDevSecFromElapsedTimeString("5 min"),
                Ostmere.TimeUtils.GetDevElapsedTimeString(61500)
            """)!;
        // Lua numbers come back boxed, so the invariant conversion makes the 300 comparable as
        // text.
        Assert.Equal(["900150983cd24fb0d6963f7d28e17f72", "", "bcde", "Player Name", "300", "1m 1s"],
            results.Select(r => Convert.ToString(r, System.Globalization.CultureInfo.InvariantCulture)));
    }
}
