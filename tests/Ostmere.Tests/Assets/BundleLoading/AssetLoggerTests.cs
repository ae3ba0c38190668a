/*
 * Checks that each logging overload, from plain text to three arguments, writes one formatted line
 * at its own level. The table pairs a deferred call with the level and text expected; the test
 * runs the call and reads the lines the world's app collected for the "Asset" logger.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.BundleLoading;

/// <summary>The loader's log lines reach the "Asset" logger at their level, formatted by the logger.</summary>
public sealed class AssetLoggerTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    /// <summary>
    /// The calls are wrapped in lambdas so that building the table logs nothing; each runs inside
    /// the test, once its world exists. Placeholders without separators, as in "a 123", would show
    /// a dropped or swapped argument.
    /// </summary>
    public static TheoryData<Action, LogLevel, string> Lines() => new()
    {
        { () => AssetbundleLogger.Log("plain"), LogLevel.Info, "plain" },
        { () => AssetbundleLogger.Log("a {0}", 1), LogLevel.Info, "a 1" },
        { () => AssetbundleLogger.Log("a {0} {1}", "x", ResourceLoadType.PreLoad), LogLevel.Info, "a x PreLoad" },
        { () => AssetbundleLogger.Log("a {0}{1}{2}", 1, 2, 3), LogLevel.Info, "a 123" },
        { () => AssetbundleLogger.LogWar("plain"), LogLevel.Warning, "plain" },
        { () => AssetbundleLogger.LogWar("w {0}", 1), LogLevel.Warning, "w 1" },
        { () => AssetbundleLogger.LogWar("w {0} {1}", 1, 2), LogLevel.Warning, "w 1 2" },
        { () => AssetbundleLogger.LogWar("w {0}{1}{2}", 1, 2, 3), LogLevel.Warning, "w 123" },
        { () => AssetbundleLogger.LogErr("plain"), LogLevel.Error, "plain" },
        { () => AssetbundleLogger.LogErr("e {0}", 1), LogLevel.Error, "e 1" },
        { () => AssetbundleLogger.LogErr("e {0} {1}", 1, 2), LogLevel.Error, "e 1 2" },
        { () => AssetbundleLogger.LogErr("e {0}{1}{2}", 1, 2, 3), LogLevel.Error, "e 123" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void EachFormReachesTheAssetLoggerAtItsLevel(Action write, LogLevel level, string expected)
    {
        write();

        // Comparing the whole array also catches a line written twice.
        Assert.Equal(new[] { expected }, _world.App.Lines("Asset", level));
        foreach (LogLevel other in new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error }.Where(l => l != level))
            Assert.Empty(_world.App.Lines("Asset", other));
    }

    public void Dispose() => _world.Dispose();
}
