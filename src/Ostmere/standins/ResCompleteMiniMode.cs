namespace Ostmere;

/// <summary>
/// Stand-in for resource completion's answer to "may the update fetch only what the device has?"
/// (a sub-package install whose default completion task has not finished); resource completion's
/// manager replaces this file. Resource completion is never enabled yet, so the answer is false
/// unless a test sets it.
/// </summary>
[NoOverrideSlots]
public static class ResCompleteMiniMode
{
    /// <summary>The answer given; false by default.</summary>
    internal static bool Answer { get; set; }

    public static bool IsCanDownloadMiniMode() => Answer;

    internal static void ResetForTests() => Answer = false;
}
