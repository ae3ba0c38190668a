using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// A visible part with two flags: the control flag (the view manager's: open, close, stash, lower-layer
/// hiding) and the logic flag (game code's). The part is shown only while both are set; each kind
/// applies that state in its own way. Parts are added on first use and take their first flags from
/// the object's state when they wake.
/// </summary>
public class UIVisibleBase : Behaviour
{
    protected bool _ctrlVisible = true;
    protected bool _logicVisible = true;

    public virtual void SetCtrlVisible(bool visible)
    {
        if (_ctrlVisible == visible) return;
        _ctrlVisible = visible;
        UpdateVisible();
    }

    public virtual void SetLogicVisible(bool visible)
    {
        if (_logicVisible == visible) return;
        _logicVisible = visible;
        UpdateVisible();
    }

    /// <summary>Sets the control flag and applies the state even when the flag is unchanged.</summary>
    public void InitCtrlVisible(bool visible)
    {
        _ctrlVisible = visible;
        UpdateVisible();
    }

    public bool GetShow() => _ctrlVisible && _logicVisible;
    public bool GetCtrlShow() => _ctrlVisible;
    public bool GetLogicShow() => _logicVisible;

    protected virtual void UpdateVisible() => SceneObject.SetActive(GetShow());

    public static UIVisibleBase Get(SceneObject go) => go.GetComponent<UIVisibleBase>() ?? go.AddComponent<UIVisibleBase>();
}

/// <summary>A canvas hidden by moving its object to the "Disable" layer and switching its raycaster off; the object stays active.</summary>
public class UIVisibleCanvas : UIVisibleBase
{
    private GraphicRaycaster? _graphic;

    protected override void OnCreated()
    {
        _graphic = SceneObject.GetComponent<GraphicRaycaster>();
        _ctrlVisible = SceneObject.Layer == UIVisible.UI_LAYER;
        _logicVisible = true;
    }

    public override void SetCtrlVisible(bool visible) => base.SetCtrlVisible(visible);
    public override void SetLogicVisible(bool visible) => base.SetLogicVisible(visible);

    protected override void UpdateVisible()
    {
        bool show = GetShow();
        SceneObject.Layer = show ? UIVisible.UI_LAYER : UIVisible.DISABLE_LAYER;
        if (_graphic is not null && EngineObject.IsAlive(_graphic)) _graphic.enabled = show;
        ViewManager.OnCanvasLayerChanged(SceneObject, show);
    }

    public static new UIVisibleCanvas Get(SceneObject go) => go.GetComponent<UIVisibleCanvas>() ?? go.AddComponent<UIVisibleCanvas>();
}

/// <summary>A renderer hidden by switching it off.</summary>
public class UIVisibleRenderer : UIVisibleBase
{
    protected Renderer? _renderer;

    protected override void OnCreated() => Awake();

    /// <summary>The wake-up: the first flags from the renderer's switch.</summary>
    protected virtual void Awake()
    {
        _renderer = SceneObject.GetComponent<Renderer>();
        _ctrlVisible = true;
        _logicVisible = _renderer is null || _renderer.Enabled;
    }

    /// <summary>The renderer's sorting order, when there is a renderer.</summary>
    public virtual void SetOrder(int order)
    {
        if (_renderer is not null) _renderer.SortingOrder = order;
    }

    protected override void UpdateVisible()
    {
        if (_renderer is not null && EngineObject.IsAlive(_renderer)) _renderer.Enabled = GetShow();
    }

    /// <summary>The renderer part of an object; on a particle object its particle part.</summary>
    public static new UIVisibleRenderer Get(SceneObject go)
    {
        if (go.GetComponent<ParticleSystem>() is not null) return UIVisibleParticleSystem.Get(go);
        return go.GetComponent<UIVisibleRenderer>() ?? go.AddComponent<UIVisibleRenderer>();
    }
}

/// <summary>A particle system hidden by moving it to "UIParticleHide" and stopping its emission (live particles run out).</summary>
public class UIVisibleParticleSystem : UIVisibleRenderer
{
    private ParticleSystem? _particle;

    protected override void Awake()
    {
        _renderer = SceneObject.GetComponent<Renderer>();
        _particle = SceneObject.GetComponent<ParticleSystem>();
        _ctrlVisible = true;
        _logicVisible = SceneObject.Layer == UIVisible.UI_LAYER;
    }

    protected override void UpdateVisible()
    {
        if (_particle is null || !EngineObject.IsAlive(_particle)) return;
        if (GetShow())
        {
            SceneObject.Layer = UIVisible.UI_LAYER;
            _particle.Play();
        }
        else
        {
            SceneObject.Layer = UIVisible.UI_PARTICLA_HIDE_LAYER;
            _particle.Stop();
        }
    }

    public static new UIVisibleParticleSystem Get(SceneObject go) =>
        go.GetComponent<UIVisibleParticleSystem>() ?? go.AddComponent<UIVisibleParticleSystem>();
}

/// <summary>An animator: its switch follows the logic flag, its culling the control flag.</summary>
public class UIVisibleAnimator : UIVisibleBase
{
    private Animator? _animator;

    protected override void OnCreated() => Awake();

    private void Awake()
    {
        _animator = SceneObject.GetComponent<Animator>();
        _ctrlVisible = true;
        _logicVisible = _animator is null || _animator.enabled;
        if (_animator is not null) _animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
    }

    protected override void UpdateVisible()
    {
        if (_animator is null || !EngineObject.IsAlive(_animator)) return;
        _animator.enabled = _logicVisible;
        _animator.CullingMode = _ctrlVisible ? AnimatorCullingMode.AlwaysAnimate : AnimatorCullingMode.CullCompletely;
    }

    /// <summary>Sets the control flag, then plays the state on layer 0 when shown.</summary>
    public void CtrlPlay(string stateName, float normalizedTime)
    {
        SetCtrlVisible(true);
        if (GetShow()) _animator?.Play(stateName, 0, normalizedTime);
    }

    /// <summary>Sets the logic flag, then plays the state on layer 0 when shown.</summary>
    public void LogicPlay(string stateName, float normalizedTime)
    {
        SetLogicVisible(true);
        if (GetShow()) _animator?.Play(stateName, 0, normalizedTime);
    }

    public static new UIVisibleAnimator Get(SceneObject go) => go.GetComponent<UIVisibleAnimator>() ?? go.AddComponent<UIVisibleAnimator>();
}

/// <summary>A piece hidden by deactivating its object; only found where placed.</summary>
public class UIVisibleOther : UIVisibleBase
{
    protected override void OnCreated()
    {
        _ctrlVisible = true;
        _logicVisible = SceneObject.ActiveSelf;
    }

    public static new UIVisibleOther Get(SceneObject go) => go.GetComponent<UIVisibleOther>() ?? go.AddComponent<UIVisibleOther>();
}

/// <summary>
/// The move-away part of objects without a canvas: hidden by moving the object far away, shown by
/// putting it back where it was. One flag only.
/// </summary>
public class UIVisibleCtl : Behaviour
{
    public static readonly Vector3 moveVector = new(5000f, 5000f, 0f);

    private Vector3 _locPos;
    private bool _visible;
    private bool _available;

    protected override void OnCreated() => Awake();

    protected virtual void Awake() => _visible = SceneObject.ActiveSelf && SceneObject.ActiveInHierarchy;

    protected override void OnEnabled() => _available = true;

    protected override void OnDisabled() => _available = false;

    /// <summary>Forgets the saved position before a pooled object is reused.</summary>
    public virtual void Reset() => _locPos = Vector3.Zero;

    public virtual bool GetVisible() => _visible;

    /// <summary>Shows or hides the object; true when something changed.</summary>
    public virtual bool SetVisible(bool visible)
    {
        if (visible)
        {
            if (_visible) return false;
            if (!SceneObject.ActiveInHierarchy)
            {
                _visible = true;
                SceneObject.SetActive(true);
                return true;
            }
            if (!Check()) return false;
            _visible = true;
            Transform.LocalPosition = _locPos;
            return true;
        }
        if (!_visible || !Check()) return false;
        _visible = false;
        _locPos = Transform.LocalPosition;
        Transform.LocalPosition = moveVector;
        return true;
    }

    private bool Check()
    {
        if (_available) return true;
        View? view = ViewManager.GetRootView(SceneObject);
        if (view is not null)
            Log.View.Warning("UIVisibleCtl set visible while sceneObject is not active ! sceneObject name is {0}, viewName is {1} ", SceneObject.Name, view.GetViewName());
        else
            Log.View.Warning("UIVisibleCtl set visible while sceneObject is not active ! sceneObject name is {0}", SceneObject.Name);
        return false;
    }

    public static void ResetGo(SceneObject go)
    {
        if (go?.GetComponent<UIVisibleCtl>() is { } ctl) ctl.Reset();
    }

    public static UIVisibleCtl Get(SceneObject go) => go.GetComponent<UIVisibleCtl>() ?? go.AddComponent<UIVisibleCtl>();
}
