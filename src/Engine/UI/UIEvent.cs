using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// An event of a control with listeners added at run time. Invoking calls each listener in the order
/// added; a listener that throws is logged on the engine log and the others still run. Listeners added
/// or removed while it is being invoked take effect from the next invocation.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = [];
    private bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
        _changed = true;
    }

    /// <summary>Removes the last added instance of the listener.</summary>
    public void RemoveListener(Action call)
    {
        int at = _listeners.LastIndexOf(call);
        if (at < 0) return;
        _listeners.RemoveAt(at);
        _changed = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    public void Invoke()
    {
        if (_changed)
        {
            _snapshot = _listeners.ToArray();
            _changed = false;
        }
        Action[] calls = _snapshot;
        for (int i = 0; i < calls.Length; i++)
        {
            try
            {
                calls[i]();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}

/// <summary>An event of a control that carries a value; see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = [];
    private bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
        _changed = true;
    }

    /// <summary>Removes the last added instance of the listener.</summary>
    public void RemoveListener(Action<T> call)
    {
        int at = _listeners.LastIndexOf(call);
        if (at < 0) return;
        _listeners.RemoveAt(at);
        _changed = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    public void Invoke(T value)
    {
        if (_changed)
        {
            _snapshot = _listeners.ToArray();
            _changed = false;
        }
        Action<T>[] calls = _snapshot;
        for (int i = 0; i < calls.Length; i++)
        {
            try
            {
                calls[i](value);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
