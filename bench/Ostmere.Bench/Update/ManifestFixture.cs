using System.Globalization;
using System.Text;

namespace Ostmere.Bench.Update;

/// <summary>
/// Two 100,000-entry pack manifests on disk: the network's and a local one that differs from it in
/// one digest out of a hundred. Names look like a real pack's ("assets/ui/prefabs/panel_12345.bundle").
/// </summary>
public sealed class ManifestFixture : IDisposable
{
    public const int Entries = 100_000;

    public ManifestFixture()
    {
        Folder = BenchFolder.Create("manifest");
        ServerPath = Path.Combine(Folder, "baseupdate.txt");
        LocalPath = Path.Combine(Folder, "local.txt");
        WritePath = Path.Combine(Folder, "written.txt");
        File.WriteAllText(ServerPath, Text(changedEvery: 0), new UTF8Encoding(false));
        File.WriteAllText(LocalPath, Text(changedEvery: 100), new UTF8Encoding(false));
        FileBytes = new FileInfo(ServerPath).Length;
    }

    public string Folder { get; }
    public string ServerPath { get; }
    public string LocalPath { get; }
    public string WritePath { get; }
    public long FileBytes { get; }

    private static string Text(int changedEvery)
    {
        var random = new Random(11);
        var text = new StringBuilder("flag;version;3\nflag;fversion;1.0.3.27\nflag;required;True\n");
        string[] folders = ["assets/ui/prefabs", "assets/scenes", "assets/audio/voice", "lua", "config/tables"];
        Span<byte> digest = stackalloc byte[16];
        for (int i = 0; i < Entries; i++)
        {
            random.NextBytes(digest);
            if (changedEvery > 0 && i % changedEvery == 0) digest[0] ^= 0xff;
            text.Append(folders[i % folders.Length]).Append("/item_").Append(i.ToString(CultureInfo.InvariantCulture)).Append(".bundle;")
                .Append(random.Next(100, 4_000_000).ToString(CultureInfo.InvariantCulture)).Append(';')
                .Append(Convert.ToHexStringLower(digest)).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The reference: every line read whole and split at ";". Gives a checksum so nothing is optimised away.</summary>
    public int ReadAllLinesAndSplit()
    {
        int sum = 0;
        foreach (string line in File.ReadAllLines(ServerPath))
        {
            string[] fields = line.Split(';');
            sum += fields.Length + fields[0].Length;
        }
        return sum;
    }

    public static UpdateManifest Load(string path)
    {
        var manifest = new UpdateManifest();
        manifest.Load(path);
        return manifest;
    }

    /// <summary>Parse the network's manifest, compare it with the local one, write it as the new local manifest.</summary>
    public int ParseCompareWrite(UpdateManifest local)
    {
        UpdateManifest server = Load(ServerPath);
        List<UpdateItem> changed = server.CompareDifference(local, ignoreCheck: false);
        using (var output = new FileStream(WritePath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            server.WriteTo(output);
        return changed.Count;
    }

    public void Dispose() => BenchFolder.Delete(Folder);
}
