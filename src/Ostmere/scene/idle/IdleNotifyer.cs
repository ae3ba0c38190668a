using Ostmere.Render;

namespace Ostmere;

/// <summary>
/// The idle scene's events from its scripts to the rendering components: idle on and off, and the
/// reload of its map. The framework never raises them itself. Main thread only.
/// </summary>
public static class IdleNotifyer
{
    private static readonly IdleEventList<Action> s_sceneReload = new();

    /// <summary>Raised by <see cref="OnReloadMap"/>, after the clouds are reset.</summary>
    public static event Action OnSceneReload
    {
        add => s_sceneReload.Add(value);
        remove => s_sceneReload.Remove(value);
    }

    /// <summary>Subscribers of <see cref="OnSceneReload"/> (one subscribed twice counts twice).</summary>
    public static int SceneReloadHandlerCount => s_sceneReload.Count;

    public static void OnIdleEnable() => EngineLog.Log("IdleNotyifyer>>>OnIdleEnable");

    public static void OnIdleDiable() => EngineLog.Log("IdleNotyifyer>>>OnIdleDiable");

    /// <summary>
    /// Resets the cloud renderer, then tells every subscriber. A subscriber that throws is logged on
    /// "System" and the next one still runs.
    /// </summary>
    public static void OnReloadMap()
    {
        EngineLog.Log("IdleNotyifyer>>>OnReloadMap");
        NoiseCloudRender.OnReloadMap();
        s_sceneReload.Raise(static h => h(), "OnSceneReload");
    }

    internal static void ResetForTests() => s_sceneReload.Clear();
}

/// <summary>The idle scene moved to another map section; its scripts say which. Main thread only.</summary>
public static class IdleSceneChangeNotify
{
    private static readonly IdleEventList<Action<string>> s_sceneMoved = new();

    /// <summary>Raised by <see cref="OnSceneMovedToConnect"/> with the section's scene name.</summary>
    public static event Action<string> OnSceneMoved
    {
        add => s_sceneMoved.Add(value);
        remove => s_sceneMoved.Remove(value);
    }

    /// <summary>Subscribers of <see cref="OnSceneMoved"/>.</summary>
    public static int SceneMovedHandlerCount => s_sceneMoved.Count;

    /// <summary>Tells every subscriber; one that throws is logged on "System" and the next one still runs.</summary>
    public static void OnSceneMovedToConnect(string sceneName) =>
        s_sceneMoved.Raise(sceneName, static (h, name) => h(name), "OnSceneMoved");

    internal static void ResetForTests() => s_sceneMoved.Clear();
}

/// <summary>
/// A subscriber list raised in subscription order over a copy, so that handlers may subscribe or leave
/// while it is raised; each handler is guarded on its own.
/// </summary>
[NoOverrideSlots]
internal sealed class IdleEventList<T> where T : Delegate
{
    private readonly List<T> _handlers = new();
    private T[] _raising = [];

    public int Count => _handlers.Count;

    public void Add(T? handler)
    {
        if (handler is not null) _handlers.Add(handler);
    }

    public void Remove(T? handler)
    {
        if (handler is null) return;
        int at = _handlers.LastIndexOf(handler);
        if (at >= 0) _handlers.RemoveAt(at);
    }

    public void Clear() => _handlers.Clear();

    public void Raise(Action<T> call, string name) => Raise(call, static (h, c) => c(h), name);

    public void Raise<TArg>(TArg arg, Action<T, TArg> call, string name)
    {
        int n = _handlers.Count;
        if (n == 0) return;
        // A raise from inside a handler takes a copy of its own.
        T[] copy = _raising.Length >= n && !_inRaise ? _raising : new T[n];
        _handlers.CopyTo(copy);
        bool outer = !_inRaise;
        if (outer)
        {
            _raising = copy;
            _inRaise = true;
        }
        try
        {
            for (int i = 0; i < n; i++)
            {
                T handler = copy[i];
                copy[i] = null!;
                try
                {
                    call(handler, arg);
                }
                catch (Exception ex)
                {
                    Log.System.Error(name + ": a subscriber failed and the next ones go on: " + ex);
                }
            }
        }
        finally
        {
            if (outer) _inRaise = false;
        }
    }

    private bool _inRaise;
}
