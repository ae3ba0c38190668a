/*
 * Drives the cloud-gaming component from Lua and compares its answers with the calls recorded for
 * the mini-game Java class. The constructor adds the component but leaves Init to each test,
 * because the tests change the Java layer or count the calls around it. Ask sets the callback,
 * sends one text and reads three answers, and a stepped frame then delivers whatever the fake sent
 * back.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Platform;

/// <summary>The cloud-gaming bridge from Lua on the fake Java layer: outside a host, in a host, and without the Java class.</summary>
public sealed class CloudSdkTests : IDisposable
{
    private const string Mini = DesktopJava.MiniGameClass;

    private readonly FrameworkWorld _world = new(WorldKind.Platform);
    private readonly LuaMachine _lua = new();
    private readonly CloudSDKScript _cloud;

    public CloudSdkTests()
    {
        _cloud = _world.Platform.MainObject.AddComponent<CloudSDKScript>();
        _lua.Run("got = {}");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _world.Dispose();
    }

    private static string[] MiniCalls() => JavaInterop.Journal().Where(c => c.ClassName == Mini).Select(c => c.Member).ToArray();

    private object?[] Ask() => _lua.Run("""
        local c = Ostmere.CloudSDKScript.GetInstance()
        c.onRemoteData = function(text) got[#got + 1] = text end
        c:SendCloudSdkRemoteData("hi")
        return c:IsUseCloudGame(), c:IsHostCloudGameEnv(), c:GetFirstData()
        """)!;

    [Fact]
    public void WithoutTheJavaClassEveryAnswerIsNotInACloudHostAndNothingIsCalled()
    {
        _world.Platform.Layer.Remove(Mini);
        _cloud.Init();
        // Removes what Init recorded, so the check for no calls covers only the script's own
        // questions.
        JavaInterop.ClearJournal();

        Assert.Equal([false, false, null], Ask());
        Assert.Empty(MiniCalls());
        Assert.Contains(_world.Platform.SystemLines(LogLevel.Warning), l => l.StartsWith("no mini game util", StringComparison.Ordinal));
    }

    [Fact]
    public void OutsideAHostTheFirstDataIsNoneAndNothingIsSentUntilTheHostIsSwitchedOn()
    {
        _cloud.Init();
        JavaInterop.ClearJournal();

        Assert.Equal([true, false, null], Ask());
        Assert.DoesNotContain("sendRemoteData", MiniCalls());
        Assert.DoesNotContain("getFirstData", MiniCalls());

        // The host switch is flipped without another Init, so the component must ask Java again
        // and not keep its first answer. The first data changes from null to an empty string.
        DesktopJava.Installed!.CloudHost = true;
        Assert.Equal([true, true, ""], Ask());
        // The fake returns the sent text as a message, which reaches the callback only in a frame.
        _world.Host.StepFrame();
        Assert.Equal("hi", _lua.Run("return table.concat(got, ',')")![0]);
    }

    [Fact]
    public void ASecondInitSendsTheNameAgainAndShutdownDropsTheCallback()
    {
        _cloud.Init();
        _cloud.Init();
        DesktopJava.Installed!.CloudHost = true;
        Ask();
        _cloud.Shutdown();
        // The answer to Ask is still waiting when Shutdown clears the callback, so this frame must
        // deliver it without running the script.
        _world.Host.StepFrame();

        Assert.Equal(2, JavaInterop.Journal().Count(c => c.ToString() == Mini + ".setReceiverObjectName(\"Main\")"));
        Assert.Null(_cloud.onRemoteData);
        Assert.Equal("", _lua.Run("return table.concat(got, ',')")![0]);
    }
}
