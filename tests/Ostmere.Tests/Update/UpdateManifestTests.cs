/*
 * Checks the update manifest's text format and the operations built on it. Generated manifests are
 * written and parsed back, and fixed texts settle how malformed, repeated and differently cased
 * records are read. Further tests cover saving, reading the integer version, comparing two
 * manifests and adding a file from disk. Equality in the round trips means what AssertSame
 * compares, and the world supplies a scratch folder and the captured log in which parse errors are
 * counted.
 */
using System.Text;
using CsCheck;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Update;

public sealed class UpdateManifestTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    // Characters a published file name or digest may hold: anything but the field separator and line ends.
    private const string NameChars = "abcdeXYZ0189_-./+ é中";

    /// <summary>
    /// One to twelve characters, never empty, because a record with an empty name or remap key is
    /// dropped on reading and could not survive the round trip.
    /// </summary>
    private static readonly Gen<string> s_field = Gen.String[Gen.Char[NameChars], 1, 12];

    /// <summary>
    /// A line whose first field is flag or remap, in whatever case, is read as a header and not as
    /// an item, so these names are left out.
    /// </summary>
    private static readonly Gen<string> s_fileName = s_field.Where(n => !n.Equals("flag", StringComparison.OrdinalIgnoreCase)
        && !n.Equals("remap", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Draws the number of parts first, because Version tells 1.2 from 1.2.0 and each length has
    /// its own constructor. Parts start at 0, as Version refuses negative ones.
    /// </summary>
    private static readonly Gen<Version> s_version = Gen.Int[2, 4].SelectMany(n => Gen.Int[0, int.MaxValue].Array[n]).Select(parts => parts.Length switch
    {
        2 => new Version(parts[0], parts[1]),
        3 => new Version(parts[0], parts[1], parts[2]),
        _ => new Version(parts[0], parts[1], parts[2], parts[3]),
    });

    /// <summary>
    /// Builds the headers by parsing text and hands the items over directly through UpdateData.
    /// Sizes and integer versions may be negative and a digest may be empty, so the round trip
    /// covers those as well. At most 40 items are drawn, a bound the test of differences relies on.
    /// </summary>
    private static readonly Gen<UpdateManifest> s_manifest = Gen.Select(
        Gen.Int, s_version, Gen.Bool,
        Gen.Select(s_field, s_field).List[0, 4],
        Gen.Select(s_fileName, Gen.Int, Gen.String[Gen.Char[NameChars], 0, 34]).List[0, 40],
        (intVersion, version, required, remaps, items) =>
        {
            var text = new StringBuilder();
            text.Append("flag;version;").Append(intVersion).Append('\n');
            text.Append("flag;fversion;").Append(version).Append('\n');
            text.Append("flag;required;").Append(required).Append('\n');
            foreach (var (key, target) in remaps) text.Append("remap;").Append(key).Append(';').Append(target).Append('\n');
            var manifest = new UpdateManifest();
            manifest.Parse(text.ToString());
            manifest.UpdateData(items.Select(i => new UpdateItem(i.Item1, i.Item2, i.Item3)).ToList());
            return manifest;
        });

    private static UpdateManifest Parsed(string text)
    {
        var manifest = new UpdateManifest();
        manifest.Parse(text);
        return manifest;
    }

    /// <summary>
    /// Compares items and remaps as lists, so their order counts as much as their content. Remaps
    /// that are null on both sides count as equal.
    /// </summary>
    private static void AssertSame(UpdateManifest expected, UpdateManifest actual)
    {
        Assert.Equal(expected.IntVersion, actual.IntVersion);
        Assert.Equal(expected.version, actual.version);
        Assert.Equal(expected.isRequired, actual.isRequired);
        Assert.Equal(expected.GetItemList(), actual.GetItemList());
        Assert.Equal(expected.GetRemapBundleDic()?.ToList(), actual.GetRemapBundleDic()?.ToList());
        Assert.False(actual.ParseFailed);
    }

    [Fact]
    public void ParsingTheWrittenTextGivesBackTheSameManifest()
    {
        // Each sample goes through both Parse overloads, the one for a string and the one for a
        // reader, which must agree with the manifest the text was written from.
        s_manifest.Sample(manifest =>
        {
            string text = manifest.ToString();
            AssertSame(manifest, Parsed(text));
            using var reader = new StringReader(text);
            var fromReader = new UpdateManifest();
            fromReader.Parse(reader);
            AssertSame(manifest, fromReader);
        }, iter: 300);
    }

    [Fact]
    public void AFileReadInChunksReadsLikeTheTextWhateverItsLineEnds()
    {
        // Long enough that lines, "\r\n" pairs and multi-byte characters straddle the reader's chunks.
        var text = new StringBuilder("\uFEFFflag;version;4\nflag;fversion;1.0.3.27\nflag;required;False\nremap;b+a;c\n");
        for (int i = 0; i < 6000; i++) text.Append("文件/ui_").Append(i).Append(".bundle;").Append(i * 7).Append(";d41d8cd98f00b204e9800998ecf8427e\n");
        string lf = text.ToString();
        UpdateManifest expected = Parsed(lf);
        // Makes sure the expected manifest is complete; otherwise a parser that stops early in the
        // same place each time would still compare equal.
        Assert.Equal(6000, expected.GetItemDict().Count);

        foreach (string form in new[] { lf, lf.Replace("\n", "\r\n"), lf.Replace("\n", "\r") })
        {
            string path = FrameworkWorld.WriteFile(Path.Combine(_world.Root, "m.txt"), "");
            // Written without a byte-order mark from the encoder, since the text already begins
            // with one and a second would become part of the first field.
            File.WriteAllText(path, form, new UTF8Encoding(false));
            var loaded = new UpdateManifest();
            loaded.Load(path);
            AssertSame(expected, loaded);
        }
    }

    /// <summary>
    /// A line with two or four fields ends the reading: in "a;1;x", "b;2", "c;3;z" only a is kept
    /// and the manifest is flagged. Blank lines, empty names and unknown flag or remap lines are
    /// passed over without that. Required is true when the text says nothing and becomes false for
    /// a value other than true, so "yes" gives false, while the case of the word does not matter.
    /// </summary>
    public static TheoryData<string, string, string[], bool, bool> MalformedInputs => new()
    {
        // case, text, items kept, required, cut short
        { "byte-order mark", "\uFEFFflag;required;False\na;1;x", ["a"], false, false },
        { "CRLF", "a;1;x\r\nb;2;y\r\n", ["a", "b"], true, false },
        { "lone CR", "a;1;x\rb;2;y\r", ["a", "b"], true, false },
        { "blank lines", "a;1;x\n\n\r\n\nb;2;y", ["a", "b"], true, false },
        { "two fields in the middle", "a;1;x\nb;2\nc;3;z", ["a"], true, true },
        { "four fields", "a;1;x\nb;c;2;y\nd;1;z", ["a"], true, true },
        { "capitals", "FLAG;REQUIRED;FALSE\nFlag;Required;TRUE\na;1;x", ["a"], true, false },
        { "required yes", "flag;required;yes\na;1;x", ["a"], false, false },
        { "flag as a name", "flag;12;abc\nFLAG;3;d\na;1;x", ["a"], true, false },
        { "remap as a name", "Remap;5;x\nremap;;y\na;1;x", ["a"], true, false },
        { "empty name", ";1;x\na;1;x", ["a"], true, false },
        { "names keep their case", "A;1;x\na;2;y", ["A", "a"], true, false },
    };

    [Theory]
    [MemberData(nameof(MalformedInputs))]
    public void MalformedInputsAreReadAsFarAsTheFormatAllowsAndFlagged(string kind, string text, string[] items, bool required, bool cutShort)
    {
        UpdateManifest manifest = Parsed(text);

        Assert.True(items.SequenceEqual(manifest.GetItemDict().Keys), kind);
        Assert.Equal(required, manifest.isRequired);
        Assert.Equal(cutShort, manifest.ParseFailed);
        // The error is logged once for a text cut short and not at all for the merely odd ones.
        Assert.Equal(cutShort ? 1 : 0, _world.Pack.Lines("UpdateDownloader", LogLevel.Error).Count(l => l == "Bad update manifest"));
    }

    /// <summary>
    /// A repeated item takes its last values but keeps its first place, so a is 30 and z and still
    /// comes before b. A repeated remap keeps the last target, and the size "zz" reads as 0.
    /// Written out again, the unsupported flag and the missing resource version leave no line,
    /// while required appears with its default.
    /// </summary>
    [Fact]
    public void FlagsRemapsAndRepeatedItemsReadAsTheFormatSays()
    {
        UpdateManifest manifest = Parsed("flag;version;12\nflag;colour;red\nremap;B+A;C\nremap;B+A;D\na;10;x\nb;zz;y\na;30;z\n");

        Assert.Equal(12, manifest.IntVersion);
        Assert.Null(manifest.version);
        Assert.Equal(["colour is unsupported"], _world.Pack.Lines("UpdateDownloader", LogLevel.Error));
        Assert.Equal([new KeyValuePair<string, string>("B+A", "D")], manifest.GetRemapBundleDic()!.ToList());
        Assert.Equal([new UpdateItem("a", 30, "z"), new UpdateItem("b", 0, "y")], manifest.GetItemList());
        Assert.Equal("flag;version;12\nflag;required;True\nremap;B+A;D\na;30;z\nb;0;y\n", manifest.ToString());
    }

    /// <summary>
    /// Unlike a line with the wrong number of fields, a bad resource version is not just flagged
    /// but raised. Assert.Throws accepts FormatException alone, whereas Version.Parse raises
    /// ArgumentException for "1" and OverflowException for "1.99999999999".
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1..2")]
    [InlineData("-1.2")]
    [InlineData("+1.2")]
    [InlineData("1.2 ")]
    [InlineData("1.x")]
    [InlineData("")]
    [InlineData("1.99999999999")]
    public void AMalformedResourceVersionRaisesToTheCaller(string version)
    {
        Assert.Throws<FormatException>(() => Parsed("a;1;x\nflag;fversion;" + version + "\n"));
        string path = Path.Combine(_world.Root, "m.txt");
        Assert.Throws<FormatException>(() => new UpdateManifest().Save(path, version));
        // Save has to check the version before it opens the file, so that a refused save leaves
        // nothing behind.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void SavingNeedsAResourceVersionAndWritesNothingWithoutOne()
    {
        string path = Path.Combine(_world.UpdateRoot, "baseupdate.txt");
        UpdateManifest manifest = Parsed("flag;version;3\na;1;x");

        Assert.Throws<InvalidOperationException>(() => manifest.Save(path, -1));
        Assert.False(File.Exists(path));

        manifest.Save(path, "1.0.3.27");
        Assert.Equal("flag;version;3\nflag;fversion;1.0.3.27\nflag;required;True\na;1;x\n", File.ReadAllText(path));
        // Passing -1 keeps the integer version the manifest already has, here 3, and 9 replaces
        // it.
        manifest.Save(path, -1);
        Assert.Equal(3, UpdateManifest.GetVersion(path));
        manifest.Save(path, 9);
        Assert.Equal(9, UpdateManifest.GetVersion(path));
    }

    /// <summary>
    /// The first version record wins, so 12 is read and not 13. A file without one gives 0, and so
    /// does one whose broken line comes before the record, because reading stops there with a
    /// logged error. A missing file raises.
    /// </summary>
    [Fact]
    public void TheIntegerVersionOfAFileComesFromItsFirstVersionRecord()
    {
        Assert.Equal(12, UpdateManifest.GetVersion(FrameworkWorld.WriteFile(Path.Combine(_world.Root, "a.txt"), "flag;version;12\nflag;version;13\n")));
        Assert.Equal(0, UpdateManifest.GetVersion(FrameworkWorld.WriteFile(Path.Combine(_world.Root, "b.txt"), "a;1;x\n")));
        Assert.Equal(0, UpdateManifest.GetVersion(FrameworkWorld.WriteFile(Path.Combine(_world.Root, "c.txt"), "a;1\nflag;version;12\n")));
        Assert.Equal(["Bad update manifest"], _world.Pack.Lines("UpdateDownloader", LogLevel.Error));
        Assert.Throws<FileNotFoundException>(() => UpdateManifest.GetVersion(Path.Combine(_world.Root, "none.txt")));
        Assert.Throws<FileNotFoundException>(() => new UpdateManifest().Load(Path.Combine(_world.Root, "none.txt")));
    }

    [Fact]
    public void TheDifferenceListsWhatIsNewOrChangedInThisManifestsOrder()
    {
        // Traced by name: z has the same digest and differs only in size, b has a new digest, A
        // has no counterpart because the local name is a, and c is unchanged. That leaves b and A,
        // in the server's order.
        UpdateManifest server = Parsed("z;1;same\nb;2;new-digest\nA;3;x\nc;9;kept\n");
        UpdateManifest local = Parsed("a;3;x\nb;2;old-digest\nz;100;same\nc;1;kept\nonly-local;1;y\n");

        List<UpdateItem> changed = server.CompareDifference(local, ignoreCheck: false);

        // Sizes are not compared, the name's case counts, and items only in the local manifest are not listed.
        Assert.Equal(["b", "A"], changed.Select(i => i.fileName));
        // Without another manifest, or with ignoreCheck set, the comparison lists the server's
        // four items regardless of digests.
        Assert.Equal(4, server.CompareDifference(null, ignoreCheck: false).Count);
        Assert.Equal(4, server.CompareDifference(local, ignoreCheck: true).Count);
        Assert.Empty(server.CompareDifference(Parsed(server.ToString().Replace("flag;required;True\n", "")), ignoreCheck: false));

        // Editing the returned list must not reach the manifest, which still contains b with its
        // old digest. The size 0 given here differs from the stored 2, so Contains goes by name
        // and digest.
        changed[0] = changed[0] with { md5 = "edited" };
        Assert.True(server.Contains(new UpdateItem("b", 0, "new-digest")));
        Assert.False(server.Contains(new UpdateItem("B", 0, "new-digest")));
    }

    [Fact]
    public void TheDifferenceIsTheSameWhateverOrderTheOtherManifestListsItsFiles()
    {
        // Both arrays have 40 entries to match the most items s_manifest draws, so the index stays
        // in range. An edit of 0 drops the file, 1 changes its digest, and 2 or 3 leave it as it
        // is; the second array holds random sort keys that shuffle what remains.
        Gen.Select(s_manifest, Gen.Int[0, 3].Array[40], Gen.Int.Array[40]).Sample((server, edits, order) =>
        {
            // The other manifest: the same files in another order, some digests changed, some files gone.
            List<UpdateItem> items = server.GetItemList();
            var other = new List<UpdateItem>();
            for (int i = 0; i < items.Count; i++)
            {
                if (edits[i] == 0) continue;
                other.Add(edits[i] == 1 ? items[i] with { md5 = items[i].md5 + "!" } : items[i]);
            }
            var local = new UpdateManifest();
            local.UpdateData(other.Select((item, i) => (item, order[i])).OrderBy(p => p.Item2).Select(p => p.item).ToList());

            // The expected result is worked out by plain lookups in the server's order,
            // independently of how CompareDifference walks the two lists.
            var expected = items.Where(i => !local.GetItemDict().TryGetValue(i.fileName, out UpdateItem l) || l.md5 != i.md5).ToList();
            Assert.Equal(expected, server.CompareDifference(local, ignoreCheck: false));
        }, iter: 300);
    }

    /// <summary>
    /// The item is named relative to the folder with forward slashes, whatever the platform's
    /// separator. Size and digest come from the content: five bytes and the MD5 of "hello" in
    /// lower-case hex.
    /// </summary>
    [Fact]
    public void AFileOnDiskBecomesAnItemNamedBelowItsFolder()
    {
        string folder = Path.Combine(_world.Root, "pack");
        string file = FrameworkWorld.WriteFile(Path.Combine(folder, "ui", "a.bundle"), "hello");
        var manifest = new UpdateManifest();

        manifest.AddFile(file, folder);

        UpdateItem item = Assert.Single(manifest.GetItemList());
        Assert.Equal(("ui/a.bundle", 5, "5d41402abc4b2a76b9719d911017c592"), (item.fileName, item.size, item.md5));
        Assert.Throws<FileNotFoundException>(() => manifest.AddFile(Path.Combine(folder, "gone"), folder));
    }

    public void Dispose() => _world.Dispose();
}
