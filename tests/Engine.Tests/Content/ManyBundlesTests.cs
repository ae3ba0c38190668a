/*
 * Tests that loaded file bundles read through a bounded pool of open files. The large test writes
 * 20,001 bundles and starts this same assembly again under bash with a lowered descriptor limit;
 * RunChild does the work there and reports by "name=value" lines, which the parent parses and
 * checks. The names printed by the child and the keys looked up by the parent must therefore
 * match. The small test works in this process with a pool of two. Both depend on
 * BundleFileHandles, whose capacity and open count are static.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Tests.World;

namespace Engine.Tests.Content;

/// <summary>
/// Loaded file bundles share a bounded set of open files. A child process with a descriptor limit of
/// 256 loads 20,000 bundles, reads them on several threads, and then opens bundles with every
/// descriptor taken.
/// </summary>
public sealed class ManyBundlesTests : IDisposable
{
    /// <summary>
    /// Its content folder holds the bundle files; the child gets that path as an argument and reads
    /// the files the parent wrote, so the world must outlive the child.
    /// </summary>
    private readonly EngineWorld _world = new(EngineKind.Content);

    public const string ChildCommand = "many-bundles";
    private const int Count = 20_000;
    private const int DescriptorLimit = 256;

    /// <summary>
    /// The child needs bash, ulimit and /proc, hence the Linux-bound attribute.
    /// </summary>
    [LinuxFact]
    public void TwentyThousandBundlesLoadUnderALowDescriptorLimitAndAnOpenPastItSaysWhy()
    {
        // The bound is inclusive: b0 to b19999 are the bundles the child loads, and b20000 is kept
        // for the open with every descriptor taken.
        for (int i = 0; i <= Count; i++)
        {
            var writer = new BundleWriter("b" + i);
            writer.AddText("t", "text of b" + i);
            File.WriteAllBytes(Path.Combine(_world.Content.Folder, "b" + i), writer.ToBytes());
        }

        // The dotnet command line sets DOTNET_HOST_PATH to its own path; when it is unset or
        // empty, "dotnet" is looked up on PATH.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // After -c, bash binds the following arguments to $0, $1, $2 and $3: the host, this
        // assembly, the folder and the count. Passing them apart from the script keeps spaces in
        // paths harmless. The exec replaces bash, so the limit carries over and the exit code is
        // the child's own.
        foreach (string arg in new[]
                 {
                     "-c", "ulimit -n " + DescriptorLimit + " && exec \"$0\" exec \"$1\" " + ChildCommand + " \"$2\" \"$3\"",
                     dotnet, typeof(ManyBundlesTests).Assembly.Location, _world.Content.Folder, Count.ToString(CultureInfo.InvariantCulture),
                 })
            start.ArgumentList.Add(arg);
        using Process child = Process.Start(start)!;
        // Both pipes are drained while the child runs; waiting first could hang, with the child
        // blocked on a full pipe.
        Task<string> stdout = child.StandardOutput.ReadToEndAsync();
        Task<string> stderr = child.StandardError.ReadToEndAsync();
        Assert.True(child.WaitForExit(TimeSpan.FromMinutes(5)), "the child did not finish");
        string output = stdout.Result + stderr.Result;
        // Splits at the first '=', so "opened=20000" gives the key "opened" and a value may hold
        // '=' itself. A name printed twice would make ToDictionary throw.
        var facts = output.Split('\n').Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..].Trim());

        Assert.True(child.ExitCode == 0, "the child failed:\n" + output);
        Assert.Equal(DescriptorLimit.ToString(CultureInfo.InvariantCulture), facts["limit"]);
        Assert.Equal(Count.ToString(CultureInfo.InvariantCulture), facts["opened"]);
        Assert.Equal(Count.ToString(CultureInfo.InvariantCulture), facts["loaded"]);
        // Eight threads, two rounds, 20000 / 8 = 2500 bundles each: 40000 good reads.
        Assert.Equal((8 * 2 * (Count / 8)).ToString(CultureInfo.InvariantCulture), facts["parallel"]);
        // At most the shared files' capacity, whatever the number of bundles.
        Assert.InRange(int.Parse(facts["bundle files open"], CultureInfo.InvariantCulture), 1, BundleFileHandles.DefaultCapacity);
        Assert.Equal("text of b" + Count, facts["opened with every descriptor taken"]);
        Assert.Contains("cannot be opened", facts["refused"]);
        Assert.Contains("out of file descriptors", facts["refused"]);
        Assert.Equal("0", facts["errors before"]);
    }

    [Fact]
    public void BundlesReadThroughAFewSharedFilesAndAFileReplacedMeanwhileIsRefused()
    {
        // Two shared files for five bundles force files to be closed and opened again.
        BundleFileHandles.Capacity = 2;
        var bundles = new List<Bundle>();
        for (int i = 0; i < 5; i++)
        {
            var writer = new BundleWriter("b" + i);
            writer.AddText("t", "text of b" + i);
            File.WriteAllBytes(Path.Combine(_world.Content.Folder, "b" + i), writer.ToBytes());
            bundles.Add(Bundle.OpenFile(Path.Combine(_world.Content.Folder, "b" + i))!);
        }
        Assert.All(bundles, Assert.NotNull);
        Assert.Equal(2, BundleFileHandles.OpenCount);

        // No more than two of the five files are open when a round starts, so at least three must
        // be reopened in it.
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 5; i++)
            {
                TextAsset text = bundles[i].Load<TextAsset>("t")!;
                Assert.Equal("text of b" + i, text.Text);
                Bundles.Release(text);
                Assert.True(BundleFileHandles.OpenCount <= 2);
            }
        }

        // b0's file was closed to make room; a file of another length now stands under its name.
        var other = new BundleWriter("b0");
        other.AddText("t", "a longer text that moved every offset");
        File.WriteAllBytes(Path.Combine(_world.Content.Folder, "b0"), other.ToBytes());
        // A replaced file gives null and a logged error, not an exception or text read at old
        // offsets.
        Assert.Null(bundles[0].Load<TextAsset>("t"));
        Assert.Contains(_world.Errors, e => e.Message.Contains("was replaced after the bundle was opened"));

        Bundles.CloseAll(releaseLoadedObjects: true);
        Assert.Equal(0, BundleFileHandles.OpenCount);
    }

    /// <summary>What the child process does (see <see cref="ChildProgram"/>); prints "name=value" lines.</summary>
    internal static int RunChild(string folder, int count)
    {
        var errors = new List<string>();
        // Standard output carries the facts the parent parses, so log text is kept out of it.
        EngineLog.Console = TextWriter.Null;
        // The handler may run on several of the reading threads at once, hence the lock around the
        // list.
        EngineLog.MessageReceived += (message, _, type) =>
        {
            if (type == LogType.Error) lock (errors) errors.Add(message);
        };
        // The line reads "Max open files", then the soft limit, the hard limit and the unit; split
        // at spaces, index 3 is the soft limit.
        Console.WriteLine("limit=" + File.ReadAllLines("/proc/self/limits").First(l => l.StartsWith("Max open files", StringComparison.Ordinal))
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)[3]);

        var bundles = new Bundle[count];
        int opened = 0, loaded = 0;
        for (int i = 0; i < count; i++)
        {
            bundles[i] = Bundle.OpenFile(Path.Combine(folder, "b" + i))!;
            // Stopping at the first failure leaves opened below count, which ends the run with
            // exit code 1 and the first error in the output.
            if (bundles[i] is null) break;
            opened++;
        }
        Console.WriteLine("opened=" + opened);
        if (opened < count)
        {
            Console.WriteLine("first error=" + errors.FirstOrDefault());
            return 1;
        }
        // Each asset is released after it is read, so the next load reads the file again.
        for (int i = 0; i < count; i++)
        {
            TextAsset? text = bundles[i].Load<TextAsset>("t");
            if (text?.Text == "text of b" + i) loaded++;
            if (text is not null) Bundles.Release(text);
        }
        Console.WriteLine("loaded=" + loaded);

        // Eight threads, each over its own bundles in a scattered order, twice.
        int parallel = 0;
        int perThread = count / 8;
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, t =>
        {
            int good = 0;
            for (int round = 0; round < 2; round++)
            {
                for (int k = 0; k < perThread; k++)
                {
                    // The remainder runs through 0 to 2499 once per round, because 7919 and 2500
                    // share no factor. Times 8 plus t, it picks a bundle whose number leaves
                    // remainder t, so no two threads touch the same one. For k = 1 and t = 3: 7919
                    // % 2500 = 419, and 419 * 8 + 3 = 3355.
                    int i = (int)((k * 7919L) % perThread) * 8 + t;
                    TextAsset? text = bundles[i].Load<TextAsset>("t");
                    if (text?.Text == "text of b" + i) good++;
                    if (text is not null) Bundles.Release(text);
                }
            }
            Interlocked.Add(ref parallel, good);
        });
        Console.WriteLine("parallel=" + parallel);
        Console.WriteLine("bundle files open=" + DescriptorsInto(folder));
        // Counted before descriptors run out, since the refused open below is meant to log an
        // error.
        Console.WriteLine("errors before=" + errors.Count);

        // Every descriptor taken: the shared files give theirs back for a new bundle.
        var held = new List<FileStream>();
        try
        {
            TakeEveryDescriptor(held);
            Bundle? extra = Bundle.OpenFile(Path.Combine(folder, "b" + count));
            Console.WriteLine("opened with every descriptor taken=" + (extra?.Load<TextAsset>("t")?.Text ?? "nothing: " + errors.LastOrDefault()));

            // Nothing left to give back: the open fails with a plain reason and no exception.
            Bundles.CloseAll(releaseLoadedObjects: true);
            // CloseAll has just freed the shared files' descriptors, so these must be taken too
            // before the next open can fail.
            TakeEveryDescriptor(held);
            Bundle? refused = Bundle.OpenFile(Path.Combine(folder, "b0"));
            Console.WriteLine("refused=" + (refused is null ? errors.LastOrDefault() : "it opened"));
        }
        finally
        {
            // Gives the descriptors back even when a step above throws.
            foreach (FileStream s in held) s.Dispose();
        }
        return 0;
    }

    /// <summary>
    /// Opens /dev/null until the system refuses. The streams go into the caller's list, which keeps
    /// them open and lets the caller dispose them.
    /// </summary>
    private static void TakeEveryDescriptor(List<FileStream> held)
    {
        while (true)
        {
            try
            {
                held.Add(new FileStream("/dev/null", FileMode.Open, FileAccess.Read));
            }
            catch (IOException)
            {
                return;
            }
        }
    }

    private static int DescriptorsInto(string folder)
    {
        int count = 0;
        foreach (string fd in Directory.GetFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                // Each entry is a link to the open file. The added slash keeps a sibling folder
                // whose name merely starts the same from counting; entries without a link target
                // are skipped.
                if (new FileInfo(fd).LinkTarget?.StartsWith(folder + "/", StringComparison.Ordinal) == true) count++;
            }
            catch (IOException)
            {
                // The descriptor closed while we looked.
            }
        }
        return count;
    }

    public void Dispose() => _world.Dispose();
}
