/*
 * Follows the start of crash reporting through its three stages: CrashSDK.Init, the dependency
 * check that AppServicesMain.Init puts on a pool thread, and the continuation that runs on the
 * main thread in the next frame. Only a successful continuation lets engine log lines through to
 * the fake reporter. Tests read the System logger's lines for the order of events, Reporter.Lines
 * for what was forwarded and the Java journal for the calls made.
 */
using Engine;
using Engine.Platform.Sdk;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Platform;

/// <summary>
/// The crash reporter's start after the app-services SDK's: the lines in order for both outcomes, the
/// check's hand-off from a pool thread to the main thread, forwarding only after success and only once,
/// no forwarding of the forwarding's own lines, and an unhandled exception's report.
/// </summary>
public sealed class CrashReportingTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Platform);

    private FakeCrashReporter Reporter => DesktopJava.Installed!.CrashReporter;

    /// <summary>
    /// Keeps the System logger's console lines, leaves out the "java: " line of each Java call, and
    /// cuts the prefix up to the first "] ", so that the tests compare bare messages.
    /// </summary>
    private string[] SystemLines() => _world.ConsoleLines.Lines
        .Where(l => l.Line.StartsWith("[System", StringComparison.Ordinal) && !l.Line.Contains("] java: ", StringComparison.Ordinal))
        .Select(l => l.Line[(l.Line.IndexOf("] ", StringComparison.Ordinal) + 2)..])
        .ToArray();

    /// <summary>The start-up's SDK step, then the check's end on its pool thread and the frame that runs its continuation.</summary>
    private void StartSdks()
    {
        CrashSDK.Init();
        AppServicesMain.Init();
        // Needs a Java layer: without one PendingCheck stays null, which is why the test for that
        // case does not use this helper.
        AppServicesMain.PendingCheck!.Wait();
        _world.Host.StepFrame();
    }

    [Fact]
    public void AFailedDependencyCheckIsLoggedInOrderAndNothingIsForwarded()
    {
        // Puts a new fake layer in place whose check answers "Missing", which is not the available
        // status and so counts as a failure.
        DesktopJava.Install(new DesktopJavaFacts { AppServicesStatus = "Missing" });

        StartSdks();
        EngineLog.Log("a line after the failed start");

        Assert.Equal(["CrashSDK Init!", "ServicesCrashInit", "ContinueWithOnMainThread callback"], SystemLines()[..3]);
        Assert.Equal(["Could not resolve all AppServices dependencies: Missing"], _world.SystemErrors);
        Assert.DoesNotContain("ServicesCrashInit success!", SystemLines());
        Assert.Empty(Reporter.Lines);
        Assert.Null(AppServicesMain.app);
        Assert.DoesNotContain(JavaInterop.Journal(), c => c.ClassName == AppServicesAnalytics.JavaClass);
    }

    [Fact]
    public void ASuccessfulStartTurnsAnalyticsOnAndOnlyThenForwardsTheEnginesLines()
    {
        var raised = new List<string>();
        AppServicesMain.InitSiccessHandler += () => raised.Add("first");
        CrashSDK.Init();
        // One handler is added before CrashSDK.Init and one after it, and both must run, so the
        // SDK may add its own handler but not replace the others.
        AppServicesMain.InitSiccessHandler += () => raised.Add("second");
        AppServicesMain.Init();
        AppServicesMain.PendingCheck!.Wait();
        // The check has ended here but its continuation still waits for a frame, so this line must
        // be missing from Reporter.Lines.
        EngineLog.Log("before the continuation");
        Assert.Empty(raised);

        _world.Host.StepFrame();
        EngineLog.Log("after the start");
        EngineLog.Warning("a warning");

        Assert.Equal(["CrashSDK Init!", "ServicesCrashInit", "ContinueWithOnMainThread callback", "AppServicesAnalyticsUtil success!", "ServicesCrashInit success!"],
            SystemLines());
        Assert.Equal(["first", "second"], raised);
        Assert.Equal(["after the start", "a warning"], Reporter.Lines);
        Assert.NotNull(AppServicesMain.app);
        Assert.Equal(
        [
            AppServicesAnalytics.JavaClass + ".setAnalyticsCollectionEnabled(true)",
            AppServicesAnalytics.JavaClass + ".setSessionTimeoutDuration(1800000)",
        ], JavaInterop.Journal().Where(c => c.ClassName == AppServicesAnalytics.JavaClass).Select(c => c.ToString()));
    }

    [Fact]
    public void TheCheckRunsOnAPoolThreadAndItsContinuationOnTheMainThread()
    {
        int main = Environment.CurrentManagedThreadId;
        int check = 0, continued = 0;
        _world.Platform.Layer.Class(AppServices.JavaClass).Method("checkAndFixDependencies", "()Ljava/lang/String;", _ =>
        {
            // Written on the thread that runs the check and read only after Wait has returned, so
            // the test sees the final value.
            check = Environment.CurrentManagedThreadId;
            return AppServices.Available;
        });
        AppServicesMain.InitSiccessHandler += () => continued = Environment.CurrentManagedThreadId;

        AppServicesMain.Init();
        AppServicesMain.PendingCheck!.Wait();
        Assert.Equal(0, continued);
        // The finished check has left exactly one item in the main thread's queue, and the frame
        // below runs it.
        Assert.Equal(1, MainThreadQueue.PendingCount);
        _world.Host.StepFrame();

        // Zero would mean that the fake check never ran, and then the comparison with the main
        // thread would pass without proving anything.
        Assert.NotEqual(0, check);
        Assert.NotEqual(main, check);
        Assert.Equal(main, continued);
    }

    [Fact]
    public void ACheckThatThrowsIsAFailedStartNotAnException()
    {
        _world.Platform.Layer.Class(AppServices.JavaClass).Method("checkAndFixDependencies", "()Ljava/lang/String;")
            .Throw("java.lang.IllegalStateException", "no play services");

        StartSdks();

        // The exception takes the place of the status in the usual failure line, as its type
        // followed by its message.
        Assert.Equal(["Could not resolve all AppServices dependencies: JavaException: java.lang.IllegalStateException: no play services"], _world.SystemErrors);
    }

    [Fact]
    public void WithNoJavaLayerTheSdkSaysSoAtInfoAndStops()
    {
        // Taking away the backend stands for a platform without Java. The start must then stop
        // before it makes a task or queues anything.
        JavaInterop.Backend = null;

        CrashSDK.Init();
        AppServicesMain.Init();

        Assert.Null(AppServicesMain.PendingCheck);
        Assert.Equal(["CrashSDK Init!", "ServicesCrashInit", "AppServices not started: no Java layer on this platform"], SystemLines());
        Assert.Empty(_world.SystemErrors);
        Assert.Equal(0, MainThreadQueue.PendingCount);
    }

    [Fact]
    public void StartingTheCrashReporterAgainForwardsEachLineOnce()
    {
        // Init runs three times in all and ServicesCrashInit once directly, before and after the
        // successful start. If each run hooked the engine log again, the line below would be
        // forwarded more than once.
        CrashSDK.Init();
        StartSdks();
        CrashSDK.Init();
        CrashSDKUtil.ServicesCrashInit();

        EngineLog.Log("once");

        Assert.Equal(["once"], Reporter.Lines);
    }

    [Fact]
    public void TheForwardingsOwnJournalLinesAreNotForwardedWithSystemAtDebug()
    {
        // As the program runs: the loggers' console lines go through the engine's log, and every Java
        // call writes its "java: " line on "System", here at Debug.
        Startup.Configure();
        // Console lines now enter the log that is forwarded. Forwarding a line makes a Java call,
        // that call logs a "java: " line, and forwarding this one would call Java again without
        // end.
        LogOutputs.Console = new EngineConsoleOutput();
        Log.System.SetMinLevel(LogLevel.Debug);
        StartSdks();
        // The start itself may have forwarded lines, so only those added after this count are
        // compared.
        int before = Reporter.Lines.Count;

        EngineLog.Log("one line");
        Log.Net.Error("a logger's line");

        Assert.Equal(["one line", "[Net F:1520] a logger's line"], Reporter.Lines.Skip(before));
        // Shows that the forwarding did go through the journal, so there was a line of its own to
        // hold back.
        Assert.Contains(JavaInterop.Journal(), c => c.ToString() == AppServicesCrash.JavaClass + ".log(\"one line\")");
    }

    [Fact]
    public void TheUserIdAndTheAppVersionReachTheReporterFromAScript()
    {
        using var lua = new LuaMachine();

        lua.Run("Ostmere.CrashSDK.SetUserId('desktop-player'); Ostmere.CrashSDK.SetAppVersion('1.2.3')");
        CrashSDKUtil.StandaloneCrashInit();
        CrashSDKUtil.SetUserIdStandaloneCrash("p-1");
        CrashSDKUtil.SetAppVersionStandaloneCrash("1.2.3");

        // The standalone reporter was given "p-1" later, yet this one keeps its own id: the two
        // reporters do not share it.
        Assert.Equal("desktop-player", Reporter.UserId);
        Assert.Equal([new KeyValuePair<string, string>(CrashSDKUtil.AppVersionKey, "1.2.3")], Reporter.Keys);
        Assert.Equal(
        [
            StandaloneCrash.JavaClass + ".init()",
            StandaloneCrash.JavaClass + ".setUserIdentifier(\"p-1\")",
            StandaloneCrash.JavaClass + ".setAppVersion(\"1.2.3\")",
        ], JavaInterop.Journal().Where(c => c.ClassName == StandaloneCrash.JavaClass).Select(c => c.ToString()));
        Assert.Contains("StandaloneCrashInit", SystemLines());
    }

    /// <summary>
    /// An unhandled exception on a worker thread ends the whole process, so the crash happens in a
    /// child program and not in the test runner.
    /// </summary>
    [Fact]
    public void AnExceptionThatKillsAWorkerThreadLeavesItsReportInTheReporter()
    {
        using System.Diagnostics.Process child = ChildProgram.Start(ChildProgram.CrashWorker, _world.DataRoot, _world.PackageRoot);
        // Read to the end before waiting; a child that fills the output pipe would otherwise block
        // while this side waits for it to exit.
        string output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(60_000));

        // A non-zero code shows that the exception really ended the process, so reporting it must
        // not swallow it.
        Assert.NotEqual(0, child.ExitCode);
        Assert.Contains("report System.InvalidOperationException: the worker failed on purpose\n", output, StringComparison.Ordinal);
        Assert.Contains("stack: at Ostmere.Tests.ChildProgram", output, StringComparison.Ordinal);
    }

    public void Dispose() => _world.Dispose();
}
