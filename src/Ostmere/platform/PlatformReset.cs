namespace Ostmere;

/// <summary>
/// The platform bridges' part of the framework's reset for tests (<see cref="FrameworkReset.All"/> chains
/// the layers' lists in layer order). It resets this layer's state only.
/// </summary>
[NoOverrideSlots]
internal static class PlatformReset
{
    /// <summary>The script and native bridges, the Java side and the split-package helpers.</summary>
    internal static void ResetForTests()
    {
        LuaNativeBridge.ResetForTests();
        NativeManager.ResetForTests();
        AndroidBase.ResetForTests();
        ServiceChatUtil.ResetForTests();
        SplitPackUtil.ResetForTests();
        SplitPackUtilApi.ResetForTests();
    }
}
