namespace Ostmere;

/// <summary>What the pipeline asks or tells the user; the codes double as result codes of download jobs.</summary>
#pragma warning disable CA1707 // the design gives the values their names
public enum PackEventEnum
{
    Success = 0,
    NO_NET_WORK = 1,
    WIFI_TO_FLOW_MODE = 2,
    NEW_VERSION_NO_WIFI = 3,
    PATCHER_ERROR = 4,
    DOWN_CHANNEL_ERROR = 5,
    DOWN_VERSION_ERROR = 6,
    DOWN_ASSET_BUNDLE_ERROR = 7,
    CANCEL_DOWNLOAD = 8,
    EXPIRE_APP_VERSION = 9,
    DOWNLOAD_APK = 10,
    CUSTOM_INFO = 11,
    FORCE_RES_COMPLETE = 12,
    DISK_FULL = 13,
    FORCE_RES_COMPLETE_EXCEPTION = 14,
    CUSTOM_EVENT = 15,
}
#pragma warning restore CA1707

/// <summary>One dialog of the pipeline: the code, a message (a text, a number or none) and up to two actions.</summary>
public readonly record struct PackEventData
{
    public readonly PackEventEnum eventEnum;
    public readonly object? msg;
    public readonly Action? confirm;
    public readonly Action? cancel;

    public PackEventData(PackEventEnum eventEnum, object? msg, Action? confirm, Action? cancel)
    {
        this.eventEnum = eventEnum;
        this.msg = msg;
        this.confirm = confirm;
        this.cancel = cancel;
    }
}

/// <summary>
/// The pipeline's single-listener dialog channel. With no listener bound an event is logged as an
/// error and its actions never run: the state that raised it waits until the scripts bind a listener
/// and the event is raised again.
/// </summary>
public sealed class PackEvent
{
    private Action<PackEventData>? _listener;

    /// <summary>Whether a listener is bound.</summary>
    public bool IsBound => _listener is not null;

    /// <summary>Makes it the listener, replacing any earlier one.</summary>
    public void Bind(Action<PackEventData>? action) => _listener = action;

    public void UnBind() => _listener = null;

    public void Fire(PackEventEnum code, Action? confirm, Action? cancel, object? message)
    {
        if (_listener is null)
        {
            Log.UpdateDownloader.Error("Enum:{0}  msg:{1}", code.ToString(), message?.ToString() ?? "null");
            return;
        }
        _listener(new PackEventData(code, message, confirm, cancel));
    }
}
