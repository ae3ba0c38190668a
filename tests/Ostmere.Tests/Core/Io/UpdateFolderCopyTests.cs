using System.Security.Cryptography;
using System.Text;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Io;

/// <summary>An update-folder copy of a packaged file is opened only when a signed manifest vouches for its size and MD5.</summary>
public sealed class UpdateFolderCopyTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private const string Name = "Windows/scripts.bundle";

    private string Packaged => Path.Combine(_world.PackageRoot, "Windows", "scripts.bundle");

    private string Copy => Path.Combine(_world.UpdateRoot, "Windows", "scripts.bundle");

    private string Manifest => Path.Combine(_world.UpdateRoot, "baseupdate.txt");

    public UpdateFolderCopyTests()
    {
        FrameworkWorld.WriteFile(Packaged, "packaged");
        FrameworkWorld.StartDownloader();
    }

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    private string[] CopyErrors => _world.SystemErrors.Where(e => e.Contains("copy of " + Name, StringComparison.Ordinal)).ToArray();

    /// <summary>What the copy holds, the manifest's record of it (null: no manifest), whether the copy is opened, and the reason given when not.</summary>
    public static TheoryData<string, string?, bool, string> Cases => new()
    {
        { "forged", null, false, "no signed manifest names it" },
        { "forged", "other.bundle;6;" + Md5("forged"), false, "no signed manifest names it" },
        { "forged", Name + ";7;" + Md5("forged"), false, "its size 6 is not the manifest's" },
        { "forged", Name + ";6;" + Md5("fOrged"), false, "its MD5 " + Md5("forged") + " is not the manifest's" },
        { "update", Name + ";6;" + Md5("update"), true, "" },
        { "update", Name + ";6;" + Md5("update").ToUpperInvariant(), true, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheCopyIsOpenedOnlyWhenTheInstalledManifestVouchesForIt(string copy, string? record, bool opened, string reason)
    {
        FrameworkWorld.WriteFile(Copy, copy);
        if (record is not null) FrameworkWorld.WriteFile(Manifest, "flag;fversion;1.0.0.2\n" + record + "\n");

        Assert.Equal(opened ? Copy : Packaged, FileUtils.GetAssetPath(Name));
        Assert.Equal(opened ? copy : "packaged", FileUtils.LoadString(Name));
        Assert.Equal(opened ? copy : "packaged", FileUtils.LoadTextFromWWW(Name));
        using (TextReader reader = FileUtils.LoadText(Name)!) Assert.Equal(opened ? copy : "packaged", reader.ReadToEnd());
        if (opened)
        {
            Assert.Empty(CopyErrors);
        }
        else
        {
            // Said once for the copy as it is, not at every open.
            string error = Assert.Single(CopyErrors);
            Assert.EndsWith(reason, error);
        }
    }

    [Fact]
    public void AnInstallInTheRunIsSeenAndACopyChangedSinceIsPassedOver()
    {
        FrameworkWorld.WriteFile(Copy, "update");
        Assert.Equal("packaged", FileUtils.LoadString(Name));

        // The install writes the manifest after the files.
        FrameworkWorld.WriteFile(Manifest, "flag;fversion;1.0.0.2\n" + Name + ";6;" + Md5("update") + "\n");
        Assert.Equal("update", FileUtils.LoadString(Name));

        // Same size, other bytes, a later write time.
        FrameworkWorld.WriteFile(Copy, "forged");
        File.SetLastWriteTimeUtc(Copy, DateTime.UtcNow.AddMinutes(1));
        Assert.Equal("packaged", FileUtils.LoadString(Name));
        Assert.Single(CopyErrors, e => e.EndsWith("is not the manifest's", StringComparison.Ordinal));

        // A manifest removed vouches for nothing any more.
        FrameworkWorld.WriteFile(Copy, "update");
        Assert.Equal("update", FileUtils.LoadString(Name));
        File.Delete(Manifest);
        Assert.Equal("packaged", FileUtils.LoadString(Name));
    }

    [Fact]
    public void ADamagedManifestVouchesForNothing()
    {
        FrameworkWorld.WriteFile(Copy, "update");
        FrameworkWorld.WriteFile(Manifest, Name + ";6;" + Md5("update") + "\nbroken line\n");

        Assert.Equal("packaged", FileUtils.LoadString(Name));
        Assert.Contains(_world.SystemErrors, e => e.Contains("is damaged, it vouches for nothing", StringComparison.Ordinal));
    }

    [Fact]
    public void ASignedManifestOfThisRunVouchesForWhatCompletionBrought()
    {
        FrameworkWorld.WriteFile(Copy, "completed");
        Assert.Equal("packaged", FileUtils.LoadString(Name));

        var signed = new UpdateManifest();
        signed.Parse("flag;fversion;1.0.0.1\n" + Name + ";9;" + Md5("completed") + "\n");
        UpdateFolderCopies.AddSigned(signed);

        Assert.Equal("completed", FileUtils.LoadString(Name));
        // Hashed once while the copy stays as it is.
        for (int i = 0; i < 3; i++) Assert.Equal(Copy, FileUtils.GetAssetPath(Name));
    }

    [Fact]
    public void ASignedManifestKeptByCompletionVouchesInALaterRunWithoutTheNetwork()
    {
        FrameworkWorld.WriteFile(Copy, "completed");
        string text = "flag;fversion;1.0.0.1\n" + Name + ";9;" + Md5("completed") + "\n";
        var signed = new UpdateManifest();
        signed.Parse(text);
        UpdateFolderCopies.AddSigned("base", signed, text);
        Assert.Equal(text, File.ReadAllText(Path.Combine(_world.UpdateRoot, UpdateFolderCopies.SignedFolder, "baseupdate.txt")));

        // The next process knows only what is on disk.
        UpdateFolderCopies.ResetForTests();
        Assert.Equal("completed", FileUtils.LoadString(Name));

        // A pack name that is no file name keeps nothing.
        UpdateFolderCopies.AddSigned("../x", signed, text);
        Assert.False(File.Exists(Path.Combine(_world.UpdateRoot, "xupdate.txt")));
        Assert.Contains(_world.SystemErrors, e => e.Contains("is not kept", StringComparison.Ordinal));
    }

    [Fact]
    public void AScriptCannotPutCodeWhereItWouldBeOpened()
    {
        // The copy a script downloaded last run, with a manifest line of its own beside it.
        FrameworkWorld.WriteFile(Copy, "forged");
        using var lua = new LuaMachine();
        var results = lua.Run(("""
            local line = 'Windows/scripts.bundle;6;{md5}\n'
            local f = io.open('{update}/baseupdate.txt', 'a')
            local g = io.open('{update}/Windows/scripts.bundle', 'w')
            return f == nil, g == nil
            """).Replace("{update}", _world.UpdateRoot).Replace("{md5}", Md5("forged")))!;

        Assert.Equal(new object?[] { true, true }, results);
        Assert.False(File.Exists(Manifest));
        Assert.Equal(Packaged, FileUtils.GetAssetPath(Name));
    }

    public void Dispose() => _world.Dispose();
}
