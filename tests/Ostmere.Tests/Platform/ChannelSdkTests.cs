/*
 * Tests the channel account SDK from both ends on the fake Java layer. The constructor puts the
 * listener component on the main object and runs a Lua script whose actions append what they
 * receive to the list got. Deliver plays the part of Java by sending a message and stepping one
 * frame, while the tests that go through the facade let the fake send its own answers. Got() then
 * shows what reached the script, and the Java journal and the log lines show what was sent and
 * written.
 */
using Engine;
using Ostmere.Tests.World;
using Pellomar;

namespace Ostmere.Tests.Platform;

/// <summary>
/// The channel account SDK as scripts use it: the facade's calls on the activity, the fake's answers as
/// messages to the listener, each message's record handed to the script's action, and texts from
/// outside that do not fit.
/// </summary>
public sealed class ChannelSdkTests : IDisposable
{
    private const string Activity = DesktopJava.ActivityClass;

    /// <summary>Actions that write what they got into the script's list "got".</summary>
    private const string SetActions = """
        got = {}
        local sdk = Ostmere.BraskSDKScript.GetInstance()
        local function add(s) got[#got + 1] = s end
        local function user(u) return u.uid .. "|" .. u.token .. "|" .. u.userName .. "|" .. u.errMsg end
        sdk.luaFunInitSuccess = function() add("init") end
        sdk.luaFunInitFailed = function(e) add("initFailed " .. e.errMsg) end
        sdk.luaFunLoginSuccess = function(u) add("login " .. user(u)) end
        sdk.luaFunSwitchAccountSuccess = function(u) add("switch " .. user(u)) end
        sdk.luaFunLoginFailed = function(e) add("loginFailed " .. e.errMsg) end
        sdk.luaFunLogoutSuccess = function() add("logout") end
        sdk.luaFunBindAccount = function(b) add("bind " .. b.bindConstantStr .. "|" .. b.bindMsg) end
        sdk.luaFunExitSuccess = function() add("exit") end
        sdk.luaFunShareResult = function(s) add("share " .. s.callType .. "|" .. s.msg) end
        sdk.luaFunRealNameInfoCall = function(t) add("realName " .. t) end
        sdk.luaFunCallFuncWithCBCall = function(t) add("callFunc " .. t) end
        """;

    private readonly FrameworkWorld _world = new(WorldKind.Platform);
    private readonly LuaMachine _lua = new();
    private readonly BraskSDKScript _sdk;

    public ChannelSdkTests()
    {
        _sdk = _world.Platform.MainObject.AddComponent<BraskSDKScript>();
        // Runs after AddComponent because the script fetches the listener through GetInstance()
        // and sets its actions on it.
        _lua.Run(SetActions);
        // At Debug the System logger also writes a line for each Java call, so the checks that a
        // token is in no log cover these lines as well.
        Log.System.SetMinLevel(LogLevel.Debug);
    }

    /// <summary>
    /// Joins the script's list with line breaks and splits it again. An empty list comes back as
    /// "", which Split would turn into one empty element, so it is mapped to an empty array. An
    /// action text with a line break in it would count as two entries.
    /// </summary>
    private string[] Got() => ((object?[])_lua.Run("return table.concat(got, '\\n')")!)[0] is string s && s.Length > 0 ? s.Split('\n') : [];

    /// <summary>
    /// Send only queues the message; the frame hands it to the component, so callers can check the
    /// result as soon as this returns.
    /// </summary>
    private void Deliver(string method, string text)
    {
        JavaMessages.Send(NativeManager.DefaultObjectName, method, text);
        _world.Host.StepFrame();
    }

    /// <summary>A message, its text and what the script's action got ("" for nothing).</summary>
    public static TheoryData<string, string, string> Messages() => new()
    {
        { "onInitSuccess", "ignored", "init" },
        { "onInitFailed", """{"msg":"no network"}""", "initFailed no network" },
        { "onLoginSuccess", """{"userId":"u1","userToken":"t1","userName":"Ann","msg":"ok"}""", "login u1|t1|Ann|ok" },
        { "onLoginSuccess", """{"userId":"u1"}""", "login u1|||" },
        { "onLoginSuccess", """{"userId":12345,"userName":null,"msg":true}""", "login 12345|||true" },
        { "onSwitchAccountSuccess", """{"userId":"u2","userToken":"t2","userName":"Bo","msg":""}""", "switch u2|t2|Bo|" },
        { "onLoginFailed", """{"msg":"cancelled"}""", "loginFailed cancelled" },
        { "onLogoutSuccess", "", "logout" },
        { "onBindAccount", """{"bindConstantStr":"phone","bindMsg":"bound"}""", "bind phone|bound" },
        { "onBindAccount", "{}", "bind |" },
        { "onExitSuccess", "", "exit" },
        { "onShareResult", """{"callType":"share","msg":"success"}""", "share share|success" },
        { "onRealNameInfo", "adult", "realName adult" },
        { "onCallFuncWithCB", """{"x":1}""", """callFunc {"x":1}""" },
        { "onSuccess", "done", "" },
        { "onFail", "failed", "" },
    };

    /// <summary>
    /// Fields are read leniently: {"userId":12345,"userName":null,"msg":true} arrives as
    /// "12345|||true", so numbers and booleans become text, while null and absent fields become
    /// empty strings and not nil, which the script could not concatenate.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void EachMessageHandsItsRecordOrTextToItsAction(string method, string text, string got)
    {
        Deliver(method, text);

        // An empty expected text, as for onSuccess and onFail, means that no action may run.
        // Otherwise the list must hold exactly one entry, so a message that ran two actions would
        // fail.
        Assert.Equal(got.Length == 0 ? [] : [got], Got());
        Assert.DoesNotContain(_world.Platform.EngineLines, l => l.Type == LogType.Warning);
    }

    /// <summary>
    /// The cases are plain text, a JSON array, a JSON string, an empty text and an object without
    /// its closing brace. The array and the string are valid JSON, so parsing without an error is
    /// not enough to be accepted.
    /// </summary>
    [Theory]
    [InlineData("onLoginSuccess", "userToken=9f2c1d secret")]
    [InlineData("onLoginSuccess", "[\"9f2c1d secret\"]")]
    [InlineData("onSwitchAccountSuccess", "\"9f2c1d secret\"")]
    [InlineData("onShareResult", "")]
    [InlineData("onInitFailed", "{\"msg\":\"9f2c1d secret\"")]
    public void ATextThatIsNoJsonObjectCallsNothingAndOneWarningNamesTheMessageNotTheText(string method, string text)
    {
        Deliver(method, text);

        Assert.Empty(Got());
        // Single also fails on a second warning, so the refusal must be reported once.
        string warning = Assert.Single(_world.Platform.SystemLines(LogLevel.Warning));
        Assert.Equal(method + ": the message is not a JSON object; nothing called", warning);
        // 9f2c1d marks the refused texts. A login message carries the user's token, so the warning
        // may name the message but must not quote what was in it.
        Assert.DoesNotContain(_world.ConsoleLines.Texts.Concat(_world.Platform.EngineLines.Select(l => l.Message)), l => l.Contains("9f2c1d", StringComparison.Ordinal));
    }

    [Fact]
    public void AfterShutdownALateMessageRunsNothing()
    {
        // Both messages sent below fill the list when the component is live, as the table above
        // shows, so an empty list is the effect of this call.
        _sdk.Shutdown();

        Deliver("onLogoutSuccess", "");
        Deliver("onLoginSuccess", """{"userId":"u1"}""");

        Assert.Empty(Got());
    }

    [Fact]
    public void ALoginThroughTheFacadeAsksTheActivityAndTheFakesAnswerReachesTheScriptWithAFreshTokenNeverLogged()
    {
        _lua.Run("""
            local sdk = Pellomar.Pellomar.getInstance()
            sdk:setListener(Ostmere.BraskSDKScript.GetInstance())
            sdk:login()
            """);
        // ToArray fixes the list now. A lazy query would be run at the assertion and would then
        // include the second requestLogin.
        string[] sent = JavaInterop.Journal().Where(c => c.ClassName == Activity).Select(c => c.ToString()).ToArray();
        _world.Host.StepFrame();
        _lua.Run("Pellomar.Pellomar.getInstance():login()");
        _world.Host.StepFrame();

        // Setting the listener passes only the name of its scene object, "Main", which the fake
        // uses as the address of its answers.
        Assert.Equal([Activity + ".setListenerObjectName(\"Main\")", Activity + ".requestLogin()"], sent);
        string[] got = Got();
        // The init entry answers setListener, which came before the login, so it is first in the
        // list.
        Assert.Equal("init", got[0]);
        // The parts are uid, token, userName and errMsg; the pattern ends in a bar because errMsg
        // is empty.
        Assert.Matches("^login desktop-player\\|[0-9a-f]{32}\\|Ostmere player\\|$", got[1]);
        Assert.Matches("^login desktop-player\\|[0-9a-f]{32}\\|Ostmere player\\|$", got[2]);
        string token = got[1].Split('|')[1];
        Assert.NotEqual(token, got[2].Split('|')[1]);
        // A lazy sequence over the console, the file log, the engine's log and the journal's text
        // form; each assertion below walks through it anew.
        IEnumerable<string> everything = _world.ConsoleLines.Texts.Concat(_world.FileLines.Lines.Select(l => l.ToString()!))
            .Concat(_world.Platform.EngineLines.Select(l => l.Message)).Concat(PlatformHelpers.Calls());
        // Shows that the collected lines do mention the login. Without this, the absence check
        // that follows would also pass on empty logs.
        Assert.Contains(everything, l => l.Contains("requestLogin", StringComparison.Ordinal));
        Assert.DoesNotContain(everything, l => l.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void TheFakeSendsNothingBeforeItKnowsTheListener()
    {
        // No setListener comes before these calls, so the fake has no object name to address and
        // must queue nothing, even though both normally have an answer.
        global::Pellomar.Pellomar.getInstance().login();
        global::Pellomar.Pellomar.getInstance().logout();

        Assert.Equal(0, JavaMessages.PendingCount);
    }

    [Fact]
    public void AConfigValueNeedsAKeyAndOnlyAKeyAsksJava()
    {
        object?[] r = _lua.Run("""
            local sdk = Pellomar.Pellomar.getInstance()
            return sdk:getConfigValue(""), sdk:getConfigValue(nil), sdk:getConfigValue("channel_id"), sdk:getConfigValue("other")
            """)!;

        Assert.Equal([null, null, "c-3", null], r);
        Assert.Equal(["getConfigValue"], JavaInterop.Journal().Where(c => c.ClassName == Activity).Select(c => c.Member).Distinct());
        // Of the four calls only "channel_id" and "other" have a key, hence two journal entries.
        // The empty and nil keys are answered with null on the C# side, while "other" does reach
        // Java and still gives null.
        Assert.Equal(2, JavaInterop.Journal().Count(c => c.Member == "getConfigValue"));
    }

    [Fact]
    public void TheOtherOperationsForwardOrAnswerTheirFixedValues()
    {
        global::Pellomar.Pellomar sdk = global::Pellomar.Pellomar.getInstance();
        // Needed first, since the fake answers nothing until it knows the listener.
        sdk.setListener(_sdk);

        Assert.True(sdk.enterUserCenter());
        sdk.callFunction(FuncType.Custom, "hello");
        sdk.callSDKShare(new ShareInfo { url = "https://example.org/p", imgPath = "/s/shot.png", title = "Look" });
        sdk.logout();
        sdk.exitGame();
        // One frame is enough for the answers of all the calls above.
        _world.Host.StepFrame();

        Assert.Equal(
        [
            Activity + ".setListenerObjectName(\"Main\")",
            Activity + ".enterUserCenter()",
            Activity + ".callFunctionCustom(6, \"hello\")",
            Activity + ".callSDKShare(\"https://example.org/p\", \"/s/shot.png\", \"Look\")",
            Activity + ".requestLogout()",
            Activity + ".exitGame()",
        ], JavaInterop.Journal().Where(c => c.ClassName == Activity).Select(c => c.ToString()));
        Assert.Contains("###调用callFunction自定义接口，Custom    hello", _world.Platform.EngineLines.Select(l => l.Message));
        // The answers arrive in the order of the calls. enterUserCenter adds no entry; its result
        // is only the returned true.
        Assert.Equal(["init", "callFunc hello", "share share|success", "logout", "exit"], Got());
        Assert.Equal(("", "", "", "", 0), (sdk.userId(), sdk.channelName(), sdk.channelVersion(), sdk.SDKVersion(), sdk.channelType()));
        // The values are joined with ||, so the assertion holds only when all five operations
        // return false.
        Assert.False(sdk.showToolBar(ToolBarPlace.TopLeft) || sdk.hideToolBar() || sdk.isFunctionSupported(FuncType.Share)
            || sdk.isChannelHasExitDialog() || sdk.enterRealNameRegister());
    }

    [Fact]
    public void WithoutAnActivityTheCallsThrowAndSettingTheListenerLogsIt()
    {
        // The current activity is reached through the player class, so removing that class leaves
        // the SDK without one.
        _world.Platform.Layer.Remove(JavaInterop.PlayerClass);
        DulmActivitySupportAndroid activity = DulmActivitySupportAndroid.instance;

        // A null listener and a missing activity give two different error lines. Both calls return
        // normally, whereas requestLogin and exitGame throw in the same state.
        activity.setListener(null);
        activity.setListener(_sdk);
        var e = Assert.Throws<JavaUnavailableException>(() => activity.requestLogin());
        var script = Assert.Throws<LuaScriptException>(() => _lua.Run("Pellomar.Pellomar.getInstance():exitGame()"));

        Assert.Equal(["set PellomarListener error, listener is null", "setListener error, current activity is null"], _world.Platform.EngineErrors);
        // The listener's object name is logged as an ordinary line even though it could not be
        // handed to Java.
        Assert.Contains(_world.Platform.EngineLines, l => l == (LogType.Log, "Main"));
        Assert.EndsWith("no current activity", e.Message, StringComparison.Ordinal);
        Assert.Contains("no current activity", script.Message, StringComparison.Ordinal);
        // An empty key returns null before the activity is needed, so this does not throw as
        // requestLogin does.
        Assert.Null(activity.getConfigValue(""));
    }

    public void Dispose()
    {
        _lua.Dispose();
        _world.Dispose();
    }
}
