/*
 * Sets up real files in a world of its own, runs the update clearing or the start-up recovery over
 * them, and checks what is left on disk. The clearing tests go through `Clear`, which drives a
 * `PackMgr` frame by frame and fills `_progress`; the others call `Startup.Configure` or
 * `PackInstallJournal.RecoverAtStartup` with no manager. Files must be laid out before those
 * calls, as each one acts on what it finds. xUnit makes a new instance for each test, so neither
 * the world nor the progress list carries over.
 */
using Engine;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Update;

/// <summary>"ClearUpdate", what it leaves aside, and the install journal's roll-forward at start-up.</summary>
public sealed class ClearUpdateTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    /// <summary>
    /// Appended to by the callback bound in `Clear`, in the order of the changes, so tests can
    /// compare the sequence as well as the values.
    /// </summary>
    private readonly List<(int Type, float Value)> _progress = new();

    /// <summary>Enters "ClearUpdate" from a run held in "GameFix" and steps until the pipeline restarted.</summary>
    private PackMgr Clear()
    {
        _world.Pack.WriteAppInfo();
        using FaultServer hold = _world.Pack.HoldInGameFix();
        PackMgr pack = PackHelpers.NewManager();
        App.Init();
        pack.Run(false);
        PackProgress progress = pack.progress!;
        // Bound after `Run` and before `SetState`, so changes made before this point are not in
        // the list. The tuple keeps the values as they were at each change.
        progress.BindOnChange(() => _progress.Add((progress.type, progress.value)));
        pack.SetState("ClearUpdate");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The first run is the `Run` call above and the second is the restart after the clear. If
        // no restart comes, the deadline ends the loop after ten seconds and the assert below
        // fails instead of the test hanging.
        while (pack.RunCount < 2 && DateTime.UtcNow < deadline)
        {
            _world.Host.StepFrame();
            Thread.Sleep(1);
        }
        Assert.Equal(2, pack.RunCount);
        return pack;
    }

    /// <summary>
    /// Links to folders are listed too, so an empty result also proves that such a link is gone.
    /// </summary>
    private string[] Trash() => Directory.GetDirectories(_world.DataRoot, "Updates.trash-*");

    [Fact]
    public void AFolderWithOnlyThePackRecordLosesItWithoutAProgressStepAndThePipelineStartsAfresh()
    {
        FrameworkWorld.WriteFile(_world.Pack.PackInfoPath, "[AppInfo]\nFirstBuildResVersion = 1.0.0.9\nResVresion = 1.0.0.9\n");

        Clear();

        // The whole list is compared: one `ClearFile` entry at 0, then `Idle` at 1. Removing the
        // record adds no entry of its own.
        Assert.Equal([(PackProgressEnum.ClearFile, 0f), (PackProgressEnum.Idle, 1f)], _progress);
        Assert.Contains("清理旧资源版本", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
        Assert.Contains("旧资源版本清理完毕", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
        // The new run wrote a fresh record, like a first launch.
        var record = new ConfigFile();
        Assert.True(record.FullLoad(_world.Pack.PackInfoPath));
        // The old record held this key, so its absence shows the file was replaced and not kept.
        Assert.False(record.Has(PackCfg.BuildVersionKeyName));
        Assert.Empty(Trash());
    }

    [Fact]
    public void ALinkToAnOutsideFolderGoesAsALinkTheOutsideStaysAndEachFileIsAProgressStep()
    {
        string outside = Path.Combine(_world.Root, "outside");
        FrameworkWorld.WriteFile(Path.Combine(outside, "keep.txt"), "mine");
        Directory.CreateDirectory(_world.UpdateRoot);
        Directory.CreateSymbolicLink(Path.Combine(_world.UpdateRoot, "link"), outside);
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "Windows", "a.bundle"), "a");
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "Cache", "1.0.0.2", "b.bundle"), "b");
        FrameworkWorld.WriteFile(_world.Pack.PackInfoPath, "[AppInfo]\nResVresion = 1.0.0.9\n");

        Clear();

        Assert.Equal("mine", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        Assert.False(Path.Exists(Path.Combine(_world.UpdateRoot, "link")));
        Assert.False(Directory.Exists(Path.Combine(_world.UpdateRoot, "Windows")));
        Assert.Empty(Trash());
        // Three files before the record: a step after each, from 0 up to 2/3.
        Assert.Equal([0f, 0f, 1 / 3f, 2 / 3f], _progress.Where(p => p.Type == PackProgressEnum.ClearFile).Select(p => p.Value));
    }

    [Fact]
    public void AStartUpDeletesWhatAClearLeftAsideButNotWhatALinkThereLeadsTo()
    {
        FrameworkWorld.WriteFile(Path.Combine(_world.DataRoot, "Updates.trash-20260101000000000", "Windows", "a.bundle"), "a");
        FrameworkWorld.WriteFile(Path.Combine(_world.DataRoot, "Updates.trash-20260101000000000", "PackInfo.txt"), "[AppInfo]\n");
        string outside = Path.Combine(_world.Root, "outside");
        FrameworkWorld.WriteFile(Path.Combine(outside, "keep.txt"), "mine");
        Directory.CreateSymbolicLink(Path.Combine(_world.DataRoot, "Updates.trash-1"), outside);

        Startup.Configure();

        Assert.Empty(Trash());
        Assert.Equal("mine", File.ReadAllText(Path.Combine(outside, "keep.txt")));
    }

    /// <summary>
    /// Paths in `files` are relative and use "/"; the same path names the file in the cache and its
    /// place in the update folder.
    /// </summary>
    private PackInstallJournal Journal(params string[] files)
    {
        var journal = PackInstallJournal.For("1.0.0.2", [new PackInstallJournal.ManifestEntry { path = "baseupdate.txt", text = "flag;version;0\nflag;fversion;1.0.0.1\nflag;required;True\n" }]);
        journal.files = files.ToList();
        return journal;
    }

    /// <summary>
    /// `a.bundle` replaces an older copy, while `b.bundle` needs a folder that does not exist yet,
    /// so both kinds of move are covered.
    /// </summary>
    [Fact]
    public void AJournalFoundAtStartUpIsRolledForwardOnceAndASecondStartFindsNothingToDo()
    {
        string cache = Path.Combine(_world.UpdateRoot, "Cache", "1.0.0.2");
        FrameworkWorld.WriteFile(Path.Combine(cache, "Windows", "a.bundle"), "new a");
        FrameworkWorld.WriteFile(Path.Combine(cache, "Windows", "ui", "b.bundle"), "new b");
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "Windows", "a.bundle"), "old a");
        FrameworkWorld.WriteFile(_world.Pack.PackInfoPath, "[AppInfo]\nFirstBuildResVersion = 1.0.0.1\nResVresion = 1.0.0.1\nCurrentDownloadResVersion = 1.0.0.2\n");
        Journal("Windows/a.bundle", "Windows/ui/b.bundle").Write();

        Assert.Equal(1, PackInstallJournal.RecoverAtStartup());

        Assert.Equal("new a", File.ReadAllText(Path.Combine(_world.UpdateRoot, "Windows", "a.bundle")));
        Assert.Equal("new b", File.ReadAllText(Path.Combine(_world.UpdateRoot, "Windows", "ui", "b.bundle")));
        Assert.StartsWith("flag;version;0\nflag;fversion;1.0.0.1", File.ReadAllText(Path.Combine(_world.UpdateRoot, "baseupdate.txt")), StringComparison.Ordinal);
        var record = new ConfigFile();
        Assert.True(record.FullLoad(_world.Pack.PackInfoPath));
        Assert.Equal("1.0.0.2", record.Get(PackCfg.ResVersionKeyName));
        // "-1" stands for no download under way, so the finished version is no longer marked as
        // being fetched.
        Assert.Equal("-1", record.Get(PackCfg.CurrentDownloadResVersionKey));
        Assert.Equal("1.0.0.1", record.Get(PackCfg.BuildVersionKeyName));
        Assert.False(Directory.Exists(cache));
        // The journal went with its cache folder, so the second call counts 0.
        Assert.Equal(0, PackInstallJournal.RecoverAtStartup());
    }

    [Theory]
    [InlineData("-1", false)]
    [InlineData("1.0.0.3", true)]
    public void ACacheWithoutAJournalGoesAtStartUpOnlyWhenNoDownloadIsUnderWay(string current, bool kept)
    {
        string cache = Path.Combine(_world.UpdateRoot, "Cache", "1.0.0.3");
        FrameworkWorld.WriteFile(Path.Combine(cache, "Windows", "a.bundle"), "a");
        FrameworkWorld.WriteFile(_world.Pack.PackInfoPath, "[AppInfo]\nResVresion = 1.0.0.3\nCurrentDownloadResVersion = " + current + "\n");

        PackInstallJournal.RecoverAtStartup();

        Assert.Equal(kept, Directory.Exists(cache));
    }

    /// <summary>
    /// The cases are a path that climbs out, an absolute path and a plain name that stays inside
    /// but is refused as well.
    /// </summary>
    [Theory]
    [InlineData("../outside.bundle")]
    [InlineData("/tmp/x.bundle")]
    [InlineData("install.journal")]
    public void AJournalNamingAFileOutsideTheUpdateFolderIsNeitherWrittenNorFollowed(string file)
    {
        Assert.Throws<InvalidOperationException>(() => Journal(file).Write());

        string cache = Path.Combine(_world.UpdateRoot, "Cache", "1.0.0.2");
        FrameworkWorld.WriteFile(Path.Combine(cache, "x"), "x");
        // Written by hand because `Write` throws for these names, so the reading side is checked
        // separately.
        FrameworkWorld.WriteFile(Path.Combine(cache, PackInstallJournal.FileName),
            "{\"target\":\"1.0.0.2\",\"cache\":\"1.0.0.2\",\"files\":[\"" + file + "\"],\"manifests\":[]}");

        Assert.Equal(0, PackInstallJournal.RecoverAtStartup());
        // A refused journal is left where it was, and its cache folder with it.
        Assert.True(File.Exists(Path.Combine(cache, PackInstallJournal.FileName)));
        Assert.False(File.Exists(Path.Combine(_world.DataRoot, "outside.bundle")));
        Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l.Contains("is refused", StringComparison.Ordinal));
    }

    public void Dispose() => _world.Dispose();
}
