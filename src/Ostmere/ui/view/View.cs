using Engine;

namespace Ostmere.UI;

/// <summary>
/// The component on the root object of every view template: the view's registration (name, layer
/// name, group, tag, cache level), its layer number, whether it is shown and when it last closed, the
/// four hooks through which the view manager follows it, and the show, hide and release events for
/// the components inside it. Overrides of the show, hide, release and stash steps run the base first.
/// </summary>
public class View : Behaviour
{
    /// <summary>The timed sweep of closed views never destroys this view.</summary>
    public bool noUnload;

    /// <summary>While this view is open, open views of lower layers are hidden.</summary>
    public bool hideLowerLayer = true;

    /// <summary>The row of the cache-level table that says how long the closed view stays cached.</summary>
    public string cacheLevel = "";

    private Action<View>? _viewOpened;
    private Action<View>? _viewClosing;
    private Action<View, bool>? _viewClosed;
    private Action<View, int, int>? _viewLayerChanged;

    [Saved] private string _layerName = "";
    [Saved] private string _group = "";
    [Saved] private string _tag = "";
    private string _name = "";
    // Game time (scaled): at a time scale of 0 a closed view's cache time never runs out.
    private float _closedTime;
    private int _closedCacheTime;
    private int _layer = -1;
    private bool _active;
    private bool _isDestroyed;
    private Action? _show;
    private Action? _hide;
    private Action? _release;
    private UIVisibleCanvas? _uiVisibleCanvas;
    private object? _initData;

    public event Action ViewShow { add => _show += value; remove => _show -= value; }
    public event Action ViewHide { add => _hide += value; remove => _hide -= value; }
    public event Action ViewRelease { add => _release += value; remove => _release -= value; }

    /// <summary>Whether the view is shown (open or stashed).</summary>
    public bool active => _active;

    /// <summary>False while shown; else whether the game time since it closed has reached its cache time.</summary>
    public bool needClear => !_active && Engine.Loop.Time.GameTime - _closedTime >= _closedCacheTime;

    /// <summary>The canvas visibility part of the view's object, added on first use.</summary>
    public UIVisibleCanvas uiVisibleCanvas
    {
        get
        {
            if (_uiVisibleCanvas is null || !EngineObject.IsAlive(_uiVisibleCanvas)) _uiVisibleCanvas = UIVisibleCanvas.Get(SceneObject);
            return _uiVisibleCanvas;
        }
    }

    /// <summary>Whether destruction has begun.</summary>
    public bool IsDestroyStarted => _isDestroyed;

    /// <summary>The data handed to the last open.</summary>
    public object? InitData => _initData;

    /// <summary>Replaces the data without opening (sub-views reused from a pool get theirs this way).</summary>
    protected void ReplaceInitData(object? data) => _initData = data;

    /// <summary>The game time at which the view last closed, in seconds.</summary>
    public float ClosedTime => _closedTime;

    public int ClosedCacheTime => _closedCacheTime;

    public virtual void OnInit()
    {
    }

    public virtual void OnRelease() => _release?.Invoke();

    public virtual void OnShow()
    {
        if (_active) return;
        _active = true;
        _show?.Invoke();
    }

    public virtual void OnHide()
    {
        if (!_active) return;
        _active = false;
        _hide?.Invoke();
    }

    public virtual void OnStashSave()
    {
    }

    public virtual void OnStashPop()
    {
    }

    /// <summary>Opens the view with data; a shown view keeps its data and nothing happens.</summary>
    public virtual void Open(object? data)
    {
        if (_active) return;
        _initData = data;
        UIVisible.SetCtrlGoVisible(SceneObject, true);
        _viewOpened?.Invoke(this);
        OnShow();
    }

    public virtual void Close(Action? callback) => CloseSelf(callback, false);

    /// <summary>The close the view manager uses.</summary>
    public virtual void CtrlClose(Action? callback) => CloseSelf(callback, true);

    private void CloseSelf(Action? callback, bool ctrlClose)
    {
        if (!_active) return;
        _viewClosing?.Invoke(this);
        _closedTime = (float)Engine.Loop.Time.GameTime;
        UIVisible.SetCtrlGoVisible(SceneObject, false);
        OnHide();
        _viewClosed?.Invoke(this, ctrlClose);
        callback?.Invoke();
    }

    /// <summary>Moves the view to another layer number; the manager re-applies the orders and the hiding rule.</summary>
    public void ChangeLayer(int newLayer)
    {
        if (newLayer == _layer) return;
        int oldLayer = _layer;
        _layer = newLayer;
        _viewLayerChanged?.Invoke(this, newLayer, oldLayer);
    }

    /// <summary>Releases the view and destroys its object, once: at once when immediate, else at the end of the frame.</summary>
    public void Destroy(bool immediate)
    {
        if (_isDestroyed) return;
        _isDestroyed = true;
        if (_active)
        {
            OnHide();
            _viewClosed?.Invoke(this, true);
        }
        OnRelease();
        Log.View.Debug("{0} view unload", _name);
        if (immediate) EngineObject.DestroyImmediate(SceneObject);
        else EngineObject.Destroy(SceneObject);
    }

    public Canvas? GetRootCanvas() => SceneObject.GetComponent<Canvas>();

    public void SetViewName(string name) => _name = name ?? "";
    public string GetViewName() => _name;
    public void SetLayerName(string layerName) => _layerName = layerName ?? "";
    public string GetLayerName() => _layerName;
    public void SetGroup(string group) => _group = group ?? "";
    public string GetGroup() => _group;
    public void SetTag(string tag) => _tag = tag ?? "";
    public string GetTag() => _tag;
    public void SetLayer(int layer) => _layer = layer;
    public int GetLayer() => _layer;
    public void SetClosedCacheTime(int seconds) => _closedCacheTime = seconds;

    public void SetViewOpenedAction(Action<View>? action) => _viewOpened = action;
    public void SetViewClosingAction(Action<View>? action) => _viewClosing = action;
    public void SetViewClosedAction(Action<View, bool>? action) => _viewClosed = action;
    public void SetViewLayerChanged(Action<View, int, int>? action) => _viewLayerChanged = action;

    /// <summary>Kept for scripts that still call it; it does nothing.</summary>
    public void SetViewStashSaveAction()
    {
    }
}

/// <summary>A marker on view templates; it has no fields and no behaviour.</summary>
public sealed class ReLoadView : Component
{
}
