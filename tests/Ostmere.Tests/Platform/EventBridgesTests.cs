/*
 * Calls the event bridges mostly as Lua scripts do and compares the journal's text form of each
 * Java call with the expected one. The constructor makes the Android bridge and empties the
 * journal, so a test can compare the whole journal with its own calls. The bridges differ when
 * something fails: statistics events with a missing required value return false, milestones carry
 * on without their Java class, and analytics calls and bad purchase amounts raise a script error.
 */
using System.Globalization;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Platform;

/// <summary>The five event bridges as scripts call them: the statistics maps, the milestones, the analytics lines and calls, the purchase amounts.</summary>
public sealed class EventBridgesTests : IDisposable
{
    /// <summary>
    /// The shared start of each expected statistics call, with the activity in its angle-bracket
    /// form; the table rows supply the rest from the event name to the closing bracket.
    /// </summary>
    private const string Statistics = AndroidBase.UtilClass + ".addDUStatisticsEvent(<" + DesktopJava.ActivityClass + ">, ";

    private readonly FrameworkWorld _world = new(WorldKind.Platform);
    private readonly LuaMachine _lua = new();

    public EventBridgesTests()
    {
        // Reading the instance makes the bridge now. Made later, inside a test, its class lookup
        // would land in the journal and break the checks for an empty or exact one.
        _ = AndroidBase.instance;
        JavaInterop.ClearJournal();
    }

    /// <summary>The script's call, what it returns, and the event and map sent (null: nothing is sent).</summary>
    public static TheoryData<string, bool, string?> StatisticsEvents() => new()
    {
        { "AddActiveEvent('c-3', 'ad-1')", true, "\"active\", {channel=c-3, idad=ad-1})" },
        { "AddActiveEvent('c-3', '')", true, "\"active\", {channel=c-3})" },
        { "AddActiveEvent('c-3', nil)", true, "\"active\", {channel=c-3})" },
        { "AddActiveEvent('', 'ad-1')", false, null },
        { "AddActiveEvent(nil, 'ad-1')", false, null },
        { "AddLoginEvent('s1', 'u1', 'c-3', 'g-7')", true, "\"login\", {server_id=s1, userid=u1, channel=c-3, game_id=g-7})" },
        { "AddLoginEvent('s1', 'u1', nil, nil)", true, "\"login\", {server_id=s1, userid=u1, channel=null, game_id=null})" },
        { "AddLoginEvent('s1', '', 'c-3', 'g-7')", false, null },
        { "AddLoginEvent(nil, 'u1', 'c-3', 'g-7')", false, null },
        { "AddPayEvent('s1', 'u1', 'o-5', '9.99', nil, 'g-7')", true, "\"pay\", {order_no=o-5, amount=9.99, server_id=s1, userid=u1, channel=null, game_id=g-7})" },
        { "AddPayEvent('s1', 'u1', 'o-5', '', 'c-3', 'g-7')", false, null },
        { "AddPayEvent('s1', 'u1', nil, '9.99', 'c-3', 'g-7')", false, null },
        { "AddEvent('quest', 'r1', 'ch', 'cu', 's1', 'a', 'b', 'c', 'd')", true,
            "\"quest\", {event_type=quest, char_id=r1, server_id=s1, channel_uid=cu, channel_id=ch, param1=a, param2=b, param3=c, param4=d})" },
        { "AddEvent('quest', 'r1', 'ch', 'cu', 's1', 'a', 'b', nil, 'd')", false, null },
        { "AddEvent('quest', 'r1', 'ch', 'cu', 's1', 'a', 'b', 'c', '')", false, null },
        { "AddEvent('', 'r1', 'ch', 'cu', 's1', 'a', 'b', 'c', 'd')", false, null },
    };

    /// <summary>
    /// An absent value is treated in three ways. An empty or nil ad id is left out of the active
    /// map, a nil channel in a login or pay event is sent as null, and a missing required value,
    /// such as the user id of a login, makes the call return false.
    /// </summary>
    [Theory]
    [MemberData(nameof(StatisticsEvents))]
    public void AStatisticsEventSendsItsMapInOrderOrAMissingRequiredValueSendsNothing(string call, bool sent, string? map)
    {
        object?[] r = _lua.Run("return Ostmere.EventLogSDK." + call)!;

        Assert.Equal(sent, r[0]);
        string[] calls = JavaInterop.Journal().Where(c => c.Member == "addDUStatisticsEvent").Select(c => c.ToString()).ToArray();
        // For a refused event the whole journal must be empty, so no other Java call may have been
        // made on the way either.
        if (map is null) Assert.Empty(JavaInterop.Journal());
        else Assert.Equal([Statistics + map], calls);
    }

    [Fact]
    public void LogEventBaseSendsItsTextUnchangedAndAJavaFailureReachesTheScript()
    {
        object?[] r = _lua.Run("return Ostmere.EventLogSDK.LogEventBase('level_up', '{\"level\":3}')")!;
        // Replaced only after LogEventBase has run, so the failure meets just the AddActiveEvent
        // call below.
        _world.Platform.Layer.Class(AndroidBase.UtilClass).Method("addDUStatisticsEvent", "(Landroid/app/Activity;Ljava/lang/String;Ljava/util/HashMap;)V")
            .Throw("java.lang.IllegalStateException", "no statistics");

        Assert.Equal(true, r[0]);
        // Replacing the method adds no journal entry, so the newest one is still the LogEventBase
        // call; its quotes are shown as they were sent, without escaping.
        Assert.Equal(AndroidBase.UtilClass + ".logEventBase(<" + DesktopJava.ActivityClass + ">, \"level_up\", \"{\"level\":3}\")", JavaInterop.Journal()[^1].ToString());
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run("return Ostmere.EventLogSDK.AddActiveEvent('c-3', '')"));
        Assert.Contains("no statistics", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AMilestoneSendsItsOwnMapOrTheGivenOneAndAMissingClassStopsNothing()
    {
        Log.UserAnalytics.SetMinLevel(LogLevel.Info);
        // Without a map the milestone's name becomes the content, {"event":"MainStart"}. A given
        // map, as in the next call, is sent alone and gets no event entry.
        _lua.Run("Ostmere.AttributionUtil.Log('MainStart', nil)");
        AttributionUtil.Log("PackMgrFcmSetState", new Dictionary<string, string> { ["state"] = "GameFix" });
        _world.Platform.Layer.Remove(AttributionUtil.BridgeClass);
        TextWriter stdout = Console.Out;
        var written = new StringWriter();
        // The failure is looked for on standard output, which belongs to the whole process; the
        // finally block puts the old writer back even if the script throws.
        Console.SetOut(written);
        try
        {
            _lua.Run("Ostmere.AttributionUtil.Log('InitEngine', nil)");
        }
        finally
        {
            Console.SetOut(stdout);
        }

        // InitEngine is in the journal although its class was removed, so a call is recorded
        // before it is found to fail.
        Assert.Equal(
        [
            AttributionUtil.BridgeClass + ".logEvent(\"MainStart\", \"{\"event\":\"MainStart\"}\")",
            AttributionUtil.BridgeClass + ".logEvent(\"PackMgrFcmSetState\", \"{\"state\":\"GameFix\"}\")",
            AttributionUtil.BridgeClass + ".logEvent(\"InitEngine\", \"{\"event\":\"InitEngine\"}\")",
        ], JavaInterop.Journal().Select(c => c.ToString()));
        // The missing class is only written out. The script call above returned normally, so a
        // milestone cannot stop the start-up it reports on.
        Assert.Contains("ClassNotFoundException: " + AttributionUtil.BridgeClass, written.ToString(), StringComparison.Ordinal);
        Assert.Equal(["attribution: MainStart", "attribution: PackMgrFcmSetState", "attribution: InitEngine"], _world.ConsoleMessagesOf("UserAnalytics"));
    }

    /// <summary>The script's call, the engine-log line and the Java call it makes.</summary>
    public static TheoryData<string, string, string> AnalyticsCalls() => new()
    {
        { "EventAnalyticsSDK.logLogin('login')", "EventAnalytics###logLogin()login", "com.zo.util.EventAnalytics.logLogin(\"login\")" },
        { "EventAnalyticsSDK.logEvent('open')", "EventAnalytics###logEvent()open", "com.zo.util.EventAnalytics.logEvent(\"open\")" },
        { "EventAnalyticsSDK.logPurchase('9.99', 'USD', 'g1', 'o1', 'tk')", "EventAnalytics###logPurchase()9.99USDg1o1tk",
            "com.zo.util.EventAnalytics.logPurchase(\"9.99\", \"USD\", \"g1\", \"o1\", \"tk\")" },
        { "EventAnalyticsSDK.logEventParams('e', 'k1', 'v1', 'k2', 'v2')", "EventAnalytics###logEventParams()ek1v1k2v2",
            "com.zo.util.EventAnalytics.logEventParams(\"e\", \"k1\", \"v1\", \"k2\", \"v2\")" },
        { "SocialEventSDK.logEvent('open')", "SocialEvent###logEvent()open", "com.zo.util.SocialAnalytics.logEvent(\"open\")" },
        { "SocialEventSDK.logEventParams('e', 'k1', 'v1', 'k2', 'v2')", "SocialEvent###logEvent()ek1v1k2v2",
            "com.zo.util.SocialAnalytics.logEventParams(\"e\", \"k1\", \"v1\", \"k2\", \"v2\")" },
        { "SocialEventSDK.logPurchase('9.99', 'USD', 'g1', 'o1')", "SocialEvent###logEvent()9.99USDg1o1",
            "com.zo.util.SocialAnalytics.logPurchase(\"9.99\", \"USD\", \"g1\", \"o1\")" },
    };

    /// <summary>
    /// The text in the log line is not always the method's name: for SocialEventSDK the parameter
    /// and purchase calls also write "logEvent()". The arguments follow it without separators.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnalyticsCalls))]
    public void AnAnalyticsCallWritesItsTaggedLineThenCallsItsJavaClass(string call, string line, string javaCall)
    {
        var lines = new List<string>();
        EngineLog.MessageReceived += (m, _, _) => lines.Add(m);

        _lua.Run("Ostmere." + call);

        // Exactly one line may reach the engine's log, so a bridge that logged a second message
        // would fail.
        Assert.Equal([line], lines);
        Assert.Equal([javaCall], JavaInterop.Journal().Select(c => c.ToString()));
    }

    [Fact]
    public void AnAnalyticsClassThatIsMissingIsAScriptError()
    {
        _world.Platform.Layer.Remove("com.zo.util.SocialAnalytics");

        // Unlike a milestone, this bridge lets the missing class through, and the script sees it
        // as an error.
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run("Ostmere.SocialEventSDK.logEvent('open')"));

        Assert.Contains("ClassNotFoundException", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AppServicesEventsCarryTheirParametersAsOneJsonObject()
    {
        _lua.Run("Ostmere.AppServicesEventSDK.logEvent('tutorial_done')");
        // The arguments after the event name are taken as key and value pairs and keep their order
        // in the JSON object; the call without any sends "{}".
        _lua.Run("Ostmere.AppServicesEventSDK.logEventParams('shop', 'tab', 'gems', 'from', 'lobby')");

        Assert.Equal(
        [
            "ostmere.sdk.AppServicesAnalytics.logEvent(\"tutorial_done\", \"{}\")",
            "ostmere.sdk.AppServicesAnalytics.logEvent(\"shop\", \"{\"tab\":\"gems\",\"from\":\"lobby\"}\")",
        ], JavaInterop.Journal().Select(c => c.ToString()));
    }

    [Theory]
    [InlineData("9.99", "9.99")]
    [InlineData("1200", "1200")]
    [InlineData("0.5", "0.5")]
    [InlineData("abc", null)]
    [InlineData("9,99", null)]
    [InlineData("NaN", null)]
    [InlineData("Infinity", null)]
    [InlineData("1e400", null)]
    public void APurchaseAmountIsReadWithTheInvariantCultureAndOnlyAFiniteOneIsLogged(string amount, string? value)
    {
        // German uses the comma for decimals and the point for groups, so parsing by the current
        // culture would accept "9,99" and read "9.99" as 999. The test expects the opposite:
        // "9,99" is refused and "9.99" keeps its value. 1e400 is beyond the range of a double, so
        // it is refused like Infinity.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");

        if (value is null)
        {
            var e = Assert.Throws<LuaScriptException>(() => _lua.Run("Ostmere.AppServicesEventSDK.logPurchase('" + amount + "', 'EUR', 'gems-100', 'o-5')"));
            Assert.Contains("is not a finite decimal number", e.Message, StringComparison.Ordinal);
            // The amount is checked before Java is called, so a refused purchase leaves no trace
            // in the journal.
            Assert.Empty(JavaInterop.Journal());
            return;
        }
        _lua.Run("Ostmere.AppServicesEventSDK.logPurchase('" + amount + "', 'EUR', 'gems-100', 'o-5')");
        // The value stands in the JSON as a number without quotes and with a point, so writing it
        // must ignore the German culture as well.
        Assert.Equal(
            "ostmere.sdk.AppServicesAnalytics.logEvent(\"purchase\", \"{\"value\":" + value + ",\"currency\":\"EUR\",\"item_id\":\"gems-100\",\"transaction_id\":\"o-5\"}\")",
            Assert.Single(JavaInterop.Journal()).ToString());
    }

    public void Dispose()
    {
        _lua.Dispose();
        _world.Dispose();
    }
}
