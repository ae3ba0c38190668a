namespace Ostmere;

/// <summary>
/// Calls the callers' callbacks one by one: an exception in one is logged on the "Asset" logger and
/// the others are still called, so a faulty caller cannot leave the loader's tables half updated or
/// keep the other callers waiting.
/// </summary>
internal static class LoadCallbacks
{
    public static void Invoke(LoadABCompleteNotifier? callbacks, AssetbundleInfo? abInfo)
    {
        if (callbacks is null) return;
        if (callbacks.HasSingleTarget)
        {
            Call(callbacks, abInfo);
            return;
        }
        foreach (Delegate d in callbacks.GetInvocationList()) Call((LoadABCompleteNotifier)d, abInfo);
    }

    public static void Invoke(LoadedABSelfCompleteNotifier? callbacks, AssetbundleLoader loader)
    {
        if (callbacks is null) return;
        foreach (Delegate d in callbacks.GetInvocationList())
        {
            try { ((LoadedABSelfCompleteNotifier)d)(loader); }
            catch (Exception e) { Log.Asset.Exception(e); }
        }
    }

    public static void Invoke<T>(Action<T>? callbacks, T value)
    {
        if (callbacks is null) return;
        if (callbacks.HasSingleTarget)
        {
            Call(callbacks, value);
            return;
        }
        foreach (Delegate d in callbacks.GetInvocationList()) Call((Action<T>)d, value);
    }

    private static void Call(LoadABCompleteNotifier callback, AssetbundleInfo? abInfo)
    {
        try { callback(abInfo); }
        catch (Exception e) { Log.Asset.Exception(e); }
    }

    private static void Call<T>(Action<T> callback, T value)
    {
        try { callback(value); }
        catch (Exception e) { Log.Asset.Exception(e); }
    }
}
