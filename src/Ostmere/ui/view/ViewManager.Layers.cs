using Engine;

namespace Ostmere.UI;

// How views are stacked: layer numbers 10 apart per layer name from its configured first number, the
// sorting orders they give (renderers and particles inside a view draw one above its canvas), and the
// hiding of lower layers while a hiding view is open.
public sealed partial class ViewManager
{
    private static int s_hideLowerLayerValue = -1;

    /// <summary>The step between the numbers of one layer name.</summary>
    public static int UI_LAYER_DELTA => 10;

    /// <summary>The hide line: open views below it are hidden by the control flag; -1 when no open view hides lower layers.</summary>
    public static int HideLowerLayerValue => s_hideLowerLayerValue;

    /// <summary>Draws the next layer number of a name: recorded + 10, else the configured first number, else 0 (nothing recorded).</summary>
    public int GetUILayerByName(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return 0;
        if (_layerMaxValue.TryGetValue(layerName, out int max))
        {
            int next = max + UI_LAYER_DELTA;
            _layerMaxValue[layerName] = next;
            return next;
        }
        if (_layerMsg.TryGetValue(layerName, out int first))
        {
            _layerMaxValue[layerName] = first;
            return first;
        }
        return 0;
    }

    /// <summary>The recorded highest number of a name, or -1.</summary>
    public int GetCurrentMaxLayer(string layerName) =>
        layerName is not null && _layerMaxValue.TryGetValue(layerName, out int max) ? max : -1;

    private void CheckLayer(string layerName)
    {
        int max = 0;
        foreach (View view in _openList)
            if (string.Equals(view.GetLayerName(), layerName, StringComparison.Ordinal) && view.GetLayer() > max) max = view.GetLayer();
        foreach (View view in _stashList)
            if (string.Equals(view.GetLayerName(), layerName, StringComparison.Ordinal) && view.GetLayer() > max) max = view.GetLayer();
        if (max > 0) _layerMaxValue[layerName] = max;
        else _layerMaxValue.Remove(layerName);
    }


    private static void SetLayer(View view, int layer)
    {
        view.SetLayer(layer);
        if (view.GetRootCanvas() is { } canvas) canvas.SortingOrder = layer;
        var particles = new List<ParticleSystem>();
        view.SceneObject.GetComponentsInChildren(particles);
        foreach (ParticleSystem particle in particles)
            if (particle.SceneObject.GetComponent<Renderer>() is { } renderer) renderer.SortingOrder = layer + 1;
        var orders = new List<ViewRenderOrder>();
        view.SceneObject.GetComponentsInChildren(orders);
        if (orders.Count == 0) return;
        bool ctrl = view.uiVisibleCanvas.GetCtrlShow();
        foreach (ViewRenderOrder order in orders) order.SetOrder(layer + 1, ctrl);
    }

    private void OnViewLayerChanged(View view, int newLayer, int oldLayer)
    {
        bool recompute = false;
        string layerName = view.GetLayerName();
        if (_layerMaxValue.TryGetValue(layerName, out int max))
        {
            if (max < newLayer) _layerMaxValue[layerName] = newLayer;
            else recompute = max == oldLayer;
        }
        SetLayer(view, newLayer);
        if (recompute) CheckLayer(layerName);
        CheckLowerLayerHide(view, newLayer, oldLayer);
        _viewLayerChanged?.Invoke(view, newLayer, oldLayer);
    }

    private void CheckLowerLayerHide(View view, bool show)
    {
        int line = s_hideLowerLayerValue;
        if (show)
        {
            if (view.GetLayer() < line)
            {
                UIVisible.SetCtrlViewVisible(view.SceneObject, false);
                return;
            }
            if (!view.hideLowerLayer) return;
            SetOpenViewCanvasVisible(view, false, view.GetLayer(), line);
            s_hideLowerLayerValue = view.GetLayer();
            return;
        }
        if (!view.hideLowerLayer || view.GetLayer() != line) return;
        int m = CalculateHideLowerLayerValue();
        SetOpenViewCanvasVisible(view, true, line, m);
        s_hideLowerLayerValue = m;
    }

    private void CheckLowerLayerHide(View view, int newLayer, int oldLayer)
    {
        if (!_openList.Contains(view)) return;
        int line = s_hideLowerLayerValue;
        if (oldLayer == line)
        {
            if (!view.hideLowerLayer)
            {
                Log.View.Error("Change view layer, the view layer is the same as the _hideLowerLayer value, but the view does not need to hideLowerLayer! the viewName is {0}", view.SceneObject.Name);
                return;
            }
            if (newLayer > oldLayer)
            {
                s_hideLowerLayerValue = newLayer;
                return;
            }
            int m = CalculateHideLowerLayerValue();
            SetOpenViewCanvasVisible(view, true, line, m);
            s_hideLowerLayerValue = m;
        }
        else if (newLayer < line && line < oldLayer)
        {
            UIVisible.SetCtrlViewVisible(view.SceneObject, false);
        }
        else if (oldLayer < line && line < newLayer)
        {
            UIVisible.SetCtrlViewVisible(view.SceneObject, true);
            if (view.hideLowerLayer)
            {
                SetOpenViewCanvasVisible(view, false, newLayer, line);
                s_hideLowerLayerValue = newLayer;
            }
        }
    }

    // A view being destroyed still sits in the open list until it is pruned; it no longer hides anything.
    private int CalculateHideLowerLayerValue()
    {
        int max = -1;
        foreach (View view in _openList)
            if (!IsGone(view) && view.hideLowerLayer && view.GetLayer() > max) max = view.GetLayer();
        return max;
    }

    /// <summary>Views left the open list without closing (destroyed behind the manager's back): the hide line follows the views that remain.</summary>
    private void RecomputeHideLine(View gone)
    {
        int line = s_hideLowerLayerValue;
        int m = CalculateHideLowerLayerValue();
        if (m == line) return;
        if (m < line) SetOpenViewCanvasVisible(gone, true, line, m);
        else SetOpenViewCanvasVisible(gone, false, m, line);
        s_hideLowerLayerValue = m;
    }

    private void SetOpenViewCanvasVisible(View sourceView, bool visible, int maxLayer, int minLayer)
    {
        View[] views = _openList.ToArray();
        foreach (View view in views)
        {
            if (IsGone(view) || !_openList.Contains(view)) continue;
            int layer = view.GetLayer();
            if (layer >= minLayer && layer < maxLayer) UIVisible.SetCtrlViewVisible(view.SceneObject, visible);
        }
        _onSetOpenViewCanvasVisible?.Invoke(sourceView, visible);
    }

    /// <summary>Sorts the open list itself by ascending layer and returns it.</summary>
    public List<View> GetOpenViewListBySort()
    {
        _openList.Sort(static (a, b) => a.GetLayer().CompareTo(b.GetLayer()));
        return _openList;
    }

    /// <summary>Orders the renderers and particles of a sub-template placed inside a view one above the view's canvas.</summary>
    public static void SetRenderOrder(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        // Most pooled pieces carry neither: they are placed often, so finding nothing allocates nothing.
        if (go.GetComponentInChildren<ViewRenderOrder>() is null && go.GetComponentInChildren<ParticleSystem>() is null) return;
        var orders = new List<ViewRenderOrder>();
        go.GetComponentsInChildren(orders);
        var particles = new List<ParticleSystem>();
        go.GetComponentsInChildren(particles);
        if (orders.Count == 0 && particles.Count == 0) return;
        if (GetRootView(go) is not { } owner) return;
        int order = owner.GetLayer() + 1;
        bool ctrl = owner.uiVisibleCanvas.GetCtrlShow();
        foreach (ViewRenderOrder marker in orders) marker.SetOrder(order, ctrl);
        foreach (ParticleSystem particle in particles)
        {
            var part = UIVisibleParticleSystem.Get(particle.SceneObject);
            part.SetOrder(order);
            part.InitCtrlVisible(ctrl);
        }
    }

    /// <summary>Walking up from the object's parent, the first view that has been placed (layer 0 or more).</summary>
    public static View? GetRootView(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return null;
        for (Transform? t = go.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<View>() is { } view && view.GetLayer() >= 0) return view;
        return null;
    }

    /// <summary>Walking up from the object's parent, the first object with a view.</summary>
    public static View? GetParentView(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return null;
        for (Transform? t = go.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<View>() is { } view) return view;
        return null;
    }

    // ---- the visibility operations scripts reach through the manager -------------------------

    public static bool GetGoVisible(SceneObject? go) => UIVisible.GetGoVisible(go);

    public static void SetGoVisible(SceneObject? go, bool visible) => UIVisible.SetLogicGoVisible(go, visible);

    public static void SetAllParticleVisible(SceneObject? go, bool visible) => UIVisible.SetLogicParticleSystemVisible(go, visible);

    public static void PlayParticleSystem(SceneObject? go) => SetAllParticleVisible(go, true);

    public static void StopParticleSystem(SceneObject? go) => SetAllParticleVisible(go, false);

    public static void PlayAnimator(SceneObject? go, string stateName, float normalizedTime) => UIVisible.LogicPlayAnimator(go, stateName, normalizedTime);

    public static void PlayAnimatorNoChild(SceneObject? go, string stateName, float normalizedTime) => UIVisible.LogicPlayAnimatorNoChild(go, stateName, normalizedTime);

    public static void StopAnimator(SceneObject? go) => UIVisible.LogicStopAnimator(go);

    public static void StopAllAnimator(SceneObject? go)
    {
        UIVisible.SetLogicAnimatorVisible(go, false);
        UIVisible.SetLogicParticleSystemVisible(go, false);
    }

    private static void SetMaskEnable(SceneObject? go, bool enabled)
    {
        if (!EngineObject.IsAlive(go)) return;
        var masks = new List<RectMask2D>();
        go.GetComponentsInChildren(masks, true);
        foreach (RectMask2D mask in masks) mask.Enabled = enabled;
    }
}

/// <summary>Puts renderers inside a view one sorting order above the view's canvas.</summary>
public sealed class ViewRenderOrder : Behaviour
{
    /// <summary>Order every renderer of the subtree; otherwise only the one on this object.</summary>
    public bool changeChildRenderer;

    public void SetOrder(int order, bool ctrlVisible)
    {
        if (changeChildRenderer)
        {
            var renderers = new List<Renderer>();
            SceneObject.GetComponentsInChildren(renderers);
            foreach (Renderer renderer in renderers) Apply(renderer.SceneObject, order, ctrlVisible);
        }
        else if (SceneObject.GetComponent<Renderer>() is not null)
        {
            Apply(SceneObject, order, ctrlVisible);
        }
    }

    private static void Apply(SceneObject go, int order, bool ctrlVisible)
    {
        UIVisibleRenderer part = UIVisibleRenderer.Get(go);
        part.SetOrder(order);
        part.InitCtrlVisible(ctrlVisible);
    }
}
