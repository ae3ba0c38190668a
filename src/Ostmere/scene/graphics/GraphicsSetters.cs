using Engine;

namespace Ostmere;


/// <summary>
/// A scene component that follows the graphics level: it reads the level once when it starts and
/// hears of changes while it is enabled. A setter disabled meanwhile misses the changes.
/// </summary>
public abstract class GraphicsSetterBase : Behaviour
{
    private Action<GraphicsLevel, GraphicsLevel>? _handler;

    protected override void OnStart() => OnInit(GraphicsMgr.instance.GetLevel());

    protected override void OnEnabled()
    {
        _handler ??= OnLevelChange;
        GraphicsMgr.instance.OnGraphicsChanged += _handler;
    }

    protected override void OnDisabled()
    {
        if (_handler is not null) GraphicsMgr.instance.OnGraphicsChanged -= _handler;
    }

    public abstract void OnInit(GraphicsLevel now);

    public abstract void OnLevelChange(GraphicsLevel now, GraphicsLevel last);
}

/// <summary>Switches groups of scene objects on and off by graphics level.</summary>
public class GraphicsActiveSetter : GraphicsSetterBase
{
    /// <summary>The objects of one level.</summary>
    public sealed class Active
    {
        public SceneObject?[]? objects;
        public bool editorEnable;
    }

    public bool editorReset;
    public Active? low = new();
    public Active? middle = new();
    public Active? height = new();

    public Active? GetActive(GraphicsLevel level) => level switch
    {
        GraphicsLevel.HEIGHT => height,
        GraphicsLevel.COMMON => middle,
        _ => low,
    };

    public void SetActive(Active? record, bool active)
    {
        if (record?.objects is not { } objects) return;
        foreach (SceneObject? o in objects)
            if (EngineObject.IsAlive(o)) o.SetActive(active);
    }

    public override void OnInit(GraphicsLevel now)
    {
        SetActive(GetActive(GraphicsLevel.LOW), false);
        SetActive(GetActive(GraphicsLevel.COMMON), false);
        SetActive(GetActive(GraphicsLevel.HEIGHT), false);
        SetActive(GetActive(now), true);
    }

    public override void OnLevelChange(GraphicsLevel now, GraphicsLevel last)
    {
        SetActive(GetActive(last), false);
        SetActive(GetActive(now), true);
    }
}

/// <summary>Switches groups of components on and off by graphics level.</summary>
public class GraphicsComponentSetter : GraphicsSetterBase
{
    /// <summary>The components of one level.</summary>
    public sealed class Active
    {
        public Behaviour?[]? objects;
        public bool editorEnable;
    }

    public bool editorReset;
    public Active? low = new();
    public Active? middle = new();
    public Active? height = new();

    public Active? GetActive(GraphicsLevel level) => level switch
    {
        GraphicsLevel.HEIGHT => height,
        GraphicsLevel.COMMON => middle,
        _ => low,
    };

    public void SetActive(Active? record, bool active)
    {
        if (record?.objects is not { } objects) return;
        foreach (Behaviour? c in objects)
            if (EngineObject.IsAlive(c)) c.Enabled = active;
    }

    public override void OnInit(GraphicsLevel now)
    {
        SetActive(GetActive(GraphicsLevel.LOW), false);
        SetActive(GetActive(GraphicsLevel.COMMON), false);
        SetActive(GetActive(GraphicsLevel.HEIGHT), false);
        SetActive(GetActive(now), true);
    }

    public override void OnLevelChange(GraphicsLevel now, GraphicsLevel last)
    {
        SetActive(GetActive(last), false);
        SetActive(GetActive(now), true);
    }
}

/// <summary>Gives its camera's post-processing the profile of the graphics level.</summary>
public class GraphicsProcessingSetter : GraphicsSetterBase
{
    public Camera? camera;
    public PostProcessingBehaviour? postProcsss;
    public PostProcessingProfile? lowProfile;
    public PostProcessingProfile? commonProfile;
    public PostProcessingProfile? heightProfile;

    protected override void OnCreated()
    {
        camera = GetComponent<Camera>();
        postProcsss = GetComponent<PostProcessingBehaviour>();
    }

    public override void OnInit(GraphicsLevel now) => SetProcessFile(now);

    public override void OnLevelChange(GraphicsLevel now, GraphicsLevel last) => SetProcessFile(now);

    /// <summary>The profile of the level on the behaviour, or the behaviour off for a level without one.</summary>
    public void SetProcessFile(GraphicsLevel level)
    {
        if (!EngineObject.IsAlive(postProcsss)) return;
        PostProcessingProfile? profile = level switch
        {
            GraphicsLevel.HEIGHT => heightProfile,
            GraphicsLevel.COMMON => commonProfile,
            GraphicsLevel.LOW => lowProfile,
            _ => null,
        };
        if (profile is null)
        {
            postProcsss.Enabled = false;
            return;
        }
        postProcsss.Profile = profile;
        postProcsss.Enabled = true;
    }
}

/// <summary>
/// Turns its camera's post-processing off at the low level. It subscribes once, when created, and
/// withdraws when it is destroyed, so a destroyed setter is never called back.
/// </summary>
public class GraphicsPostSetter : Behaviour
{
    public PostProcessingBehaviour? postProcsss;
    public Camera? camera;
    private Action<GraphicsLevel, GraphicsLevel>? _handler;

    protected override void OnCreated()
    {
        camera = GetComponent<Camera>();
        postProcsss = GetComponent<PostProcessingBehaviour>();
        if (postProcsss is null) return;
        postProcsss.Enabled = postProcsss.Profile is not null && GraphicsMgr.instance.GetLevel() != GraphicsLevel.LOW;
        _handler = OnGraphicsChanged;
        GraphicsMgr.instance.OnGraphicsChanged += _handler;
    }

    protected override void OnDestroyed()
    {
        if (_handler is null) return;
        GraphicsMgr.instance.OnGraphicsChanged -= _handler;
        _handler = null;
    }

    public void OnGraphicsChanged(GraphicsLevel now, GraphicsLevel old)
    {
        if (!EngineObject.IsAlive(postProcsss)) return;
        if (postProcsss.Profile is null)
        {
            postProcsss.Enabled = false;
            return;
        }
        if (now == GraphicsLevel.LOW || old == GraphicsLevel.LOW) postProcsss.Enabled = now != GraphicsLevel.LOW;
    }
}

/// <summary>Each frame gives its renderer the material of the engine's graphics tier.</summary>
public class GraphicsRenderSetter : Behaviour
{
    public Material? matTierLow;
    public Material? matTierHight;
    public Renderer? thisRenderer;

    protected override void OnCreated() => thisRenderer = GetComponent<Renderer>();

    protected override void OnUpdate()
    {
        if (!EngineObject.IsAlive(thisRenderer)) return;
        thisRenderer.SharedMaterial = Device.GraphicsTier != 1 ? matTierHight : matTierLow;
    }
}

