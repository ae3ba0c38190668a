using Engine;

namespace Ostmere;

/// <summary>
/// Installs the fake Java layer when the packaged setting "Platform.FakeJava" is on (the default): the
/// desktop has no Java side, and the fakes answer the bridges' calls as a phone would. Its identifiers
/// (the device id, the channel's user), the app-services status and its notch answers (by default no notch) come from the "Platform" settings; the notch answers
/// can be changed later through <see cref="DesktopJava.Installed"/>; its messages go to the object named by
/// "Platform.JavaMessageObject" (the start-up object "Main" by default).
/// </summary>
[NoOverrideSlots]
public static class JavaLayerSetup
{
    public const string FakeJavaKey = "Platform.FakeJava";
    public const string MessageObjectKey = "Platform.JavaMessageObject";

    /// <summary>The answer of "hasNotchScreen": 1 a notch, 0 none (the default), -1 the check failed.</summary>
    public const string NotchScreenKey = "Platform.NotchScreen";

    /// <summary>The answer of "getStatusBarHeight", the top notch band in screen pixels (0 by default).</summary>
    public const string StatusBarHeightKey = "Platform.StatusBarHeight";

    /// <summary>The answer of "getStatusBottomHeight", the bottom inset in screen pixels (0 by default).</summary>
    public const string StatusBottomHeightKey = "Platform.StatusBottomHeight";

    /// <summary>The device id the fake answers; without it, this install's own id, which the desktop reports too.</summary>
    public const string DeviceIdKey = "Platform.DeviceId";

    /// <summary>The status name of the app-services SDK's dependency check ("Available" by default).</summary>
    public const string AppServicesStatusKey = "Platform.AppServicesStatus";

    private static string DeviceIdSetting()
    {
        string id = Vars.Key(DeviceIdKey).GetStr("");
        return id.Length > 0 ? id : DeviceIds.OfThisInstall();
    }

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
            DeviceId = DeviceIdSetting(),
            ChannelUserId = Vars.Key("Platform.ChannelUserId").GetStr("desktop-player"),
            ChannelUserName = Vars.Key("Platform.ChannelUserName").GetStr("Ostmere player"),
            CloudHost = Vars.Key("Platform.CloudHost").GetBool(false),
            CloudFirstData = Vars.Key("Platform.CloudFirstData").GetStr(""),
            AppServicesStatus = Vars.Key(AppServicesStatusKey).GetStr(Engine.Platform.Sdk.AppServices.Available),
            PackageName = Application.Identifier,
            AppName = Vars.Key("Platform.AppName").GetStr("Ostmere"),
            ApplicationInnerDir = FileUtils.PersistentDataPath.Replace('\\', '/').TrimEnd('/') + "/files",
            NotchScreen = Vars.Key(NotchScreenKey).GetInt(0),
            StatusBarHeight = Vars.Key(StatusBarHeightKey).GetInt(0),
            StatusBottomHeight = Vars.Key(StatusBottomHeightKey).GetInt(0),
        });
        return true;
    }
}
