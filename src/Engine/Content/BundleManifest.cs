using Engine.Platform;

namespace Engine.Content;

/// <summary>
/// The manifest of a set of bundles: every bundle with its content hash and all the bundles it
/// needs, direct and indirect, in load order. It lives in the manifest bundle
/// <see cref="FileName"/> of the platform folder, as the data asset <see cref="AssetName"/>.
///
/// Data: version (1), bundle count, then per bundle its name, its 16-byte hash, its dependency
/// count and the dependencies as indices into the list.
/// </summary>
public sealed class BundleManifest
{
    public const string FileName = "Android.bundle";
    public const string AssetName = "BundleManifest";
    public const string DataKind = "bundle-manifest";
    internal const byte Version = 1;

    private readonly string[] _names;
    private readonly Dictionary<string, (ContentHash Hash, string[] Dependencies)> _byName;

    private BundleManifest(string[] names, Dictionary<string, (ContentHash, string[])> byName)
    {
        _names = names;
        _byName = byName;
    }

    /// <summary>Every bundle, in the manifest's order.</summary>
    public IReadOnlyList<string> BundleNames => _names;

    public bool Contains(string bundle) => _byName.ContainsKey(bundle ?? throw new ArgumentNullException(nameof(bundle)));

    /// <summary>All the bundles this one needs, in order (a new array each call); empty for an unknown bundle.</summary>
    public string[] DependenciesOf(string bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        return _byName.TryGetValue(bundle, out var e) ? (string[])e.Dependencies.Clone() : [];
    }

    /// <summary>The bundle's content hash; an invalid (all-zero) hash for an unknown bundle.</summary>
    public ContentHash HashOf(string bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        return _byName.TryGetValue(bundle, out var e) ? e.Hash : default;
    }

    /// <summary>Reads the manifest from an open manifest bundle; null, with an error logged, when it has none or it is damaged.</summary>
    public static BundleManifest? ReadFrom(Bundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (bundle.Load<DataAsset>(AssetName) is not { } data || data.Kind != DataKind)
        {
            EngineLog.Error("Bundle " + bundle.Name + " holds no bundle manifest");
            return null;
        }
        try
        {
            return Parse(data.Bytes.Span);
        }
        catch (BundleFormatException ex)
        {
            EngineLog.Error("Bundle " + bundle.Name + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>Parses manifest data; a <see cref="BundleFormatException"/> when it is damaged.</summary>
    public static BundleManifest Parse(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data, "bundle manifest");
        byte version = r.Byte("manifest version");
        if (version != Version) throw r.Fail("manifest version " + version + " is not known");
        int count = r.Count("bundle count", 1 + 1 + ContentHash.ByteLength + 1);
        var names = new string[count];
        var hashes = new ContentHash[count];
        var dependencyIndices = new int[count][];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            names[i] = r.String("bundle name");
            if (names[i].Length == 0) throw r.Fail("bundle " + i + " has no name");
            if (!seen.Add(names[i])) throw r.Fail("the bundle " + names[i] + " is listed twice");
            hashes[i] = ContentHash.FromBytes(r.Bytes(ContentHash.ByteLength, "bundle hash"));
            int deps = r.Count("dependency count", 1);
            var list = new int[deps];
            for (int d = 0; d < deps; d++)
            {
                ulong index = r.VarUInt("dependency");
                if (index >= (ulong)count) throw r.Fail("a dependency of " + names[i] + " is bundle " + index + " of " + count);
                if (index == (ulong)i) throw r.Fail(names[i] + " depends on itself");
                if (Array.IndexOf(list, (int)index, 0, d) >= 0) throw r.Fail("a dependency of " + names[i] + " is listed twice");
                list[d] = (int)index;
            }
            dependencyIndices[i] = list;
        }
        r.ExpectEnd();
        var byName = new Dictionary<string, (ContentHash, string[])>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
            byName[names[i]] = (hashes[i], Array.ConvertAll(dependencyIndices[i], d => names[d]));
        return new BundleManifest(names, byName);
    }
}

/// <summary>
/// Makes the manifest bundle: add every bundle with its hash and all its dependencies in load order,
/// then write. Every dependency must be one of the bundles added by the time it is written.
/// </summary>
public sealed class ManifestWriter
{
    private readonly List<(string Name, ContentHash Hash, string[] Dependencies)> _bundles = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public int Count => _bundles.Count;

    public void Add(string bundle, ContentHash hash, IEnumerable<string> dependencies)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundle);
        ArgumentNullException.ThrowIfNull(dependencies);
        string[] deps = dependencies.ToArray();
        if (_index.ContainsKey(bundle)) throw new ArgumentException("the manifest lists " + bundle + " already", nameof(bundle));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string d in deps)
        {
            if (string.IsNullOrEmpty(d)) throw new ArgumentException(bundle + " has an empty dependency name", nameof(dependencies));
            if (d == bundle) throw new ArgumentException(bundle + " cannot depend on itself", nameof(dependencies));
            if (!seen.Add(d)) throw new ArgumentException(bundle + " lists the dependency " + d + " twice", nameof(dependencies));
        }
        _index[bundle] = _bundles.Count;
        _bundles.Add((bundle, hash, deps));
    }

    /// <summary>The manifest's data (what <see cref="BundleManifest.Parse"/> reads).</summary>
    public byte[] ToData()
    {
        var w = new WireWriter();
        w.Byte(BundleManifest.Version);
        w.VarUInt((ulong)_bundles.Count);
        Span<byte> hash = stackalloc byte[ContentHash.ByteLength];
        foreach (var (name, h, deps) in _bundles)
        {
            w.String(name);
            h.WriteTo(hash);
            w.Bytes(hash);
            w.VarUInt((ulong)deps.Length);
            foreach (string d in deps)
            {
                if (!_index.TryGetValue(d, out int at))
                    throw new InvalidOperationException(name + " depends on " + d + ", which the manifest does not list");
                w.VarUInt((ulong)at);
            }
        }
        return w.ToArray();
    }

    /// <summary>The manifest bundle, ready to be written as <see cref="BundleManifest.FileName"/>.</summary>
    public BundleWriter ToBundle()
    {
        var bundle = new BundleWriter(BundleManifest.FileName);
        bundle.AddData(BundleManifest.AssetName, BundleManifest.DataKind, ToData());
        return bundle;
    }

    public byte[] ToBytes() => ToBundle().ToBytes();

    public ContentHash WriteTo(Stream stream) => ToBundle().WriteTo(stream);

    public ContentHash WriteFile(string path) => ToBundle().WriteFile(path);
}
