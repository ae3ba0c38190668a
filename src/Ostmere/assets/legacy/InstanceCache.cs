using System.Numerics;
using Engine;

namespace Ostmere;

/// <summary>
/// Makes scene copies of assets the asset cache holds and counts them on the cached asset, so an
/// auto-destroying cached asset is cleared, with its bundle reference, once its last copy is
/// destroyed. It loads nothing: only assets already filed by <see cref="AssetLoader"/> can be copied.
/// Main thread only.
/// </summary>
public static class InstanceCache
{
    private static readonly Dictionary<SceneObject, CachedAsset> s_instanceTable = new(ReferenceEqualityComparer.Instance);

    /// <summary>How many copies made here are alive.</summary>
    public static int Count => s_instanceTable.Count;

    /// <summary>A copy of a cached asset found through the bundle index (a name with an extension by its short name).</summary>
    public static SceneObject? Instantiate(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        string? bundle = AssetSystem.AssetBundleIndex.GetAssetBundleIndex(assetName);
        if (bundle is null) return null;
        return Instantiate(bundle, LegacyAssetNames.ShortName(assetName));
    }

    /// <summary>A copy of the cached asset of that bundle and name; none when it is not cached or has no object.</summary>
    public static SceneObject? Instantiate(string assetBundleName, string assetName)
    {
        CachedAsset? cached = AssetCache.Find(assetBundleName, assetName);
        return cached?.assetObject is null ? null : Make(cached, null);
    }

    /// <summary>A copy of the object of a cached asset; none for an object no cached asset holds.</summary>
    public static SceneObject? Instantiate(object source) => CachedAsset.Find(source) is { } cached ? Make(cached, null) : null;

    /// <summary>A copy of the object of a cached asset, placed at the position and rotation.</summary>
    public static SceneObject? Instantiate(object source, Vector3 position, Quaternion rotation) =>
        CachedAsset.Find(source) is { } cached ? Make(cached, (position, rotation)) : null;

    public static T? Instantiate<T>(object source) where T : class => Instantiate(source) as T;

    public static T? Instantiate<T>(object source, Vector3 position, Quaternion rotation) where T : class =>
        Instantiate(source, position, rotation) as T;

    /// <summary>Destroys a copy made here and gives its use of the cached asset back; false for anything else.</summary>
    public static bool Destroy(SceneObject? instance)
    {
        if (instance is null || !s_instanceTable.Remove(instance, out CachedAsset? cached)) return false;
        EngineObject.Destroy(instance);
        cached.Release();
        return true;
    }

    /// <summary>Counts one use of the cached asset of the object without a copy.</summary>
    public static void Retain(object? source) => CachedAsset.Find(source)?.Retain();

    /// <summary>Gives one such use back.</summary>
    public static void Release(object? source) => CachedAsset.Find(source)?.Release();

    private static SceneObject? Make(CachedAsset cached, (Vector3 Position, Quaternion Rotation)? placement)
    {
        SceneObject? instance = cached.assetObject switch
        {
            Template template => Templates.Instantiate(template),
            SceneObject original => Templates.Instantiate(original),
            Component component => Templates.Instantiate(component.SceneObject),
            _ => null,
        };
        // Only templates and scene objects have copies; nothing is counted for a copy that was not made.
        if (instance is null) return null;
        cached.Retain();
        if (placement is { } p)
        {
            instance.Transform.Position = p.Position;
            instance.Transform.Rotation = p.Rotation;
        }
        s_instanceTable[instance] = cached;
        return instance;
    }

    internal static void ResetForTests() => s_instanceTable.Clear();
}
