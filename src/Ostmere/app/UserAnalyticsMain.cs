using Engine;
using Engine.Platform.Sdk;
using Ostmere.UI;

namespace Ostmere;

/// <summary>
/// The scene component through which scripts talk to the product-analytics SDK
/// (<see cref="ProductAnalytics"/>): a pending-property map that the next event or user-property call
/// sends and then empties, dynamic super properties with a script hook that refreshes them before each
/// event, and an "open_page" event when a view closes (once scripts switch it on). It does its module
/// work when it starts, not when it is created, since the start-up's modules are registered after the
/// first scene's components are made. It ties the platform's SDK to the views' close event, so it
/// stands with the application. Refusals are errors on the "UserAnalytics" logger and leave the
/// pending map as it was. Main thread only.
/// </summary>
[NoOverrideSlots]
public sealed class UserAnalyticsMain : Behaviour
{
    /// <summary>The setting of the configured application ids, comma-separated ("desktop" by default).</summary>
    public const string AppIdsKey = "Platform.AnalyticsAppIds";

    public const string ChannelIdKey = "channel_id";
    public const string DeviceIdKey = "device_id";

    private static readonly Dictionary<string, object?> s_pending = new(StringComparer.Ordinal);
    private static UserAnalyticsMain? s_instance;
    private static string? s_defaultChannelId;
    private static string? s_defaultDeviceId;

    public bool enableAutoTrack = true;
    public bool trackUIView = true;
    public string eventName = "open_page";
    public string trackKey1 = "view_name";
    public string trackKey2 = "open_time";

    /// <summary>Run just before the dynamic super properties are handed to the SDK.</summary>
    public Action? willGetDynamicSuperProperties;

    private readonly Dictionary<string, object?> _dynamic = new(StringComparer.Ordinal);
    private string? _onlineTimeKey;
    private string? _onlineTimeKeySecond;
    private bool _trackUIView;
    private ViewManager? _views;
    private bool _started;

    /// <summary>The live component, or null.</summary>
    public static UserAnalyticsMain? instance => s_instance == null ? null : s_instance;

    protected override void OnCreated() => s_instance = this;

    protected override void OnStart()
    {
        ProductAnalytics.Configure(Vars.Key(AppIdsKey).GetStr(ProductAnalytics.DefaultAppId));
        ProductAnalytics.DynamicProvider = GetDynamicSuperProperties;
        _started = true;
        EnableAutoTrack(enableAutoTrack);
        if (trackUIView && App.GetModule<ViewManager>() is { } views)
        {
            _views = views;
            views.ViewClosed += ViewClosed;
        }
    }

    protected override void OnDestroyed()
    {
        if (_views is not null) _views.ViewClosed -= ViewClosed;
        _views = null;
        if (ReferenceEquals(s_instance, this)) s_instance = null;
        if (_started && ProductAnalytics.DynamicProvider == GetDynamicSuperProperties) ProductAnalytics.DynamicProvider = null;
        willGetDynamicSuperProperties = null;
        _onlineTimeKey = null;
        _onlineTimeKeySecond = null;
    }

    // ---- pending properties and events --------------------------------------------------------

    /// <summary>Adds a pending key; a key already pending is refused and changes nothing.</summary>
    public static bool AddProperty(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (s_pending.TryAdd(key, value)) return true;
        Log.UserAnalytics.Error("The property {0} is already pending; it keeps its value", key);
        return false;
    }

    public static void SetProperty(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        s_pending[key] = value;
    }

    public static void ClearProperty() => s_pending.Clear();

    public static Dictionary<string, object?> GetPropertiesDictionary() => s_pending;

    /// <summary>Adds the channel and device ids; each is asked until it is not null, then kept for the run.</summary>
    public static void SetDefaultProperties()
    {
        s_defaultChannelId ??= global::Pellomar.Pellomar.getInstance().getConfigValue(ChannelIdKey);
        s_defaultDeviceId ??= SystemInfoUtil.GetDeviceId();
        AddProperty(ChannelIdKey, s_defaultChannelId);
        AddProperty(DeviceIdKey, s_defaultDeviceId);
    }

    public static void Track(string eventName) => Send(ProductAnalytics.KindTrack, eventName, "");

    public static void FirstEvent(string eventName) => Send(ProductAnalytics.KindFirst, eventName, "");

    public static void UpdatableEvent(string eventName, string eventId) => Send(ProductAnalytics.KindUpdatable, eventName, eventId);

    public static void OverWritableEvent(string eventName, string eventId) => Send(ProductAnalytics.KindOverwritable, eventName, eventId);

    public static void UserSet() => SendUser(ProductAnalytics.UserSet);

    public static void UserSetOnce() => SendUser(ProductAnalytics.UserSetOnce);

    public static void UserAdd() => SendUser(ProductAnalytics.UserAdd);

    public static void TimeEvent(string eventName) => ProductAnalytics.TimeEvent(eventName);

    private static void Send(string kind, string name, string eventId)
    {
        try { ProductAnalytics.Track(kind, name, eventId, s_pending); }
        finally { s_pending.Clear(); }
    }

    private static void SendUser(string kind)
    {
        try { ProductAnalytics.User(kind, s_pending); }
        finally { s_pending.Clear(); }
    }

    // ---- super properties ------------------------------------------------------------------------

    public static void SetSuperProperties(Dictionary<string, object?> properties) => ProductAnalytics.SetSuperProperties(properties);

    public static void UnsetSuperProperty(string name) => ProductAnalytics.UnsetSuperProperty(name);

    public static void ClearSuperProperties() => ProductAnalytics.ClearSuperProperties();

    public static Dictionary<string, object?> GetSuperProperties() => ProductAnalytics.GetSuperProperties();

    public static void SetDynamicSuperProperty(string key, object? value)
    {
        if (instance is { } main) main._dynamic[key] = value;
    }

    public static void ClearDynamicSuperProperty() => instance?._dynamic.Clear();

    /// <summary>Runs the script hook when set, then gives the dynamic map.</summary>
    public Dictionary<string, object?> GetDynamicSuperProperties()
    {
        willGetDynamicSuperProperties?.Invoke();
        return _dynamic;
    }

    /// <summary>Stores the online-time keys; a first key without a second is refused (its property would have no name).</summary>
    public static bool SetOnlineTimeKey(string? key, string? secondKey)
    {
        if (instance is not { } main) return false;
        if (!string.IsNullOrEmpty(key) && string.IsNullOrEmpty(secondKey))
        {
            Log.UserAnalytics.Error("The online-time key {0} needs a second key for the seconds; the keys stay as they were", key);
            return false;
        }
        main._onlineTimeKey = key;
        main._onlineTimeKeySecond = secondKey;
        return true;
    }

    public static void SetOnlineTime(string? time, int seconds)
    {
        if (instance is not { } main || string.IsNullOrEmpty(main._onlineTimeKey)) return;
        main._dynamic[main._onlineTimeKey] = time;
        main._dynamic[main._onlineTimeKeySecond!] = seconds;
    }

    // ---- identity, switches ----------------------------------------------------------------------

    public static void Identify(string id) => ProductAnalytics.Identify(id);

    public static string GetDistinctId() => ProductAnalytics.GetDistinctId().TryGet(out string id) ? id : "";

    public static void Login(string account) => ProductAnalytics.Login(account);

    public static void Logout() => ProductAnalytics.Logout();

    public static string GetDeviceId() => ProductAnalytics.GetDeviceId().TryGet(out string id) ? id : "";

    public static void Flush() => ProductAnalytics.Flush();

    public static void CalibrateTime(long timestamp) => ProductAnalytics.CalibrateTime(timestamp);

    public static void EnableTracking(bool enabled) => ProductAnalytics.EnableTracking(enabled);

    public static void OptOutTracking() => ProductAnalytics.OptOutTracking();

    public static void OptInTracking() => ProductAnalytics.OptInTracking();

    public static void OptOutTrackingAndDeleteUser() => ProductAnalytics.OptOutTrackingAndDeleteUser();

    public static void EnableAutoTrack(bool enabled) => ProductAnalytics.EnableAutoTrack(enabled ? ProductAnalytics.AllAutoTrack : 0);

    public static void EnableLog(bool enabled) => ProductAnalytics.EnableLog(enabled);

    public static bool SetDefaultAppIdIndex(int index) => ProductAnalytics.SetDefaultAppIdIndex(index);

    public static string[] GetAppidList() => ProductAnalytics.AppIds.ToArray();

    public static string GetDefaultAppid() => ProductAnalytics.DefaultApp;

    public static void SetTrackUIViewEnabled(bool enabled)
    {
        if (instance is { } main) main._trackUIView = enabled;
    }

    /// <summary>
    /// The view-close event: the view's name and, for a Lua view, its open time in whole seconds, with
    /// whatever scripts left pending. A key of it already pending sends nothing and changes nothing.
    /// </summary>
    public void ViewClosed(View view, bool ctrlClose)
    {
        if (!_trackUIView) return;
        bool timed = view is LuaView;
        if (s_pending.ContainsKey(trackKey1) || (timed && s_pending.ContainsKey(trackKey2)))
        {
            Log.UserAnalytics.Error("The close of {0} sends no {1}: {2} or {3} is already pending", view.GetViewName(), eventName, trackKey1, trackKey2);
            return;
        }
        s_pending.Add(trackKey1, view.GetViewName());
        if (view is LuaView lua) s_pending.Add(trackKey2, lua.GetOpenTime());
        Track(eventName);
    }

    internal static void ResetForTests()
    {
        s_pending.Clear();
        s_instance = null;
        s_defaultChannelId = null;
        s_defaultDeviceId = null;
    }
}
