using System.Text;
using AssetSystem;
using Engine;

namespace Ostmere.Tests.Script.Host;

/// <summary>
/// Lua sources as the content build packages them: text assets "{module}.txt" in the content bundle
/// "scripts" of the packaged content's platform folder, listed in the packaged bundle index. Every
/// change writes the bundle and the index again and has the index read anew.
/// </summary>
internal sealed class LuaContent(string packageRoot)
{
    public const string BundleName = "scripts";

    // Asset name to its text; null stands for an asset of another kind under that name.
    private readonly Dictionary<string, byte[]?> _assets = new(StringComparer.Ordinal);

    public bool HasModule(string module) => _assets.ContainsKey(module + ".txt");

    public void Module(string module, string code) => Put(module + ".txt", Encoding.UTF8.GetBytes(code));

    /// <summary>An asset named like the module's text that is no text asset.</summary>
    public void NotText(string module) => Put(module + ".txt", null);

    private void Put(string assetName, byte[]? text)
    {
        _assets[assetName] = text;
        var writer = new BundleWriter(BundleName);
        var index = new BundleIndexFile();
        foreach ((string name, byte[]? bytes) in _assets)
        {
            if (bytes is null) writer.AddData(name, "opaque", [1, 2, 3]);
            else writer.AddText(name, bytes);
            index.Set(name, BundleName);
        }
        string folder = Directory.CreateDirectory(Path.Combine(packageRoot, PlatformFolderName.Current)).FullName;
        ContentHash hash = writer.WriteFile(Path.Combine(folder, BundleName));
        // The asset system reads every bundle's dependencies from the manifest beside the bundles.
        var manifest = new ManifestWriter();
        manifest.Add(BundleName, hash, []);
        manifest.WriteFile(Path.Combine(folder, BundleManifest.FileName));
        using (var file = File.Create(Path.Combine(packageRoot, AssetSystem.AssetBundleIndex.INDEX_FILE_NAME_NEW)))
            index.WriteTo(file);
        AssetSystem.AssetBundleIndex.ReInitialize();
    }
}
