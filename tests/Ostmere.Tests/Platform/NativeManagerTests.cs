/*
 * Feeds named text messages to the component that receives them from Java and checks which
 * callbacks run, with what values, and what is logged. Most tests register a callback, call
 * OnJavaMessage directly and compare a recorded list; one sends from another thread and steps a
 * frame to have the messages delivered. Logo and permission callbacks are held one at a time and
 * used once, so the order of setting and answering matters. Native calls go on to script functions
 * through LuaNativeBridge.CallbackMap, which a Lua restart empties.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Platform;

/// <summary>The Java message receiver: message parsing, callbacks, re-entrancy, shutdown and delivery.</summary>
public sealed class NativeManagerTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Platform);

    [Theory]
    [InlineData("12.a.b", "a.b", 12)]
    [InlineData(".x", ".x", -1)]
    [InlineData("x", "x", -1)]
    [InlineData("0.", "", 0)]
    [InlineData("2.你好", "你好", 2)]
    public void TextChangeMessagesSplitTheLengthFromTheText(string message, string text, int length)
    {
        var seen = new List<(string, int)>();
        _world.Platform.Native.onEditBoxTextChange = (t, n) => seen.Add((t, n));

        Assert.True(_world.Platform.Native.OnJavaMessage("OnEditBoxTextChange", message));

        Assert.Equal([(text, length)], seen);
    }

    [Theory]
    [InlineData("1x.secret")]
    [InlineData("-1.secret")]
    [InlineData("+3.secret")]
    [InlineData("99999999999.secret")]
    [InlineData("١٢.secret")]
    public void ATextChangeWhoseLengthIsNotADecimalIntegerCallsNothingAndLogsWithoutTheText(string message)
    {
        bool called = false;
        _world.Platform.Native.onEditBoxTextChange = (_, _) => called = true;

        _world.Platform.Native.OnJavaMessage("OnEditBoxTextChange", message);

        Assert.False(called);
        string error = Assert.Single(_world.Platform.SystemLines(LogLevel.Error));
        // The text is what a user typed, so the error line must not repeat it.
        Assert.DoesNotContain("secret", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("|5", true, false)]
    [InlineData("a|", false, true)]
    [InlineData("a|99999999999", false, true)]
    [InlineData("a|1.5", false, true)]
    [InlineData("nobar", true, false)]
    public void BadDownloadResultsCallNothing(string message, bool paramError, bool parseError)
    {
        bool called = false;
        _world.Platform.Native.SetSplitPackSingleFileDownloadCallback((_, _) => called = true);

        _world.Platform.Native.OnJavaMessage("OnSingleFileDownloadCallback", message);

        Assert.False(called);
        Assert.Equal(paramError ? ["SingleFileDownload Callback Param Error!!!"] : [], _world.Platform.SystemLines(LogLevel.Info));
        Assert.Equal(parseError ? 1 : 0, _world.Platform.SystemLines(LogLevel.Error).Length);
    }

    [Fact]
    public void ADownloadResultLosesThePlatformPrefixOfItsPath()
    {
        // Both prefixes must be set before the messages arrive, since they are what gets cut off:
        // "assets/ui/a.bundle" becomes "ui/a.bundle". The number may be negative here, unlike the
        // length of a text change.
        SplitPackUtil.getInstance().setPlatformFileDir("assets/");
        SplitPackUtil.getInstance().setPlatformNativeFileDir("native/");
        var seen = new List<(string, int)>();
        _world.Platform.Native.SetSplitPackSingleFileDownloadCallback((p, n) => seen.Add((p, n)));

        _world.Platform.Native.OnJavaMessage("OnSingleFileDownloadCallback", "assets/ui/a.bundle|7");
        _world.Platform.Native.OnJavaMessage("OnSingleFileDownloadCallback", "native/lib.so|-2");

        Assert.Equal([("ui/a.bundle", 7), ("lib.so", -2)], seen);
    }

    [Theory]
    [InlineData("12.5", 12.5f, true)]
    [InlineData("0", 0f, true)]
    [InlineData("1e2", 100f, true)]
    [InlineData("1,5", 0f, false)]
    [InlineData("NaN", 0f, false)]
    [InlineData("Infinity", 0f, false)]
    [InlineData("-3", 0f, false)]
    [InlineData("", 0f, false)]
    public void HeightsAreReadWithTheInvariantCultureAndChecked(string message, float height, bool ok)
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // German uses the comma as its decimal separator, so a parser that followed the current
        // culture would accept "1,5" and misread "12.5". The finally block restores the culture so
        // that it does not leak into other tests on this thread.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var seen = new List<float>();
            _world.Platform.Native.onEditBoxHeightChange = seen.Add;

            _world.Platform.Native.OnJavaMessage("OnEditBoxHeightChange", message);

            Assert.Equal(ok ? [height] : [], seen);
            Assert.Equal(ok ? 0 : 1, _world.Platform.SystemLines(LogLevel.Error).Length);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void TwoLogoEndsRunTheCallbackOnceEvenWhenTheSecondArrivesFromInsideIt()
    {
        int runs = 0, late = 0;
        _world.Platform.Native.SetOnLogoEnd(() =>
        {
            runs++;
            // The nested end must find the logo already finished and the callback already taken.
            // If the callback were cleared only after it ran, this line would call it again
            // without end.
            _world.Platform.Native.OnJavaMessage("OnLogoEnd", "");
            // Registered after the end: runs at once.
            _world.Platform.Native.SetOnLogoEnd(() => late++);
        });

        _world.Platform.Native.OnJavaMessage("OnLogoEnd", "");
        _world.Platform.Native.OnJavaMessage("OnLogoEnd", "");
        _world.Platform.Native.SetOnLogoEnd(() => late++);

        Assert.Equal(1, runs);
        // One late callback comes from inside the first and one from after both ends. Each runs at
        // once and is not stored, which is why onLogoEnd is null below.
        Assert.Equal(2, late);
        Assert.True(_world.Platform.Native.isLogoFinish);
        Assert.Null(_world.Platform.Native.onLogoEnd);
    }

    [Fact]
    public void BeforeTheLogoEndsTheLastCallbackSetRunsOnce()
    {
        var runs = new List<string>();
        _world.Platform.Native.SetOnLogoEnd(() => runs.Add("first"));
        // Setting a callback replaces the earlier one instead of adding to it.
        _world.Platform.Native.SetOnLogoEnd(() => runs.Add("second"));

        _world.Platform.Native.OnJavaMessage("OnLogoEnd", "");

        Assert.Equal(["second"], runs);
    }

    [Fact]
    public void APermissionRequestFromInsideTheAnswerKeepsItsOwnCallback()
    {
        var answers = new List<string>();
        _world.Platform.Native.SetPermissionResult(first =>
        {
            answers.Add("first " + first);
            // The old callback has to be removed before it is invoked. Removing it afterwards
            // would wipe out the one set here, and "b" would reach nobody.
            _world.Platform.Native.SetPermissionResult(second => answers.Add("second " + second));
        });

        _world.Platform.Native.OnJavaMessage("OnPermissionResult", "a");
        _world.Platform.Native.OnJavaMessage("OnPermissionResult", "b");
        // The second callback was used up by "b", so this answer has no receiver and is dropped.
        _world.Platform.Native.OnJavaMessage("OnPermissionResult", "c");

        Assert.Equal(["first a", "second b"], answers);
    }

    [Fact]
    public void TwoRequestsBeforeTheAnswerDropTheFirstCallback()
    {
        var answers = new List<string>();
        AndroidBase.instance.RequestPermission("p.A", 1, t => answers.Add("A " + t));
        AndroidBase.instance.RequestPermission("p.B", 2, t => answers.Add("B " + t));
        // The answers come on later frames, not inside RequestPermission, so both requests are
        // made before either is answered.
        _world.Host.StepFrame();
        _world.Host.StepFrame();

        // The fake grants both; the first answer goes to the second callback, the second to nobody.
        Assert.Equal(["B granted"], answers);
        // Losing the first callback does not cancel its request: both calls still reach Java, in
        // order.
        Assert.Equal(["ostmere.engine.PlayerActivity.requestPermission(\"p.A\", 1)", "ostmere.engine.PlayerActivity.requestPermission(\"p.B\", 2)"],
            PlatformHelpers.Calls().Where(c => c.Contains("requestPermission", StringComparison.Ordinal)));
    }

    [Fact]
    public void EveryMessageAfterShutdownCallsOnlyTheShareAndDownloadCallbacksAndKeepsTheFlags()
    {
        var calls = new List<string>();
        _world.Platform.Native.SetPermissionResult(_ => calls.Add("permission"));
        _world.Platform.Native.SetServiceChatCallback(_ => calls.Add("chat"));
        _world.Platform.Native.SetShareCallback(_ => calls.Add("share"));
        _world.Platform.Native.SetSplitPackSingleFileDownloadCallback((_, _) => calls.Add("download"));
        _world.Platform.Native.SetOnLogoEnd(() => calls.Add("logo"));
        // Opening the box sets the keyboard flag, which gives the cancel and close messages
        // something to clear after shutdown.
        _world.Platform.Native.ShowEditBox(new EditBoxMessage { x = 10, y = 10, width = 100, height = 40 },
            _ => calls.Add("result"), _ => calls.Add("cancel"), _ => calls.Add("height"), (_, _) => calls.Add("text"), _ => calls.Add("close"));
        // Drops anything recorded during set-up, so that the list holds only what happens after
        // Shutdown.
        calls.Clear();
        LuaNativeBridge.CallbackMap.Clear();

        _world.Platform.Native.Shutdown();
        foreach (string name in NativeManager.MessageNames)
            Assert.True(_world.Platform.Native.OnJavaMessage(name, name == "onNativeCall" ? "{\"methodName\":\"m\",\"paramString\":\"p\"}" : "3.x|4"));

        Assert.Equal(["share", "download"], calls);
        // The end of the logo is still noted although the logo callback did not run.
        Assert.True(_world.Platform.Native.isLogoFinish);
        // Cancel and close messages still close the keyboard flag.
        Assert.False(_world.Platform.Native.IsKeyBoardOpened);
        Assert.False(_world.Platform.Native.OnJavaMessage("NoSuchMessage", ""));
    }

    [Fact]
    public void MessagesFromJavaReachTheComponentThroughItsObjectOnTheMainThread()
    {
        var seen = new List<string>();
        _world.Platform.Native.SetShareCallback(seen.Add);
        _world.Platform.Native.SetServiceChatCallback(seen.Add);

        var sender = new Thread(() =>
        {
            JavaMessages.Send("Main", "OnShareCallback", "shared");
            JavaMessages.Send("Main", "OnServiceChatCallback", "chat");
            JavaMessages.Send("Main", "LogCatAndroid", "java line");
        });
        sender.Start();
        // Joining first makes sure that the three messages are sent before the frame that delivers
        // them. The callbacks run on the stepping thread, so the list needs no lock.
        sender.Join();
        _world.Host.StepFrame();

        Assert.Equal(["shared", "chat"], seen);
        Assert.Contains((LogType.Log, "[Android]:  java line"), _world.Platform.EngineLines);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"methodName\":\"\",\"paramString\":\"p\"}")]
    [InlineData("{\"paramString\":\"p\"}")]
    [InlineData("{\"methodName\":\"other\",\"paramString\":\"p\"}")]
    public void ANativeCallThatIsNotARecordOfASetCallbackCallsNothing(string message)
    {
        using var lua = new LuaMachine();
        lua.Run("called = 0; Ostmere.LuaNativeBridge.SetCallback('m', function(p) called = called + 1 end)");

        _world.Platform.Native.OnJavaMessage("onNativeCall", message);

        Assert.Equal(0L, lua.Globals.RawGet<long>("called"));
    }

    [Fact]
    public void ANativeCallHandsTheTextToTheScriptFunction()
    {
        using var lua = new LuaMachine();
        lua.Run("got = nil; Ostmere.LuaNativeBridge.SetCallback('onPay', function(p) got = p end)");

        // The inner JSON is escaped, so paramString is an ordinary string. The script gets it as
        // text, not as a parsed table.
        _world.Platform.Native.OnJavaMessage("onNativeCall", "{\"methodName\":\"onPay\",\"paramString\":\"{\\\"ok\\\":1}\"}");

        Assert.Equal("{\"ok\":1}", lua.Globals.RawGet<string>("got"));
    }

    [Fact]
    public void AfterALuaRestartANativeCallCallsNothingUntilScriptsSetTheCallbackAgain()
    {
        var scripts = new ScriptMgr();
        scripts.Init();
        // Keeps the first machine so that its globals can still be read after the manager has
        // moved on to a new one.
        LuaMachine first = scripts.luaEnv!;
        first.Run("got = 'none'; Ostmere.LuaNativeBridge.SetCallback('onPay', function(p) got = p end)");

        scripts.Shutdown();
        scripts.Init();
        // The old function would change "got" in the first machine if its entry had outlived the
        // restart.
        _world.Platform.Native.OnJavaMessage("onNativeCall", "{\"methodName\":\"onPay\",\"paramString\":\"after restart\"}");

        Assert.Equal("none", first.Globals.RawGet<string>("got"));
        Assert.Empty(LuaNativeBridge.CallbackMap);

        // The retired machine closes a second later; the call still reaches nothing.
        _world.Host.StepSeconds(1.5);
        scripts.DoUpdate(0f);
        scripts.Shutdown();
        scripts.Init();
        _world.Platform.Native.OnJavaMessage("onNativeCall", "{\"methodName\":\"onPay\",\"paramString\":\"later\"}");

        // The callback must be registered again in the current machine. Only then does the same
        // message name reach a function.
        scripts.luaEnv!.Run("got = 'none'; Ostmere.LuaNativeBridge.SetCallback('onPay', function(p) got = p end)");
        _world.Platform.Native.OnJavaMessage("onNativeCall", "{\"methodName\":\"onPay\",\"paramString\":\"set again\"}");
        Assert.Equal("set again", scripts.luaEnv!.Globals.RawGet<string>("got"));
        scripts.Shutdown();
    }

    [Fact]
    public void SetEditBoxStringActsOnlyWhileTheDialogIsOpenAndResultKeepsItOpen()
    {
        // The dialog is not open yet, so this must send nothing to Java; the call list below has a
        // single SetEditBoxString.
        _world.Platform.Native.SetEditBoxString("ignored");
        // Every callback is null, so the result message below must also cope with having nobody to
        // tell.
        _world.Platform.Native.ShowEditBox(new EditBoxMessage { x = 10, y = 10, width = 100, height = 40 }, null, null, null, null, null);
        _world.Platform.Native.OnJavaMessage("OnEditBoxResult", "done");
        Assert.True(_world.Platform.Native.IsKeyBoardOpened);
        _world.Platform.Native.SetEditBoxString("shown");
        _world.Platform.Native.CloseEditBox();

        Assert.False(_world.Platform.Native.IsKeyBoardOpened);
        // The filter keeps only calls to the activity class, and the journal masks the text of
        // both calls that carry one.
        Assert.Equal(
            ["ostmere.engine.PlayerActivity.ShowEditBoxDialog(<hidden text>)", "ostmere.engine.PlayerActivity.SetEditBoxString(<hidden text>)",
             "ostmere.engine.PlayerActivity.CloseEditBoxDialog()"],
            PlatformHelpers.Calls().Where(c => c.StartsWith("ostmere.engine.PlayerActivity", StringComparison.Ordinal)));
    }

    public void Dispose() => _world.Dispose();
}
