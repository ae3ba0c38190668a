using AssetSystem;
using Engine;

namespace Ostmere;

/// <summary>
/// Instantiates template assets by name: refuses empty names, names that are not templates and names
/// the bundle index does not hold before anything reaches the bundle loader, then loads the bundle
/// with its dependencies and makes a copy of the template, which is recorded as an owner of its
/// bundle. Holds no state. Main thread only.
/// </summary>
public sealed class GOResLoader : SingletonTemplate<GOResLoader>
{
    /// <summary>
    /// A new instance of the template, or null. The bundle is loaded at once; when it cannot be
    /// completed within the call (its dependencies are still on the lanes) the answer is null and
    /// nothing is instantiated later on this call's behalf.
    /// </summary>
    public SceneObject? InstPfbAsset(string name, ResourceLoadType loadType = ResourceLoadType.NormalLoad)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.GameString.Error("尝试加载空资源");
            return null;
        }
        if (!IsTemplateName(name))
        {
            Log.GameString.Error("尝试实例非预制资源");
            return null;
        }
        string abName = AssetSystem.AssetBundleIndex.GetAssetBundleIndex(name);
        if (abName.Length == 0) return null;
        if (Module(name) is not { } module) return null;

        SceneObject? instance = null;
        bool returned = false;
        LoadABCompleteNotifier completion = abInfo =>
        {
            // A completion that comes after the call has nobody to give its instance to.
            if (returned || abInfo is null) return;
            instance = abInfo.instantiateAsset(name);
        };
        module.requstResource(abName, completion, loadType, ResourceLoadMethod.Sync, null);
        returned = true;
        if (instance is null) Detach(module, abName, completion);
        return instance;
    }

    /// <summary>
    /// Loads the template's bundle on the lanes and gives a new instance to callback, or null when the
    /// name is refused, the index does not hold it, the bundle or the asset cannot be had, the asset is
    /// no template, or the check (asked with the file name without extension) refuses it. The callback
    /// is called exactly once; without a callback the instance is still made.
    /// </summary>
    public void InstPfbAssetAsync(string name, Action<SceneObject?>? callback, Func<string, bool>? check,
        ResourceLoadType loadType = ResourceLoadType.NormalLoad)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.GameString.Error("尝试异步加载空资源");
            LoadCallbacks.Invoke(callback, null);
            return;
        }
        if (callback is null) Log.GameString.Error("尝试异步实例化资源，但是回调是空:{0}", name);
        if (!IsTemplateName(name))
        {
            Log.GameString.Error("尝试异步实例非预制资源");
            LoadCallbacks.Invoke(callback, null);
            return;
        }
        string abName = AssetSystem.AssetBundleIndex.GetAssetBundleIndex(name);
        if (abName.Length == 0 || Module(name) is not { } module)
        {
            LoadCallbacks.Invoke(callback, null);
            return;
        }
        module.requstResource(abName, abInfo =>
        {
            if (abInfo is null)
            {
                LoadCallbacks.Invoke(callback, null);
                return;
            }
            abInfo.instantiateAssetAsync(name, callback, check);
        }, loadType, ResourceLoadMethod.Async, null);
    }

    /// <summary>Whether the name carries the template suffix.</summary>
    public static bool IsTemplateName(string name) => name.EndsWith(AssetNameSuffix.Template, StringComparison.Ordinal);

    internal static AssetSystemModule? Module(string name)
    {
        var module = App.GetModule<AssetSystemModule>();
        if (module is null) AssetbundleLogger.LogErr("No asset module is registered; {0} is not loaded", name);
        return module;
    }

    // A completion left waiting on a record that is not ready, or on a loader still in the task table.
    private static void Detach(AssetSystemModule module, string abName, LoadABCompleteNotifier completion)
    {
        if (module.TryGetLoadedABType(abName, out _, out AssetbundleInfo? record) && record is not null)
            record.LoadCompleteCallBack -= completion;
        if (module.LoadingABTaskDict.TryGetValue(abName, out AssetbundleLoader? loader))
            loader.LoadAllCompleteCallback -= completion;
    }
}
