using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Update;

/// <summary>
/// The install journal under a full disk, a read-only folder and a file in the way of a folder: an
/// install cut short by the fault is rolled back (live, or by the next start-up) so the update folder
/// always holds one whole version, and with the fault gone the next try installs the new one whole. The
/// versions: V1 packaged, V2 installed in the update folder, V3 verified in the cache.
/// </summary>
public sealed class InstallFaultTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    private const string V1 = "1.0.0.1", V2 = "1.0.0.2", V3 = "1.0.0.3";
    private const string ManifestName = "baseupdate.txt";
    private const int Enospc = 28, Erofs = 30;

    private static readonly string s_plat = PackPath.GetPlatformName();

    private readonly Dictionary<string, Dictionary<string, string>> _versions = new(StringComparer.Ordinal);
    private readonly List<string> _mounts = new();

    public void Dispose()
    {
        foreach (string mount in _mounts) Run("umount", "-l", mount);
        _world.Dispose();
    }

    private static byte[] Bytes(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static void Put(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    // Each version's files (relative to the update folder) and bytes; V3 changes two, adds two in new folders and keeps one.
    private static Dictionary<string, byte[]> Files(string version) => version switch
    {
        V1 => new() { [s_plat + "/a.bundle"] = Bytes(1, 20_000), [s_plat + "/ui/b.bundle"] = Bytes(2, 20_000), [s_plat + "/c.txt"] = "same\n"u8.ToArray() },
        V2 => new() { [s_plat + "/a.bundle"] = Bytes(21, 20_000), [s_plat + "/ui/b.bundle"] = Bytes(22, 20_000), [s_plat + "/c.txt"] = "same\n"u8.ToArray() },
        _ => new()
        {
            [s_plat + "/a.bundle"] = Bytes(31, 20_000),
            [s_plat + "/ui/b.bundle"] = Bytes(32, 20_000),
            [s_plat + "/c.txt"] = "same\n"u8.ToArray(),
            [s_plat + "/ui/e.bundle"] = Bytes(34, 9000),
            [s_plat + "/more/f.bundle"] = Bytes(35, 9000),
        },
    };

    // The pack manifest of a version, as the install saves it: it vouches for the version's copies.
    private static string ManifestText(string version) =>
        "flag;fversion;" + version + "\n" + string.Concat(Files(version).Select(f => f.Key + ";" + f.Value.Length.ToString(CultureInfo.InvariantCulture) + ";" + Md5(f.Value) + "\n"));

    /// <summary>V1 packaged, V2 installed and recorded in the update folder, V3 verified in its cache folder; the journal of V3, not written.</summary>
    private PackInstallJournal Stage()
    {
        foreach (string version in new[] { V1, V2, V3 })
        {
            Dictionary<string, byte[]> files = Files(version);
            _versions[version] = files.ToDictionary(f => f.Key, f => Md5(f.Value), StringComparer.Ordinal);
            _versions[version][ManifestName] = Md5(System.Text.Encoding.UTF8.GetBytes(ManifestText(version)));
            string folder = version switch { V1 => _world.PackageRoot, V2 => _world.UpdateRoot, _ => Path.Combine(_world.UpdateRoot, "Cache", V3) };
            foreach ((string name, byte[] bytes) in files) Put(Path.Combine(folder, name), bytes);
        }
        _versions[V1].Remove(ManifestName); // the packaged content has no saved manifest
        Put(Path.Combine(_world.UpdateRoot, ManifestName), System.Text.Encoding.UTF8.GetBytes(ManifestText(V2)));
        RecordVersion(V2, V3);
        PackInstallJournal journal = PackInstallJournal.For(V3, [new PackInstallJournal.ManifestEntry { path = ManifestName, text = ManifestText(V3) }]);
        journal.files = Files(V3).Keys.ToList();
        return journal;
    }

    private void RecordVersion(string version, string downloading)
    {
        var config = new ConfigFile();
        if (File.Exists(_world.Pack.PackInfoPath)) config.FullLoad(_world.Pack.PackInfoPath);
        config.Set(PackCfg.ResVersionKeyName, version);
        config.Set(PackCfg.CurrentDownloadResVersionKey, downloading);
        Assert.True(config.Save(_world.Pack.PackInfoPath));
    }

    /// <summary>
    /// The version a reader sees (the update folder's copy of each name, else the packaged one), which
    /// must be one of the three whole and be the recorded one; else an error text.
    /// </summary>
    private string? Seen(out string version)
    {
        version = "";
        var names = _versions.Values.SelectMany(v => v.Keys).Distinct(StringComparer.Ordinal).ToArray();
        var found = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (string name in names)
        {
            string copy = Path.Combine(_world.UpdateRoot, name), packaged = Path.Combine(_world.PackageRoot, name);
            string? path = File.Exists(copy) ? copy : File.Exists(packaged) ? packaged : null;
            found[name] = path is null ? null : Md5(File.ReadAllBytes(path));
        }
        string? whole = _versions.Where(v => names.All(n => found[n] == v.Value.GetValueOrDefault(n))).Select(v => v.Key).FirstOrDefault();
        if (whole is null) return "a mix: " + string.Join(", ", found.Select(f => f.Key + "=" + (f.Value ?? "-")));
        string recorded = V1;
        if (File.Exists(_world.Pack.PackInfoPath))
        {
            var config = new ConfigFile();
            Assert.True(config.FullLoad(_world.Pack.PackInfoPath));
            recorded = config.Get(PackCfg.ResVersionKeyName, V1);
        }
        if (recorded != whole) return "PackInfo.txt names " + recorded + " while the files are of " + whole;
        version = whole;
        return null;
    }

    private void AssertSeen(string expected, string when)
    {
        string? problem = Seen(out string version);
        Assert.True(problem is null, when + ": " + problem);
        Assert.True(version == expected, when + ": the update folder holds " + version + ", not " + expected);
    }

    /// <summary>The install's byte copies fail from the <paramref name="nth"/> on (counting from 1) with the error number as an I/O error.</summary>
    private static void FailCopiesFrom(int nth, int errno)
    {
        int calls = 0;
        PackInstallJournal.CopyBytes = (source, target) =>
        {
            if (Interlocked.Increment(ref calls) >= nth) throw new IOException(errno == Enospc ? "No space left on device" : "Read-only file system", errno);
            source.CopyTo(target);
        };
    }

    // The faults of the table; each is set up on a staged folder and removed again.
    public enum Fault { DiskFullAtNthCopy, ReadOnly, FileInTheWay }

    public static TheoryData<Fault, int> Faults()
    {
        var data = new TheoryData<Fault, int>();
        for (int n = 1; n <= Files(V3).Count; n++) data.Add(Fault.DiskFullAtNthCopy, n);
        data.Add(Fault.ReadOnly, 1);
        data.Add(Fault.FileInTheWay, 0);
        return data;
    }

    private void Inject(Fault fault, int nth)
    {
        switch (fault)
        {
            case Fault.DiskFullAtNthCopy:
                FailCopiesFrom(nth, Enospc);
                break;
            case Fault.ReadOnly:
                FailCopiesFrom(nth, Erofs);
                break;
            default:
                // A file where the new version needs a folder.
                Put(Path.Combine(_world.UpdateRoot, s_plat, "more"), "in the way"u8.ToArray());
                break;
        }
    }

    private void Remove(Fault fault)
    {
        PackInstallJournal.ResetForTests();
        if (fault == Fault.FileInTheWay) File.Delete(Path.Combine(_world.UpdateRoot, s_plat, "more"));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void ALiveInstallThatMeetsTheFaultRollsBackWholeAndTheNextTryInstallsWhole(Fault fault, int nth)
    {
        PackInstallJournal journal = Stage();
        Inject(fault, nth);

        journal.Write();
        List<string> failed = journal.CopyFiles();

        Assert.NotEmpty(failed);
        Assert.Equal(fault == Fault.DiskFullAtNthCopy, journal.DiskFull);
        Assert.True(journal.RollBack());
        Assert.False(File.Exists(journal.JournalPath));
        Assert.False(Directory.Exists(journal.AsideFolder));
        AssertSeen(V2, "after the rollback");
        // The verified cache stays for the next try.
        Assert.All(Files(V3).Keys, name => Assert.True(File.Exists(Path.Combine(journal.CacheFolder, name)), name));

        Remove(fault);
        PackInstallJournal again = PackInstallJournal.For(V3, journal.manifests);
        again.files = journal.files;
        again.Write();
        Assert.Empty(again.CopyFiles());
        Assert.True(again.Complete(v => PackInstallJournal.RecordInstalled(LoadRecord(), _world.Pack.PackInfoPath, v)));
        AssertSeen(V3, "after the next try");
        Assert.False(Directory.Exists(again.CacheFolder));
    }

    private ConfigFile LoadRecord()
    {
        var config = new ConfigFile();
        config.FullLoad(_world.Pack.PackInfoPath);
        return config;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void AStartUpThatCannotFinishAnInstallCutShortRollsItBackAndSaysSoOnce(Fault fault, int nth)
    {
        PackInstallJournal journal = Stage();
        journal.Write();
        if (fault == Fault.FileInTheWay) Inject(fault, nth); // in the way before any copy, as the new folder is not made yet
        // The process ends after two copies: the folder is a mix, the journal names the install.
        int copies = 0;
        PackInstallJournal.StepReached = step =>
        {
            if (step == "copy" && Interlocked.Increment(ref copies) > 2) throw new OperationCanceledException("killed");
        };
        Assert.ThrowsAny<Exception>(() => journal.CopyFiles());
        PackInstallJournal.StepReached = null;
        Assert.NotNull(Seen(out _));

        if (fault != Fault.FileInTheWay) Inject(fault, nth);
        int finished = PackInstallJournal.RecoverAtStartup();

        Assert.Equal(0, finished);
        AssertSeen(V2, "after the start-up");
        Assert.Single(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l.Contains("it was rolled back, and the game starts on the version before it", StringComparison.Ordinal));
        Assert.DoesNotContain(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l.StartsWith("拷贝资源错误", StringComparison.Ordinal));
        // Nothing left to finish: the next start-up, with the fault gone, leaves V2 for the pipeline to update again.
        Remove(fault);
        Assert.Equal(0, PackInstallJournal.RecoverAtStartup());
        AssertSeen(V2, "at the next start-up");
    }

    /// <summary>A journal as an install before the set-aside wrote it: no "kept" list.</summary>
    private static void WriteAsOlderJournal(PackInstallJournal journal)
    {
        JsonObject json = JsonNode.Parse(File.ReadAllText(journal.JournalPath))!.AsObject();
        Assert.True(json.Remove("kept"));
        File.WriteAllText(journal.JournalPath, json.ToJsonString());
    }

    [Fact]
    public void AnOlderJournalCutShortIsStillFinishedAtStartUp()
    {
        PackInstallJournal journal = Stage();
        journal.Write();
        WriteAsOlderJournal(journal);
        int copies = 0;
        PackInstallJournal.StepReached = step =>
        {
            if (step == "copy" && Interlocked.Increment(ref copies) > 2) throw new OperationCanceledException("killed");
        };
        Assert.ThrowsAny<Exception>(() => journal.CopyFiles());
        PackInstallJournal.StepReached = null;

        Assert.Equal(1, PackInstallJournal.RecoverAtStartup());

        AssertSeen(V3, "after the start-up");
    }

    [Fact]
    public void AnOlderJournalThatCannotBeFinishedLeavesThePackagedContentNotAMix()
    {
        PackInstallJournal journal = Stage();
        journal.Write();
        WriteAsOlderJournal(journal);
        Assert.ThrowsAny<Exception>(() =>
        {
            int copies = 0;
            PackInstallJournal.StepReached = step =>
            {
                if (step == "copy" && Interlocked.Increment(ref copies) > 2) throw new OperationCanceledException("killed");
            };
            journal.CopyFiles();
        });
        PackInstallJournal.StepReached = null;
        FailCopiesFrom(1, Enospc);

        Assert.Equal(0, PackInstallJournal.RecoverAtStartup());

        // The update folder was set aside whole (the next start deletes it): a reader sees the packaged V1.
        AssertSeen(V1, "after the start-up");
        Assert.Single(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l.Contains("the game starts on the packaged content", StringComparison.Ordinal));
        PackInstallJournal.RemoveTrash();
        Assert.Empty(Directory.GetDirectories(_world.DataRoot, PackInstallJournal.TrashPrefix + "*"));
    }

    [Fact]
    public void TheSpaceCheckCountsTheFilesToCopyAndSaysHowMuchIsNeededAndFree()
    {
        PackInstallJournal journal = Stage();
        long files = Files(V3).Values.Sum(b => (long)b.Length);
        PackInstallJournal.FreeSpaceProbe = _ => files;

        string? problem = journal.SpaceProblem(out long needed, out long free);

        Assert.Equal(files, free);
        Assert.True(needed > files + PackInstallJournal.SpaceMargin - 1);
        Assert.Equal(PackInstallJournal.NotEnoughSpace(needed, free), problem);
        Assert.StartsWith("not enough space: 1.1 MB needed, 0.1 MB free", problem);
        PackInstallJournal.FreeSpaceProbe = _ => needed;
        Assert.Null(journal.SpaceProblem(out _, out _));
    }

    // ----- a real small file system -----

    internal static (int Code, string Output) Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string arg in args) start.ArgumentList.Add(arg);
        try
        {
            using Process process = Process.Start(start)!;
            string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    /// <summary>Mounts a tmpfs of the size on the update folder; false (with the reason) when this process may not mount.</summary>
    private bool MountUpdateFolder(long bytes, out string why)
    {
        Directory.CreateDirectory(_world.UpdateRoot);
        (int code, string output) = Run("mount", "-t", "tmpfs", "-o", "size=" + bytes.ToString(CultureInfo.InvariantCulture), "tmpfs", _world.UpdateRoot);
        why = output.Trim();
        if (code != 0) return false;
        _mounts.Add(_world.UpdateRoot);
        return true;
    }

    [TmpfsFact]
    public void OnASmallTmpfsTheFullDiskAndTheReadOnlyFolderLeaveOneWholeVersion()
    {
        Assert.True(MountUpdateFolder(256 * 1024, out string why), why);
        PackInstallJournal journal = Stage();
        FrameworkWorld.StartDownloader(); // the file helpers look in the update folder
        Assert.All(Files(V2).Keys, name => Assert.Equal(Path.Combine(_world.UpdateRoot, name), FileUtils.GetAssetPath(name)));
        // The real file system: the copies meet ENOSPC partway (V3 needs 78 KB more than V2's 40 KB and the cache's 78 KB leave).
        string filler = Path.Combine(_world.UpdateRoot, "filler");
        long free = PackInstallJournal.FreeSpace(_world.UpdateRoot);
        Put(filler, new byte[Math.Max(0, free - 30_000)]);
        Assert.NotNull(journal.SpaceProblem(out _, out _));

        journal.Write();
        Assert.NotEmpty(journal.CopyFiles());
        Assert.True(journal.DiskFull, "the copy on a full tmpfs was not seen as a full disk");
        Assert.True(journal.RollBack());
        File.Delete(filler);
        AssertSeen(V2, "after the full disk");

        // Cut short, then the folder turns read-only: the start-up can neither finish nor roll back.
        journal.Write();
        int copies = 0;
        PackInstallJournal.StepReached = step =>
        {
            if (step == "copy" && Interlocked.Increment(ref copies) > 2) throw new OperationCanceledException("killed");
        };
        Assert.ThrowsAny<Exception>(() => journal.CopyFiles());
        PackInstallJournal.StepReached = null;
        Assert.Equal(0, Run("mount", "-o", "remount,ro", _world.UpdateRoot).Code);
        Assert.Equal(0, PackInstallJournal.RecoverAtStartup());
        Assert.Single(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l.Contains("could not be finished", StringComparison.Ordinal));
        // The folder is a mix nothing could undo: the file helpers read every file from the package.
        Assert.True(PackInstallJournal.UpdateFolderNotWhole);
        Assert.All(Files(V1).Keys, name => Assert.Equal(Path.Combine(_world.PackageRoot, name), FileUtils.GetAssetPath(name)));

        // Writable again: the start-up finishes the install whole.
        Assert.Equal(0, Run("mount", "-o", "remount,rw", _world.UpdateRoot).Code);
        Assert.Equal(1, PackInstallJournal.RecoverAtStartup());
        AssertSeen(V3, "once the folder is writable");
        Assert.False(PackInstallJournal.UpdateFolderNotWhole);
        Assert.All(Files(V3).Keys, name => Assert.Equal(Path.Combine(_world.UpdateRoot, name), FileUtils.GetAssetPath(name)));
    }
}

/// <summary>A test on a tmpfs this process mounts; skipped, with the reason, where mounting is refused (the write seam covers the same steps).</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> s_refusal = new(() =>
    {
        string probe = Directory.CreateTempSubdirectory("tmpfs-probe-").FullName;
        try
        {
            (int code, string output) = InstallFaultTests.Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe);
            if (code != 0) return "a tmpfs cannot be mounted here: " + output.Trim();
            InstallFaultTests.Run("umount", probe);
            return null;
        }
        finally
        {
            Directory.Delete(probe, recursive: true);
        }
    });

    public TmpfsFactAttribute()
    {
        if (s_refusal.Value is { } reason) Skip = reason;
    }
}
