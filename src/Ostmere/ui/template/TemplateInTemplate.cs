using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// Embeds one template in another: when created, it instantiates <see cref="template"/> as a child of
/// its own object, and <see cref="ChangeTemplate"/> switches to another template by name. Instances
/// switched away are hidden (logic visibility off) and kept for reuse by name, so switching back shows
/// the very instance made first. With <see cref="createAsUITemplate"/> the instance is a script view of
/// its own: it is initialised and opened, and the show, hide and release of the view holding this
/// component are forwarded to it. The forwarding handlers come off the holder when this component is
/// destroyed. Main thread only.
/// </summary>
public sealed class TemplateInTemplate : Behaviour
{
    /// <summary>The name of the template asset instantiated on creation; empty for none.</summary>
    public string template = "";

    /// <summary>The instance is a script view: opened, and given the holder view's events.</summary>
    public bool createAsUITemplate;

    private SceneObject? _generatedObject;
    private string _currentTemplateName = "";
    private View? _view;
    private Dictionary<string, SceneObject>? _cache;
    private View? _holder;
    private Action? _onShow, _onHide, _onRelease;

    /// <summary>The name of the template shown now; empty before the first.</summary>
    public string currentTemplateName => _currentTemplateName;

    /// <summary>
    /// The instance shown now. Read while playing before any instance exists, with a template set,
    /// it writes an engine error first.
    /// </summary>
    public SceneObject? child
    {
        get
        {
            if (_generatedObject is null && !string.IsNullOrEmpty(template) && FrameLoop.IsPlaying)
                EngineLog.Error("Template In Template is Uninitialized. You can use this after creation.");
            return _generatedObject;
        }
    }

    /// <summary>The script view of the instance shown now, when it is one.</summary>
    public View? CurrentView => EngineObject.IsAlive(_view) ? _view : null;

    protected override void OnCreated()
    {
        if (string.IsNullOrEmpty(template)) return;
        if (IsActiveAndEnabled) InstantiateTemplate();
        else Log.View.Error("Template In Template 组件没有被激活，sceneObject.name = {0}", SceneObject.Name);
    }

    protected override void OnStart()
    {
        if (!createAsUITemplate || ViewManager.GetParentView(SceneObject) is not { } holder) return;
        _holder = holder;
        _onShow = OnShow;
        _onHide = OnHide;
        _onRelease = OnRelease;
        holder.ViewShow += _onShow;
        holder.ViewHide += _onHide;
        holder.ViewRelease += _onRelease;
    }

    protected override void OnDestroyed()
    {
        if (_holder is not { } holder) return;
        holder.ViewShow -= _onShow;
        holder.ViewHide -= _onHide;
        holder.ViewRelease -= _onRelease;
        _holder = null;
    }

    /// <summary>Takes <see cref="template"/> as the current name and creates it; answers the instance.</summary>
    public SceneObject? InstantiateTemplate()
    {
        _currentTemplateName = template ?? "";
        CreateObject();
        return _generatedObject;
    }

    /// <summary>Shows the template of that name instead of the current one; the current name does nothing.</summary>
    public void ChangeTemplate(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (string.Equals(name, _currentTemplateName, StringComparison.Ordinal)) return;
        _currentTemplateName = name;
        CacheObject();
        CreateObject();
    }

    /// <summary>Hides the instance shown now and keeps it under its own name.</summary>
    public void CacheObject()
    {
        if (!EngineObject.IsAlive(_generatedObject)) return;
        _cache ??= new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        UIVisible.SetLogicGoVisible(_generatedObject, false);
        _cache[_generatedObject.Name] = _generatedObject;
        if (EngineObject.IsAlive(_view)) _view.OnHide();
        _generatedObject = null;
    }

    /// <summary>Shows the current template: the kept instance when there is one, else a new one.</summary>
    public void CreateObject()
    {
        if (_cache is not null && _cache.Remove(_currentTemplateName, out SceneObject? kept) && EngineObject.IsAlive(kept))
        {
            _generatedObject = kept;
            if (createAsUITemplate)
            {
                _view = kept.GetComponent<View>();
                _view?.OnShow();
            }
            UIVisible.SetLogicGoVisible(kept, true);
            CalculateRect();
            return;
        }

        _generatedObject = UIUtils.LoadTemplateNoPool(_currentTemplateName, SceneObject);
        if (_generatedObject is null)
        {
            _view = null;
            return;
        }
        CalculateRect();
        if (createAsUITemplate) _view = UIUtils.InitUITemplate(_generatedObject, _currentTemplateName, null);
    }

    /// <summary>Makes the instance fill this object: stretched when it is a rectangle, else placed here at scale 1.</summary>
    public void CalculateRect()
    {
        if (!EngineObject.IsAlive(_generatedObject)) return;
        Transform t = _generatedObject.Transform;
        t.LocalScale = Vector3.One;
        if (_generatedObject.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchorMax = Vector2.One;
            rect.AnchorMin = Vector2.Zero;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
            rect.AnchoredPosition = Vector2.Zero;
        }
        else
        {
            t.Position = Transform.Position;
        }
    }

    /// <summary>The holder view was shown: so is the instance's view.</summary>
    public void OnShow()
    {
        if (EngineObject.IsAlive(_view)) _view.OnShow();
    }

    /// <summary>The holder view was hidden: so is the instance's view.</summary>
    public void OnHide()
    {
        if (EngineObject.IsAlive(_view)) _view.OnHide();
    }

    /// <summary>The holder view was released: so are the instance's view and the views of the kept instances, and the cache is dropped.</summary>
    public void OnRelease()
    {
        if (EngineObject.IsAlive(_view)) _view.OnRelease();
        if (!createAsUITemplate || _cache is null) return;
        foreach (SceneObject kept in _cache.Values)
            if (EngineObject.IsAlive(kept) && kept.GetComponent<View>() is { } view) view.OnRelease();
        _cache.Clear();
        _cache = null;
    }
}

/// <summary>Edit-time helpers of nested templates.</summary>
public static class TemplateInTemplateAsset
{
    /// <summary>The object name prefix that marks a placeholder of a nested template in an edited template.</summary>
    public const string PlaceholderPrefix = ">TemplateInTemplate";

    /// <summary>
    /// Marks a placeholder object in an edited template. On an object whose name does not begin with
    /// ">TemplateInTemplate" it is misplaced: it says so and removes itself; otherwise, in a running
    /// game, it destroys its object, so placeholders never survive into play.
    /// </summary>
    public sealed class VirtualTemplate : Behaviour
    {
        protected override void OnCreated()
        {
            if (!SceneObject.Name.StartsWith(PlaceholderPrefix, StringComparison.Ordinal))
            {
                EngineLog.Error("This is dummy script.");
                EngineObject.DestroyImmediate(this);
                return;
            }
            if (FrameLoop.IsPlaying) EngineObject.Destroy(SceneObject);
        }
    }
}

/// <summary>An edit-time label text for the preview of a nested template.</summary>
public sealed class TemplatePreviewLabel : Behaviour
{
    public string text = "";

    /// <summary>Writes <see cref="text"/> into the label of the object, when it has one; answers whether it had.</summary>
    public bool ApplyTo(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go) || go.GetComponent<Text>() is not { } label) return false;
        label.text = text;
        return true;
    }
}
