namespace Ostmere;


/// <summary>The three graphics levels scripts choose from; there is no level 0.</summary>
public enum GraphicsLevel
{
    LOW = 1,
    COMMON = 2,
    HEIGHT = 3,
}

/// <summary>
/// Holds the graphics level of the process and announces each change to its subscribers, in the
/// order they subscribed (one handler may be subscribed more than once). The new level is stored
/// before any handler runs. Main thread only.
/// </summary>
public sealed class GraphicsMgr
{
    private static GraphicsMgr? s_instance;

    private readonly List<Action<GraphicsLevel, GraphicsLevel>> _graphicsChanged = new();
    private GraphicsLevel _currentLevel = GraphicsLevel.LOW;

    /// <summary>The manager, created on first use.</summary>
    public static GraphicsMgr instance => s_instance ??= new GraphicsMgr();

    /// <summary>Handlers of (new level, old level).</summary>
    public event Action<GraphicsLevel, GraphicsLevel> OnGraphicsChanged
    {
        add
        {
            if (value is not null) _graphicsChanged.Add(value);
        }
        remove
        {
            if (value is null) return;
            int at = _graphicsChanged.LastIndexOf(value);
            if (at >= 0) _graphicsChanged.RemoveAt(at);
        }
    }

    /// <summary>Number of subscribed handlers (a handler subscribed twice counts twice).</summary>
    public int HandlerCount => _graphicsChanged.Count;

    public GraphicsLevel GetLevel() => _currentLevel;

    /// <summary>
    /// Sets the level; setting the current level again announces nothing. Handlers that subscribe or
    /// withdraw while the change is announced take effect from the next change.
    /// </summary>
    public void SetLevel(GraphicsLevel level)
    {
        if (level == _currentLevel) return;
        GraphicsLevel old = _currentLevel;
        _currentLevel = level;
        if (_graphicsChanged.Count == 0) return;
        Action<GraphicsLevel, GraphicsLevel>[] handlers = _graphicsChanged.ToArray();
        foreach (Action<GraphicsLevel, GraphicsLevel> handler in handlers) handler(level, old);
    }

    internal static void ResetForTests() => s_instance = null;
}

