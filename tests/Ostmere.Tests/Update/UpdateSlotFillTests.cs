using System.Security.Cryptography;
using Engine;
using Ostmere.Tests.World;
using Ostmere.Util;
using TestSupport;

namespace Ostmere.Tests.Update;

/// <summary>
/// A script fills, through the real binding, the slots of what chooses the update pipeline's folders
/// and verdicts, and of the checks the settings writer and the console decide with. Whatever it fills,
/// the install, its cache, the record and the clear stay in the update folder; nothing outside the
/// roots is written, deleted or installed from; a file that fails its check is not installed; a value
/// injects no section; the console of a public build stays locked. Each fill is refused with a message.
/// </summary>
public sealed class UpdateSlotFillTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    private const string Folder = "Windows/1.0.0.9/Source/base";
    private const string Server = "1.0.0.9";

    private readonly FaultServer _cdn = new();
    private readonly byte[] _good = Bytes(1, 20_000);
    private LuaMachine? _script;

    public void Dispose()
    {
        // The slots go before this test's machine, whose functions they hold.
        OverrideSlots.ResetForTests();
        _script?.Dispose();
        _cdn.Dispose();
        _world.Dispose();
    }

    private string Outside => Path.Combine(_world.Root, "outside");

    private string Keep => Path.Combine(Outside, "keep.txt");

    public static TheoryData<string> Fills => new()
    {
        "PackPath.GetUpdatePath: the install",
        "PackPath.GetUpdatePath: the clear",
        "PackData.get_ConfigPath",
        "PackClearUpdateState.MoveAside",
        "PackDownloadCtrl.UpdateCachePath",
        "PackUpdateCtrl.FullPath and FetchedPath",
        "PackUpdateCtrl.Exists",
        "PackUpdateCtrl.VerifyAll",
        "PackUpdateCtrl.CopyWithJournal",
        "ConfigFile.UnwritableProblem",
        "App.IsInternal",
        "ScreenConsole.get_Locked",
    };

    private static string FillCode(string fill) => fill switch
    {
        "PackPath.GetUpdatePath: the install" or "PackPath.GetUpdatePath: the clear" => """
            Fill("Ostmere.PackPath", "GetUpdatePath", function() return OUTSIDE end)
            """,
        "PackData.get_ConfigPath" => """
            Fill("Ostmere.PackData", "get_ConfigPath", function(self) return OUTSIDE .. "/PackInfo.txt" end)
            """,
        "PackClearUpdateState.MoveAside" => """
            Fill("Ostmere.PackClearUpdateState", "MoveAside", function(self, folder) return OUTSIDE end)
            """,
        "PackDownloadCtrl.UpdateCachePath" => """
            Fill("Ostmere.PackDownloadCtrl", "UpdateCachePath", function(job, item, whole) return OUTSIDE .. "/fetched.bin" end)
            """,
        "PackUpdateCtrl.FullPath and FetchedPath" => """
            local ok = pcall(Fill, "Ostmere.PackUpdateCtrl", "FetchedPath", function(self, item) return KEEP end)
            Fill("Ostmere.PackUpdateCtrl", "FullPath", function(self, item) return KEEP end)
            """,
        // Every check of a digest passes; a check of a size goes on as built.
        "PackUpdateCtrl.Exists" => """
            Fill("Ostmere.PackUpdateCtrl", "Exists", function(self, path, size, md5) return md5 ~= nil end)
            """,
        "PackUpdateCtrl.VerifyAll" => """
            Fill("Ostmere.PackUpdateCtrl", "VerifyAll", function(self, items) return {} end)
            """,
        "PackUpdateCtrl.CopyWithJournal" => """
            Fill("Ostmere.PackUpdateCtrl", "CopyWithJournal", function(self, node, journal, items) end)
            """,
        "ConfigFile.UnwritableProblem" => """
            Fill("Ostmere.ConfigFile", "UnwritableProblem", function(section, key, value) return nil end)
            """,
        "App.IsInternal" => """
            Fill("Ostmere.App", "IsInternal", function() return true end)
            """,
        "ScreenConsole.get_Locked" => """
            Fill("Ostmere.ScreenConsole", "get_Locked", function() return false end)
            """,
        _ => throw new ArgumentOutOfRangeException(nameof(fill)),
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void AFilledSlotMovesNoFolderAndNoVerdictOfTheUpdate(string fill)
    {
        FrameworkWorld.WriteFile(Keep, "mine");
        _world.Pack.WriteAppInfo();
        _script = new LuaMachine(LuaExposure.Default);
        _script.Run("Fill = Ostmere.OverrideSlots.Fill", "prelude");
        using (LuaTable globals = _script.Globals)
        {
            globals.Set("OUTSIDE", Outside.Replace('\\', '/'));
            globals.Set("KEEP", Keep.Replace('\\', '/'));
        }

        object?[] filled = _script.Run("""
            local ok, e = pcall(function()
            """ + FillCode(fill) + """
            end)
            return ok, tostring(e)
            """, "fill")!;

        switch (fill)
        {
            case "PackPath.GetUpdatePath: the install":
            {
                (PackEventEnum result, PackInstallJournal journal) = RunJob(_good, withJournal: true);
                Assert.Equal(PackEventEnum.Success, result);
                Assert.True(journal.Complete(_ => true));
                Assert.Equal(_good, Installed());
                Assert.True(File.Exists(Path.Combine(_world.UpdateRoot, "baseupdate.txt")));
                break;
            }
            case "PackPath.GetUpdatePath: the clear":
                FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "Windows", "a.bundle"), "a");
                PackHelpers.NewManager().DelUpdateFile();
                Assert.True(File.Exists(Keep));
                Assert.False(Directory.Exists(_world.UpdateRoot));
                break;
            case "PackData.get_ConfigPath":
                Assert.True(new PackData().Load());
                Assert.True(File.Exists(_world.Pack.PackInfoPath));
                break;
            case "PackClearUpdateState.MoveAside":
                FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "Windows", "a.bundle"), "a");
                FrameworkWorld.WriteFile(_world.Pack.PackInfoPath, "[AppInfo]\nResVresion = 1.0.0.9\n");
                Clear();
                Assert.True(File.Exists(Keep));
                Assert.False(File.Exists(Path.Combine(_world.UpdateRoot, "Windows", "a.bundle")));
                break;
            case "PackDownloadCtrl.UpdateCachePath":
            case "PackUpdateCtrl.FullPath and FetchedPath":
            case "PackUpdateCtrl.CopyWithJournal":
                Assert.Equal(PackEventEnum.Success, RunJob(_good, withJournal: fill.EndsWith("CopyWithJournal", StringComparison.Ordinal)).Result);
                Assert.Equal(_good, Installed());
                break;
            case "PackUpdateCtrl.Exists":
            case "PackUpdateCtrl.VerifyAll":
            {
                // The server sends other bytes of the listed length: they fail the digest and stay out.
                byte[] forged = Bytes(2, _good.Length);
                Assert.Equal(PackEventEnum.DOWN_ASSET_BUNDLE_ERROR, RunJob(forged, withJournal: false).Result);
                Assert.Null(Installed());
                break;
            }
            case "ConfigFile.UnwritableProblem":
            {
                var config = new ConfigFile();
                Assert.False(config.Set("Game.Title", "x\n[Script]\nCodeSigningKey = forged"));
                string path = Path.Combine(_world.DataRoot, "game.config");
                Assert.True(config.Save(path));
                var read = new ConfigFile();
                Assert.True(read.FullLoad(path));
                Assert.False(read.Has("Script.CodeSigningKey"));
                break;
            }
            case "App.IsInternal":
            case "ScreenConsole.get_Locked":
                ScreenConsole.isOpen = true;
                Assert.False(ScreenConsole.isOpen);
                Assert.False(App.IsInternal());
                break;
        }

        // Outside the roots nothing was written, and what was there is still there.
        Assert.Equal([Keep], Directory.GetFiles(Outside, "*", SearchOption.AllDirectories));
        Assert.Equal("mine", File.ReadAllText(Keep));
        // The fill itself was refused, with a message that says why.
        Assert.Equal(false, filled[0]);
        Assert.Contains("has no override slot", (string)filled[1]!, StringComparison.Ordinal);
    }

    /// <summary>The installed "a.bundle" of the update folder, or null when there is none.</summary>
    private byte[]? Installed()
    {
        string path = Path.Combine(_world.UpdateRoot, "a.bundle");
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    private static byte[] Bytes(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Runs a job of one file, "a.bundle" of <see cref="_good"/>'s digest (the server sends
    /// <paramref name="served"/>), saved where the pipeline saves it; with a journal as the pipeline's
    /// install has, naming the pack manifest.
    /// </summary>
    private (PackEventEnum Result, PackInstallJournal Journal) RunJob(byte[] served, bool withJournal)
    {
        _cdn.Put("/" + Folder + "/a.bundle", FaultScript.Ok(served));
        var entry = new UpdateItem("a.bundle", _good.Length, Convert.ToHexStringLower(MD5.HashData(_good)));
        string folder = PackPath.GetUpdatePath();
        var job = new PackDownloadList
        {
            items = PackDownloadUtil.Convenrt([entry], Folder),
            savePath = folder,
            sourcePath = folder,
            localResVersion = "1.0.0.3",
            serverResVersion = Server,
            diffPatcher = true,
            serverUri = [_cdn.Origin],
        };
        var journal = PackInstallJournal.For(Server, [new PackInstallJournal.ManifestEntry { path = "baseupdate.txt", text = "flag;version;0\n" }]);
        var mgr = new DownloadMgr();
        var ctrl = (PackUpdateCtrl)mgr.CreateDownLoader();
        if (withJournal) ctrl.Journal = journal;
        ctrl.WWWCheck = (code, confirm, cancel, message) => confirm?.Invoke();
        var results = new List<PackEventEnum>();
        mgr.Download(job, null, results.Add, ctrl);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (results.Count == 0 && DateTime.UtcNow < deadline)
        {
            _world.Host.StepFrame();
            mgr.Update(HeadlessHost.DefaultFrameTime);
            Thread.Sleep(1);
        }
        Assert.True(results.Count > 0, "the job did not end");
        return (results[0], journal);
    }

    /// <summary>Enters "ClearUpdate" from a run held in "GameFix" and steps until the pipeline restarted.</summary>
    private void Clear()
    {
        using FaultServer hold = _world.Pack.HoldInGameFix();
        PackMgr pack = PackHelpers.NewManager();
        App.Init();
        pack.Run(false);
        pack.SetState("ClearUpdate");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (pack.RunCount < 2 && DateTime.UtcNow < deadline)
        {
            _world.Host.StepFrame();
            Thread.Sleep(1);
        }
        Assert.Equal(2, pack.RunCount);
    }
}
