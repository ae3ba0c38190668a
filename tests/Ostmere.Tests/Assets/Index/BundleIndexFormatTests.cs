/*
 * Pins the binary layout of the bundle index byte by byte: a group count, then for each group a
 * bundle name, an asset count and the asset names, with each name preceded by its length in UTF-8
 * bytes. Reading is tested with hand-built bytes, writing against the same builder, and both
 * together with random maps. Damaged data raises InvalidDataException and leaves the earlier map
 * in place, while a name that breaks the path rules of IndexNames is skipped with a warning and
 * the rest is kept. Set and Add fill a map in code and treat a leading "index." differently.
 */
using System.Text;
using AssetSystem;
using CsCheck;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Index;

public class BundleIndexFormatTests : IDisposable
{
    /// <summary>
    /// Captures the log. The warning counts below hold only because each case starts with a world
    /// of its own.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.Index);

    /// <summary>
    /// Longer than 127 bytes, so its length takes two prefix bytes: 200 is 1 * 128 + 72, written as
    /// 72 with the top bit set (0xC8) and then 0x01.
    /// </summary>
    private static readonly string s_long200 = new('x', 200);
    private static readonly string s_chinese = "界面/按钮"; // 5 characters, 13 bytes of UTF-8

    /// <summary>
    /// Byte-level cases of the index layout. The expectation is either the entries read, as
    /// "asset=bundle" pairs joined by "|" in file order, with the number of refused-name warnings after
    /// a "#", or "!" followed by a piece of the error that refuses the whole file.
    /// </summary>
    public static TheoryData<string, byte[], string> Cases => new()
    {
        { "no groups", new IndexBytes().Int(0).ToArray(), "#0" },
        { "two groups in file order", IndexBytes.Of(("b1", ["a1", "a2"]), ("b2", ["a3"])), "a1=b1|a2=b1|a3=b2#0" },
        { "a group without assets", IndexBytes.Of(("b1", []), ("b2", ["a"])), "a=b2#0" },
        { "bytes after the last group are ignored", new IndexBytes().Int(1).Name("b").Int(1).Name("a").Raw(0xFF, 0xFF, 0x80).ToArray(), "a=b#0" },
        { "the same bundle in two groups", IndexBytes.Of(("b", ["a1"]), ("b", ["a2"])), "a1=b|a2=b#0" },
        { "names differing in case are two entries", IndexBytes.Of(("b", ["Icon", "icon"])), "Icon=b|icon=b#0" },
        { "the prefix counts UTF-8 bytes, not characters", new IndexBytes().Int(1).Raw(13).Raw(Encoding.UTF8.GetBytes(s_chinese)).Int(1).Name("a").ToArray(), "a=" + s_chinese + "#0" },
        { "127 bytes take a one-byte prefix", new IndexBytes().Int(1).Name("b").Int(1).Raw(0x7F).Raw(Encoding.UTF8.GetBytes(new string('y', 127))).ToArray(), new string('y', 127) + "=b#0" },
        { "200 bytes take a two-byte prefix", new IndexBytes().Int(1).Name("b").Int(1).Raw(0xC8, 0x01).Raw(Encoding.UTF8.GetBytes(s_long200)).ToArray(), s_long200 + "=b#0" },
        { "a two-byte prefix read as one byte would run short", new IndexBytes().Int(1).Name("b").Int(1).Raw(0xC8).Raw(Encoding.UTF8.GetBytes(s_long200)).ToArray(), "!claims" },

        { "empty data", [], "!ends inside the group count" },
        { "three bytes", [0, 0, 0], "!ends inside the group count" },
        { "negative group count", new IndexBytes().Int(-1).ToArray(), "!negative group count" },
        { "group count beyond the bytes left", new IndexBytes().Int(int.MaxValue).Name("b").Int(0).ToArray(), "!is more than the" },
        { "a file cut short", IndexBytes.Of(("b1", ["a1", "a2"]), ("b2", ["a3"]))[..^2], "!claims 2 bytes where 0 are left" },
        { "negative asset count", new IndexBytes().Int(1).Name("b").Int(-5).Name("a").ToArray(), "!negative asset count" },
        { "asset count beyond the bytes left", new IndexBytes().Int(1).Name("b").Int(1000).Name("a").ToArray(), "!asset count 1000" },
        { "data ends inside an asset count", new IndexBytes().Int(1).Name("bundle").Raw(1, 0).ToArray(), "!ends inside the asset count" },
        { "a prefix of six bytes", new IndexBytes().Int(1).Raw(0x81, 0x80, 0x80, 0x80, 0x80, 0x00).Raw(new byte[64]).ToArray(), "!longer than 5 bytes" },
        { "a fifth prefix byte beyond 31 bits", new IndexBytes().Int(1).Raw(0x81, 0x80, 0x80, 0x80, 0x10).Raw(new byte[64]).ToArray(), "!does not fit in 31 bits" },
        { "a prefix claiming more than is left", new IndexBytes().Int(1).Raw(0xFF, 0xFF, 0xFF, 0xFF, 0x07).Raw(new byte[64]).ToArray(), "!claims 2147483647 bytes" },
        { "the data ends inside a prefix", new IndexBytes().Int(1).Name("b").Int(1).Raw(0x80).ToArray(), "!ends inside the length prefix of the asset name" },
        { "a name that is not UTF-8", new IndexBytes().Int(1).Name("b").Int(1).Name([0x61, 0xFF, 0x62]).ToArray(), "!not valid UTF-8" },
        { "an asset in two groups", IndexBytes.Of(("b1", ["a", "c"]), ("b2", ["a"])), "!asset \"a\" is listed in bundle \"b1\" and again in bundle \"b2\"" },
        { "an asset twice in one group", IndexBytes.Of(("b1", ["a", "a"])), "!listed in bundle \"b1\" and again" },

        { "a bundle with a .. segment loses its group", IndexBytes.Of(("../up", ["a", "c"]), ("ok", ["d"])), "d=ok#1" },
        { "a bundle ending in a .. segment", IndexBytes.Of(("x/..", ["a"]), ("ok", ["d"])), "d=ok#1" },
        { "a rooted bundle", IndexBytes.Of(("/etc/b", ["a"]), ("ok", ["d"])), "d=ok#1" },
        { "a bundle with a drive letter", IndexBytes.Of(("C:b", ["a"]), ("ok", ["d"])), "d=ok#1" },
        { "a bundle with a backslash", IndexBytes.Of(("ui\\b", ["a"]), ("ok", ["d"])), "d=ok#1" },
        { "an empty bundle name", IndexBytes.Of(("", ["a"]), ("ok", ["d"])), "d=ok#1" },
        { "refused asset names are skipped one by one", IndexBytes.Of(("ok", ["a/../b", "/abs", "a\\b", "good"])), "good=ok#3" },
        { "dots that are no segment are kept", IndexBytes.Of(("a..b", ["..x", "x..", "a/..b/c", "..."])), "..x=a..b|x..=a..b|a/..b/c=a..b|...=a..b#0" },
    };

    /// <summary>
    /// Runs each row of Cases in one of two ways, chosen by the leading "!". Refused names do not
    /// refuse the file: the bundle "../up" loses its group of two assets with one warning, so that
    /// row expects "d=ok#1".
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void IndexBytesAreReadOrRefusedAsAWhole(string label, byte[] data, string expected)
    {
        var file = new BundleIndexFile();
        // Serves both outcomes. After a refused file this entry must still be there, and after an
        // accepted one it must be gone, because a read replaces the map and does not add to it.
        file.Set("earlier", "entry");
        if (expected.StartsWith('!'))
        {
            var e = Assert.Throws<InvalidDataException>(() => file.LoadFromBytes(data));
            Assert.Contains(expected[1..], e.Message);
            // A refused file leaves no partial map behind: the earlier map is untouched.
            Assert.Equal(["earlier=entry"], Pairs(file));
            return;
        }

        file.LoadFromBytes(data);
        // Splits "a1=b1|a3=b2#0" into the pairs before the "#" and the warning count after it.
        int hash = expected.LastIndexOf('#');
        string entries = expected[..hash];
        // The empty case is handled apart, because splitting an empty text gives one empty string
        // and not an empty array.
        Assert.Equal(entries.Length == 0 ? [] : entries.Split('|'), Pairs(file));
        Assert.True(int.Parse(expected[(hash + 1)..]) == _world.Index.Lines("System", LogLevel.Warning).Length, label);
    }

    /// <summary>
    /// The log must not grow with the number of bad names, which comes from the file. Of 500
    /// refused names at most a few are logged, and the last line gives the full count, so no
    /// refusal goes unreported.
    /// </summary>
    [Fact]
    public void AFloodOfRefusedNamesIsSummedUpRatherThanLoggedOneByOne()
    {
        string[] bad = Enumerable.Range(0, 500).Select(i => "../" + i).ToArray();
        var file = new BundleIndexFile();
        file.LoadFromBytes(IndexBytes.Of(("ok", bad.Append("fine").ToArray())));

        Assert.Equal(["fine=ok"], Pairs(file));
        string[] warnings = _world.Index.Lines("System", LogLevel.Warning);
        Assert.InRange(warnings.Length, 2, 20);
        Assert.Equal("BundleIndexNew: 500 names refused in all", warnings[^1]);
    }

    /// <summary>
    /// Set drops "index." at the very start of either name by the time the map is written:
    /// "index.a2" in "index.b1" comes out as a2 in b1. In "myindex.a4" and "sub/index.b3" the text
    /// stands further in and stays.
    /// </summary>
    [Fact]
    public void WriterGroupsByFirstAppearanceAndStripsOnlyALeadingIndexPrefix()
    {
        var file = new BundleIndexFile();
        file.Set("a1", "b2");
        file.Set("index.a2", "index.b1");
        file.Set("a3", "b2");
        file.Set("myindex.a4", "b1");
        file.Set("a5", "sub/index.b3");
        // If this moved a1 to the end, the group b2 would be written as a3, a1 and the comparison
        // below would fail.
        file.Set("a1", "b2"); // replacing keeps the entry's place

        using var stream = new MemoryStream();
        file.WriteTo(stream);

        // Groups come in the order in which their bundle first appeared, and assets in the order
        // in which they were set. That is why a3, set after b1 had appeared, still lands in the
        // first group.
        byte[] expected = IndexBytes.Of(("b2", ["a1", "a3"]), ("b1", ["a2", "myindex.a4"]), ("sub/index.b3", ["a5"]));
        Assert.Equal(expected, stream.ToArray());
    }

    /// <summary>
    /// Unlike Set, Add strips nothing, so "index.txt" and "txt" remain two entries. A name that is
    /// already there returns false and keeps its first bundle, which the written bytes confirm.
    /// </summary>
    [Fact]
    public void AddKeepsNamesAsTheyAreAndRefusesASecondEntryForAName()
    {
        var file = new BundleIndexFile();
        Assert.True(file.Add("index.txt", "index.ui"));
        Assert.True(file.Add("txt", "ui"));
        Assert.True(file.Add("a/index.b", "sub/index.c"));
        Assert.False(file.Add("index.txt", "ui"));
        Assert.False(file.Add("txt", "ui"));

        using var stream = new MemoryStream();
        file.WriteTo(stream);

        Assert.Equal(IndexBytes.Of(("index.ui", ["index.txt"]), ("ui", ["txt"]), ("sub/index.c", ["a/index.b"])), stream.ToArray());
    }

    /// <summary>
    /// Writes a random map and reads it back, with CsCheck choosing the names. Surrogates are left
    /// out because an unpaired one cannot be encoded in UTF-8 and would come back as another
    /// character. Names that IndexNames refuses are left out too, since the reader would skip them
    /// and the counts would differ.
    /// </summary>
    [Fact]
    public void AnyMapSurvivesAWriteAndARead()
    {
        // Any names the reader accepts (lengths that cross the one- and two-byte prefix bounds, any
        // characters outside the surrogates, names that start with "index." included) in a handful
        // of bundles.
        var name = Gen.OneOf(
                Gen.String[Gen.Char.Where(c => !char.IsSurrogate(c)), 1, 300],
                Gen.String[Gen.Char.Where(c => !char.IsSurrogate(c)), 0, 40].Select(n => "index." + n))
            .Where(n => IndexNames.Problem(n) is null);
        // Twelve possible bundles for up to 40 assets make shared groups common, and an empty map
        // can occur as well.
        var bundleName = Gen.OneOf(Gen.Int[0, 7].Select(b => "bundle" + b), Gen.Int[0, 3].Select(b => "index.bundle" + b));
        var map = Gen.Dictionary(name, bundleName)[0, 40];
        map.Sample(m =>
        {
            var file = new BundleIndexFile();
            // Goes through Add, since Set would strip "index." and the names read back would no
            // longer match the keys of the map.
            foreach ((string asset, string bundle) in m) Assert.True(file.Add(asset, bundle));
            using var stream = new MemoryStream();
            file.WriteTo(stream);

            var back = new BundleIndexFile();
            back.LoadFromBytes(stream.ToArray());
            var read = back.GetDict()!;
            // Equal counts and a match for each key together mean equal maps; the lookups alone
            // would miss extra entries in the result.
            return read.Count == m.Count && m.All(kv => read.TryGetValue(kv.Key, out string? b) && b == kv.Value);
        }, iter: 300);
    }

    /// <summary>
    /// Compares references, not texts. Both assets must point to one string object, and that object
    /// must be the one in the runtime's intern pool, so a bundle with many assets stores its name
    /// once.
    /// </summary>
    [Fact]
    public void BundleNamesAreSharedInternedStrings()
    {
        var file = new BundleIndexFile();
        file.LoadFromBytes(IndexBytes.Of(("shared_bundle_" + 7, ["asset_1", "asset_2"])));
        string[] bundles = file.GetDict()!.Values.ToArray();
        Assert.Same(string.IsInterned("shared_bundle_7"), bundles[0]);
        Assert.Same(bundles[0], bundles[1]);
    }

    /// <summary>
    /// A null refusal means that the name is accepted; otherwise the text must occur in the
    /// message. Two dots are refused only as a whole path segment, so "a.." and "..." pass while
    /// "a/.." does not, and a single dot segment as in "./a" is accepted.
    /// </summary>
    [Theory]
    [InlineData("ui/panel", null)]
    [InlineData("...", null)]
    [InlineData("a/.../b", null)]
    [InlineData("./a", null)]
    [InlineData("a..", null)]
    [InlineData("..", "segment")]
    [InlineData("a/..", "segment")]
    [InlineData("../a", "segment")]
    [InlineData("a/../b", "segment")]
    [InlineData("a/..b/../c", "segment")]
    [InlineData("/a", "rooted")]
    [InlineData("c:a", "rooted")]
    [InlineData("a\\b", "backslash")]
    [InlineData("a\0b", "NUL")]
    [InlineData("", "empty")]
    public void NameRule(string name, string? refusal)
    {
        string? problem = IndexNames.Problem(name);
        if (refusal is null) Assert.Null(problem);
        else Assert.Contains(refusal, problem);
    }

    /// <summary>
    /// Keeps the order in which the map lists its entries, so the comparisons above check file
    /// order as well as content. A file object without a map gives an empty array.
    /// </summary>
    private static string[] Pairs(BundleIndexFile file) =>
        file.GetDict()?.Select(kv => kv.Key + "=" + kv.Value).ToArray() ?? [];

    public void Dispose() => _world.Dispose();
}
