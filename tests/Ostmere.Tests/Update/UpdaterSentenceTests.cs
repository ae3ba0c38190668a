using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Update;

/// <summary>
/// The sample updater's table (content/bundles/scripts/Updater.txt) from the pipeline's event codes to
/// the sentence and the buttons the update screen shows, run on the real Lua host.
/// </summary>
public sealed class UpdaterSentenceTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.ScriptHost);
    private readonly ScriptMgr _scripts;

    public UpdaterSentenceTests()
    {
        string? scripts = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null && scripts is null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ostmere.sln"))) scripts = Path.Combine(dir.FullName, "content", "bundles", "scripts");
        _world.ScriptHost.WriteTextAsset("Updater", File.ReadAllText(Path.Combine(scripts!, "Updater.txt")));
        _scripts = _world.ScriptHost.StartScripts();
        GameLog.logger.SetMinLevel(LogLevel.Info);
        _scripts.Eval("Updater = require('Updater')");
    }

    public void Dispose() => _world.Dispose();

    private (string? Sentence, string? First, string? Second) Describe(PackEventEnum code, object? message, bool noServer = false)
    {
        string msg = message switch
        {
            null => "nil",
            string text => "[==[" + text + "]==]",
            _ => Convert.ToString(message, System.Globalization.CultureInfo.InvariantCulture)!,
        };
        object?[] result = _scripts.Eval("return Updater.describe(" + (int)code + ", " + msg + ", " + (noServer ? "true" : "false") + ")")!;
        return (result.ElementAtOrDefault(0) as string, result.ElementAtOrDefault(1) as string, result.ElementAtOrDefault(2) as string);
    }

    private string[] NoSentenceWarnings() =>
        _world.ScriptHost.Messages("Main", LogLevel.Warning).Where(l => l.StartsWith("Updater: no sentence", StringComparison.Ordinal)).ToArray();

    /// <summary>What the pipeline raises, with the messages it raises it with, and what the screen says.</summary>
    public static TheoryData<PackEventEnum, object?, bool, string, string, string?> Rows => new()
    {
        { PackEventEnum.NO_NET_WORK, null, false, "There is no network connection.", "Retry", "Quit" },
        { PackEventEnum.WIFI_TO_FLOW_MODE, 3L * 1048576, false, "The update needs 3.0 MB over mobile data.", "Download", "Not now" },
        { PackEventEnum.NEW_VERSION_NO_WIFI, null, false, "An update is ready. You are on mobile data.", "Continue", "Quit" },
        { PackEventEnum.PATCHER_ERROR, null, false, "An update file could not be applied.", "Retry", "Quit" },
        { PackEventEnum.DOWN_CHANNEL_ERROR, "#404 :", false, "Cannot reach the update server.", "Retry", "Quit" },
        { PackEventEnum.DOWN_CHANNEL_ERROR, "#404 :", true, "No update server is configured.", "Continue offline", "Quit" },
        { PackEventEnum.DOWN_VERSION_ERROR, "#404 :", false, "The update server's version file could not be loaded.", "Retry", "Quit" },
        { PackEventEnum.DOWN_ASSET_BUNDLE_ERROR, null, false, "The update could not be downloaded.", "Retry", "Quit" },
        { PackEventEnum.CANCEL_DOWNLOAD, null, false, "The download was cancelled.", "Retry", "Quit" },
        { PackEventEnum.EXPIRE_APP_VERSION, null, false, "This version of the game is too old. Please install the latest one.", "Quit", null },
        { PackEventEnum.DOWNLOAD_APK, 3L * 1048576, false, "A new version of the game (3.0 MB) must be downloaded.", "Download", "Quit" },
        { PackEventEnum.CUSTOM_INFO, "no installer for the verified package /data/Updates/apk/game", false, "There is no installer here. The new game is saved at /data/Updates/apk/game.", "Quit", null },
        { PackEventEnum.CUSTOM_INFO, "the package could not be downloaded: HeaderTimeout", false, "The new game could not be downloaded.", "Retry", "Quit" },
        { PackEventEnum.CUSTOM_INFO, "the downloaded package was damaged", false, "The downloaded game was damaged and deleted.", "Retry", "Quit" },
        { PackEventEnum.CUSTOM_INFO, "the expansion file could not be unpacked", false, "The game's expansion file could not be unpacked.", "Retry", "Quit" },
        { PackEventEnum.CUSTOM_INFO, PackTriggerResCompleteState.FailedMessage, false, "The installed update could not be reset.", "Retry", "Quit" },
        { PackEventEnum.CUSTOM_INFO, "2 files could not be downloaded or failed their check", false, "2 files could not be downloaded.", "Retry", "Quit" },
        { PackEventEnum.CUSTOM_INFO, "1 files could not be downloaded or failed their check", false, "1 file could not be downloaded.", "Retry", "Quit" },
        { PackEventEnum.CUSTOM_INFO, "请下载最新版本", false, "This version of the game is too old. Please install the latest one.", "Quit", null },
        { PackEventEnum.CUSTOM_INFO, "网络或资源异常", false, "The update server sent no channel for this game.", "Retry", "Quit" },
        { PackEventEnum.CUSTOM_INFO, "处理版本信息异常", false, "The update server's version file could not be read.", "Retry", "Quit" },
        { PackEventEnum.CUSTOM_INFO, "资源版本号异常", false, "The installed update cannot be read; it will be cleared.", "Clear", "Quit" },
        { PackEventEnum.CUSTOM_INFO, "PackInfo.txt无法读取", false, "The record of installed updates cannot be read.", "Retry", "Quit" },
        { PackEventEnum.CUSTOM_INFO, "the download was cancelled", false, "The download was cancelled.", "Retry", "Quit" },
        { PackEventEnum.CUSTOM_INFO, "the update could not be recorded", false, "The update could not be saved.", "Retry", "Quit" },
        { PackEventEnum.CUSTOM_INFO, "the install could not start", false, "The update could not be installed.", "Retry", "Quit" },
        { PackEventEnum.CUSTOM_INFO, "the update names a file outside the update folder", false, "The update was refused: it is damaged.", "Retry", "Quit" },
        { PackEventEnum.CUSTOM_INFO, "the update was refused: the file \"x\" is listed by the packs \"a\" and \"b\" with different contents", false, "The update was refused: it is damaged.", "Retry", "Quit" },
        { PackEventEnum.CUSTOM_INFO, "the install was refused: a path leaves the folder", false, "The update was refused: it is damaged.", "Retry", "Quit" },
        { PackEventEnum.CUSTOM_INFO, "the files could not be downloaded (CANCEL_DOWNLOAD)", false, "The update could not be downloaded.", "Retry", "Quit" },
        { PackEventEnum.CUSTOM_INFO, "the update could not be downloaded", false, "The update could not be downloaded.", "Retry", "Quit" },
        { PackEventEnum.FORCE_RES_COMPLETE, "3.50", false, "The game needs 3.50 MB of content before it starts.", "Download", "Quit" },
        { PackEventEnum.DISK_FULL, PackInstallJournal.NotEnoughSpace(12 * 1048576L, 3 * 1048576L + 5_000), false, "Not enough space: 12 MB needed, 3 MB free.", "Retry", "Quit" },
        { PackEventEnum.DISK_FULL, PackInstallJournal.NotEnoughSpace(1153434, 943718), false, "Not enough space: 1.1 MB needed, 0.9 MB free.", "Retry", "Quit" },
        { PackEventEnum.DISK_FULL, null, false, "Not enough space on this device.", "Retry", "Quit" },
        { PackEventEnum.FORCE_RES_COMPLETE_EXCEPTION, null, false, "The game content could not be downloaded.", "Retry", "Quit" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachEventCodeAndMessageHasItsSentenceAndButtons(PackEventEnum code, object? message, bool noServer, string sentence, string first, string? second)
    {
        Assert.Equal((sentence, first, second), Describe(code, message, noServer));
        Assert.Empty(NoSentenceWarnings());
    }

    [Fact]
    public void EveryCodeTheDialogChannelCarriesHasARowOfTheTable()
    {
        // Success is no dialog, and a notice (CUSTOM_EVENT) is logged, never asked.
        var asked = Enum.GetValues<PackEventEnum>().Where(c => c is not (PackEventEnum.Success or PackEventEnum.CUSTOM_EVENT)).ToArray();
        var covered = Rows.Select(row => (PackEventEnum)row[0]).ToHashSet();
        Assert.All(asked, c => Assert.Contains(c, covered));
        foreach (PackEventEnum code in asked.Where(c => c != PackEventEnum.CUSTOM_INFO))
            Assert.True(_scripts.Eval("return Updater.sentences[" + (int)code + "] ~= nil")![0] is true, code + " has no row");
    }

    [Theory]
    [InlineData(99, "something new")]
    [InlineData((int)PackEventEnum.CUSTOM_INFO, "Disk quota exceeded : '/data/Updates/Cache'")]
    public void AnUnknownCodeOrMessageGetsTheGeneralSentenceAndTheLogNamesTheCode(int code, string message)
    {
        (string? sentence, string? first, string? second) = Describe((PackEventEnum)code, message);

        Assert.Equal(("The update cannot go on.", "Retry", "Quit"), (sentence, first, second));
        Assert.DoesNotContain(code.ToString(System.Globalization.CultureInfo.InvariantCulture), sentence, StringComparison.Ordinal);
        string warning = Assert.Single(NoSentenceWarnings());
        Assert.Equal("Updater: no sentence for event " + code + " (" + message + ")", warning);
    }
}
