/*
 * Checks the table of file sizes, write times and verify codes that is kept in a text file between
 * runs. The tests write or save that file, build a cache over it, which loads it, and then look at
 * the states, the dirty flag and the number of hashes computed. A code is reused only while both
 * the size and the write time on disk match its record, so the hash counter is what tells a reused
 * code from a new one.
 */
using System.Text;
using CsCheck;
using Ostmere.Tests.World;
using ResComplete;
using Xunit;

namespace Ostmere.Tests.Download.Complete;

public sealed class FileStateCacheTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private string Folder => Path.Combine(_world.DataRoot, "ResCompleteTemp");

    /// <summary>
    /// Counts hash computations over all caches a test builds, so it also shows whether a second
    /// cache had to hash again.
    /// </summary>
    private int _hashes;

    private FileStateCache NewCache()
    {
        var cache = new FileStateCache(FileStateCache.DefaultName, Folder);
        cache.SetVerifyCodeCalculateAction(path =>
        {
            _hashes++;
            return "h" + File.ReadAllText(path);
        });
        return cache;
    }

    /// <summary>
    /// Call this before NewCache, because the cache reads the file when it is built. GetBytes adds
    /// no byte-order mark, so a mark is in the file only when the case's text has one.
    /// </summary>
    private string CacheText(string text)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Path.Combine(Folder, FileStateCache.DefaultName), Encoding.UTF8.GetBytes(text));
        return text;
    }

    /// <summary>
    /// A record is name|size|ticks|code, and the expected text shows it as name=size,ticks,code.
    /// The case past the last date uses DateTime.MaxValue.Ticks + 1, the smallest tick count that a
    /// DateTime refuses.
    /// </summary>
    public static TheoryData<string, string, string> ReaderCases() => new()
    {
        { "records end with LF CR", "a|1|2|x\n\rb|3|4|y\n\r", "a=1,2,x;b=3,4,y" },
        { "no final record end", "a|1|2|x\n\rb|3|4|y", "a=1,2,x;b=3,4,y" },
        { "CRLF and lone CR", "a|1|2|x\r\nb|3|4|y\rc|5|6|z", "a=1,2,x;b=3,4,y;c=5,6,z" },
        { "a later line replaces", "a|1|2|x\na|7|8|w\n", "a=7,8,w" },
        { "short lines skipped", "a|1|2\n\nflag\nb|3|4|y\n", "b=3,4,y" },
        { "extra fields ignored, empty code kept", "a|1|2||more|fields\n", "a=1,2," },
        { "size -1 kept", "a|-1|0|x\n", "a=-1,0,x" },
        { "bad size skipped", "a|12x|2|x\nb|3|4|y\n", "b=3,4,y" },
        { "size beyond 64 bits skipped", "a|99999999999999999999|2|x\nb|3|4|y\n", "b=3,4,y" },
        { "bad ticks skipped", "a|1|-5|x\nb|1|tick|x\nc|1|99999999999999999999|x\nd|3|4|y\n", "d=3,4,y" },
        { "ticks past the last date skipped", "a|1|3155378976000000000|x\nd|3|4|y\n", "d=3,4,y" },
        { "a byte-order mark is not part of the name", "\uFEFFa|1|2|x\n", "a=1,2,x" },
        { "backslash and slash spellings are two records", "u\\a|1|2|x\nu/a|1|2|y\n", "u\\a=1,2,x;u/a=1,2,y" },
        { "empty file", "", "" },
    };

    [Theory]
    [MemberData(nameof(ReaderCases))]
    public void LoadCacheReadsRecordsAndSkipsDamagedLines(string why, string text, string expected)
    {
        CacheText(text);
        var cache = NewCache();
        // Records are joined in the table's own order, so the expected text checks that order as
        // well as the values.
        string got = string.Join(";", cache.states.Select(s =>
            s.Key + "=" + s.Value.size + "," + s.Value.modifyTime.Ticks + "," + s.Value.verifyCode));
        Assert.True(expected == got, why + ": " + got);
        Assert.All(cache.states, s => Assert.Equal(s.Key, s.Value.name));
        // Loading leaves the cache clean even when lines were skipped, so a damaged file is not
        // rewritten just because it was read.
        Assert.False(cache.bDirty);
    }

    [Fact]
    public void SaveWritesTheExactFormatAtomicallyAndLoadGivesTheSameTable()
    {
        // Names and codes are alphanumeric because a | or a line end inside them would split the
        // record. Sizes start at -1, the value of a size not measured. One thread is needed since
        // all samples save to the same file.
        Gen.Select(Gen.String[Gen.Char.AlphaNumeric, 1, 12], Gen.Long[-1, long.MaxValue], Gen.Long[0, DateTime.MaxValue.Ticks],
                Gen.String[Gen.Char.AlphaNumeric, 0, 32])
            .List[0, 20]
            .Sample(records =>
            {
                var cache = NewCache();
                // The new cache has just loaded what the previous sample saved; without this,
                // those records would mix with the generated ones.
                cache.states.Clear();
                foreach (var (name, size, ticks, code) in records)
                {
                    // Generated names can repeat; the indexer then keeps the last record, as the
                    // reader does for repeated lines.
                    cache.states[name] = new FileStateCache.FileState
                    {
                        name = name, size = size, modifyTime = new DateTime(ticks, DateTimeKind.Utc), verifyCode = code,
                    };
                }
                cache.SaveCache();
                var back = NewCache();
                Assert.Equal(cache.states.Keys, back.states.Keys);
                foreach (var (key, state) in cache.states)
                {
                    var other = back.states[key];
                    Assert.Equal((state.size, state.modifyTime.Ticks, state.verifyCode), (other.size, other.modifyTime.Ticks, other.verifyCode));
                }
            }, iter: 200, threads: 1);
    }

    [Fact]
    public void SavedFileIsUtf8WithoutMarkAndEveryRecordEndsWithLineFeedThenReturn()
    {
        var cache = NewCache();
        cache.states["界/a"] = new FileStateCache.FileState { name = "界/a", size = 5, modifyTime = new DateTime(7, DateTimeKind.Utc), verifyCode = "c" };
        // Only the name is set, so the expected "b|-1|0|" also fixes the defaults: size -1, ticks
        // 0 and an empty code.
        cache.states["b"] = new FileStateCache.FileState { name = "b" };
        cache.SaveCache();
        byte[] bytes = File.ReadAllBytes(cache.cacheFilePath);
        Assert.Equal(Encoding.UTF8.GetBytes("界/a|5|7|c\n\rb|-1|0|\n\r"), bytes);
        // The cache file must be alone in the folder, so a temporary file left behind by the save
        // fails here.
        Assert.Equal([FileStateCache.DefaultName], Directory.GetFiles(Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void VerifyCodeIsTrustedWhileSizeAndWriteTimeMatchAndRecomputedOtherwise()
    {
        string file = FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "a.bundle"), "one");
        var cache = NewCache();

        Assert.Equal("hone", cache.GetFileVerifyCode(file));
        Assert.Equal(1, _hashes);
        Assert.True(cache.bDirty);
        // The tick saves a dirty cache and clears the flag; the reload at the end of this test
        // depends on such a save.
        cache.TickCheckCacheDirty();
        Assert.False(cache.bDirty);

        Assert.Equal("hone", cache.GetFileVerifyCode(file));
        Assert.Equal(1, _hashes);
        Assert.False(cache.bDirty);

        // Same size, new content and write time: hashed again and marked dirty.
        File.WriteAllText(file, "two");
        // "one" and "two" have the same size, so only the write time can reveal the change. A
        // fixed date makes it differ even if both writes fall within one step of the file system's
        // clock.
        File.SetLastWriteTimeUtc(file, new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        Assert.Equal("htwo", cache.GetFileVerifyCode(file));
        Assert.Equal(2, _hashes);
        Assert.True(cache.bDirty);
        Assert.Equal(new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc).Ticks, cache.states[file].modifyTime.Ticks);

        // A new cache from the saved file trusts what was saved.
        cache.TickCheckCacheDirty();
        var reloaded = NewCache();
        Assert.Equal("htwo", reloaded.GetFileVerifyCode(file));
        // The counter is shared with the first cache, so a total still at 2 means the reloaded one
        // did not hash.
        Assert.Equal(2, _hashes);
    }

    public static TheoryData<string, long, string?, int> RecordCases() => new()
    {
        // why, size given to RecordFileState, code given, hashes by then and the next GetFileVerifyCode
        { "measured size and given code: trusted", -1, "given", 0 },
        { "no code: hashed once when recorded", -1, "", 1 },
        { "null code: hashed once when recorded", -1, null, 1 },
        { "a size unlike the file's: recomputed next time", 99, "given", 1 },
    };

    [Theory]
    [MemberData(nameof(RecordCases))]
    public void RecordFileStateStoresWhatItIsGiven(string why, long size, string? code, int hashes)
    {
        string file = FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "b.bundle"), "abc");
        var cache = NewCache();
        string recorded = cache.RecordFileState(file, code, size);
        Assert.Equal(string.IsNullOrEmpty(code) ? "habc" : code, recorded);
        // A size of -1 asks for the file to be measured, which gives 3 for "abc"; any other size
        // is stored as given.
        Assert.Equal(size == -1 ? 3 : size, cache.states[file].size);
        // With size 99 the record does not match the 3 bytes on disk, so this call hashes once. In
        // the other cases it reuses the recorded code and adds nothing to the count.
        cache.GetFileVerifyCode(file);
        Assert.True(hashes == _hashes, why);
    }

    [Fact]
    public void MissingFilesAnswerEmptyAndSizeMinusOneNeverMatches()
    {
        string missing = Path.Combine(_world.UpdateRoot, "gone.bundle");
        string file = FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "c.bundle"), "xyz");
        // The second record has the file's real write time but size -1, so only the size can make
        // it fail to match.
        CacheText(missing + "|3|0|old\n\r" + file + "|-1|" + new FileInfo(file).LastWriteTimeUtc.Ticks + "|stale\n\r");
        var cache = NewCache();

        // A missing file answers empty even when a code and a size are given, and the record
        // loaded for it stays in the table.
        Assert.Equal("", cache.RecordFileState(missing, "code", 3));
        Assert.Equal("", cache.GetFileVerifyCode(missing));
        Assert.True(cache.states.ContainsKey(missing));
        Assert.Equal("hxyz", cache.GetFileVerifyCode(file));
        Assert.Equal(1, _hashes);

        // The hash above made the cache dirty; cleared here, the flag shows only what
        // DeleteFileState does.
        cache.bDirty = false;
        cache.DeleteFileState("not recorded");
        Assert.False(cache.bDirty);
        cache.DeleteFileState(missing);
        Assert.True(cache.bDirty);
        Assert.False(cache.states.ContainsKey(missing));
    }

    [Fact]
    public void CustomLoadAndSaveReplaceTheFile()
    {
        var cache = NewCache();
        int saves = 0;
        cache.SetCustomSaveCache(c => saves++);
        cache.bDirty = true;
        cache.TickCheckCacheDirty();
        Assert.Equal(1, saves);
        Assert.False(File.Exists(cache.cacheFilePath));

        // The cache was loaded when it was built, before this hook was set, so LoadCache has to be
        // called again.
        cache.SetCustomLoadCache(c => c.states["x"] = new FileStateCache.FileState { name = "x" });
        cache.LoadCache();
        Assert.True(cache.states.ContainsKey("x"));
    }

    public void Dispose() => _world.Dispose();
}
