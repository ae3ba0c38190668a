/*
 * Checks PathPolicy, which decides whether a path may be read, written or used for a download, and
 * TrustState, which takes its values from the packaged settings. A FileRoots object sets up the
 * persistent, update and content folders, fills the placeholders in the test tables and collects
 * the logged errors. The roots are static and can be configured only once, so tests that need
 * others call ResetForTests before Configure. Most checks compare a null or non-null result with
 * the table.
 */
using Ostmere.Tests.Script;

namespace Ostmere.Tests.Core.Io;

public class PathPolicyTests : IDisposable
{
    private readonly FileRoots _roots = new();

    public void Dispose() => _roots.Dispose();

    /// <summary>Path (with root placeholders), readable, writable.</summary>
    public static TheoryData<string, bool, bool> FullPaths => new()
    {
        { "{persistent}/save/slot1.dat", true, true },
        { "{persistent}", true, false },
        { "{update}/bundles/a.bundle", true, true },
        { "{persistent}/./update/x", true, true },
        { "{content}/Lua/GameMain.txt", true, false },
        { "{content}", true, false },
        { "{secret}", false, false },
        { "{persistent}/../outside/secret.txt", false, false },
        { "{persistent}/save/../../outside/secret.txt", false, false },
        { "{persistent}x/file", false, false },
        { "{content}-other/file", false, false },
        { "{persistent}\\save", false, false },
        { "save/slot1.dat", false, false },
        { "./save", false, false },
        { "", false, false },
        { "/", false, false },
    };

    /// <summary>
    /// A root folder itself may be read but not written. Folder names are compared whole, so a
    /// sibling whose name merely begins like a root is refused, as are relative paths, backslashes
    /// and paths that climb out.
    /// </summary>
    [Theory]
    [MemberData(nameof(FullPaths))]
    public void FullPathsAreAllowedOnlyInsideTheirRoots(string path, bool readable, bool writable)
    {
        string filled = _roots.Fill(path);
        Assert.Equal(readable, PathPolicy.ResolveForRead(filled) is not null);
        Assert.Equal(writable, PathPolicy.ResolveForWrite(filled) is not null);
        // Each refused call logs one error: a packaged file is readable but not writable, which
        // gives 1, and a path outside gives 2.
        Assert.Equal((readable ? 0 : 1) + (writable ? 0 : 1), _roots.Errors.Count);
    }

    [Fact]
    public void AnAllowedPathResolvesToItsFullForm()
    {
        // The returned path has the dot segment removed, so callers should go on with the result
        // and not with the text they passed in.
        Assert.Equal(Path.Combine(_roots.Update, "x"), PathPolicy.ResolveForWrite(_roots.Persistent + "/./update/x"));
    }

    /// <summary>Relative name, allowed.</summary>
    public static TheoryData<string?, bool> RelativeNames => new()
    {
        { "Windows/Android.bundle", true },
        { "a/./b.txt", true },
        { "dir/", true },
        { "../escape.txt", false },
        { "a/../../escape.txt", false },
        { "a/..", false },
        { "/etc/passwd", false },
        { "a\\b.txt", false },
        { "..\\escape.txt", false },
        { "", false },
        { null, false },
        { "a\0b", false },
    };

    /// <summary>
    /// A name may contain a dot segment or end in a slash, but a/.. is refused because it names no
    /// entry below the root. Null, empty and a zero character are refused too.
    /// </summary>
    [Theory]
    [MemberData(nameof(RelativeNames))]
    public void NamesFromDataAreCheckedBeforeTheyAreJoined(string? name, bool allowed)
    {
        Assert.Equal(allowed, PathPolicy.IsSafeRelativeName(name));
        string? joined = PathPolicy.Join(_roots.Update, name);
        Assert.Equal(allowed, joined is not null);
        // The separator is part of the expected start, so a sibling folder whose name begins like
        // the update folder would fail.
        if (joined is not null) Assert.StartsWith(_roots.Update + Path.DirectorySeparatorChar, joined);
        // Both calls above may log a refusal, so only none against some is compared, not an exact
        // count.
        Assert.Equal(allowed, _roots.Errors.Count == 0);
    }

    [Fact]
    public void WithoutExplicitRootsTheApplicationRootsApply()
    {
        // Drops the roots that FileRoots configured, since the fallback applies only while none
        // are set.
        PathPolicy.ResetForTests();
        Engine.Platform.Application.PersistentDataPath = _roots.Persistent;
        try
        {
            Assert.False(PathPolicy.IsConfigured);
            Assert.Equal(_roots.Persistent, PathPolicy.PersistentDataRoot);
            Assert.NotNull(PathPolicy.ResolveForWrite(Path.Combine(_roots.Persistent, "a.txt")));
            Assert.Null(PathPolicy.ResolveForRead(_roots.Secret));
            // Only the refused read is logged; the permitted write adds nothing.
            Assert.Single(_roots.Errors);
        }
        finally
        {
            // The application path is static and would otherwise carry over into later tests, even
            // when an assertion fails.
            Engine.Platform.Application.ResetForTests();
        }
    }

    [Fact]
    public void RootsMustBeFullPaths()
    {
        // Roots are already fixed here, which alone would only return false. The exception shows
        // that the form of the paths is checked first, and the old root stays in place.
        Assert.Throws<ArgumentException>(() => PathPolicy.Configure("relative/data", _roots.Update, null));
        Assert.Equal(_roots.Persistent, PathPolicy.PersistentDataRoot);
    }

    [Fact]
    public void RootsOnceFixedAreNeverChanged()
    {
        string elsewhere = Directory.CreateDirectory(Path.Combine(_roots.Base, "elsewhere")).FullName;

        Assert.False(PathPolicy.Configure(elsewhere, elsewhere, elsewhere));
        // Even roots that would open the whole disk are turned down with false, and the earlier
        // ones stay in force.
        Assert.False(PathPolicy.Configure("/", "/", "/"));

        Assert.Equal(_roots.Persistent, PathPolicy.PersistentDataRoot);
        Assert.Equal(_roots.Update, PathPolicy.UpdateRoot);
        Assert.Null(PathPolicy.ResolveForWrite(Path.Combine(elsewhere, "a.txt")));
        Assert.Null(PathPolicy.ResolveForRead(_roots.Secret));
        Assert.Contains(_roots.Errors, e => e.Contains("TrustState - refused to change the file roots", StringComparison.Ordinal));
    }

    [Fact]
    public void TheModeAndTheCodeKeyAreReadOnceFromThePackagedSettingsOnly()
    {
        string packaged = Path.Combine(_roots.Content, "client.config");
        // Section and key names match in any case, and the first of two equal keys wins, so the
        // expected value is KEY1 and not KEY2.
        File.WriteAllText(packaged, "[Application]\nMode = Internal\n[script]\ncodesigningkey = KEY1\nCodeSigningKey = KEY2\n");
        // A copy from the network in the update folder counts for nothing here.
        File.WriteAllText(Path.Combine(_roots.Update, "client.config"), "[Application]\nMode = Public\n[Script]\nCodeSigningKey = EVIL\n");
        // Without the reset Configure would return false, because the roots are already fixed.
        PathPolicy.ResetForTests();
        Assert.True(PathPolicy.Configure(_roots.Persistent, _roots.Update, _roots.Content));

        Assert.True(TrustState.IsInternal);
        Assert.Equal("KEY1", TrustState.CodeSigningKey);

        // Changing the packaged file after the first read must have no effect: the mode stays
        // internal and the key stays KEY1.
        File.WriteAllText(packaged, "[Application]\nMode = Public\n[Script]\nCodeSigningKey = KEY3\n");
        Assert.True(TrustState.IsInternal);
        Assert.Equal("KEY1", TrustState.CodeSigningKey);
    }

    /// <summary>A path in the update folder, whether scripts may write it, and whether a verified download may.</summary>
    public static TheoryData<string, bool, bool> UpdateFolderLayout => new()
    {
        { "{update}/notes.txt", true, true },
        { "{update}/mine/Windows/a.bundle", true, true },
        { "{update}/Windows", false, true },
        { "{update}", false, false },
        { "{update}/Windows/scripts.bundle", false, true },
        { "{update}/Windows/ui/login.bundle", false, true },
        { "{update}/windows/scripts.bundle", false, true },
        { "{update}/Android/a.bundle", false, true },
        { "{update}/iOS/a.bundle", false, true },
        { "{update}/Mac/a.bundle", false, true },
        { "{update}/baseupdate.txt", false, false },
        { "{update}/update.txt", false, false },
        { "{update}/PackInfo.txt", false, false },
        { "{update}/Cache/1.0.0.2/install.journal", false, false },
        { "{update}/Cache", false, false },
        { "{update}/localcode/GameMain.txt", false, false },
        { "{update}/Signed/baseupdate.txt", false, false },
        { "{persistent}/Windows/a.bundle", true, false },
    };

    /// <summary>
    /// Reading is allowed in every row. Platform folders directly below the update folder, in any
    /// case, are open to downloads but closed to scripts; deeper down, as in mine/Windows, the name
    /// has no special meaning. Version files, Cache, localcode and Signed are closed to both, and
    /// outside the update folder a download is refused even where a script may write.
    /// </summary>
    [Theory]
    [MemberData(nameof(UpdateFolderLayout))]
    public void WhatThePipelineOwnsInTheUpdateFolderIsNotScriptWritable(string path, bool scriptWritable, bool downloadable)
    {
        string filled = _roots.Fill(path);
        Assert.NotNull(PathPolicy.ResolveForRead(filled));
        Assert.Equal(scriptWritable, PathPolicy.ResolveForWrite(filled) is not null);
        Assert.Equal(downloadable, PathPolicy.TryCheck(filled, PathAccess.Download, out _));
    }

    [Fact]
    public void PackagedContentInsideTheDataRootIsNeverWritten()
    {
        // A data folder chosen beside the program holds the packaged content.
        PathPolicy.ResetForTests();
        // The content folder now lies inside the writable root, so two rules cover the same path
        // and the one for packaged content must win.
        string nested = Directory.CreateDirectory(Path.Combine(_roots.Persistent, "content")).FullName;
        Assert.True(PathPolicy.Configure(_roots.Persistent, _roots.Update, nested));

        Assert.Null(PathPolicy.ResolveForWrite(Path.Combine(nested, "client.config")));
        Assert.Null(PathPolicy.ResolveForWrite(Path.Combine(nested, "Windows", "scripts.bundle")));
        Assert.NotNull(PathPolicy.ResolveForRead(Path.Combine(nested, "client.config")));
        // The name contents.txt begins like the content folder but is a different entry, so it
        // stays writable.
        Assert.NotNull(PathPolicy.ResolveForWrite(Path.Combine(_roots.Persistent, "contents.txt")));
        Assert.Contains(_roots.Errors, e => e.Contains("packaged content is never written", StringComparison.Ordinal));

        // A data root inside the packaged content is still written.
        PathPolicy.ResetForTests();
        // The nesting is turned round: the data root lies inside the content and stays writable,
        // while the content around it stays closed.
        string inner = Directory.CreateDirectory(Path.Combine(_roots.Content, "data")).FullName;
        Assert.True(PathPolicy.Configure(inner, inner + "/Updates", _roots.Content));
        Assert.NotNull(PathPolicy.ResolveForWrite(Path.Combine(inner, "save.dat")));
        Assert.Null(PathPolicy.ResolveForWrite(Path.Combine(_roots.Content, "client.config")));
    }

    [Fact]
    public void WithoutPackagedContentOnlyTheWritableRootsAreReadable()
    {
        PathPolicy.ResetForTests();
        // Null means that there is no content root, so the content folder is treated like any
        // other place outside.
        PathPolicy.Configure(_roots.Persistent, _roots.Update, null);
        Assert.Null(PathPolicy.ResolveForRead(Path.Combine(_roots.Content, "packaged.txt")));
        Assert.NotNull(PathPolicy.ResolveForRead(Path.Combine(_roots.Persistent, "a.txt")));
    }
}
