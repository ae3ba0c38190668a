using Engine;

namespace Ostmere;

/// <summary>The customer-service chat operations, in the order of every back end.</summary>
public interface IServiceChatUtilApi
{
    void logout();
    bool open(string channelUID, string title, string strData, string strSource);
    void openOnly(string title, string strSource);
    void addUnreadCountChangeListener(bool add);
    int getUnreadCount();
    void setLanguage(string language);
}

/// <summary>The chat back end on Android: each operation calls the same-named static method of the maker's chat class.</summary>
[NoOverrideSlots]
public sealed class ServiceChatUtilApiAndroid : IServiceChatUtilApi
{
    public const string JavaClass = "com.zo.util.ServiceChatUtil";
    public const string LogTag = "ServiceChatLog###";

    public void logout() => JavaCalls.Void(JavaClass, "logout");

    public bool open(string channelUID, string title, string strData, string strSource) =>
        JavaCalls.Bool(JavaClass, "open", channelUID, title, strData, strSource);

    public void openOnly(string title, string strSource) => JavaCalls.Void(JavaClass, "openOnly", title, strSource);

    public void addUnreadCountChangeListener(bool add)
    {
        if (add) EngineLog.Log(LogTag + "addUnreadCountChangeListener()");
        JavaCalls.Void(JavaClass, "addUnreadCountChangeListener", add);
    }

    public int getUnreadCount() => JavaCalls.Int(JavaClass, "getUnreadCount");

    public void setLanguage(string language) => JavaCalls.Void(JavaClass, "setLanguage", language);
}

/// <summary>Holds the chat back end, which is always the Android one.</summary>
[NoOverrideSlots]
public static class ServiceChatUtilApi
{
    public static IServiceChatUtilApi Api { get; } = new ServiceChatUtilApiAndroid();
}

/// <summary>
/// Opens the customer-service chat of the outside chat SDK and reads its unread count; the chat's notices
/// come back as the "OnServiceChatCallback" message to the message receiver. Java failures reach the
/// caller. Main thread only.
/// </summary>
[NoOverrideSlots]
public sealed class ServiceChatUtil : IServiceChatUtilApi
{
    private static ServiceChatUtil? s_instance;

    private ServiceChatUtil()
    {
    }

    public static ServiceChatUtil getInstance() => s_instance ??= new ServiceChatUtil();

    public void logout() => ServiceChatUtilApi.Api.logout();

    public bool open(string channelUID, string title, string strData, string strSource) =>
        ServiceChatUtilApi.Api.open(channelUID, title, strData, strSource);

    public void openOnly(string title, string strSource) => ServiceChatUtilApi.Api.openOnly(title, strSource);

    public void addUnreadCountChangeListener(bool add) => ServiceChatUtilApi.Api.addUnreadCountChangeListener(add);

    public int getUnreadCount() => ServiceChatUtilApi.Api.getUnreadCount();

    public void setLanguage(string language) => ServiceChatUtilApi.Api.setLanguage(language);

    internal static void ResetForTests() => s_instance = null;
}

/// <summary>Hands share requests to the maker's share class; the result comes back as the "OnShareCallback" message.</summary>
[NoOverrideSlots]
public sealed class ShareBridgeAndroid
{
    public const string JavaClass = "com.zo.util.ShareUtil";
    public const string LogTag = "ShareBridge###";

    public static ShareBridgeAndroid Instance { get; } = new();

    private ShareBridgeAndroid()
    {
    }

    public void callShare(string shareInfoStr)
    {
        EngineLog.Log(LogTag + "shareInfoStr：" + shareInfoStr);
        JavaCalls.Void(JavaClass, "callShare", shareInfoStr);
    }
}

/// <summary>The scripts' share entry: forwards to the Android share bridge.</summary>
[NoOverrideSlots]
public static class ShareBridge
{
    public static void callShare(string shareInfoStr) => ShareBridgeAndroid.Instance.callShare(shareInfoStr);
}
