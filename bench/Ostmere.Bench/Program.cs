/*
 * Picks what the benchmark executable does from its first argument: print help, run one console
 * mode, or hand the whole command line to BenchmarkDotNet. The modes live in one static table
 * whose entries pair a name and help texts with a delegate; Main looks an entry up by name and
 * calls it, and PrintUsage walks the same table, so a new entry is both runnable and listed. Most
 * delegates turn their optional arguments into numbers through Count and fall back to a default
 * when one is absent. The speed-report entry is also given a lookup into the table, so it can run
 * other modes by name in this process.
 */
using System.Globalization;
using BenchmarkDotNet.Running;

namespace Ostmere.Bench;

/// <summary>
/// Runs BenchmarkDotNet's switcher over every benchmark of the assembly ("--filter" picks them,
/// "--list flat" names them), or, with "--mode NAME [ARGS]", one of the console modes: measurements
/// that print their own figures instead of running under BenchmarkDotNet. "--help" lists both.
/// </summary>
public static class Program
{
    /// <summary>The console modes, one line each.</summary>
    private static readonly Mode[] s_modes =
    [
        new("assets-frames", "",
            "the frames of 200 asynchronous bundle loads, engine work stepped on the main thread and then on workers",
            _ =>
            {
                // The two runs follow the order the summary above promises: first with the engine
                // work stepped, then without. The mode takes no arguments, so whatever follows its
                // name is ignored.
                Assets.AsyncFrameReport.Run(stepped: true);
                Assets.AsyncFrameReport.Run(stepped: false);
            }),
        new("update-install", "OUT URL [ROUNDS]",
            "the update of tools/cdn-demo.sh OUT (served at URL) from \"DownloadUpdatePack\" to \"HotUpdateFinish\", against curl, xdelta3 -d, md5sum and cp",
            args => Update.InstallReport.Run(args[0], args[1], args.Length > 2 ? Count(args[2]) : 5)),
        new("update-first", "[FILES] [CHANGED] [ROUNDS]",
            "a first content update (no local manifest) of FILES packaged files (2,000 by default) of which CHANGED changed (20) from nginx against the same update with a local manifest, ROUNDS turns (3): files fetched and time; then the device-copy check of a first and a second launch (digest cache)",
            args => Update.FirstUpdateReport.Run(args.Length > 0 ? Count(args[0]) : 2000, args.Length > 1 ? Count(args[1]) : 20, args.Length > 2 ? Count(args[2]) : 3)),
        new("update-first-once", "CONTENT URL DATA", "one launch of that update into DATA (update-first runs it)",
            args => Update.FirstUpdateReport.Once(args[0], args[1], args[2])),
        new("update-first-check", "CONTENT CDN DATA", "one launch's check of the device's copies (update-first runs it)",
            args => Update.FirstUpdateReport.Check(args[0], args[1], args[2])),
        new("update-install-once", "OUT URL DATA", "one launch of that update into DATA (update-install runs it)",
            args => Update.InstallReport.Once(args[0], args[1], args[2])),
        new("logfiles-threads", "[LINES]",
            "lines a second into the log files of eight printing threads against one (LINES in all, 200000 by default)",
            args => LogFiles.ThreadedLines.Run(args.Length > 0 ? Count(args[0]) : 200_000)),
        new("console-threads", "[SECONDS]",
            "lines a second of eight threads logging into the on-screen console, open and following against closed, with the frame p99",
            args => DevTools.ConsoleThreads.Run(args.Length > 0 ? Count(args[0]) : 3)),
        new("tasks-threads", "",
            "the peak thread count of a chain of 1,000 task continuations",
            _ => Tasks.ThreadCount.Run()),
        new("net", "[echo [SIZE...]|update]",
            "loopback echo through the game-server peer against a plain socket client, and the delivery of 10,000 queued packets",
            args => Net.NetThroughput.Run(args)),
        new("net-udp", "[SECONDS]",
            "echoes over a UDP connection through the lossy relay at 0, 10 and 30 % loss against the TCP connection through the peer, SECONDS each (3 by default)",
            args => Net.UdpRelayThroughput.Run(args.Length > 0 ? Count(args[0]) : 3)),
        new("http", "",
            "1,000 concurrent GETs through the HTTP module against a bare HttpClient, and DoUpdate with 1,000 requests pending",
            args => Net.HttpConcurrency.Run(args)),
        new("crypto-md5", "[MB]",
            "the MD5 of a temporary file of MB megabytes (1024 by default) against md5sum in the same run",
            args => Crypto.FileDigest.Run(args.Length > 0 ? Count(args[0]) : 1024)),
        new("update-unzip", "[ROUNDS]",
            "ZipUtils.ExtractZipFile of a generated 200 MB archive of 2,000 entries against unzip -q -o of it, ROUNDS turns (5): min and median",
            args => Update.UnzipThroughput.Run(args.Length > 0 ? Count(args[0]) : 5)),
        new("update-checkmd5", "[MB]",
            "the update pipeline's CheckMD5 of a temporary file of MB megabytes (1024 by default) against md5sum in the same run",
            args => Update.CheckMd5Throughput.Run(args.Length > 0 ? Count(args[0]) : 1024)),
        new("bundle-copies", "[ROUNDS]",
            "copies from one bundle recorded as its owners: the time a copy with 10,000 copies against 1,000 (interleaved rounds, 30 by default)",
            args => Assets.BundleCopiesReport.Run(args.Length > 0 ? Count(args[0]) : 30)),
        new("scenes", "",
            "a 500-object scene loaded from its bundle against the same roots as one template, and the p99 frame time while a 2,000-object scene loads at the Low priority",
            _ => Scenes.SceneLoadReport.Run()),
        new("web-download", "[MB]",
            "a download of MB megabytes (200 by default) from a loopback server through a web request's streaming handler into a file, against curl -o",
            args => Web.DownloadThroughput.Run(args.Length > 0 ? Count(args[0]) : 200)),
        new("single-download", "[MB]",
            "a file of MB megabytes (200 by default) from nginx through the resumable single-file downloader at 30 frames a second, against a bare HttpClient copy to disk",
            args => Download.SingleFileDownload.Run(args.Length > 0 ? Count(args[0]) : 200)),
        new("gridlod-step", "",
            "the agents one camera row step and a jump re-level, and their times, with 10,000 and 1,000,000 row agents",
            _ => Scene.GridLodStepReport.Run()),
        new("idle-cpu", "[SECONDS]",
            "the sample game's processor time at 30 frames a second and in a standstill, SECONDS each (60 by default)",
            args => Crypto.IdleCpu.Run(args.Length > 0 ? Count(args[0]) : 60)),
        new("httpdl", "[SECONDS]",
            "the background downloader from nginx: 2,000 x 256 KiB and 4 x 64 MiB with 5 workers against aria2c -j5 with md5 checksums, then the byte cap of 262,144 B/s with 4 workers for SECONDS (30 by default)",
            args => Download.DownloaderReport.Run(args)),
        new("manifest", "",
            "parse, compare and write of a 100,000-entry pack manifest against File.ReadAllLines + Split, and allocations against the file size",
            _ => Update.ManifestReport.Run()),
        new("rc-verifycode", "[FILES] [MB]",
            "the file-state cache's GetFileVerifyCode over FILES files of MB megabytes in all (20,000 and 2,048 by default): with a valid cache against FileInfo length and write time, with none against md5sum",
            args => Download.VerifyCodeReport.Run(args.Length > 0 ? Count(args[0]) : 20_000, args.Length > 1 ? Count(args[1]) : 2048)),
        new("vcdiff-decode", "[MB]",
            "a target of MB megabytes (256 by default) with sequential copies decoded from a patch of xdelta3's defaults, against xdelta3 -d of the same patch in the same run",
            args => Update.PatchDecodeReport.Decode(args.Length > 0 ? Count(args[0]) : 256)),
        new("vcdiff-scattered", "[MB...]",
            "for each size (10 and 100 MB by default) a patch from xdelta3 -e of a text-like source shuffled in blocks and edited, with -S none and with the default secondary compression, decoded by ours against xdelta3 -d in the same run",
            args => Update.PatchDecodeReport.Scattered(args.Length > 0 ? [.. args.Select(Count)] : [10, 100])),
        new("vcdiff-fuzz", "[N]",
            "N mutants (10,000 by default) of two xdelta3 patches: each decodes to the right bytes or fails with a patch error",
            args => Update.PatchDecodeReport.Fuzz(args.Length > 0 ? Count(args[0]) : 10_000)),
        new("scramble-streams", "",
            "random-offset reads through EncryptStream against a FileStream on the same file, and sequential NativeStream reads against a FileStream (interleaved A/B)",
            _ => Scramble.StreamReadReport.Run()),
        new("tween-helpers", "[FRAMES]",
            "5,000 concurrent tweens made through TweenMgr against the same made on the tween engine: frame time over FRAMES frames (300 by default) and bytes per making call",
            args => Tween.TweenHelperReport.Run(args.Length > 0 ? Count(args[0]) : 300)),
        new("tween-components", "[FRAMES]",
            "1,000 UITweenPosition components (ping-pong, the default curve) against a hand-written loop evaluating the same curve and setting the same transforms: frame time over FRAMES frames a turn (200 by default) and bytes a frame",
            args => Tween.TweenComponentReport.Run(args.Length > 0 ? Count(args[0]) : 200)),
        new("sequence-node", "[SAMPLES]",
            "SAMPLES property-node samples (100,000 by default) of a float property through the reflective updater against the direct scale updater, in turns: time and bytes a sample",
            args => Tween.SequenceNodeReport.Run(args.Length > 0 ? Count(args[0]) : 100_000)),
        new("tab-switch", "",
            "1,000 switches between two existing tab pages (group focus, page visibility, callback) against setting the two pages' logic flags directly, and bytes per switch",
            _ => Views.TabSwitchReport.Run()),
        new("registry-sweep", "[CYCLES]",
            "CYCLES pool allocate/release cycles (1,000,000 by default) through the scene-object facade: registry entries and managed memory at the start and the end, with the sweep of destroyed objects' entries and without",
            args => Registry.RegistrySweepReport.Run(args.Length > 0 ? Count(args[0]) : 1_000_000)),
        new("facades2", "",
            "RendererProcessor.SetFloat from Lua against a raw KeraLua C function storing a float, and a 64-point path by distance against by its native unit: interleaved rounds, ratios and bytes per call",
            _ => Registry.Facades2Report.Run()),
        new("luaviews", "show|pool [BATCH]",
            "in turns: a Lua view's first show against raw KeraLua calls (show), or a pooled sub-view cycle against instantiating it afresh (pool); the median of batches of BATCH calls (200 by default)",
            args => Views.LuaViewReport.Run(args)),
        new("binding", "[static|member|call|pb|pb-shapes|all] [ROUNDS]",
            "Lua to C# calls and members against raw KeraLua C functions and lean UnmanagedCallersOnly ones, C# to Lua calls against rawgeti + pcall through KeraLua and through the binding's own imports, and pb encode/decode against the generated code and a table constructor, for the battle report and (pb-shapes) a small, a nested, a repeated and a string message: interleaved rounds (30 by default), best and median ratios",
            args => BindingReport.Run(args)),
        new("rc-lack", "[ROUNDS]",
            "a missing 1 MiB bundle fetched on demand while the completion's background batch runs in the normal speed mode, on an asynchronous lane and with a synchronous load, in turns with an HttpClient GET of the same file from the same nginx (ROUNDS rounds, 20 by default)",
            args => Download.LackFetchReport.Run(args.Length > 0 ? Count(args[0]) : 20)),
        new("list-fling", "[FRAMES]",
            "a scroll list of 100,000 rows with a window of 14 flung by 40 lines a frame for FRAMES frames (2,000 by default) against a plain loop placing 14 fixed rows: frame time and bytes a frame",
            args => Lists.ListFlingReport.Run(args.Length > 0 ? Count(args[0]) : 2_000)),
        new("image-effects", "[window]",
            "500 images with the effect component refreshing every frame on a still screen against the same 500 images with one fixed material: frame time, bytes a frame and draw-list builds (interleaved A/B); headless, or drawn in a window (needs a display)",
            args => Effects.ImageEffectsReport.Run(args)),
        new("startup", "[RUNS] [window]",
            "the sample game started RUNS times (10 by default), headless or in its window (under xvfb-run -a without a display): time from the process start to its first GameMain.update, the Release build against the same program with ReadyToRun images in turns, min and median",
            args => Launch.StartupReport.Run(args)),
        new("speed-report", "",
            "every path of the speed table in one run, each through its own benchmark (this program's modes in this process, the engine's, the game's frame probe and the tween step as child processes): the target and the lines with the figure, its reference and the ratio",
            args => Report.SpeedReport.Run(args, name => Array.Find(s_modes!, m => m.Name == name)!.Run)),
        new("coin-burst", "",
            "50 reward bursts of 40 coins at once from the UI pool against a hand loop moving 2,000 coins by the same flight formula (interleaved A/B): frame time, ratio and bytes a frame once the pool is warm",
            _ => Effects.CoinBurstReport.Run()),
    ];

    /// <summary>
    /// Only the first argument is compared, exactly and case-sensitively, so "--mode" in a later
    /// position goes to the switcher like any other option. The result is the process exit code: 2
    /// for a missing or unknown mode name, 0 once the chosen branch has returned. Nothing is caught
    /// here, so an exception from a mode or from Count ends the process instead of giving one of
    /// these codes.
    /// </summary>
    public static int Main(string[] args)
    {
        // The three strings form one pattern tested against the first argument, and "is" binds
        // tighter than "&&". The length check therefore guards all three, and an empty command
        // line falls through to the switcher.
        if (args.Length > 0 && args[0] is "--help" or "-h" or "-?")
        {
            // Help that was asked for goes to standard output; the same text goes to standard
            // error when it answers a wrong mode name.
            PrintUsage(Console.Out);
            Console.WriteLine();
            Console.WriteLine("BenchmarkDotNet's options:");
            // Puts this program's own usage out before the switcher writes its options, so the two
            // parts appear in that order.
            Console.Out.Flush();
            // Passes a fresh "--help" rather than args: the user may have typed "-h" or "-?", and
            // anything typed after it is dropped, so no benchmark is selected by accident.
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(["--help"]);
            return 0;
        }
        // Has to come before the switcher call, since "--mode" is this program's own option and
        // not one of BenchmarkDotNet's.
        if (args.Length > 0 && args[0] == "--mode")
        {
            // Null stands for both failures, no name given and no entry found, because Array.Find
            // returns null when nothing matches. It returns the first match, so mode names must
            // stay unique: a second entry with the same name would be listed but never run.
            Mode? mode = args.Length > 1 ? Array.Find(s_modes, m => m.Name == args[1]) : null;
            if (mode is null)
            {
                // The argument count tells the two null cases apart, so the message can quote the
                // name that was not found.
                Console.Error.WriteLine(args.Length > 1 ? "unknown mode \"" + args[1] + "\"" : "--mode needs a name");
                PrintUsage(Console.Error);
                // A nonzero code lets a calling script tell a mistyped mode from one that ran.
                return 2;
            }
            // Drops "--mode" and the name, so each mode counts its own arguments from 0; with
            // nothing after the name the slice is an empty array and the defaults apply. Arguments
            // are positional: "--mode update-first 500" runs with 500 files, 20 changed and 3
            // rounds, and giving the rounds means giving the first two as well.
            mode.Run(args[2..]);
            // A mode is an Action and hands no result back, so 0 means only that it returned
            // without throwing.
            return 0;
        }
        // Everything else arrives here unchanged, the empty command line included, for which the
        // switcher asks which benchmarks to run. It searches this assembly only, so a benchmark
        // class has to be compiled into this project to be found.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>
    /// The option lines are written by hand and must be edited along with Main, while the list of
    /// modes comes from the table and follows it by itself.
    /// </summary>
    private static void PrintUsage(TextWriter o)
    {
        o.WriteLine("Usage: dotnet run -c Release --project bench/Ostmere.Bench -- ARGUMENTS");
        // The first column is left-aligned and padded to 28 characters, which the longest option
        // text here, at 27, just fits. Every line of the usage repeats this format so that the
        // descriptions line up.
        o.WriteLine("  {0,-28} {1}", "--list flat", "names every benchmark");
        o.WriteLine("  {0,-28} {1}", "--filter 'PATTERN'... [...]", "runs the benchmarks whose full names match: 'Ostmere.Bench.Slots.*'");
        // The empty first column makes this line a continuation of the description above it.
        o.WriteLine("  {0,-28} {1}", "", "an area, '*PoolBenchmarks*' a class; add --job dry to run each once");
        o.WriteLine("  {0,-28} {1}", "--mode NAME [ARGS]", "runs one of the console modes below");
        o.WriteLine("  {0,-28} {1}", "--help", "this text, then BenchmarkDotNet's options");
        o.WriteLine();
        o.WriteLine("Console modes:");
        // Modes are listed in table order. "net-udp [SECONDS]" has 17 characters and gets 11
        // spaces of padding; a longer entry such as that of "binding" is not cut, it only pushes
        // its summary to the right.
        foreach (Mode mode in s_modes)
            o.WriteLine("  {0,-28} {1}", (mode.Name + " " + mode.Arguments).TrimEnd(), mode.Summary);
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, with no sign, spaces or group separators, and the
    /// invariant culture keeps the result the same on every machine. "2000" gives 2000, while
    /// "2,000", "+5", "-1" and "0" throw, as does "3000000000", which overflows an int and makes
    /// TryParse return false. Callers check that the argument exists first, so a default replaces
    /// only a missing value, never a malformed one.
    /// </summary>
    private static int Count(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new ArgumentException("not a positive whole number: \"" + text + "\"");

    /// <summary>
    /// Name is the key that both Main and the speed report search by, so renaming a mode also
    /// affects whoever asks for it by name. Arguments and Summary are only printed: nothing checks
    /// them against what Run reads, and a default such as the 200,000 lines of "logfiles-threads"
    /// stands both in the summary and in the delegate, so change the two together.
    /// </summary>
    private sealed record Mode(string Name, string Arguments, string Summary, Action<string[]> Run);
}
