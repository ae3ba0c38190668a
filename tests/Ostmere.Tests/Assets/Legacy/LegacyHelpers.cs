using Engine;
using Ostmere.Tests.Assets.BundleLoading;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Legacy;

/// <summary>
/// Packaged content for the older loader family: the bundles of <see cref="LoaderHelpers.Content"/>
/// and the manifest bundle under the platform folder's own name as well, which is where this family
/// reads it. The family runs without the asset module; tests poll the bundle manager themselves.
/// </summary>
internal sealed class LegacyHelpers
{
    private readonly FrameworkWorld _world;

    public LegacyHelpers(FrameworkWorld world) => _world = world;

    /// <summary>Writes the content (with the platform's manifest bundle) and initialises the loader module.</summary>
    public AssetLoader StartLegacy(bool platformManifest = true)
    {
        _world.Loader.Content.Write();
        string manifest = _world.Loader.Content.PathOf(BundleManifest.FileName);
        if (platformManifest && File.Exists(manifest))
            File.Copy(manifest, _world.Loader.Content.PathOf(PlatformFolderName.Current + AssetBundleManager.BundleExt), overwrite: true);
        var loader = new AssetLoader();
        loader.Init();
        return loader;
    }

    /// <summary>One frame of the engine, then one pass of the bundle manager.</summary>
    public void Poll(int passes = 1)
    {
        for (int i = 0; i < passes; i++)
        {
            _world.Host.StepFrame();
            AssetBundleManager.Update();
        }
    }

    /// <summary>Polls until no operation is left; fails after the limit.</summary>
    public void RunOut(int limit = 100)
    {
        for (int i = 0; i < limit; i++)
        {
            if (AssetBundleManager.loadingOperations.Count == 0) return;
            Poll();
        }
        Assert.Fail("operations still running after " + limit + " passes");
    }

    /// <summary>The open records as "name=count", sorted, then each recorded dependency list as "name>dep,dep".</summary>
    public static string State()
    {
        var parts = new List<string>();
        foreach ((string name, LoadedAssetBundle record) in AssetBundleManager.LoadedBundles.OrderBy(p => p.Key, StringComparer.Ordinal))
            parts.Add(name + "=" + record.referencedCount);
        foreach (string name in AssetBundleManager.LoadedBundles.Keys.Concat(["top", "mid", "solo", "broken", "needsgone"]).Distinct().Order(StringComparer.Ordinal))
            if (AssetBundleManager.GetDependencies(name) is { } deps) parts.Add(name + ">" + string.Join(",", deps));
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Bundles: base, mid (needs base), top (needs base and mid), solo, gone (listed, no file), needsgone
    /// (needs gone) and broken (needs base, no file). Each holds the text assets named after it with
    /// "_a" and "_b" appended.
    /// </summary>
    public void AddFamily()
    {
        _world.Loader.Content.Bundle("base", ["base_a", "base_b"]);
        _world.Loader.Content.Bundle("mid", ["mid_a"], "base");
        _world.Loader.Content.Bundle("top", ["top_a", "top_b"], "base", "mid");
        _world.Loader.Content.Bundle("solo", ["solo_a", "solo_b"]);
        _world.Loader.Content.Bundle("gone", ["gone_a"]);
        _world.Loader.Content.WithoutFile("gone");
        _world.Loader.Content.Bundle("needsgone", ["needsgone_a"], "gone");
        _world.Loader.Content.Bundle("broken", ["broken_a"], "base");
        _world.Loader.Content.WithoutFile("broken");
    }
}
