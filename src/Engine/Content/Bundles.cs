using System.Runtime.CompilerServices;
using Engine.Anim.Director;
using Engine.Audio;
using Engine.Loop;
using Engine.Objects;
using Engine.Platform;
using Engine.Render;
using Engine.UI;

namespace Engine.Content;

/// <summary>
/// The open bundles and the assets loaded from them. An asset stays known here from its load until
/// it is released: by closing its bundle with its objects, by <see cref="Release"/>, or by a pass of
/// <see cref="ReleaseUnusedAssetsAsync"/> once nothing else holds it. Assets of a bundle closed
/// without its objects stay in memory, usable, until such a pass finds them unused.
/// </summary>
public static class Bundles
{
    private sealed class Info
    {
        public Bundle? Owner;
        public string AssetName = "";
        public bool Released;
    }

    private static readonly object s_gate = new();
    private static readonly List<Bundle> s_open = new();
    private static readonly List<AssetSlot> s_orphans = new();
    private static ConditionalWeakTable<object, Info> s_infos = new();

    /// <summary>The bundles open now, in the order they were opened.</summary>
    public static Bundle[] GetOpenBundles()
    {
        lock (s_gate) return s_open.ToArray();
    }

    public static int OpenCount
    {
        get
        {
            lock (s_gate) return s_open.Count;
        }
    }

    /// <summary>Closes every open bundle (see <see cref="Bundle.Close"/>).</summary>
    public static void CloseAll(bool releaseLoadedObjects)
    {
        foreach (Bundle b in GetOpenBundles()) b.Close(releaseLoadedObjects);
    }

    /// <summary>Whether an object was loaded from a bundle and has been released since.</summary>
    public static bool IsReleased(object? asset)
    {
        if (asset is null) return false;
        lock (s_gate) return s_infos.TryGetValue(asset, out Info? info) && info.Released;
    }

    /// <summary>Whether an object was loaded from a bundle and is still held by the engine.</summary>
    public static bool IsLoadedAsset(object? asset)
    {
        if (asset is null) return false;
        lock (s_gate) return s_infos.TryGetValue(asset, out Info? info) && !info.Released;
    }

    /// <summary>The open bundle an asset was loaded from; null once that bundle closed or when it came from none.</summary>
    public static Bundle? BundleOf(object? asset)
    {
        if (asset is null) return null;
        lock (s_gate) return s_infos.TryGetValue(asset, out Info? info) && !info.Released ? info.Owner : null;
    }

    /// <summary>
    /// Releases one asset from memory: its bundle lets go of it (the next load reads it afresh) and it
    /// reads as released. Only individual assets can be released: not templates (they stand for
    /// object trees), scene objects, components or bundles; those are refused with an error. False
    /// also for an object that was not loaded from a bundle or is released already.
    /// </summary>
    public static bool Release(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is EngineObject or Bundle or Template)
        {
            EngineLog.Error("Only individual assets can be released; " + asset + " is not one");
            return false;
        }
        Info? info;
        lock (s_gate)
        {
            if (!s_infos.TryGetValue(asset, out info) || info.Released) return false;
        }
        info.Owner?.Forget(info.AssetName, asset);
        lock (s_gate)
        {
            s_orphans.RemoveAll(s => ReferenceEquals(s.Target, asset));
        }
        MarkReleased(asset);
        return true;
    }

    /// <summary>
    /// Forgets every loaded asset that nothing outside the engine's own tables holds any more,
    /// whether its bundle is open or was closed without its objects. Completes on a later frame with
    /// the number released; assets loaded again meanwhile are kept.
    /// </summary>
    public static UnusedAssetsOperation ReleaseUnusedAssetsAsync()
    {
        var operation = new UnusedAssetsOperation();
        Bundle[] bundles = GetOpenBundles();
        foreach (Bundle b in bundles) b.WeakenLoaded();
        lock (s_gate)
            foreach (AssetSlot s in s_orphans) s.Weaken();
        EngineAsync.Run(
            () =>
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
            },
            () =>
            {
                int released = 0;
                foreach (Bundle b in bundles) released += b.SettleLoaded();
                lock (s_gate) released += s_orphans.RemoveAll(s => !s.Settle());
                // What was released, and every destroyed mesh, no longer needs its copy in a backend.
                MeshCopies.ReleaseUnused();
                operation.Succeed(released);
            },
            ex =>
            {
                // The tables must not stay weak when the pass fails.
                foreach (Bundle b in bundles) b.SettleLoaded();
                lock (s_gate) s_orphans.RemoveAll(s => !s.Settle());
                operation.Finish(ex.GetType().Name + ": " + ex.Message);
            });
        return operation;
    }

    // ---- kept by the bundles ----------------------------------------------------------------

    internal static void Add(Bundle bundle)
    {
        lock (s_gate) s_open.Add(bundle);
    }

    internal static void Remove(Bundle bundle)
    {
        lock (s_gate) s_open.Remove(bundle);
    }

    internal static void Track(object asset, Bundle owner, string name)
    {
        lock (s_gate) s_infos.AddOrUpdate(asset, new Info { Owner = owner, AssetName = name });
    }

    /// <summary>An asset of a bundle closed without its objects: kept until a pass finds it unused.</summary>
    internal static void Orphan(object asset)
    {
        lock (s_gate)
        {
            if (s_infos.TryGetValue(asset, out Info? info)) info.Owner = null;
            s_orphans.Add(new AssetSlot(asset));
        }
    }

    internal static void MarkReleased(object asset)
    {
        lock (s_gate)
        {
            if (s_infos.TryGetValue(asset, out Info? info))
            {
                info.Released = true;
                info.Owner = null;
            }
        }
        if (asset is BundleAsset a) a.MarkReleased();
    }

    internal static int OrphanCount
    {
        get
        {
            lock (s_gate) return s_orphans.Count;
        }
    }

    /// <summary>Closes every bundle (releasing its objects) and forgets everything.</summary>
    internal static void ResetForTests()
    {
        CloseAll(releaseLoadedObjects: true);
        BundleFileHandles.ResetForTests();
        lock (s_gate)
        {
            s_open.Clear();
            s_orphans.Clear();
            s_infos = new ConditionalWeakTable<object, Info>();
        }
    }
}

/// <summary>Tests of what a loaded object is.</summary>
public static class AssetKinds
{
    /// <summary>The kind an object would have in a bundle, from its type; None for anything else.</summary>
    public static BundleAssetKind KindOf(object? asset) => asset switch
    {
        Template => BundleAssetKind.Template,
        TextAsset => BundleAssetKind.Text,
        Texture2D => BundleAssetKind.Texture,
        Sprite => BundleAssetKind.Sprite,
        Material => BundleAssetKind.Material,
        Shader => BundleAssetKind.Shader,
        AnimatorController => BundleAssetKind.AnimatorController,
        DataAsset => BundleAssetKind.Data,
        SceneAsset => BundleAssetKind.Scene,
        PostProcessingProfile => BundleAssetKind.PostProcessingProfile,
        FontAsset => BundleAssetKind.FontAsset,
        AudioClip => BundleAssetKind.AudioClip,
        Mesh => BundleAssetKind.Mesh,
        ShaderVariantCollection => BundleAssetKind.ShaderVariantCollection,
        SequenceAsset => BundleAssetKind.Sequence,
        Tile => BundleAssetKind.Tile,
        VideoClip => BundleAssetKind.VideoClip,
        _ => BundleAssetKind.None,
    };

    public static bool IsTemplate(object? asset) => asset is Template;

    public static bool IsTextAsset(object? asset) => asset is TextAsset;

    public static bool IsTexture(object? asset) => asset is Texture2D;

    public static bool IsSprite(object? asset) => asset is Sprite;

    public static bool IsMaterial(object? asset) => asset is Material;

    public static bool IsShader(object? asset) => asset is Shader;

    public static bool IsAnimatorController(object? asset) => asset is AnimatorController;

    public static bool IsData(object? asset) => asset is DataAsset;

    /// <summary>
    /// An asset that can be released on its own: it exists, is not released, and is neither a
    /// scene object, a component, a bundle nor a template.
    /// </summary>
    public static bool IsIndividualAsset(object? asset) =>
        asset is not null and not EngineObject and not Bundle and not Template && !Bundles.IsReleased(asset);
}
