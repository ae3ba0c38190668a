namespace Ostmere;

/// <summary>
/// The platform bridges' part of the framework's reset for tests (<see cref="FrameworkReset.All"/> chains
/// the layers' lists in layer order). It resets this layer's state only.
/// </summary>
[NoOverrideSlots]
internal static class PlatformReset
{
    /// <summary>The script and native bridges, the Java side, the split-package helpers, the event, crash and channel bridges.</summary>
    internal static void ResetForTests()
    {
        LuaNativeBridge.ResetForTests();
        NativeManager.ResetForTests();
        AndroidBase.ResetForTests();
        ServiceChatUtil.ResetForTests();
        SplitPackUtil.ResetForTests();
        SplitPackUtilApi.ResetForTests();
        EventAnalyticsAndroid.ResetForTests();
        SocialEventAndroid.ResetForTests();
        CrashSDKUtil.ResetForTests();
        AppServicesMain.ResetForTests();
        DulmActivitySupportAndroid.ResetForTests();
        global::Pellomar.PellomarImp.ResetForTests();
        BraskSDKScript.ResetForTests();
        TextCheckClient.ResetForTests();
        CloudSDKScript.ResetForTests();
    }
}
