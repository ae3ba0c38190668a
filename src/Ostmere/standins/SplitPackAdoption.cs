namespace Ostmere;

/// <summary>
/// Stand-in for the adoption of bundles from the split-package download SDK's cache; adopts nothing.
/// </summary>
[NoOverrideSlots]
public static class SplitPackAdoption
{
    /// <summary>Would move the SDK cache's bundles that match the full list into the update folder.</summary>
    public static void TryGainMatchResInSplitPackDir() =>
        Log.System.Warning("TryGainMatchResInSplitPackDir: adopting bundles from the split-package cache is not available; nothing adopted");
}
