using System.Buffers.Binary;
using System.Text;
using AssetSystem;
using Engine;
using Ostmere.Tests.Core;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Index;

/// <summary>
/// A fresh packaged-content folder and persistent-data root per test (the services are reset by
/// <see cref="FrameworkWorld"/>), and the "System" and "Asset" loggers printing every level to the recorded console.
/// </summary>
internal sealed class IndexHelpers : IDisposable
{
    private readonly FrameworkWorld _world;

    public readonly string Root;
    public readonly string PackageDir;
    public readonly string DataDir;

    public IndexHelpers(FrameworkWorld world)
    {
        _world = world;
        Root = Path.Combine(Path.GetTempPath(), "ostmere-index-" + Guid.NewGuid().ToString("N"));
        PackageDir = Path.Combine(Root, "package");
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(PackageDir);
        Directory.CreateDirectory(DataDir);
        Application.ContentPath = PackageDir;
        Application.PersistentDataPath = DataDir;
        foreach (string name in new[] { "System", "Asset" })
        {
            LogInfo info = Log.GetOrAddLogInfo(name)!;
            info.minLevel = LogLevel.Debug;
            info.consolePrinting = true;
        }
    }

    public string UpdateDir => Path.Combine(DataDir, "Updates");

    /// <summary>Writes a file under the packaged content (folders created).</summary>
    public string WritePackage(string relative, byte[] bytes) => WriteUnder(PackageDir, relative, bytes);

    /// <summary>Writes a file under the update folder (folders created).</summary>
    public string WriteUpdate(string relative, byte[] bytes) => WriteUnder(UpdateDir, relative, bytes);

    private static string WriteUnder(string root, string relative, byte[] bytes)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Lines of one logger and level as they reached the console, without the logger prefix.</summary>
    internal string[] Lines(string logger, LogLevel level) => _world.ConsoleLines.Lines
        .Where(l => l.Level == level)
        .Select(l => l.Line)
        .Where(t => t.StartsWith("[" + logger + "] ", StringComparison.Ordinal) || t.StartsWith("[" + logger + " F:", StringComparison.Ordinal))
        .Select(t => t[(t.IndexOf("] ", StringComparison.Ordinal) + 2)..])
        .ToArray();

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Builds index bytes by hand, so the reader is tested against the layout, not against the writer.</summary>
internal sealed class IndexBytes
{
    private readonly List<byte> _bytes = new();

    public IndexBytes Int(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        _bytes.AddRange(b.ToArray());
        return this;
    }

    /// <summary>A name with its 7-bit byte-count prefix.</summary>
    public IndexBytes Name(string text) => Name(Encoding.UTF8.GetBytes(text));

    public IndexBytes Name(byte[] utf8)
    {
        uint n = (uint)utf8.Length;
        while (n >= 0x80)
        {
            _bytes.Add((byte)(n | 0x80));
            n >>= 7;
        }
        _bytes.Add((byte)n);
        _bytes.AddRange(utf8);
        return this;
    }

    public IndexBytes Raw(params byte[] bytes)
    {
        _bytes.AddRange(bytes);
        return this;
    }

    /// <summary>A group count followed by the groups, each a bundle and its assets.</summary>
    public static byte[] Of(params (string Bundle, string[] Assets)[] groups)
    {
        var b = new IndexBytes().Int(groups.Length);
        foreach ((string bundle, string[] assets) in groups)
        {
            b.Name(bundle).Int(assets.Length);
            foreach (string a in assets) b.Name(a);
        }
        return b.ToArray();
    }

    public byte[] ToArray() => _bytes.ToArray();
}
