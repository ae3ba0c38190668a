using Engine;

namespace Ostmere;

/// <summary>
/// The cloud-gaming bridge on the start-up object: whether the game runs inside a cloud-gaming host,
/// the first data the host hands over, data sent to the host and data received from it (the
/// "OnCloudSdkRemoteData" message, passed to <see cref="onRemoteData"/>). Without the Java class every
/// operation answers "not in a cloud host"; failures of the host's calls reach the calling script.
/// A scene component and a module; main thread only.
/// </summary>
[NoOverrideSlots]
public sealed class CloudSDKScript : Behaviour, IModule, IJavaMessageReceiver
{
    public const string JavaClass = "com.zo.util.MiniGameUtil";

    public const string RemoteDataMessage = "OnCloudSdkRemoteData";

    private static CloudSDKScript? s_instance;

    private JavaObject? _class;

    /// <summary>The script's callback for data from the host.</summary>
    public Action<string>? onRemoteData;

    /// <summary>The component made last, or null.</summary>
    public static CloudSDKScript? GetInstance() => s_instance == null ? null : s_instance;

    protected override void OnCreated() => s_instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>Looks the Java class up again and tells it this object's name.</summary>
    public void Init()
    {
        _class = null;
        try
        {
            JavaObject found = JavaInterop.FindClass(JavaClass) ?? throw new JavaUnavailableException(JavaClass, "class not found");
            JavaCalls.Void(JavaClass, "setReceiverObjectName", SceneObject.Name);
            _class = found;
        }
        catch (Exception e)
        {
            Log.System.Warning("no mini game util: {0}", e.Message);
        }
    }

    public void DoUpdate(float elapsed) { }

    public void Shutdown() => onRemoteData = null;

    public bool IsUseCloudGame() => _class is not null;

    public bool IsHostCloudGameEnv() => _class is not null && JavaCalls.Bool(JavaClass, "isHostCloudGameEnv");

    /// <summary>The host's first data; null outside a cloud host.</summary>
    public string? GetFirstData() => IsHostCloudGameEnv() ? JavaCalls.Text(JavaClass, "getFirstData") : null;

    public void SendCloudSdkRemoteData(string? text)
    {
        if (IsHostCloudGameEnv()) JavaCalls.Void(JavaClass, "sendRemoteData", text);
    }

    public bool OnJavaMessage(string method, string text)
    {
        if (method != RemoteDataMessage) return false;
        onRemoteData?.Invoke(text);
        return true;
    }

    internal static void ResetForTests() => s_instance = null;
}
