using Engine.Platform.Sdk;
using Engine.Tests.World;

namespace Engine.Tests.Platform;

/// <summary>
/// The desktop's fake SDKs and clipboard: the journal's print of a map, the crash reporter's keeping,
/// the channel activity's answers to the listener it was told, the clipboard, and the engine log's
/// subscribers costing no allocation.
/// </summary>
public sealed class DesktopSdksTests : IDisposable
{
    private const string S = "Ljava/lang/String;";

    private readonly EngineWorld _world = new();
    /// <summary>
    /// These values come back in later checks: the channel id from `getConfigValue`, the user id
    /// and name in the login message.
    /// </summary>
    private readonly DesktopJavaFacts _facts = new() { ChannelId = "c-3", ChannelUserId = "u-77", ChannelUserName = "Tester" };
    private readonly FakeJavaLayer _layer;
    private readonly JavaObject _activity;

    public DesktopSdksTests()
    {
        // The layer must be installed before the activity is read, because the static field is
        // answered by that layer.
        _layer = DesktopJava.Install(_facts);
        _activity = (JavaObject)JavaInterop.ReadStaticField(JavaInterop.PlayerClass, "currentActivity").Value!;
    }

    [Fact]
    public void TheJournalPrintsAMapAsJavaDoesWithItsNulls()
    {
        var map = (JavaObject)JavaInterop.Construct("java.util.HashMap").Value!;
        JavaInterop.CallOn(map, "put", JavaType.Any, "channel", "c-3");
        JavaInterop.CallOn(map, "put", JavaType.Any, "idad", null);
        JavaInterop.CallOn(map, "put", JavaType.Any, "count", 3);

        JavaInterop.CallStatic(DesktopJava.GameCallJavaClass, "addDUStatisticsEvent", JavaType.Void, _activity, "active", map);

        // A string passed directly is printed in quotes, strings inside the map are not, and a
        // null value prints as `null`. The activity appears as its class name in angle brackets.
        Assert.Equal(DesktopJava.GameCallJavaClass + ".addDUStatisticsEvent(<" + DesktopJava.ActivityClass + ">, \"active\", {channel=c-3, idad=null, count=3})",
            JavaInterop.Journal()[^1].ToString());
    }

    [Fact]
    public void TheCrashReporterKeepsTheLatestLinesAndReportsTheUserAndTheKeys()
    {
        for (int i = 1; i <= FakeCrashReporter.Capacity + 5; i++)
            AppServicesCrash.Log("line " + i);
        AppServicesCrash.RecordException("System.InvalidOperationException", "broken", "at A.B()");
        AppServicesCrash.SetUserId("u-77");
        // Key `b` is set twice and the later value wins. `App-Version` is expected first although
        // `b` was set before it, so the order is not that of the first calls.
        AppServicesCrash.SetCustomKey("b", "2");
        AppServicesCrash.SetCustomKey("App-Version", "1.0.0");
        AppServicesCrash.SetCustomKey("b", "3");

        FakeCrashReporter crash = _facts.CrashReporter;
        Assert.Equal(FakeCrashReporter.Capacity, crash.Lines.Count);
        Assert.Equal(("line 6", "line 205"), (crash.Lines[0], crash.Lines[^1]));
        Assert.Equal([new FakeCrashReporter.CrashReport("System.InvalidOperationException", "broken", "at A.B()")], crash.Reports);
        Assert.Equal("u-77", crash.UserId);
        Assert.Equal([new("App-Version", "1.0.0"), new("b", "3")], crash.Keys);
    }

    [Fact]
    public void TheChannelActivityAnswersOnlyTheListenerItWasToldWithAFreshTokenEachLogin()
    {
        JavaInterop.CallOn(_activity, "requestLogin", JavaType.Void);
        // Without a listener name the login request is dropped, not saved for later.
        Assert.Equal(0, JavaMessages.PendingCount);
        // The object's name must equal the one given to `setListenerObjectName`, since messages
        // are addressed by that name.
        var main = new SceneObject("Main");
        var inbox = main.AddComponent<Inbox>();
        JavaInterop.CallOn(_activity, "setListenerObjectName", JavaType.Void, "Main");

        JavaInterop.CallOn(_activity, "requestLogin", JavaType.Void);
        JavaInterop.CallOn(_activity, "requestLogin", JavaType.Void);
        JavaInterop.CallOn(_activity, "callFunctionCustom", JavaType.Void, 6, "hi");
        JavaInterop.CallOn(_activity, "callSDKShare", JavaType.Void, "u", "i", "t");
        JavaInterop.CallOn(_activity, "requestLogout", JavaType.Void);
        JavaInterop.CallOn(_activity, "exitGame", JavaType.Void);
        JavaInterop.CallOn(_activity, "enterUserCenter", JavaType.Void);
        // Delivers the queued messages; before this step the inbox has received none of them.
        new HeadlessHost().StepFrame();

        // Telling the listener's name brings `onInitSuccess` ahead of the logins.
        // `enterUserCenter` comes last and sends nothing, so eight calls give seven messages.
        Assert.Equal(["onInitSuccess", "onLoginSuccess", "onLoginSuccess", "onCallFuncWithCB", "onShareResult", "onLogoutSuccess", "onExitSuccess"],
            inbox.Got.Select(m => m.Method));
        string pattern = "^\\{\"userId\":\"u-77\",\"userToken\":\"[0-9a-f]{32}\",\"userName\":\"Tester\",\"msg\":\"\"\\}$";
        Assert.Matches(pattern, inbox.Got[1].Text);
        Assert.Matches(pattern, inbox.Got[2].Text);
        // Both texts match the same pattern, in which only the 32-digit token can vary, so a
        // difference means a fresh token.
        Assert.NotEqual(inbox.Got[1].Text, inbox.Got[2].Text);
        Assert.Equal("hi", inbox.Got[3].Text);
        Assert.Equal("{\"callType\":\"share\",\"msg\":\"success\"}", inbox.Got[4].Text);
        Assert.Equal("c-3", JavaInterop.CallOn(_activity, "getConfigValue", JavaType.String, "channel_id").Value);
        Assert.Null(JavaInterop.CallOn(_activity, "getConfigValue", JavaType.String, "other").Value);
    }

    [Fact]
    public void TheSdkFrontsReachTheirFakesAndTheStatusComesFromTheFacts()
    {
        // Replaces the layer from the constructor, so the status and the journal entries belong to
        // these new facts.
        DesktopJava.Install(new DesktopJavaFacts { AppServicesStatus = "Missing" });

        Assert.Equal("Missing", AppServices.CheckAndFixDependencies().Value);
        Assert.IsType<JavaObject>(AppServices.GetDefaultApp().Value);
        Assert.True(AppServicesAnalytics.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30)).IsAvailable);
        Assert.True(StandaloneCrash.SetAppVersion("1.0.0").IsAvailable);
        // Thirty minutes are passed on as 1,800,000 milliseconds. The entry is second to last
        // because the app version call came after it.
        Assert.Equal("ostmere.sdk.AppServicesAnalytics.setSessionTimeoutDuration(1800000)", JavaInterop.Journal()[^2].ToString());
        // NaN is refused with an exception on the caller's side instead of being sent on.
        Assert.Throws<ArgumentException>(() => AppServicesAnalytics.LogEvent("purchase", AnalyticsParameter.Of("value", double.NaN)));
    }

    [Fact]
    public void TheClipboardIsAKeptTextUntilABackEndPlugsInItsOwn()
    {
        JavaInterop.CallStatic(DesktopJava.GameCallJavaClass, "setStringToClipboard", JavaType.Void, _activity, "copied");
        Assert.Equal("copied", Clipboard.GetText());

        string system = "";
        // From here both directions go through the given delegates, so `system` receives the text
        // and also supplies it.
        Clipboard.Use(t => system = t, () => system);
        Clipboard.SetText("into the window");
        Assert.Equal(("into the window", "into the window"), (system, Clipboard.GetText()));
        Clipboard.Use(null, null);
        // The kept text is still the earlier one, so `SetText` did not write to it while the back
        // end was plugged in.
        Assert.Equal("copied", Clipboard.GetText());
    }

    [Fact]
    public void AnEngineLogSubscriberCostsNoAllocationPerMessage()
    {
        // Without the world's recorder, which keeps every line.
        EngineLog.ResetForTests();
        EngineLog.Enabled = false;
        int seen = 0;
        // The closures are created before the measurement, so their own allocation is not counted.
        EngineLog.MessageReceived += (_, _, _) => seen++;
        EngineLog.MessageReceived += (_, _, _) => seen++;
        // A first message runs one-time work, such as compiling the methods, outside the measured
        // stretch.
        EngineLog.Write("warm", "stack", LogType.Log);

        // The counter covers the current thread only, so work on other threads cannot disturb the
        // result. The loop passes constant strings and builds none itself.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) EngineLog.Write("a line", "stack", LogType.Log);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Two subscribers see the warm-up message and the 100 measured ones: 2 × 101 = 202.
        Assert.Equal(202, seen);
        Assert.Equal(0, allocated);
    }

    private sealed class Inbox : Behaviour, IJavaMessageReceiver
    {
        public List<(string Method, string Text)> Got { get; } = new();

        public bool OnJavaMessage(string method, string text)
        {
            // Keeps messages in order of arrival, which the login test relies on when it picks
            // them by index.
            Got.Add((method, text));
            return true;
        }
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so every
    /// test has its own world.
    /// </summary>
    public void Dispose() => _world.Dispose();
}
