using System.Security.Cryptography;
using ContentBuilder;
using Engine;

namespace Ostmere.Tests.Update;

/// <summary>
/// A packaged install of resource version <see cref="From"/> and a content network that offers
/// <see cref="To"/>: two files changed (each with a patch from the packaged version), one rewritten
/// whole (with a patch), one unchanged and one new. Used in process and by the child program.
/// </summary>
internal sealed class UpdateWorld
{
    public const string From = "1.0.0.1";
    public const string To = "1.0.0.2";

    public static readonly string Plat = PackPath.GetPlatformName();

    /// <summary>Digest of each file name (relative to the update folder) in the old and the new version; a name absent from one is missing in it.</summary>
    public Dictionary<string, string> Old { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> New { get; } = new(StringComparer.Ordinal);

    public string ManifestPath { get; private set; } = "";

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static byte[] Random(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Changed(byte[] old, int seed)
    {
        byte[] copy = (byte[])old.Clone();
        var rng = new Random(seed);
        for (int i = 0; i < 40; i++) copy[rng.Next(copy.Length)] ^= 0x5A;
        return [.. copy, .. Random(seed + 100, 3000)];
    }

    /// <summary>
    /// Writes the packaged content (the build information, trusted settings, the old files) and publishes
    /// the new version, signed with the key, below the content-network root served at the origin.
    /// </summary>
    public static UpdateWorld Publish(string contentRoot, string cdnRoot, string origin, ECDsa key, int size = 96 * 1024, string? extraSettings = null)
    {
        var world = new UpdateWorld();
        byte[] a = Random(1, size), b = Random(2, size), c = System.Text.Encoding.UTF8.GetBytes("unchanged text\n"), d = Random(4, size);
        var oldFiles = new Dictionary<string, byte[]>
        {
            [Plat + "/a.bundle"] = a,
            [Plat + "/ui/b.bundle"] = b,
            [Plat + "/c.txt"] = c,
            [Plat + "/d.bundle"] = d,
        };
        var newFiles = new Dictionary<string, byte[]>
        {
            [Plat + "/a.bundle"] = Changed(a, 11),
            [Plat + "/ui/b.bundle"] = Changed(b, 12),
            [Plat + "/c.txt"] = c,
            [Plat + "/d.bundle"] = Random(14, size),
            [Plat + "/ui/e.bundle"] = Random(15, size / 2),
        };
        string scratch = Path.Combine(Path.GetDirectoryName(cdnRoot.TrimEnd('/'))!, "sources-" + Guid.NewGuid().ToString("N")[..8]);
        foreach ((string name, byte[] bytes) in oldFiles)
        {
            Write(Path.Combine(contentRoot, name), bytes);
            Write(Path.Combine(scratch, "old", name), bytes);
            world.Old[name] = Md5(bytes);
        }
        foreach ((string name, byte[] bytes) in newFiles)
        {
            Write(Path.Combine(scratch, "new", name), bytes);
            world.New[name] = Md5(bytes);
        }
        File.WriteAllText(Path.Combine(contentRoot, "AppInfo.json"),
            "{\"buildVersion\": \"" + From + "\", \"codeVersion\": \"1\", \"channel\": \"int\", \"inApkPack\": [\"base\"], \"bundleVersionCode\": \"1\"}");
        File.WriteAllText(Path.Combine(contentRoot, "client.config"),
            "[Application]\nMode = Public\n[Script]\nCodeSigningKey = " + CodeSigner.PublicKeyText(key) + "\n" + (extraSettings ?? ""));
        CdnReport report = CdnPublisher.Publish(Path.Combine(scratch, "new"), cdnRoot, To, "base", Plat, Path.Combine(scratch, "old"), From);
        CdnPublisher.PublishSigned(cdnRoot, report.ManifestPath, To, "1.0.0.0", "base", "int", origin + "/", key);
        world.ManifestPath = report.ManifestPath;
        Directory.Delete(scratch, recursive: true);
        return world;
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Which version a reader of the update folder sees (0 old, 1 new), or an error text: every file of
    /// either version must have that version's digest (the update folder's copy, else the packaged one),
    /// and "PackInfo.txt" must name it.
    /// </summary>
    public string? CheckOneVersion(string dataRoot, string contentRoot, out int seen)
    {
        seen = -1;
        string updates = Path.Combine(dataRoot, "Updates");
        var names = Old.Keys.Union(New.Keys).ToArray();
        bool old = true, fresh = true;
        var found = new Dictionary<string, string?>();
        foreach (string name in names)
        {
            string copy = Path.Combine(updates, name), packaged = Path.Combine(contentRoot, name);
            string? path = File.Exists(copy) ? copy : File.Exists(packaged) ? packaged : null;
            string? md5 = path is null ? null : Md5(File.ReadAllBytes(path));
            found[name] = md5;
            old &= md5 == Old.GetValueOrDefault(name);
            fresh &= md5 == New.GetValueOrDefault(name);
        }
        if (old == fresh) return "the files are of " + (old ? "both" : "neither") + " version: " + string.Join(", ", found.Select(f => f.Key + "=" + (f.Value ?? "-")));
        seen = fresh ? 1 : 0;
        string record = Path.Combine(updates, PackCfg.PackDataName);
        string recorded = From;
        if (File.Exists(record))
        {
            var config = new ConfigFile();
            if (!config.FullLoad(record)) return "PackInfo.txt cannot be read";
            recorded = config.Get(PackCfg.ResVersionKeyName, From);
        }
        string expected = fresh ? To : From;
        if (recorded != expected) return "PackInfo.txt names " + recorded + " while the files are of " + expected;
        return null;
    }

    /// <summary>Relative path and digest of every file below the update folder, PackInfo.txt by its records.</summary>
    public static SortedDictionary<string, string> Snapshot(string dataRoot)
    {
        string updates = Path.Combine(dataRoot, "Updates");
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(updates, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(updates, file).Replace('\\', '/');
            if (name.StartsWith("httpdl_", StringComparison.Ordinal)) continue; // the downloader's own log
            if (name == PackCfg.PackDataName)
            {
                var config = new ConfigFile();
                config.FullLoad(file);
                result[name] = string.Join(";", new[] { PackCfg.ResVersionKeyName, PackCfg.CurrentDownloadResVersionKey, PackCfg.BuildVersionKeyName }
                    .Select(k => k + "=" + config.Get(k, "?")));
                continue;
            }
            result[name] = Md5(File.ReadAllBytes(file));
        }
        return result;
    }
}
