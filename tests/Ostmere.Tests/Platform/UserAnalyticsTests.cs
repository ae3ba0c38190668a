/*
 * Drives UserAnalyticsMain through C# calls and Lua chunks and reads the outcome from the
 * JavaInterop journal, the records of the fake facts and the UserAnalytics error log. Each test
 * calls Start first, which opens the way for views, installs the fake layer, adds the component
 * and then wipes the journal. Property calls fill a pending map reached through static methods,
 * and an event sends it as JSON text and empties it. The order of property calls and events
 * therefore decides every expected payload.
 */
using Engine;
using Engine.Platform.Sdk;
using Ostmere.Tests.UI.View;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Platform;

/// <summary>
/// The analytics bridge as scripts use it: pending properties sent and emptied, the channel and device
/// defaults, dynamic super properties with their hook, the online-time keys, and the page event of a
/// closing view (off until scripts switch it on, refused whole for a key already pending).
/// </summary>
public sealed class UserAnalyticsTests : IDisposable
{
    private const string Track = ProductAnalytics.JavaClass + ".track";

    private readonly FrameworkWorld _world = new(WorldKind.Lua);
    /// <summary>
    /// DeviceId is what GetDistinctId answers before Identify; the device_id property of an event
    /// comes from SystemInfoUtil.InstallDeviceId instead.
    /// </summary>
    private readonly DesktopJavaFacts _facts = new() { ChannelId = "c-3", DeviceId = "dev-1" };
    private UserAnalyticsMain _main = null!;

    public void Dispose() => _world.Dispose();

    private LuaMachine Lua => _world.Lua.Scripts.luaEnv!;

    /// <summary>Starts the views with a Lua view "Bag", the fake layer, and the component, started by one frame.</summary>
    private void Start()
    {
        _world.Lua.LuaModule("Bag", "local M = {} return M");
        _world.Lua.Template(LuaViewHelpers.LuaViewObject("Bag", "Bag"));
        _world.Lua.StartLuaViews();
        // The fake layer goes in before the component is added and stepped, so that the component
        // already finds it when it starts.
        DesktopJava.Install(_facts);
        _main = new SceneObject("Analytics").AddComponent<UserAnalyticsMain>();
        _world.Host.StepFrame();
        // Drops whatever starting wrote to the journal, so that the Single and Count checks see
        // the calls of the test alone.
        JavaInterop.ClearJournal();
    }

    /// <summary>
    /// The fifth argument of a track call is the JSON text of the properties; the third, index 2,
    /// is the event name.
    /// </summary>
    private static string[] Events() => JavaInterop.Journal().Where(c => c.ClassName + "." + c.Member == Track).Select(c => (string)c.Arguments[4]!).ToArray();

    private string[] Errors => _world.App.Lines("UserAnalytics", LogLevel.Error);

    private void OpenAndCloseBag(double seconds)
    {
        Assert.NotNull(_world.Lua.ViewsStarted.Open("Bag", null));
        _world.Host.StepSeconds(seconds);
        Assert.True(_world.Lua.ViewsStarted.Close("Bag"));
    }

    [Fact]
    public void AClosingViewSendsItsPageEventOnlyOnceSwitchedOnAndEmptiesThePendingMap()
    {
        Start();
        OpenAndCloseBag(1);
        Assert.Empty(Events());

        // The pending level goes out with the page event, ahead of the two keys the closing view
        // adds; the 2.5 seconds the view was open are sent as 2.
        Lua.Run("Ostmere.UserAnalyticsMain.SetTrackUIViewEnabled(true); Ostmere.UserAnalyticsMain.AddProperty('level', 7)");
        OpenAndCloseBag(2.5);

        Assert.Equal(["{\"level\":7,\"view_name\":\"Bag\",\"open_time\":2}"], Events());
        Assert.Equal("open_page", JavaInterop.Journal().Single(c => c.Member == "track").Arguments[2]);
        Assert.Empty(UserAnalyticsMain.GetPropertiesDictionary());
    }

    [Theory]
    [InlineData("view_name")]
    [InlineData("open_time")]
    public void AKeyOfThePageEventAlreadyPendingSendsNothingLeavesTheMapAndStillClosesTheView(string key)
    {
        Start();
        UserAnalyticsMain.SetTrackUIViewEnabled(true);
        UserAnalyticsMain.AddProperty(key, "mine");

        OpenAndCloseBag(1);

        Assert.Empty(Events());
        Assert.Single(Errors);
        // Exactly one pair is left, so a refusal at open_time does not leave a view_name behind
        // either.
        Assert.Equal([new KeyValuePair<string, object?>(key, "mine")], UserAnalyticsMain.GetPropertiesDictionary());
        Assert.Empty(_world.Lua.ViewsStarted.GetOpenViewList());
    }

    [Fact]
    public void AFailingCloseListenerDoesNotBreakTheClose()
    {
        Start();
        // The listener throws while the view closes; the close must still answer true in
        // OpenAndCloseBag and the exception must end up in the View log.
        _world.Lua.ViewsStarted.ViewClosed += (_, _) => throw new InvalidOperationException("listener broke");

        OpenAndCloseBag(1);

        Assert.Empty(_world.Lua.ViewsStarted.GetOpenViewList());
        Assert.Contains(_world.App.Lines("View", LogLevel.Error), l => l.Contains("listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDefaultsTravelWithTheNextEventAreAskedOnceAndASecondCallBeforeAnEventIsRefused()
    {
        Start();
        Lua.Run("Ostmere.UserAnalyticsMain.SetDefaultProperties(); Ostmere.UserAnalyticsMain.Track('login')");
        // The Lua event has emptied the map, so this call succeeds; the next one finds both keys
        // still pending and is refused, leaving two errors in the log and the payload of "pay"
        // unchanged.
        UserAnalyticsMain.SetDefaultProperties();
        UserAnalyticsMain.SetDefaultProperties();
        UserAnalyticsMain.Track("pay");

        string sent = "{\"channel_id\":\"c-3\",\"device_id\":\"" + SystemInfoUtil.InstallDeviceId() + "\"}";
        Assert.Equal([sent, sent], Events());
        Assert.Equal(2, Errors.Length);
        // The defaults are set three times but the config value is fetched once, so later calls
        // must reuse the first answer.
        Assert.Equal(1, JavaInterop.Journal().Count(c => c.Member == "getConfigValue"));
    }

    [Fact]
    public void TheHookRunsBeforeEachEventAndEventBeatsDynamicBeatsSuper()
    {
        Start();
        // The hook raises round to 1 before "a" and to 2 before "b", so the starting 0 is never
        // sent.
        Lua.Run("""
            local A = Ostmere.UserAnalyticsMain
            A.SetDynamicSuperProperty('round', 0)
            A.SetDynamicSuperProperty('who', 'dynamic')
            local n = 0
            A.instance.willGetDynamicSuperProperties = function() n = n + 1; A.SetDynamicSuperProperty('round', n) end
            """);
        // The key who is both super and dynamic, and dynamic wins; tier is both super and pending,
        // and the pending value wins for "a" only, because that event empties the map and "b"
        // falls back to super. An overridden key also moves to the place of the layer that wins,
        // which is why tier comes last in the first payload and second in the other.
        UserAnalyticsMain.SetSuperProperties(new Dictionary<string, object?> { ["who"] = "super", ["server"] = "s1", ["tier"] = "super" });
        UserAnalyticsMain.SetProperty("tier", "event");
        UserAnalyticsMain.Track("a");
        UserAnalyticsMain.FirstEvent("b");

        Assert.Equal(
        [
            "{\"server\":\"s1\",\"round\":1,\"who\":\"dynamic\",\"tier\":\"event\"}",
            "{\"server\":\"s1\",\"tier\":\"super\",\"round\":2,\"who\":\"dynamic\"}",
        ], Events());
        // FirstEvent also passes through the journalled track call, and only these records tell
        // the two kinds apart.
        Assert.Equal(["track a {\"server\":\"s1\",\"round\":1,\"who\":\"dynamic\",\"tier\":\"event\"}", "first b {\"server\":\"s1\",\"tier\":\"super\",\"round\":2,\"who\":\"dynamic\"}"],
            _facts.ProductAnalytics.Records);
    }

    [Fact]
    public void TheOnlineTimeNeedsBothKeysAndAFirstKeyAloneIsRefused()
    {
        Start();
        // With no keys set the time is dropped without an error: the event carries an empty
        // object, and the single error counted at the end belongs to the refused key pair.
        UserAnalyticsMain.SetOnlineTime("00:10", 600);
        UserAnalyticsMain.Track("none");
        Assert.False(UserAnalyticsMain.SetOnlineTimeKey("online", null));
        UserAnalyticsMain.SetOnlineTime("00:10", 600);
        UserAnalyticsMain.Track("still");
        Assert.True(UserAnalyticsMain.SetOnlineTimeKey("online", "online_s"));
        UserAnalyticsMain.SetOnlineTime("00:10", 600);
        UserAnalyticsMain.Track("both");

        Assert.Equal(["{}", "{}", "{\"online\":\"00:10\",\"online_s\":600}"], Events());
        Assert.Single(Errors);
    }

    [Fact]
    public void AutomaticTrackingPassesAllFlagsOrNoneAndIdentityAnswersTheIdentifiedIdElseTheDevice()
    {
        Start();
        Assert.Equal("dev-1", UserAnalyticsMain.GetDistinctId());
        UserAnalyticsMain.Identify("player-9");
        UserAnalyticsMain.EnableAutoTrack(false);
        UserAnalyticsMain.AddProperty("gold", 5);
        UserAnalyticsMain.UserAdd();

        Assert.Equal("player-9", UserAnalyticsMain.GetDistinctId());
        // Turning automatic tracking off still makes the Java call, with 0 as its flags.
        Assert.Equal([ProductAnalytics.DefaultAppId, 0], JavaInterop.Journal().Single(c => c.Member == "enableAutoTrack").Arguments);
        Assert.Equal("user.add {\"gold\":5}", _facts.ProductAnalytics.Records[^1]);
        Assert.Empty(UserAnalyticsMain.GetPropertiesDictionary());
    }
}
