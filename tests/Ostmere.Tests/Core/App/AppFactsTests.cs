/*
 * Checks how App finds its version, build mode and identifier, relaunches itself and installs an
 * APK, without starting a real process or a real Java layer. Each test gets a new FrameworkWorld,
 * writes a client config or sets the engine's Application values, then calls App and reads back
 * the result. On Android paths a FakeJava is put in JavaInterop.Backend as a table of answers, and
 * the calls App made are read from JavaInterop.Journal(). App keeps values once read, so the order
 * of writes and reads inside a test is part of what it checks. Relaunches on the desktop go
 * through the App.StartProcess delegate, which the tests replace.
 */
using System.Diagnostics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.App;

using App = Ostmere.App;

/// <summary>Answers Java calls from a table of "class.member" to answer, and counts what it was asked.</summary>
internal sealed class FakeJava : IJavaBackend
{
    /// <summary>
    /// Keyed by class and member only, so overloads share one answer; constructors are listed under
    /// the member "new" and static fields under their own name.
    /// </summary>
    public readonly Dictionary<string, Func<JavaCall, object?>> Answers = new();

    public JavaAnswer Invoke(JavaCall call)
    {
        string key = call.ClassName + "." + call.Member;
        // A missing key gives Unavailable, while a key whose answer is null still counts as
        // answered. A test must therefore register void methods too, or the call looks as if Java
        // could not serve it.
        return Answers.TryGetValue(key, out var answer) ? JavaAnswer.Of(answer(call)) : JavaAnswer.Unavailable;
    }

    /// <summary>
    /// A literal null passed as the value would bind to the Func overload, the more specific type,
    /// and store no answer function at all; Void exists for answers that carry nothing.
    /// </summary>
    public FakeJava On(string key, object? value) => On(key, _ => value);

    /// <summary>A void method: it answers, with nothing.</summary>
    public FakeJava Void(string key) => On(key, _ => null);

    public FakeJava On(string key, Func<JavaCall, object?> answer)
    {
        // Assigning through the indexer lets a later registration for the same key replace the
        // earlier one instead of throwing.
        Answers[key] = answer;
        return this;
    }
}

public sealed class AppFactsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so every theory row has its
    /// own world, disposed after it.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.App);

    private const string Player = "ostmere.engine.Player";

    /// <summary>
    /// Replaces the client config under the package root and resets Vars. What App has already read
    /// survives this, which the read-once tests depend on: App.version stays 2.3.4 after the file
    /// changes to 9.9.9.
    /// </summary>
    private void WriteClientConfig(string text)
    {
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, Vars.ClientConfigFileName), text);
        Vars.OnReset();
    }

    [Theory]
    [InlineData(null, "1.0.0")]
    [InlineData("[Application]\nMode = Public\n", "1.0.0")]
    [InlineData("[Application]\nVersion = 2.3.4\n", "2.3.4")]
    [InlineData("[application]\nversion = 2.3.4\n", "1.0.0")] // keys match exactly, case included
    public void VersionReadBeforeStartUpSetsItComesFromClientConfig(string? clientConfig, string expected)
    {
        // A null row writes no file at all, so it covers a missing config, apart from the row
        // whose file has the section but no Version.
        if (clientConfig is not null) WriteClientConfig(clientConfig);
        Assert.Equal(expected, App.version);
    }

    [Fact]
    public void VersionIsReadOnceAndASetValueWins()
    {
        WriteClientConfig("[Application]\nVersion = 2.3.4\n");
        Assert.Equal("2.3.4", App.version);
        WriteClientConfig("[Application]\nVersion = 9.9.9\n");
        Assert.Equal("2.3.4", App.version);

        App.version = AppConfig.AppVersion;
        Assert.Equal("1.0.0", App.version);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("Public", true)]
    [InlineData("  Public  ", true)] // the reader trims values
    [InlineData("public", false)]
    [InlineData("PUBLIC", false)]
    [InlineData("Internal", false)]
    [InlineData("", false)]
    public void OnlyTheExactTextPublicMakesAPublicBuild(string? mode, bool isPublic)
    {
        // With null no file is written, and the missing mode counts as public.
        if (mode is not null) WriteClientConfig("[Application]\nMode = " + mode + "\n");
        Assert.Equal(isPublic, App.IsPublic());
        Assert.Equal(!isPublic, App.IsInternal());
    }

    [Fact]
    public void TheModeIsReadOnce()
    {
        WriteClientConfig("[Application]\nMode = Internal\n");
        Assert.True(App.IsInternal());
        WriteClientConfig("[Application]\nMode = Public\n");
        Assert.True(App.IsInternal());
    }

    [Fact]
    public void SettingTheIdentifierOnlyMakesTheNextReadFetchTheEngineIdentifierAgain()
    {
        Application.Identifier = "com.example.first";
        Assert.Equal("com.example.first", App.identifier);
        Application.Identifier = "com.example.second";
        Assert.Equal("com.example.first", App.identifier);

        // The assigned text is thrown away: the setter only drops the kept "com.example.first", so
        // the next read returns the engine's current "com.example.second".
        App.identifier = "anything at all";

        Assert.Equal("com.example.second", App.identifier);
    }

    [Fact]
    public void OnAndroidTheIdentifierIsThePackageNameWhenTheActivityGivesIt()
    {
        Application.Platform = DevicePlatform.Android;
        Application.Identifier = "com.example.engine";
        Assert.Equal("com.example.engine", App.identifier); // no Java layer: the engine's identifier

        var activity = new JavaObject("android.app.Activity");
        var manager = new JavaObject("android.content.pm.PackageManager");
        JavaInterop.Backend = new FakeJava()
            .On(Player + ".currentActivity", activity)
            .On("android.app.Activity.getPackageName", "com.example.package")
            .On("android.app.Activity.getPackageManager", manager)
            .On("android.content.pm.PackageManager.getPackageInfo", new JavaObject("android.content.pm.PackageInfo"));

        // The engine identifier returned earlier was only a fallback and was not kept, or this
        // read would still give "com.example.engine". Once Java has answered, the value stays even
        // with the backend removed.
        Assert.Equal("com.example.package", App.identifier);
        JavaInterop.Backend = null;
        Assert.Equal("com.example.package", App.identifier); // read once
    }

    /// <summary>
    /// Element 0 of the command line is the program itself. When the process is its own executable
    /// it is dropped, leaving "--headless", "--data", "/d ir"; when the process is the dotnet host
    /// it must stay, because the host needs the dll path to know what to run. The argument with a
    /// space stays one list entry and needs no quoting.
    /// </summary>
    [Theory]
    [InlineData("/opt/ostmere/Ostmere.Game", new[] { "/opt/ostmere/Ostmere.Game.dll", "--headless", "--data", "/d ir" },
        "/opt/ostmere/Ostmere.Game", new[] { "--headless", "--data", "/d ir" })]
    [InlineData("/usr/share/dotnet/dotnet", new[] { "/opt/ostmere/Ostmere.Game.dll", "--frames", "5" },
        "/usr/share/dotnet/dotnet", new[] { "/opt/ostmere/Ostmere.Game.dll", "--frames", "5" })]
    [InlineData("C:/dotnet/dotnet.exe", new[] { "C:/game/Ostmere.Game.dll" },
        "C:/dotnet/dotnet.exe", new[] { "C:/game/Ostmere.Game.dll" })]
    [InlineData("/opt/ostmere/Ostmere.Game", new[] { "/opt/ostmere/Ostmere.Game" },
        "/opt/ostmere/Ostmere.Game", new string[0])]
    public void ARelaunchStartsTheSameProgramWithTheSameArguments(string process, string[] commandLine, string file, string[] args)
    {
        ProcessStartInfo info = App.RelaunchStartInfo(process, commandLine)!;

        Assert.Equal(file, info.FileName);
        Assert.Equal(args, info.ArgumentList);
        Assert.False(info.UseShellExecute);
    }

    [Fact]
    public void ARelaunchWithoutAKnownExecutableIsRefused()
    {
        Assert.Null(App.RelaunchStartInfo(null, new[] { "x.dll" }));
        Assert.Null(App.RelaunchStartInfo("/bin/x", Array.Empty<string>()));
    }

    [Fact]
    public void ReStartAppOnTheDesktopStartsTheReplacementThenQuitsAndIgnoresASecondRequest()
    {
        var started = new List<ProcessStartInfo>();
        // Returning true reports a successful start, so App goes on to quit; the list shows that
        // the second request started nothing.
        App.StartProcess = info =>
        {
            started.Add(info);
            return true;
        };

        App.ReStartApp();
        App.ReStartApp();

        Assert.Single(started);
        Assert.Equal(Environment.ProcessPath, started[0].FileName);
        Assert.False(FrameLoop.IsPlaying);
        Assert.Contains("ReStartApp ignored: the application is already relaunching", _world.App.Lines("System", LogLevel.Warning));
    }

    [Fact]
    public void ReStartAppThatCannotStartTheReplacementKeepsRunningAndSaysWhy()
    {
        App.StartProcess = _ => throw new System.ComponentModel.Win32Exception("no such file");

        App.ReStartApp();

        Assert.True(FrameLoop.IsPlaying);
        Assert.Contains(_world.App.Lines("System", LogLevel.Error), l => l.Contains("could not start: no such file"));
        // The refusal of further requests takes hold only after a successful start, so a retry
        // with a working delegate still relaunches and quits.
        App.StartProcess = _ => true;
        App.ReStartApp(); // not latched by the failed attempt
        Assert.False(FrameLoop.IsPlaying);
    }

    [Fact]
    public void ReStartAppOnAndroidSetsTheAlarmTenMillisecondsAheadAndEndsTheProcess()
    {
        Application.Platform = DevicePlatform.Android;
        var logged = new List<string>();
        // App logs the alarm time at error level, so this filter catches it although the restart
        // succeeds.
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Error) logged.Add(m); };
        var activity = new JavaObject("android.app.Activity");
        var intent = new JavaObject("android.content.Intent");
        var pending = new JavaObject("android.app.PendingIntent");
        var alarm = new JavaObject("android.app.AlarmManager");
        // setFlags answers with the same intent because the Java method returns its receiver. The
        // faked process id and killProcess keep the test process alive.
        JavaInterop.Backend = new FakeJava()
            .On(Player + ".currentActivity", activity)
            .On("android.app.Activity.getPackageManager", new JavaObject("android.content.pm.PackageManager"))
            .On("android.content.pm.PackageManager.getLaunchIntentForPackage", intent)
            .On("android.content.Intent.setFlags", intent)
            .On("android.app.PendingIntent.getActivity", pending)
            .On("android.app.Activity.getSystemService", alarm)
            .On("java.lang.System.currentTimeMillis", 5000L)
            .Void("android.app.AlarmManager.set")
            .Void("android.app.Activity.finish")
            .On("android.os.Process.myPid", 77)
            .Void("android.os.Process.killProcess");

        App.ReStartApp();

        var calls = JavaInterop.Journal().Select(c => c.ToString()).ToArray();
        Assert.Contains("android.content.Intent.setFlags(536870912)", calls);
        Assert.Contains("android.app.PendingIntent.getActivity(<android.app.Activity>, 0, <android.content.Intent>, 134217728)", calls);
        Assert.Contains("android.app.AlarmManager.set(1, 5010, <android.app.PendingIntent>)", calls);
        // Killing must come last, since on a device nothing after it would run.
        Assert.Equal("android.os.Process.killProcess(77)", calls[^1]);
        // The alarm is set for the sum, 5000 + 10 = 5010, but the log line holds the two numbers
        // joined as text, 500010.
        Assert.Contains("alarm_manager set time 500010", logged);
    }

    [Fact]
    public void InstallApkAnswersFalseOffAndroidWithoutTouchingJava()
    {
        Assert.False(App.InstallAPK("/data/update.apk"));
        Assert.Empty(JavaInterop.Journal());
    }

    [Fact]
    public void InstallApkOnAndroidHandsThePackageToTheInstallerOrReportsTheFailure()
    {
        Application.Platform = DevicePlatform.Android;
        var errors = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };

        // Without a backend the failure comes back as false plus one logged error, not as an
        // exception.
        Assert.False(App.InstallAPK("/data/update.apk")); // no Java layer
        Assert.Single(errors);
        Assert.StartsWith("Error:", errors[0]);

        var intent = new JavaObject("android.content.Intent");
        var activity = new JavaObject("android.app.Activity");
        JavaInterop.Backend = new FakeJava()
            .On("java.io.File.new", new JavaObject("java.io.File"))
            .On("android.net.Uri.fromFile", new JavaObject("android.net.Uri"))
            .On("android.content.Intent.ACTION_VIEW", "android.intent.action.VIEW")
            .On("android.content.Intent.new", intent)
            .On("android.content.Intent.setDataAndType", intent)
            .On("android.content.Intent.FLAG_ACTIVITY_NEW_TASK", 0x10000000)
            .On("android.content.Intent.addFlags", intent)
            .On(Player + ".currentActivity", activity)
            .Void("android.app.Activity.startActivity")
            .Void("android.app.Activity.finish");
        // Drops entries left by the failed attempt, so that calls[0] below is the first call of
        // the successful one.
        JavaInterop.ClearJournal();

        Assert.True(App.InstallAPK("/data/update.apk"));

        var calls = JavaInterop.Journal().Select(c => c.ToString()).ToArray();
        Assert.Equal("new java.io.File(\"/data/update.apk\")", calls[0]);
        Assert.Contains("android.content.Intent.setDataAndType(<android.net.Uri>, \"application/vnd.android.package-archive\")", calls);
        // The installer activity has to be started before the current one finishes, so both the
        // order and the final position are checked.
        Assert.Equal(new[] { "android.app.Activity.startActivity(<android.content.Intent>)", "android.app.Activity.finish()" }, calls[^2..]);
    }

    public void Dispose() => _world.Dispose();
}
