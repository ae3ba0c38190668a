using System.Buffers.Binary;
using System.Text;
using AssetSystem;
using Engine;

namespace Ostmere;

/// <summary>
/// Reads and writes the bundle index file, which says in which bundle every asset lives.
/// <para>
/// Layout, little-endian, without header or checksum: a signed 32-bit group count; per group the
/// bundle name, a signed 32-bit asset count and that many asset names. A name is its UTF-8 byte
/// count in 7-bit groups (lowest first, high bit set on all but the last byte) followed by the bytes.
/// Bytes after the last group are ignored. An asset name occurs in at most one group.
/// </para>
/// <para>
/// The file may come from a download, so nothing in it is trusted: counts are bounded by the bytes
/// that remain, a length prefix takes at most five bytes and may not run past the end, the text must
/// be valid UTF-8, and a file that breaks any of this is refused as a whole. A name that could leave
/// its folder when joined to a path (<see cref="IndexNames"/>) is skipped with a warning. Files live
/// under their ".new" name (<see cref="SwitchNewName"/>); a copy in the update folder wins over the
/// packaged one, and a damaged update copy gives way to the package copy.
/// </para>
/// </summary>
public sealed class BundleIndexFile
{
    public const string NewSuffix = ".new";

    private const string StrippedPrefix = "index.";

    // Each group needs at least its bundle name's one-byte prefix and its four-byte count; each asset
    // name at least its one-byte prefix. That is what bounds the counts read from the file.
    private const int MinGroupBytes = 5;
    private const int MaxPrefixBytes = 5;

    // Enough refused names to see what is wrong with a file without flooding the log.
    private const int RefusedNamesLogged = 16;

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private Dictionary<string, string>? _assetToBundle;

    /// <summary>The path itself when it ends in ".new", otherwise the path with ".new" appended.</summary>
    public static string SwitchNewName(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.EndsWith(NewSuffix, StringComparison.Ordinal) ? path : path + NewSuffix;
    }

    /// <summary>Reads the index the client uses; the same as <see cref="Load"/>.</summary>
    public bool LightLoad(string path) => Load(path);

    /// <summary>The same as <see cref="Load"/>.</summary>
    public bool FullLoad(string path) => Load(path);

    /// <summary>
    /// Reads the index of a relative name (given without or with ".new"): the copy in the update folder
    /// when there is one and it reads cleanly, else the packaged copy. True when one of them was read;
    /// false when neither exists or neither reads, in which case the map is left as it was.
    /// </summary>
    public bool Load(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        Log.System.Info("BundleIndexNew: Loading {0}", relativePath);
        string name = SwitchNewName(relativePath).Replace('\\', '/');
        if (IndexNames.Problem(name) is { } problem)
        {
            Log.System.Error("BundleIndexNew: refused index name \"{0}\": {1}", name, problem);
            return false;
        }

        string updatePath = UpdateFolder.Root + "/" + name;
        Log.System.Info("Search Update Path {0}", updatePath);
        if (File.Exists(updatePath))
        {
            Log.System.Info("BundleIndexNew: Load From File");
            if (TryParse(() => LoadFromFile(updatePath)))
                return true;
            // Keep going with the package copy; the update pipeline repairs the downloaded one.
            Log.System.Warning("BundleIndexNew: damaged update copy {0} refused, reading the package copy", updatePath);
        }

        Log.System.Info("BundleIndexNew: Load From APK {0}", name);
        byte[]? bytes = AccessPackageFile(name);
        if (bytes is null || bytes.Length == 0)
        {
            Log.System.Warning("BundleIndexNew: APK File Bytes is Null");
            return false;
        }
        Log.System.Info("Try to Load bundleIndex.config.new From Bytes!");
        return TryParse(() => LoadFromBytes(bytes));
    }

    /// <summary>Reads and parses the file. Errors (missing file, damaged data) reach the caller; the map is then left as it was.</summary>
    public void LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        _assetToBundle = Parse(File.ReadAllBytes(path));
    }

    /// <summary>Parses an in-memory copy. A damaged copy throws <see cref="InvalidDataException"/> and leaves the map as it was.</summary>
    public void LoadFromBytes(ReadOnlySpan<byte> bytes) => _assetToBundle = Parse(bytes);

    /// <summary>
    /// The bytes of the packaged copy of a file, or null when there is none. Packaged files are plain
    /// files on the desktop; on Android they are read out of the installed package.
    /// </summary>
    public static byte[]? AccessPackageFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        Log.System.Info("AccessPackageFile Try To Access APKFile {0}", FileUtils.StreamingAssetsPath + "/" + fileName);
        if (IndexNames.Problem(fileName) is { } problem)
        {
            Log.System.Error("AccessPackageFile - refused \"{0}\": {1}", fileName, problem);
            return null;
        }
        byte[]? bytes;
        try
        {
            if (FileUtils.IsAndroid)
            {
                using Stream? entry = ZipUtils.LoadApkFile(fileName);
                if (entry is null) return null;
                using var copy = new MemoryStream();
                entry.CopyTo(copy);
                bytes = copy.ToArray();
            }
            else
            {
                if (!ContainedPath.TryJoin(FileUtils.StreamingAssetsPath, fileName, out string? path, out string? refusal))
                {
                    Log.System.Error("AccessPackageFile - refused \"{0}\": {1}", fileName, refusal);
                    return null;
                }
                if (!File.Exists(path)) return null;
                bytes = File.ReadAllBytes(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ICSharpCode.SharpZipLib.SharpZipBaseException)
        {
            Log.System.Warning("AccessPackageFile - {0} could not be read: {1}", fileName, e.Message);
            return null;
        }
        Log.System.Info("Get Byte From APKFile");
        return bytes;
    }

    /// <summary>
    /// Writes the map to the packaged-content folder under the ".new" name (build time only). False,
    /// with nothing written, when there is no map or it is empty, or when the name is refused. The new
    /// file replaces the old one only once it is complete. File-system errors reach the caller.
    /// </summary>
    public bool Save(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (_assetToBundle is null || _assetToBundle.Count == 0) return false;
        string name = SwitchNewName(relativePath);
        if (!ContainedPath.TryJoin(FileUtils.StreamingAssetsPath, name, out string? target, out string? problem))
        {
            Log.System.Error("BundleIndexNew: refused index name \"{0}\": {1}", name, problem);
            return false;
        }
        AtomicFile.Write(target, WriteTo);
        EngineLog.Log("Write BundleIndexFile " + target + " Success!");
        return true;
    }

    /// <summary>
    /// Writes the map in the file layout: one group per bundle in the order of its first asset in the
    /// map, the assets of a group in map order. An absent map writes an empty index.
    /// </summary>
    public void WriteTo(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var groups = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (_assetToBundle is not null)
        {
            foreach ((string asset, string bundle) in _assetToBundle)
            {
                if (!groups.TryGetValue(bundle, out List<string>? assets))
                    groups.Add(bundle, assets = new List<string>());
                assets.Add(asset);
            }
        }
        using var writer = new BinaryWriter(stream, s_strictUtf8, leaveOpen: true);
        writer.Write(groups.Count);
        foreach ((string bundle, List<string> assets) in groups)
        {
            writer.Write(bundle);
            writer.Write(assets.Count);
            foreach (string asset in assets) writer.Write(asset);
        }
    }

    /// <summary>Whether the map lists the asset; false when there is no map.</summary>
    public bool Has(string assetName) => _assetToBundle is not null && _assetToBundle.ContainsKey(assetName);

    /// <summary>
    /// Puts the asset in the bundle, replacing an earlier entry, and creates the map on first use. A
    /// name that starts with "index." loses that prefix, as the older editor tooling named its entries;
    /// the content builder writes through <see cref="Add"/>, which keeps names as they are.
    /// </summary>
    public bool Set(string assetName, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(bundleName);
        _assetToBundle ??= new Dictionary<string, string>(StringComparer.Ordinal);
        _assetToBundle[StripPrefix(assetName)] = StripPrefix(bundleName);
        return true;
    }

    /// <summary>
    /// Puts the asset in the bundle under both names exactly as given, creating the map on first use.
    /// False, with the map unchanged, when the map lists the asset already: an index holds one bundle
    /// per asset name, so a second entry would silently win over the first.
    /// </summary>
    public bool Add(string assetName, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(bundleName);
        _assetToBundle ??= new Dictionary<string, string>(StringComparer.Ordinal);
        return _assetToBundle.TryAdd(assetName, bundleName);
    }

    /// <summary>Empties the map (an absent map stays absent).</summary>
    public void Clear() => _assetToBundle?.Clear();

    /// <summary>The map of asset name to bundle name; null before the first successful read or <see cref="Set"/>.</summary>
    public Dictionary<string, string>? GetDict() => _assetToBundle;

    private static string StripPrefix(string name) =>
        name.StartsWith(StrippedPrefix, StringComparison.Ordinal) ? name[StrippedPrefix.Length..] : name;

    private static bool TryParse(Action load)
    {
        try
        {
            load();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.System.Error("BundleIndexNew: BundleIndexFile Load Error " + e.Message + " , Stack: " + e.StackTrace);
            return false;
        }
    }

    /// <summary>
    /// Parses a whole index. The first pass checks the layout and counts the assets without making a
    /// single string, so a hostile count costs nothing; the second pass decodes into a map of exactly
    /// that size. Throws <see cref="InvalidDataException"/> for a damaged index.
    /// </summary>
    internal static Dictionary<string, string> Parse(ReadOnlySpan<byte> data)
    {
        int assetCount = Walk(data, null);
        var map = new Dictionary<string, string>(assetCount, StringComparer.Ordinal);
        Walk(data, map);
        return map;
    }

    // One walk over the groups. Without a map it only checks the layout and returns the number of
    // asset names; with one it also decodes, checks the names and fills the map.
    private static int Walk(ReadOnlySpan<byte> data, Dictionary<string, string>? map)
    {
        var cursor = new Cursor(data);
        int groupCount = cursor.ReadCount("group count", MinGroupBytes);
        int assets = 0;
        int refused = 0;
        for (int g = 0; g < groupCount; g++)
        {
            int bundleAt = cursor.Position;
            ReadOnlySpan<byte> bundleBytes = cursor.ReadName("bundle name");
            int count = cursor.ReadCount("asset count", 1);
            assets += count;
            if (map is null)
            {
                for (int a = 0; a < count; a++) cursor.ReadName("asset name");
                continue;
            }

            string bundle = Decode(bundleBytes, bundleAt);
            if (IndexNames.Problem(bundle) is { } bundleProblem)
            {
                if (refused++ < RefusedNamesLogged)
                    Log.System.Warning("BundleIndexNew: bundle name \"{0}\" refused ({1}); its {2} assets are skipped", bundle, bundleProblem, count);
                for (int a = 0; a < count; a++) cursor.ReadName("asset name");
                continue;
            }
            // Bundle names are shared with the manifest's tables and the loaders' records, so they
            // are interned. Asset names are not: the map holds the only copy, and interning a
            // hundred thousand of them costs several times the rest of the read.
            bundle = string.Intern(bundle);
            for (int a = 0; a < count; a++)
            {
                int assetAt = cursor.Position;
                string asset = Decode(cursor.ReadName("asset name"), assetAt);
                if (IndexNames.Problem(asset) is { } assetProblem)
                {
                    if (refused++ < RefusedNamesLogged)
                        Log.System.Warning("BundleIndexNew: asset name \"{0}\" in bundle {1} refused ({2}); skipped", asset, bundle, assetProblem);
                    continue;
                }
                if (!map.TryAdd(asset, bundle))
                    throw new InvalidDataException("asset \"" + asset + "\" is listed in bundle \"" + map[asset]
                        + "\" and again in bundle \"" + bundle + "\" (byte " + assetAt + ")");
            }
        }
        if (refused > RefusedNamesLogged)
            Log.System.Warning("BundleIndexNew: {0} names refused in all", refused);
        return assets;
    }

    private static string Decode(ReadOnlySpan<byte> bytes, int at)
    {
        try
        {
            return s_strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException("the name at byte " + at + " is not valid UTF-8");
        }
    }

    /// <summary>Reads the index layout, refusing anything that runs past the end.</summary>
    private ref struct Cursor
    {
        private readonly ReadOnlySpan<byte> _data;
        private int _pos;

        public Cursor(ReadOnlySpan<byte> data)
        {
            _data = data;
            _pos = 0;
        }

        public readonly int Position => _pos;

        private readonly int Left => _data.Length - _pos;

        /// <summary>A count that must be non-negative and fit in what is left at the given size per item.</summary>
        public int ReadCount(string what, int minBytesPerItem)
        {
            int at = _pos;
            if (Left < 4)
                throw new InvalidDataException("the data ends inside the " + what + " at byte " + at);
            int value = BinaryPrimitives.ReadInt32LittleEndian(_data.Slice(_pos, 4));
            _pos += 4;
            if (value < 0)
                throw new InvalidDataException("negative " + what + " " + value + " at byte " + at);
            if (value > Left / minBytesPerItem)
                throw new InvalidDataException(what + " " + value + " at byte " + at + " is more than the "
                    + Left + " bytes left can hold");
            return value;
        }

        /// <summary>The bytes of one length-prefixed name.</summary>
        public ReadOnlySpan<byte> ReadName(string what)
        {
            int at = _pos;
            int length = 0;
            int shift = 0;
            for (int i = 0; ; i++)
            {
                if (_pos >= _data.Length)
                    throw new InvalidDataException("the data ends inside the length prefix of the " + what + " at byte " + at);
                byte b = _data[_pos++];
                if (i == MaxPrefixBytes - 1)
                {
                    // Four groups hold 28 bits; the fifth may add three more and must be the last.
                    if ((b & 0x80) != 0)
                        throw new InvalidDataException("the length prefix of the " + what + " at byte " + at + " is longer than 5 bytes");
                    if (b > 0x07)
                        throw new InvalidDataException("the length prefix of the " + what + " at byte " + at + " does not fit in 31 bits");
                }
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
                shift += 7;
            }
            if (length > Left)
                throw new InvalidDataException("the " + what + " at byte " + at + " claims " + length + " bytes where "
                    + Left + " are left");
            ReadOnlySpan<byte> name = _data.Slice(_pos, length);
            _pos += length;
            return name;
        }
    }
}
