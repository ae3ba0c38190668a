using Engine;

namespace Ostmere.Bench.Assets;

/// <summary>
/// 200 packaged bundles: 20 shared bundles and 180 that each need two of them, every bundle one data
/// asset of 16 KiB, with the manifest bundle and the bundle index; and an asset module started on its
/// own start-up object, with the module host run every frame, as the program starts it.
/// </summary>
public sealed class AssetBenchContent : IDisposable
{
    public const int BundleCount = 200;
    public const int SharedCount = 20;
    public const int AssetBytes = 16 * 1024;

    private readonly BenchContent _content;

    public AssetBenchContent(int bundleCount = BundleCount, int assetBytes = AssetBytes)
    {
        _content = new BenchContent("assets");
        var payload = new byte[assetBytes];
        new Random(7).NextBytes(payload);
        var paths = new List<string>();
        var assets = new List<string>();
        for (int i = 0; i < bundleCount; i++)
        {
            string name = BundleName(i);
            string asset = name + ".dat";
            var writer = new BundleWriter(name);
            writer.AddData(asset, "bench", payload);
            paths.Add(_content.AddBundle(writer, Dependencies(i), asset));
            assets.Add(asset);
        }
        BundlePaths = paths.ToArray();
        AssetNames = assets.ToArray();
        Module = _content.Start(driveHost: true);
    }

    public AssetSystemModule Module { get; }

    /// <summary>The bundle files, in order.</summary>
    public string[] BundlePaths { get; }

    /// <summary>The one asset of each bundle, in order; the last 180 are the ones with dependencies.</summary>
    public string[] AssetNames { get; }

    public static string BundleName(int i) => i < SharedCount ? "shared/s" + i.ToString("D2") : "level/b" + i.ToString("D3");

    private static string[] Dependencies(int i) =>
        i < SharedCount ? [] : [BundleName(i % SharedCount), BundleName((i * 7 + 3) % SharedCount)];

    /// <summary>Unloads every bundle the module holds, whatever holds it.</summary>
    public void UnloadAll()
    {
        foreach (ResourceLoadType type in Enum.GetValues<ResourceLoadType>())
            foreach (string name in Module.GetSpecificLoadTypeMap(type)!.Keys.ToArray())
                if (name != BundleManifest.FileName) Module.ForceUnloadSpecificResource(name);
    }

    public void Dispose() => _content.Dispose();
}
