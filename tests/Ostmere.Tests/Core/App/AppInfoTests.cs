/*
 * Checks how AppInfo finds and reads its JSON record in the update folder of the current version,
 * and how it keeps the sub-package flag in the preferences. A test writes the record as a plain
 * file and then calls AppInfo.GetInstance, which keeps the first record it reads successfully. The
 * file therefore has to be in place before that read, and each test gets its own FrameworkWorld to
 * start without a record.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.App;

using App = Ostmere.App;

public sealed class AppInfoTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.App);

    /// <summary>
    /// Built again at each use, so it follows App.version as it stands at that moment.
    /// </summary>
    private string RecordPath => Path.Combine(_world.UpdateRoot, App.version, AppInfo.FileName);

    [Fact]
    public void TheRecordLivesInTheVersionsUpdateFolderUnderThePersistentData()
    {
        App.version = "2.0.1";
        Assert.Equal(_world.DataRoot.Replace('\\', '/') + "/Updates/2.0.1/appinfo.json", AppInfo.path);
        Assert.Equal(_world.DataRoot.Replace('\\', '/') + "/Updates/2.0.1/x.txt", AppInfo.CachedFilePath("x.txt"));
    }

    [Fact]
    public void AFreshInstallHasNoRecordAndAWarningSaysSo()
    {
        Assert.Null(AppInfo.GetInstance());
        Assert.Contains(_world.App.Lines("System", LogLevel.Warning), l => l.Contains("no appinfo.json"));
        Assert.Equal(Array.Empty<string>(), _world.ConsoleLines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line));

        // Nothing was cached: a record written later is found.
        FrameworkWorld.WriteFile(RecordPath, "{\"version\":\"1.2.0\",\"resVersion\":\"1.2.0.7\"}");
        Assert.Equal("1.2.0.7", AppInfo.GetInstance()!.resVersion);
    }

    [Fact]
    public void TheRecordIsReadOnceWithExactMemberNamesAndOtherMembersIgnored()
    {
        // "Version" comes after "version", so a match that ignored case would leave "x" in the
        // field instead of "1.2.0".
        FrameworkWorld.WriteFile(RecordPath, "{\"version\":\"1.2.0\",\"Version\":\"x\",\"extra\":[1,2],\"resVersion\":\"1.2.0.7\"}");

        AppInfo first = AppInfo.GetInstance()!;
        // Replacing the file after the first read shows that the second call does not go back to
        // the disk.
        FrameworkWorld.WriteFile(RecordPath, "{\"version\":\"changed\"}");

        Assert.Same(first, AppInfo.GetInstance());
        Assert.Equal("1.2.0", first.version);
        Assert.Equal("1.2.0.7", first.resVersion);
    }

    [Fact]
    public void AMissingMemberLeavesItsFieldEmpty()
    {
        FrameworkWorld.WriteFile(RecordPath, "{\"resVersion\":\"3\"}");
        AppInfo info = AppInfo.GetInstance()!;
        Assert.Null(info.version);
        Assert.Equal("3", info.resVersion);
    }

    /// <summary>
    /// The texts fail in different ways: broken syntax, a number for a text field, a JSON null, an
    /// array in place of the object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"version\": 3}")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("")]
    public void AMalformedRecordGivesNoneWithAWarning(string text)
    {
        FrameworkWorld.WriteFile(RecordPath, text);

        Assert.Null(AppInfo.GetInstance());
        Assert.Single(_world.App.Lines("System", LogLevel.Warning));
    }

    [Fact]
    public void TheSubPackageFlagIsKeptPerResourceVersion()
    {
        FrameworkWorld.WriteFile(RecordPath, "{\"resVersion\":\"1.0.5\"}");
        AppInfo info = AppInfo.GetInstance()!;
        // With no preference stored yet, the download counts as needed.
        Assert.True(info.IsNeedDownSubPackage);

        Preferences.SetString("down_subpackage1.0.5", "yes");
        Assert.True(info.IsNeedDownSubPackage); // only exactly "1" counts

        info.DownSubPackaged();
        Assert.Equal("1", Preferences.GetString("down_subpackage1.0.5"));
        Assert.False(info.IsNeedDownSubPackage);
        // The resource version is part of the preference key, so the flag set for 1.0.5 says
        // nothing about 1.0.6.
        Assert.True(new AppInfo { resVersion = "1.0.6" }.IsNeedDownSubPackage);
    }

    public void Dispose() => _world.Dispose();
}
