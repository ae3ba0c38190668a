using Engine;

namespace Ostmere;

/// <summary>
/// Stand-in for the asset system's synchronous load of a text asset (by asset name, no owner, normal
/// load type) and for the engine's release of one loaded asset, until the bundle loader exists. A text
/// asset named "X.txt" is the packaged file "lua/X.txt" under the packaged content folder; names that
/// would leave that folder find nothing. The bundle loader replaces this file: the script host reaches
/// it in one place only (<c>ScriptMgr.LoadTextAssetBytes</c>).
/// </summary>
public static class LuaTextAssets
{
    /// <summary>The folder of the packaged content that stands for the content bundles' text assets.</summary>
    public const string Folder = "lua";

    /// <summary>Tests put their own asset store here (asset name → loaded object, null for none).</summary>
    internal static Func<string, object?>? Store;

    /// <summary>Asset objects handed back through <see cref="UnloadAsset"/> (tests).</summary>
    internal static int Unloaded { get; private set; }

    /// <summary>The loaded asset object, or null when no asset has that name.</summary>
    public static object? LoadAsset(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (Store is { } store) return store(assetName);
        byte[]? bytes = PackagedAssets.LoadBytes(Folder + "/" + assetName);
        return bytes is null ? null : new LuaTextAsset(assetName, bytes);
    }

    /// <summary>Releases one loaded asset object from memory.</summary>
    public static void UnloadAsset(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Unloaded++;
    }

    internal static void ResetForTests()
    {
        Store = null;
        Unloaded = 0;
    }
}

/// <summary>Stand-in for the engine's text asset: a name and its bytes.</summary>
public sealed class LuaTextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;
}
