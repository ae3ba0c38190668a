/*
 * Covers the manifest, the bundle that lists other bundles with their dependencies and hashes,
 * from writing to reading back. The first tests go through ManifestWriter: a round trip over real
 * files, and the lists it refuses to hold. The damaged cases bypass the writer, since it would not
 * produce them, and build the bytes with ManifestData and Entry. They are then read both by Parse,
 * which throws, and by ReadFrom, which logs and returns null. The last test checks the text form
 * of the hashes.
 */
using Engine.Tests.World;

namespace Engine.Tests.Content;

public sealed class ManifestTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.Content);

    [Fact]
    public void TheManifestBundleListsEveryBundleWithItsDependenciesInOrderAndItsHash()
    {
        string platform = Path.Combine(_world.Content.Folder, "Windows");
        ContentHash ui = ContentHelpers.SampleWriter().WriteFile(Path.Combine(platform, "ui.bundle"));
        ContentHash shared = new BundleWriter("shared").WriteFile(Path.Combine(platform, "shared.bundle"));
        // No file stands behind this hash, so the manifest must record what it is given without
        // looking for the bundle.
        ContentHash fonts = new ContentHash(1, 2, 3, 4);
        var writer = new ManifestWriter();
        writer.Add("ui.bundle", ui, ["shared.bundle", "fonts.bundle"]);
        writer.Add("shared.bundle", shared, ["fonts.bundle"]);
        writer.Add("fonts.bundle", fonts, []);
        writer.WriteFile(Path.Combine(platform, BundleManifest.FileName));

        // Opens the file by its literal name, though it was written through
        // BundleManifest.FileName, so a change of that constant fails here.
        Bundle bundle = Bundle.OpenFile(Path.Combine(platform, "Android.bundle"))!;
        Assert.Equal("Android.bundle", bundle.Name);
        Assert.Equal([BundleManifest.AssetName], bundle.GetAssetNames());
        BundleManifest manifest = BundleManifest.ReadFrom(bundle)!;

        // The names come back in the order they were added, which is not alphabetical.
        Assert.Equal(["ui.bundle", "shared.bundle", "fonts.bundle"], manifest.BundleNames);
        Assert.Equal(["shared.bundle", "fonts.bundle"], manifest.DependenciesOf("ui.bundle"));
        Assert.Equal(["fonts.bundle"], manifest.DependenciesOf("shared.bundle"));
        Assert.Empty(manifest.DependenciesOf("fonts.bundle"));
        Assert.Equal(ui, manifest.HashOf("ui.bundle"));
        // The hash in the manifest equals the one in the bundle's own header, so the two can be
        // compared to tell whether a file is the listed one.
        Assert.Equal(Bundle.OpenFile(Path.Combine(platform, "ui.bundle"))!.HeaderHash, manifest.HashOf("ui.bundle"));
        Assert.Equal(fonts, manifest.HashOf("fonts.bundle"));
        Assert.True(manifest.HashOf("fonts.bundle").IsValid);

        // An unknown name is an ordinary question: it gives false, an empty list and an invalid
        // hash, and no exception.
        Assert.False(manifest.Contains("other.bundle"));
        Assert.Empty(manifest.DependenciesOf("other.bundle"));
        Assert.False(manifest.HashOf("other.bundle").IsValid);
        // Callers get their own arrays.
        manifest.DependenciesOf("ui.bundle")[0] = "changed";
        Assert.Equal("shared.bundle", manifest.DependenciesOf("ui.bundle")[0]);
    }

    [Fact]
    public void TheWriterRefusesListsAManifestCannotHold()
    {
        var w = new ManifestWriter();
        // Here b is not added yet. Add accepts that, so bundles can be added in any order, and the
        // check for missing ones waits until ToData.
        w.Add("a", default, ["b"]);
        // Refused in turn: a name already added, a bundle that depends on itself, a dependency
        // given twice and an empty name.
        Assert.Throws<ArgumentException>(() => w.Add("a", default, []));
        Assert.Throws<ArgumentException>(() => w.Add("c", default, ["c"]));
        Assert.Throws<ArgumentException>(() => w.Add("d", default, ["a", "a"]));
        Assert.Throws<ArgumentException>(() => w.Add("", default, []));
        Assert.Contains("a depends on b, which the manifest does not list", Assert.Throws<InvalidOperationException>(() => w.ToData()).Message);
        // Adding b completes the list. The same writer works after its failed ToData, and the
        // refused entries c and d left nothing behind.
        w.Add("b", default, []);
        Assert.Equal(["a", "b"], BundleManifest.Parse(w.ToData()).BundleNames);
    }

    /// <summary>
    /// Writes the version byte and leaves the rest to the caller, so a row can damage what follows
    /// or only the version.
    /// </summary>
    private static byte[] ManifestData(Action<WireWriter> bundles, byte version = 1) => RawBundle.Bytes(w =>
    {
        w.Byte(version);
        bundles(w);
    });

    /// <summary>
    /// Writes one entry: the name, 16 zero bytes as the hash, the number of dependencies and their
    /// zero-based positions in the list. Nothing is checked, so a position may lie out of range or
    /// name the entry itself.
    /// </summary>
    private static void Entry(WireWriter w, string name, params ulong[] dependencies)
    {
        w.String(name);
        w.Bytes(new byte[16]);
        w.VarUInt((ulong)dependencies.Length);
        foreach (ulong d in dependencies) w.VarUInt(d);
    }

    /// <summary>
    /// Positions may point forward: in "depends on itself" a names 1, which is b and allowed, and
    /// the fault is b naming 1 too. In "hash cut short" the entry has 2 bytes of name and 3 of
    /// hash, 5 in all. The smallest entry needs 18 (1 for an empty name, 16 for the hash, 1 for the
    /// count), so the count of 1 is already refused.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedManifests() => new()
    {
        { "unknown version", ManifestData(w => w.VarUInt(0), version: 3), "manifest version 3 is not known" },
        { "count beyond the bytes", ManifestData(w => w.VarUInt(1000)), "bundle count is 1000" },
        { "dependency out of range", ManifestData(w => { w.VarUInt(1); Entry(w, "a", 5); }), "a dependency of a is bundle 5 of 1" },
        { "depends on itself", ManifestData(w => { w.VarUInt(2); Entry(w, "a", 1); Entry(w, "b", 1); }), "b depends on itself" },
        { "dependency twice", ManifestData(w => { w.VarUInt(2); Entry(w, "a", 1, 1); Entry(w, "b"); }), "a dependency of a is listed twice" },
        { "bundle twice", ManifestData(w => { w.VarUInt(2); Entry(w, "a"); Entry(w, "a"); }), "the bundle a is listed twice" },
        { "hash cut short", ManifestData(w => { w.VarUInt(1); w.String("a"); w.Bytes(new byte[3]); }), "bundle count is 1 but the 5 bytes left hold at most 0" },
        { "stray bytes", ManifestData(w => { w.VarUInt(1); Entry(w, "a"); w.Byte(9); }), "1 unexpected bytes after the end" },
    };

    [Theory]
    [MemberData(nameof(DamagedManifests))]
    public void ADamagedManifestIsRefusedWithItsReason(string _, byte[] data, string reason)
    {
        Assert.Contains(reason, Assert.Throws<BundleFormatException>(() => BundleManifest.Parse(data)).Message);

        // Wraps the same bytes in a sound bundle, so that opening succeeds and only the manifest
        // inside can fail.
        var w = new BundleWriter(BundleManifest.FileName);
        w.AddData(BundleManifest.AssetName, BundleManifest.DataKind, data);
        Assert.Null(BundleManifest.ReadFrom(Bundle.OpenBytes(w.ToBytes())!));
        Assert.Contains(_world.Errors, e => e.Message.Contains(reason));
    }

    [Fact]
    public void ABundleWithoutAManifestIsSaidToHaveNone()
    {
        // An intact bundle that lacks the manifest asset also gives null, with a message of its
        // own that names the bundle.
        Assert.Null(BundleManifest.ReadFrom(Bundle.OpenBytes(ContentHelpers.SampleWriter().ToBytes())!));
        Assert.Contains(_world.Errors, e => e.Message == "Bundle heroes holds no bundle manifest");
    }

    /// <summary>
    /// The text is 32 lowercase digits for 16 bytes. Zeros alone parse but do not count as valid,
    /// while a single byte set at the very end is enough, so validity must look at the whole hash.
    /// </summary>
    [Theory]
    [InlineData("00000000000000000000000000000000", false)]
    [InlineData("0102030405060708090a0b0c0d0e0f10", true)]
    [InlineData("00000000000000000000000000000080", true)]
    public void ContentHashesPrintAndParseAsHexadecimal(string text, bool valid)
    {
        Assert.True(ContentHash.TryParse(text, out ContentHash? hash));
        Assert.Equal(valid, hash!.Value.IsValid);
        Assert.Equal(text, hash.Value.ToString());
        // One digit too few, and then the right length with a letter that is not a hexadecimal
        // digit; both give false and do not throw.
        Assert.False(ContentHash.TryParse(text[1..], out _));
        Assert.False(ContentHash.TryParse(text[..^1] + "g", out _));
    }

    public void Dispose() => _world.Dispose();
}
