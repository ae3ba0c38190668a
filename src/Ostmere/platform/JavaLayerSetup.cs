using Engine;

namespace Ostmere;

/// <summary>
/// Installs the fake Java layer when the packaged setting "Platform.FakeJava" is on (the default): the
/// desktop has no Java side, and the fakes answer the bridges' calls as a phone without a notch would.
/// Its identifiers come from the "Platform" settings; its messages go to the object named by
/// "Platform.JavaMessageObject" (the start-up object "Main" by default).
/// </summary>
[NoOverrideSlots]
public static class JavaLayerSetup
{
    public const string FakeJavaKey = "Platform.FakeJava";
    public const string MessageObjectKey = "Platform.JavaMessageObject";

    /// <summary>Installs the layer when the setting asks for it; true when it did.</summary>
    public static bool InstallFromSettings()
    {
        if (!Vars.Key(FakeJavaKey).GetBool(true)) return false;
        DesktopJava.Install(new DesktopJavaFacts
        {
            MessageObject = Vars.Key(MessageObjectKey).GetStr(NativeManager.DefaultObjectName),
            AppId = Vars.Key("Platform.AppId").GetStr(Application.Identifier),
            GameId = Vars.Key("Platform.GameId").GetStr(""),
            ChannelId = Vars.Key("Platform.ChannelId").GetStr(""),
            SubApp = Vars.Key("Platform.SubApp").GetStr(""),
            DeviceId = Vars.Key("Platform.DeviceId").GetStr("desktop"),
            PackageName = Application.Identifier,
            AppName = Vars.Key("Platform.AppName").GetStr("Ostmere"),
            ApplicationInnerDir = FileUtils.PersistentDataPath.Replace('\\', '/').TrimEnd('/') + "/files",
        });
        return true;
    }
}
