using Engine;

namespace Ostmere.Tests;

/// <summary>
/// The entry point of this assembly when a test starts it as a child process (the test runner never
/// calls it). "pack-info-hold DATA CONTENT" loads the pack data under those roots and begins saving a
/// new resource version, writes half of the text, says "writing" and waits to be killed, as a process
/// cut off mid-save. "pack-info-loop DATA CONTENT" says "saving" and then saves resource versions
/// 2.0.0 and 3.0.0 in turn until it is killed. "rc-save-loop DATA CONTENT" says "saving" and then
/// saves the completion flag file and the file-state cache in their two versions in turn until killed.
/// "crash-worker DATA CONTENT" lets a worker thread die with crash reporting on.
/// </summary>
public static class ChildProgram
{
    public const string PackInfoHold = "pack-info-hold";
    public const string PackInfoLoop = "pack-info-loop";
    public const string DownloadHold = "httpdl-hold";
    public const string CompletionSaveLoop = "rc-save-loop";
    public const string UpdateRun = "update-run";
    public const string ForceRun = "rc-force-run";
    public const string CrashWorker = "crash-worker";
    public const string UnzipHold = "unzip-hold";

    public static int Main(string[] args)
    {
        if (args.Length == 7 && args[0] == DownloadHold) return DownloadUntilKilled(args);
        if (args.Length == 3 && args[0] == CompletionSaveLoop) return SaveCompletionFilesUntilKilled(args);
        if (args.Length == 5 && args[0] == UpdateRun) return RunUpdate(args);
        if (args.Length == 5 && args[0] == ForceRun) return RunForcedCompletion(args);
        if (args.Length == 3 && args[0] == CrashWorker) return CrashOnAWorkerThread(args);
        if (args.Length == 4 && args[0] == UnzipHold) return UnzipUntilKilled(args);
        if (args.Length != 3 || args[0] is not (PackInfoHold or PackInfoLoop)) return 2;
        Application.PersistentDataPath = args[1];
        Application.ContentPath = args[2];
        var data = new PackData();
        if (!data.Load()) return 1;
        if (args[0] == PackInfoHold)
        {
            ConfigFile.WrapSaveStream = inner => new HalfThenHold(inner);
            data.ResVersion = "2.0.0";
            return 0;
        }
        Console.Out.WriteLine("saving");
        Console.Out.Flush();
        for (int i = 0; ; i++) data.ResVersion = i % 2 == 0 ? "2.0.0" : "3.0.0";
    }

    // "unzip-hold ARCHIVE OUT BYTES": unpacks the archive into OUT, says "writing" once BYTES bytes of it
    // were read (a point inside an entry's data) and holds there until killed.
    private static int UnzipUntilKilled(string[] args)
    {
        long hold = long.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture);
        var archive = new ReadMark(File.OpenRead(args[1]), hold, () =>
        {
            Console.Out.WriteLine("@@ writing");
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
        });
        ZipUtils.ExtractZipFile(archive, null, args[2], null);
        return 0;
    }

    // "httpdl-hold DATA CONTENT ROOT NAME SIZE MD5": downloads ROOT/NAME into the update folder at
    // 256 KiB a second, says "partial" once 300,000 bytes are in its partial file, and goes on until killed.
    private static int DownloadUntilKilled(string[] args)
    {
        Application.PersistentDataPath = args[1];
        Application.ContentPath = args[2];
        var loader = new HttpDownload.HttpDownloader(false, 100, new HttpDownloaderCfgAsset())
        {
            rootUrls = [args[3]],
            SpeedLimit = 256 * 1024,
        };
        HttpDownload.DownloadFileAction.InitHttpClient(args[3]);
        var unit = new HttpDownload.DownloadUnitInfo(args[4])
        {
            downUrl = args[4],
            savePath = UpdateFolder.Root + "/" + args[4],
            refSize = uint.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture),
            md5 = args[6],
        };
        loader.Start();
        loader.EnqueueDownload([unit], 1);
        var host = new HeadlessHost();
        bool told = false;
        while (true)
        {
            host.StepFrame();
            loader.Update();
            string temp = unit.savePath + ".temp";
            if (!told && File.Exists(temp) && new FileInfo(temp).Length >= 300_000)
            {
                told = true;
                Console.Out.WriteLine("partial");
                Console.Out.Flush();
            }
            Thread.Sleep(5);
        }
    }

    /// <summary>Version 0 or 1 of the completion files: the tasks and the cache records differ in every value.</summary>
    internal static void FillCompletionVersion(ResComplete.ResCompleteMgr mgr, ResComplete.FileStateCache cache, int version)
    {
        mgr.allTask.Clear();
        cache.states.Clear();
        for (int i = 0; i < 40; i++)
        {
            ResComplete.ResCompleteTask task = mgr.GenerateTask("Task" + i, -1);
            task.IsActive = version == 1;
            task.stage = (ResComplete.ResCompleteTask.Stage)((i + version) % 4);
            task.sumSize = (uint)(i * 1000 + version);
            string name = "Updates/dir" + i + "/file" + version + ".bundle";
            cache.states[name] = new ResComplete.FileStateCache.FileState
            {
                name = name,
                size = i + version,
                modifyTime = new DateTime(638_000_000_000_000_000L + i + version, DateTimeKind.Utc),
                verifyCode = version == 0 ? "00000000000000000000000000000000" : "11111111111111111111111111111111",
            };
        }
    }

    private static int SaveCompletionFilesUntilKilled(string[] args)
    {
        Application.PersistentDataPath = args[1];
        Application.ContentPath = args[2];
        _ = new HeadlessHost();
        var mgr = new SceneObject("ResCompleteMgr").AddComponent<ResComplete.ResCompleteMgr>();
        var cache = new ResComplete.FileStateCache(ResComplete.FileStateCache.DefaultName, ResComplete.ResCompleteFile.ResCompleteTempPath);
        Console.Out.WriteLine("saving");
        Console.Out.Flush();
        for (int i = 0; ; i++)
        {
            FillCompletionVersion(mgr, cache, i % 2);
            ResComplete.ResCompleteFile.SaveFlagTxt();
            cache.SaveCache();
        }
    }

    // "update-run DATA CONTENT ROOT KILL": a launch of the update pipeline against ROOT, as the sample
    // updater drives it. It says "@@ state NAME", "@@ phase N", "@@ step LINE" and "@@ install STEP" as
    // it goes, and ends with 0 at "HotUpdateFinish", 3 when the application would restart, 4 otherwise.
    // KILL "none", "STEP:N" (kills itself with SIGKILL the N-th time the install reaches STEP),
    // "ClearUpdate:F" (F frames after entering the clear) or "LINE@F" (F frames after it first says a
    // line starting with LINE, and at the latest as that stage ends: at the next state, phase, step or
    // install line, however fast the frames come). Every kill but "none" lands in the launch unless it
    // asks for a restart: one whose moment never comes lands when the run ends, before the result. Just
    // before it, it says "@@ kill at point", "@@ kill as its stage ends" or "@@ kill at end".
    private static int RunUpdate(string[] args)
    {
        Application.PersistentDataPath = args[1];
        Application.ContentPath = args[2];
        var host = new HeadlessHost();
        Startup.Configure();
        string spec = args[4];
        int atSign = spec.IndexOf('@', StringComparison.Ordinal);
        string[] kill = atSign >= 0 ? [spec[..atSign], spec[(atSign + 1)..]] : spec.Split(':');
        string? afterLine = atSign >= 0 ? kill[0] : null;
        int count = kill.Length == 2 ? int.Parse(kill[1], System.Globalization.CultureInfo.InvariantCulture) : -1;
        // Frames since the moment that starts the frame count (-1: not yet); read and written on the main thread only.
        int frames = -1;
        int armed = 0;
        void KillSelf(string where)
        {
            Console.Out.WriteLine("@@ kill " + where);
            Console.Out.Flush();
            System.Diagnostics.Process.GetCurrentProcess().Kill();
        }
        void Say(string line)
        {
            Console.Out.WriteLine("@@ " + line);
            Console.Out.Flush();
        }
        void SayOnMain(string line)
        {
            Say(line);
            if (afterLine is null) return;
            if (frames < 0 && line.StartsWith(afterLine, StringComparison.Ordinal))
            {
                frames = 0;
                Volatile.Write(ref armed, 1);
            }
            else if (frames >= 0)
            {
                KillSelf("as its stage ends");
            }
        }
        // The install's steps come from pool workers too.
        PackInstallJournal.StepReached = step =>
        {
            Say("install " + step);
            if (step == kill[0] && Interlocked.Decrement(ref count) == 0) KillSelf("at point");
            if (Volatile.Read(ref armed) == 1) KillSelf("as its stage ends");
        };
        Update.PipelineDriver driver = Update.PipelineDriver.Start(args[3]);
        int phase = 0;
        var heard = new HashSet<IPackDownload>();
        driver.StateEntered = state =>
        {
            SayOnMain("state " + state);
            if (afterLine is null && state == kill[0]) frames = 0;
        };
        // A phase may begin and end inside one frame (the clear of a stale folder does): the progress's
        // own change callback tells of each phase as it begins, besides the check of every frame.
        PackProgress? watched = null;
        Action? watch = null;
        void SayPhase()
        {
            int now = driver.Pack.progress?.type ?? 0;
            if (now != phase) SayOnMain("phase " + (phase = now));
        }
        driver.Frame = () =>
        {
            if (frames >= 0 && frames++ == count) KillSelf("at point");
            if (driver.Pack.progress is { } progress && (progress != watched || progress.onChange != watch))
            {
                Action? bound = progress.onChange;
                watch = () =>
                {
                    bound?.Invoke();
                    SayPhase();
                };
                progress.onChange = watch;
                watched = progress;
            }
            SayPhase();
            // The running controllers: one that ended has left the list.
            foreach (IPackDownload started in driver.Pack.downloadMgr.loaders)
                if (heard.Add(started) && started is PackUpdateCtrl ctrl) ctrl.StepLine = line => SayOnMain("step " + line);
        };
        string result = driver.Run(host, TimeSpan.FromSeconds(90));
        // A launch that asks for a restart leaves its kill to the next launch.
        if (spec != "none" && result != "restart") KillSelf("at end");
        Say("result " + result);
        return result switch { "finish" => 0, "restart" => 3, _ => 4 };
    }

    // "rc-force-run DATA CONTENT ROOT KILL": a launch of the pipeline against ROOT, with the completion
    // manager's object, up to "DownloadVersion" (exit 0; 4 when it ends otherwise). It says "@@ state
    // NAME", "@@ notice TEXT" for each custom notice and "@@ log LINE" for the completion's own lines.
    // KILL "none", "log:TEXT" (SIGKILL from inside the logger call that writes a line containing TEXT,
    // so nothing after that line runs) or "bytes:N" (SIGKILL once the files below the update folder's
    // "{platform}/forced" folder hold N bytes, partial ones included, while the forced task downloads).
    private static int RunForcedCompletion(string[] args)
    {
        Application.PersistentDataPath = args[1];
        Application.ContentPath = args[2];
        var host = new HeadlessHost();
        Startup.Configure();
        int colon = args[4].IndexOf(':', StringComparison.Ordinal);
        string how = colon < 0 ? args[4] : args[4][..colon], what = colon < 0 ? "" : args[4][(colon + 1)..];
        void Say(string line)
        {
            Console.Out.WriteLine("@@ " + line);
            Console.Out.Flush();
        }
        void KillSelf() => System.Diagnostics.Process.GetCurrentProcess().Kill();
        LogOutputs.Console = new World.RecordingLines
        {
            OnWrite = (_, line) =>
            {
                if (!line.StartsWith("[ResComplete", StringComparison.Ordinal) && !line.StartsWith("[System", StringComparison.Ordinal)) return;
                Say("log " + line);
                if (how == "log" && line.Contains(what, StringComparison.Ordinal)) KillSelf();
            },
        };
        _ = new SceneObject("ResCompleteMgr").AddComponent<ResComplete.ResCompleteMgr>();
        Update.PipelineDriver driver = Update.PipelineDriver.Start(args[3]);
        uint bytes = how == "bytes" ? uint.Parse(what, System.Globalization.CultureInfo.InvariantCulture) : uint.MaxValue;
        int told = 0;
        void TellNotices()
        {
            for (; told < driver.Events.Count; told++)
                if (driver.Events[told].eventEnum == PackEventEnum.CUSTOM_EVENT) Say("notice " + driver.Events[told].msg);
        }
        driver.StateEntered = state =>
        {
            TellNotices();
            Say("state " + state);
            if (state == PackStateEnum.DownloadVersion)
            {
                Say("result reached");
                Environment.Exit(0);
            }
        };
        driver.Frame = () =>
        {
            TellNotices();
            if (bytes == uint.MaxValue || ResComplete.ResCompleteMgr.Get()?.GetTask("Force") is not { DownloadStage: ResComplete.ResCompleteTask.Stage.Download }) return;
            string folder = Path.Combine(UpdateFolder.Root, PackPath.GetPlatformName(), "forced");
            long held = Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) : 0;
            if (held < bytes) return;
            Say("killed at " + held);
            KillSelf();
        };
        string result = driver.Run(host, TimeSpan.FromSeconds(90));
        Say("result " + result);
        return 4;
    }

    /// <summary>Reads the child's output until it says the marker.</summary>
    internal static void WaitForLine(System.Diagnostics.Process child, string marker)
    {
        string? line;
        while ((line = child.StandardOutput.ReadLine()) is not null)
            if (line == marker) return;
        throw new InvalidOperationException("the child ended without saying \"" + marker + "\"");
    }

    // "crash-worker DATA CONTENT": starts crash reporting and the app-services SDK on the fake Java
    // layer, then lets a worker thread die of an exception. A handler subscribed after the reporter's
    // prints what the fake reporter was given ("report TYPE: MESSAGE" and "stack: ..." lines) before the
    // process ends.
    private static int CrashOnAWorkerThread(string[] args)
    {
        Application.PersistentDataPath = args[1];
        Application.ContentPath = args[2];
        var host = new HeadlessHost();
        DesktopJavaFacts facts = new();
        DesktopJava.Install(facts);
        CrashSDK.Init();
        AppServicesMain.Init();
        AppServicesMain.PendingCheck!.Wait();
        host.StepFrame();
        AppDomain.CurrentDomain.UnhandledException += (_, _) =>
        {
            foreach (var report in facts.CrashReporter.Reports)
            {
                Console.Out.WriteLine("report " + report.Type + ": " + report.Message);
                Console.Out.WriteLine("stack: " + report.StackTrace.Split('\n')[0].Trim());
            }
            Console.Out.Flush();
        };
        var worker = new Thread(static () => throw new InvalidOperationException("the worker failed on purpose"));
        worker.Start();
        worker.Join();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    /// <summary>Kills the child at once (SIGKILL on Linux) and waits for it to end.</summary>
    internal static void KillAndWait(System.Diagnostics.Process child)
    {
        child.Kill(entireProcessTree: true);
        if (!child.WaitForExit(30_000)) throw new InvalidOperationException("the killed child did not end");
        child.Dispose();
    }

    /// <summary>Starts this assembly as a child process with the arguments; standard output is redirected.</summary>
    public static System.Diagnostics.Process Start(params string[] args)
    {
        string host = Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
        var info = new System.Diagnostics.ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(ChildProgram).Assembly.Location);
        foreach (string arg in args) info.ArgumentList.Add(arg);
        return System.Diagnostics.Process.Start(info) ?? throw new InvalidOperationException("the child process did not start");
    }

    /// <summary>Passes on half of the first write, flushes it to the disk, says so and never returns.</summary>
    private sealed class HalfThenHold(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count / 2);
            inner.Flush();
            if (inner is FileStream file) file.Flush(flushToDisk: true);
            Console.Out.WriteLine("writing");
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
        }
    }
}

/// <summary>
/// A seekable stream read through to its inner one until a read would pass the mark: then the action
/// runs first (it may throw, as a failing disk would, or hold the thread). Reads near the end (an
/// archive's central directory, read first) never trigger it.
/// </summary>
internal sealed class ReadMark(Stream inner, long mark, Action atMark) : Stream
{
    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => inner.Position = value; }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override int Read(byte[] buffer, int offset, int count)
    {
        long at = inner.Position;
        if (at < mark && at + count > mark && at + count < inner.Length - 1024) atMark();
        return inner.Read(buffer, offset, count);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
