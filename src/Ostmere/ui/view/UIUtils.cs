using System.Numerics;
using Engine;

namespace Ostmere.UI;

#pragma warning disable IDE1006 // the design gives this public type its name (types stay checked)
/// <summary>Called after a sub-view was initialised without the pool: (object, name as passed, view).</summary>
public delegate void fixAfterInitUITemplate(SceneObject go, string? name, LuaView view);
#pragma warning restore IDE1006

/// <summary>
/// Builds the pieces of a view: sub-views (view templates instantiated inside another view, opened
/// directly and never registered with the view manager) and plain template objects. Templates named
/// in the common list are taken from and returned to the UI object pools; all others are
/// instantiated and destroyed. Placed objects have their renderers and particles ordered above the
/// owning view. Also measures images and texts. Main thread only.
/// </summary>
public static class UIUtils
{
    private static List<string> s_commonTemplateList = new();
    private static fixAfterInitUITemplate? s_fixCB;

    /// <summary>Replaces the list of common (pooled) template names.</summary>
    public static void SetCommonTemplateList(List<string>? list) => s_commonTemplateList = list is null ? new List<string>() : new List<string>(list);

    /// <summary>Whether the name is a common template (exact match).</summary>
    public static bool IsCommonTemplate(string? name) => name is not null && s_commonTemplateList.Contains(name, StringComparer.Ordinal);

    public static void SetFixAfterInitUITemplateCB(fixAfterInitUITemplate? callback) => s_fixCB = callback;

    public static void CallFixUI(SceneObject go, string? name, LuaView view) => s_fixCB?.Invoke(go, name, view);

    // ---- sub-views --------------------------------------------------------------------------

    /// <summary>A pooled sub-view for a common name, else one instantiated afresh.</summary>
    public static View? CreateUITemplate(string name, SceneObject? parent, object? data) =>
        IsCommonTemplate(name) ? ShowUITemplate(name, parent, data) : ShowUITemplateNoPool(name, parent, data);

    /// <summary>A sub-view from the UI pool of name under parent, opened (new) or shown again (reused) with data.</summary>
    public static LuaView? ShowUITemplate(string name, SceneObject? parent, object? data)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Asset.Error("禁止加载Name == null 的对象:{0}", ScriptMgr.GetDebugTraceBack());
            return null;
        }
        if (GameObjPool.Inst is not { } pool) return null;
        bool isNew = pool.NeedInstantiate(name);
        SceneObject? go = pool.Pop(name, Vector3.Zero, GameObjPool.UI_TAG);
        if (go is null) return null;
        if (EngineObject.IsAlive(parent)) go.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        LuaView? view = go.GetComponent<LuaView>();
        if (view is not null)
        {
            if (isNew) OpenNew(view, go, name, data);
            else ShowReused(view, go, data);
        }
        ViewManager.SetRenderOrder(go);
        return view;
    }

    /// <summary>A sub-view instantiated from the template, placed at the parent's origin, initialised and opened.</summary>
    public static LuaView? ShowUITemplateNoPool(string name, SceneObject? parent, object? data)
    {
        SceneObject? go = GOResLoader.Singleton.InstPfbAsset(name + AssetSystem.AssetNameSuffix.Template, ResourceLoadType.NormalLoad);
        if (go is null) return null;
        go.Name = name;
        if (EngineObject.IsAlive(parent)) go.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        ViewManager.SetRenderOrder(go);
        return InitUITemplate(go, name, data);
    }

    /// <summary>
    /// Asks the UI pool for a sub-view; finish gets the view (none without an object or a view) when
    /// it arrives. The checker is the pool's pre-instantiation check.
    /// </summary>
    public static void ShowUITemplateAsync(string name, SceneObject? parent, Func<string, bool>? checker, Action<LuaView?>? finish, object? data)
    {
        if (GameObjPool.Inst is not { } pool)
        {
            finish?.Invoke(null);
            return;
        }
        // Noted now: the pool may change before the answer arrives.
        bool isNew = pool.NeedInstantiate(name);
        bool hasParent = parent is not null;
        pool.PopAsync(name, Vector3.Zero, checker, go =>
        {
            LuaView? view = null;
            if (go is not null)
            {
                go.Name = name;
                if (hasParent && EngineObject.IsAlive(parent)) go.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
                view = go.GetComponent<LuaView>();
                if (view is not null)
                {
                    go.Transform.LocalPosition = Vector3.Zero;
                    go.Transform.LocalScale = Vector3.One;
                    if (isNew) OpenNew(view, go, name, data);
                    else ShowReused(view, go, data);
                }
                ViewManager.SetRenderOrder(go);
            }
            Action<LuaView?>? callback = finish;
            finish = null;
            callback?.Invoke(view);
        }, ResourceLoadType.NormalLoad, GameObjPool.UI_TAG);
    }

    private static void OpenNew(LuaView view, SceneObject go, string name, object? data)
    {
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        view.isTemplate = true;
        view.SetViewName(name);
        view.OnInit();
        view.Open(data);
    }

    // A reused instance forgets the place its move-away part saved when it was hidden, so showing it
    // again puts it at (0, 0, 0) of its new parent rather than where it last stood.
    private static void ShowReused(LuaView view, SceneObject go, object? data)
    {
        UIVisibleCtl.ResetGo(go);
        UIVisible.SetLogicGoVisible(go, true);
        view.OnInit();
        view.SetInitData(data);
        view.OnShow();
    }

    /// <summary>Initialises and opens the view of an instantiated template (registered as name, or the object's own name), then the fix-up callback.</summary>
    public static LuaView? InitUITemplate(SceneObject go, string? name, object? data)
    {
        if (!EngineObject.IsAlive(go) || go.GetComponent<LuaView>() is not { } view) return null;
        view.isTemplate = true;
        view.SetViewName(name ?? go.Name);
        view.OnInit();
        view.Open(data);
        CallFixUI(go, name, view);
        return view;
    }

    // ---- plain template objects --------------------------------------------------------------

    /// <summary>A pooled object for a common name, else one instantiated afresh.</summary>
    public static SceneObject? CreateTemplate(string name, SceneObject? parent) =>
        IsCommonTemplate(name) ? LoadTemplate(name, parent) : LoadTemplateNoPool(name, parent);

    /// <summary>An object from the UI pool of name under parent at its origin.</summary>
    public static SceneObject? LoadTemplate(string name, SceneObject? parent)
    {
        if (GameObjPool.Inst is not { } pool) return null;
        bool isNew = pool.NeedInstantiate(name);
        SceneObject? go = pool.Pop(name, Vector3.Zero, GameObjPool.UI_TAG);
        if (go is null) return null;
        if (EngineObject.IsAlive(parent)) go.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        if (!isNew)
        {
            UIVisibleCtl.ResetGo(go);
            UIVisible.SetLogicGoVisible(go, true);
        }
        ViewManager.SetRenderOrder(go);
        return go;
    }

    /// <summary>An object instantiated from the template, named name, under parent (its position and scale untouched).</summary>
    public static SceneObject? LoadTemplateNoPool(string name, SceneObject? parent)
    {
        SceneObject? go = GOResLoader.Singleton.InstPfbAsset(name + AssetSystem.AssetNameSuffix.Template, ResourceLoadType.NormalLoad);
        if (go is null) return null;
        go.Name = name;
        if (EngineObject.IsAlive(parent)) go.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        ViewManager.SetRenderOrder(go);
        return go;
    }

    /// <summary>
    /// Asks the UI pool for an object at the parent's world position; finish gets the object's name
    /// table (<see cref="GoTable.GetTable"/>) when it arrives. A parent is required.
    /// </summary>
    public static void ShowGoTableAsync(string name, SceneObject parent, Func<string, bool>? checker, Action<LuaTable?>? finish)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (GameObjPool.Inst is not { } pool) return;
        Vector3 position = parent.Transform.Position;
        pool.PopAsync(name, position, checker, go =>
        {
            if (go is null) return;
            go.Name = name;
            if (go.GetComponent<RectTransform>() is { } rect)
            {
                if (EngineObject.IsAlive(parent)) go.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
                rect.SizeDelta = Vector2.Zero;
            }
            go.Transform.LocalScale = Vector3.One;
            Action<LuaTable?>? callback = finish;
            finish = null;
            callback?.Invoke(GoTable.GetTable(go));
        }, ResourceLoadType.NormalLoad, GameObjPool.UI_TAG);
    }

    // ---- giving back -------------------------------------------------------------------------

    /// <summary>Hides and releases the object's view, clears its logic flags and returns it to the UI pool of name (its own name when empty).</summary>
    public static void CacheUITemplate(SceneObject? go, string? name)
    {
        if (!EngineObject.IsAlive(go)) return;
        if (go.GetComponent<LuaView>() is { } view)
        {
            view.OnHide();
            view.OnRelease();
        }
        UIVisible.SetLogicGoVisible(go, false);
        ViewManager.StopAllAnimator(go);
        string key = string.IsNullOrEmpty(name) ? go.Name : name;
        GameObjPool.Inst?.Cache(go, key, hide: false, GameObjPool.UI_TAG);
        if (EngineObject.IsAlive(go) && GameObjPool.Inst?.GetUIPoolParent() is { } uiParent)
            go.Transform.SetParent(uiParent.Transform, keepWorldPlacement: false);
    }

    /// <summary>Returns the object to the pool when its name is a common template; false otherwise.</summary>
    public static bool CacheCommonUITemplate(SceneObject? go, string? name)
    {
        if (!EngineObject.IsAlive(go) || !IsCommonTemplate(go.Name)) return false;
        CacheUITemplate(go, name);
        return true;
    }

    /// <summary>A common template goes back to its pool (false); anything else is destroyed through its view (true).</summary>
    public static bool DestroyGo(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return false;
        if (IsCommonTemplate(go.Name))
        {
            CacheUITemplate(go, null);
            return false;
        }
        ViewManager.DestroyView(go);
        return true;
    }

    /// <summary>Destroys the instances of every UI pool.</summary>
    public static void ClearUIPool() => GameObjPool.Inst?.ClearPoolByTag(GameObjPool.UI_TAG);

    // ---- showing and hiding sub-views ----------------------------------------------------------

    public static void ShowLuaView(SceneObject? go, bool setVisible)
    {
        if (!EngineObject.IsAlive(go)) return;
        if (setVisible) UIVisible.SetLogicGoVisible(go, true);
        go.GetComponent<View>()?.OnShow();
    }

    public static void HideLuaView(SceneObject? go, bool setVisible)
    {
        if (!EngineObject.IsAlive(go)) return;
        if (setVisible) UIVisible.SetLogicGoVisible(go, false);
        go.GetComponent<View>()?.OnHide();
    }

    public static void ReleaseLuaView(SceneObject? go)
    {
        if (EngineObject.IsAlive(go)) go.GetComponent<View>()?.OnRelease();
    }

    // ---- measuring -----------------------------------------------------------------------------

    /// <summary>The image's rectangle takes its sprite's rectangle size.</summary>
    public static void SetImageNativeSize(Image? image)
    {
        if (!EngineObject.IsAlive(image) || image.Sprite is not { } sprite) return;
        image.RectTransform.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
    }

    /// <summary>
    /// With a width, the image's size is that width and the height that keeps the sprite's aspect;
    /// else with a height, the same the other way round; with neither nothing changes. Rounded to
    /// whole numbers, halves to even.
    /// </summary>
    public static void SetImageNativeSizeWithSize(Image? image, int width, int height)
    {
        if (!EngineObject.IsAlive(image) || image.Sprite is not { } sprite) return;
        float aspect = sprite.Rect.Width / sprite.Rect.Height;
        if (width > 0) image.RectTransform.SizeDelta = new Vector2(width, MathF.Round(width / aspect, MidpointRounding.ToEven));
        else if (height > 0) image.RectTransform.SizeDelta = new Vector2(MathF.Round(aspect * height, MidpointRounding.ToEven), height);
    }

    /// <summary>The sprite's rectangle width and height; 0 and 0 without a sprite.</summary>
    public static void GetImageNativeSize(Image? image, out float width, out float height)
    {
        if (EngineObject.IsAlive(image) && image.Sprite is { } sprite)
        {
            width = sprite.Rect.Width;
            height = sprite.Rect.Height;
            return;
        }
        width = 0f;
        height = 0f;
    }

    /// <summary>
    /// The width the text generator asks for to show s unwrapped in the label's font, size, style,
    /// alignment and colour, rich text on, no line spacing, overflowing vertically, in a 500 × 200
    /// rectangle; a fresh generator for each call. 0 without a label or with an empty string. (This
    /// toolkit's generator never scales or best-fits text, and measuring does not depend on the
    /// pivot, so those settings have nothing to be set on.)
    /// </summary>
    public static float CalTextWidth(Text? text, string? s)
    {
        if (!EngineObject.IsAlive(text) || string.IsNullOrEmpty(s)) return 0f;
        var settings = new TextGenerationSettings
        {
            Font = text.Font,
            FontSize = text.FontSize,
            FontStyle = text.FontStyle,
            TextAnchor = text.Alignment,
            Color = text.Color,
            RichText = true,
            LineSpacing = 0f,
            VerticalOverflow = VerticalWrapMode.Overflow,
            GenerationExtents = new Vector2(500f, 200f),
        };
        return new TextGenerator().GetPreferredWidth(s, settings);
    }

    internal static void ResetForTests()
    {
        s_commonTemplateList = new List<string>();
        s_fixCB = null;
    }
}
