using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Platform.Sdk;

namespace Ostmere.Bench.Platform;

/// <summary>
/// One engine log line (a fixed stack text, the console off) forwarded into the fake crash reporter by
/// the crash reporting's handler, against the same line unforwarded followed by a direct static Java
/// call of the reporter's "log", in the same run. Each benchmark runs in a process of its own, so the
/// forwarding is on only in the first one's; both start the registry of loggers, whose "Engine" logger
/// also takes every engine log line. The target: at most 1.2 times the reference's time and no bytes a
/// line beyond its bytes.
/// </summary>
[MemoryDiagnoser]
public class CrashForwardingBenchmarks
{
    private const int Lines = 1000;
    private const string Line = "[Net F:1520] game-tcp echo 25 in order";
    private const string Stack = "Ostmere.NetDemo.Update () (at Assets/Scripts/NetDemo.cs:42)";

    private FakeCrashReporter _reporter = null!;

    [GlobalSetup(Target = nameof(Forwarded))]
    public void StartForwarding()
    {
        Install();
        CrashSDK.Init();
        AppServicesMain.Init();
        AppServicesMain.PendingCheck!.Wait();
        new HeadlessHost().StepFrame();
        Check(Forwarded);
    }

    [GlobalSetup(Target = nameof(UnforwardedThenDirectCall))]
    public void WithoutForwarding()
    {
        Install();
        Check(UnforwardedThenDirectCall);
    }

    private void Install()
    {
        var facts = new DesktopJavaFacts();
        DesktopJava.Install(facts);
        _reporter = facts.CrashReporter;
        // The console off, and the loggers' outputs with it; the registry of loggers is started in both
        // runs, so the "Engine" logger's own subscription to the engine's log is in both.
        EngineLog.Enabled = false;
        LogOutputs.Console = new NullLogOutput();
        LogOutputs.Screen = new NullLogOutput();
        LogOutputs.File = null;
        Ostmere.Log.System.Info("crash forwarding benchmark");
    }

    private void Check(Func<int> run)
    {
        run();
        if (_reporter.Lines.Count == 0 || _reporter.Lines[^1] != Line) throw new InvalidOperationException("the line did not reach the reporter");
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public int Forwarded()
    {
        for (int i = 0; i < Lines; i++) EngineLog.Write(Line, Stack, LogType.Log);
        return Lines;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Lines)]
    public int UnforwardedThenDirectCall()
    {
        for (int i = 0; i < Lines; i++)
        {
            EngineLog.Write(Line, Stack, LogType.Log);
            JavaInterop.CallStatic(AppServicesCrash.JavaClass, "log", JavaType.Void, Line);
        }
        return Lines;
    }
}
