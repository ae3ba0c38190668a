namespace Ostmere;

/// <summary>The load tiers of bundles: how long a bundle is meant to stay open.</summary>
public enum ResourceLoadType
{
    NormalLoad = 0,
    PreLoad = 1,
    PermanentLoad = 2,
}

/// <summary>Whether a bundle is opened at once or on an asynchronous lane.</summary>
public enum ResourceLoadMethod
{
    Sync = 1,
    Async = 2,
}

/// <summary>Where a bundle loader is on its way from the request to the bundle and its dependencies being in.</summary>
public enum ResourceLoadState
{
    None = 1,
    DownLoad = 2,
    Waiting = 3,
    Loading = 4,
    SelfComplete = 5,
    AllComplete = 6,
    Error = 7,
}

/// <summary>Where assets come from: bundle files, or (in the editor) the source assets.</summary>
public enum ResourceLoadMode
{
    AssetBundle = 0,
    AssetDatabase = 1,
    Invalide = 2,
}

/// <summary>Receives the record of a bundle once it is in; null when the bundle could not be loaded.</summary>
public delegate void LoadABCompleteNotifier(AssetbundleInfo? abInfo);

/// <summary>Told by a loader that its bundle's own file is open.</summary>
public delegate void LoadedABSelfCompleteNotifier(AssetbundleLoader loader);

/// <summary>
/// Key comparer of the tables filed by load tier: equal numeric values are equal, and the value is
/// its own hash, so the lookup never boxes and never goes through the enumeration's general comparer.
/// </summary>
public sealed class ResourceLoadTypeComparer : IEqualityComparer<ResourceLoadType>
{
    public bool Equals(ResourceLoadType x, ResourceLoadType y) => (int)x == (int)y;

    public int GetHashCode(ResourceLoadType obj) => (int)obj;
}
