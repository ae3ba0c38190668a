/*
 * Types pack and manifest lines into the console and checks their replies along with the state,
 * milestones and log lines they leave behind. The constructor registers the commands before a test
 * evaluates a line. Run isolates one line's reply by remembering how many messages were there
 * beforehand. The pack test needs a manager that has already run, whereas the manifest test works
 * on plain files in the world's root.
 */
using Ostmere.Tests.Update;
using Ostmere.Tests.World;

namespace Ostmere.Tests.DevTools;

public sealed class PackCommandsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    public PackCommandsTests() => PackCommands.Register();

    private static string Run(string line)
    {
        int before = ScreenConsole.Messages().Count;
        ScreenConsole.EvalInputString(line);
        // Single makes this a check too: a line that prints no OUTPUT message, or more than one,
        // fails the test here.
        return ScreenConsole.Messages().Skip(before).Single(m => m.type == LogMessage.MessageType.OUTPUT).text;
    }

    [Fact]
    public void PackShowsTheStateSwitchesItAndRaisesADialog()
    {
        using TestSupport.FaultServer fixScript = _world.Pack.HoldInGameFix();
        _world.Pack.WriteAppInfo();
        PackMgr pack = PackHelpers.NewManager();
        pack.Run(false);

        string shown = Run("pack");
        Assert.StartsWith("state: GameFix\nAppInfo: App:-1 Res:1.0.2\nPackInfo.txt: " + pack.data!.ConfigPath + " (exists)", shown);

        // Running the manager has recorded milestones of its own; clearing them leaves those of
        // the switch alone to compare.
        PackHelpers.ClearMilestones();
        // Without a test manifest named, "Test" says so on entry and stays, so the switch is all that happens.
        Assert.Equal("pack: GameFix -> Test", Run("pack set Test"));
        Assert.Equal(["PackMgrFcmSetState_Test", "PackMgrFcmSetState"], PackHelpers.Milestones());

        // Code 1 is NO_NET_WORK. With no listener attached the event ends up in the error log,
        // which the next assertion reads.
        Assert.Equal("Enum:NO_NET_WORK  msg:null (no listener: logged)", Run("pack event 1"));
        Assert.Equal(
            ["Test: the setting \"Update.TestManifestUrl\" names no test manifest; the state stays", "Enum:NO_NET_WORK  msg:null"],
            _world.Pack.Lines("UpdateDownloader", LogLevel.Error));
        Assert.Equal("pack event: N is an event code from 0 to 15", Run("pack event 16"));
    }

    [Fact]
    public void ManifestDiffListsWhatTheSecondManifestAdds()
    {
        // The flag line carries the version and isn't counted as a file. A lists keep, changed and
        // gone; B lists keep, changed and added, so each counts 3 files.
        string a = FrameworkWorld.WriteFile(Path.Combine(_world.Root, "a.txt"), "flag;fversion;1.0.1\nkeep;1;x\nchanged;2;old\ngone;3;g\n");
        string b = FrameworkWorld.WriteFile(Path.Combine(_world.Root, "b.txt"), "flag;fversion;1.0.2\nkeep;1;x\nchanged;2;new\nadded;2048;n\n");
        string broken = FrameworkWorld.WriteFile(Path.Combine(_world.Root, "c.txt"), "flag;fversion;1.0.2\nkeep;1\n");

        // To fetch are changed (2 bytes) and added (2,048 bytes): 2,050 bytes, shown as 2.0 KB.
        // The file only in A is gone.
        Assert.Equal("A: 1.0.1, 3 files; B: 1.0.2, 3 files\nchanged changed\nnew     added\nto fetch: 2 files, 2.0 KB; only in A: 1",
            Run("manifest diff " + a + " " + b));
        Assert.EndsWith("is damaged (a record without three fields)", Run("manifest diff " + a + " " + broken));
        Assert.StartsWith("manifest: " + Path.Combine(_world.Root, "none.txt"), Run("manifest diff " + Path.Combine(_world.Root, "none.txt") + " " + b));
    }

    public void Dispose() => _world.Dispose();
}
