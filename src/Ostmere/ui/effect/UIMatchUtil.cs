using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// Screen matching for notched screens. The static side works out, once and again on request, the safe
/// area of the screen in pixels (origin bottom left), whether the interface must be fitted to it, its
/// margins in design units and the offset of its centre; the safe area comes from the UI configuration's
/// adaptation, from a rectangle scripts impose, from the Android bridge's notch query, or from default
/// ratios for very long screens. The component fits its view's "Panel" to the safe area when it is
/// created; a later recomputation does not move panels that exist. Main thread only.
/// </summary>
public sealed class UIMatchUtil : Behaviour
{
    /// <summary>The answers of the Android bridge's notch query.</summary>
    public enum EnumAndroidNotchCheck
    {
        CHECK_FAIL = -1,
        CHECK_NO_NOTCH = 0,
        CHECK_NOTCH = 1,
    }

    private static bool s_init;
    private static bool s_needFit;
    private static Rect s_safeArea;
    private static Vector2 s_centerOffset;
    private static Vector4 s_margin;
    private static Rect s_currentArea;

#pragma warning disable CA2211 // script-visible settings, plain static fields by design
    public static bool useNativeNotchCalc = true;
    public static float minNotchScreenHWRatio = 2.05f;
    public static float maxNotchScreenHWRatio = 2.55f;
    public static float defalutNotchTopRadio = 0.04f;
    public static float defalutNotchBottomRadio = 0.02f;
    public static float MagicIOSNotchPercent = 0.75f;
    public static float designHeightAdapt;
    public static float designWidthAdapt;
    public static bool bTakeOverBySpecialCfg;
    public static Rect takeOverRect;
#pragma warning restore CA2211

    /// <summary>The panel to fit; when unset, the first descendant named "Panel" is taken.</summary>
    public RectTransform? panel;

    public static Rect safeArea { get { Ensure(); return s_safeArea; } }
    public static Vector2 centerOffset { get { Ensure(); return s_centerOffset; } }

    /// <summary>Top, bottom, left and right margins of the safe area in design units.</summary>
    public static Vector4 margin { get { Ensure(); return s_margin; } }
    public static Rect currentArea { get { Ensure(); return s_currentArea; } }
    public static bool needFit { get { Ensure(); return s_needFit; } }

    internal static void ResetForTests()
    {
        s_init = false;
        s_needFit = false;
        s_safeArea = default;
        s_centerOffset = default;
        s_margin = default;
        s_currentArea = default;
        useNativeNotchCalc = true;
        minNotchScreenHWRatio = 2.05f;
        maxNotchScreenHWRatio = 2.55f;
        defalutNotchTopRadio = 0.04f;
        defalutNotchBottomRadio = 0.02f;
        MagicIOSNotchPercent = 0.75f;
        designHeightAdapt = 0f;
        designWidthAdapt = 0f;
        bTakeOverBySpecialCfg = false;
        takeOverRect = default;
    }

    /// <summary>The next read of any value computes everything afresh.</summary>
    public static void Refresh() => s_init = false;

    /// <summary>The top band in pixels when the interface is fitted; 0 otherwise and before the first computation.</summary>
    public static float GetHeadDistance() => s_needFit ? Device.ScreenHeight - s_safeArea.Y - s_safeArea.Height : 0f;

    /// <summary>The bottom band in pixels when the interface is fitted; 0 otherwise and before the first computation.</summary>
    public static float GetBottomDistance() => s_needFit ? s_safeArea.Y : 0f;

    /// <summary>Imposes the safe area between a top and a bottom band (pixels); it counts from the next read.</summary>
    public static void TakeOverDeviceNotchData(float top, float bottom)
    {
        takeOverRect = new Rect(0f, bottom, Device.ScreenWidth, Device.ScreenHeight - top - bottom);
        bTakeOverBySpecialCfg = true;
        s_init = false;
    }

    private static void Ensure()
    {
        if (s_init) return;
        float w = Device.ScreenWidth, h = Device.ScreenHeight;
        s_safeArea = GetSafeArea();
        s_centerOffset = s_safeArea.Center - new Vector2(w / 2f, h / 2f);
        s_margin = MarginOf(s_safeArea, w, h);
        s_currentArea = new Rect(0f, 0f, w, h);
        s_needFit = s_safeArea != s_currentArea;
        // Bands only at the bottom or the sides do not make the interface fit.
        if (s_needFit && (int)h == (int)(s_safeArea.Y + s_safeArea.Height)) s_needFit = false;
        s_init = true;
    }

    private static Vector4 MarginOf(Rect safe, float w, float h)
    {
        float toDesign = h > 0f ? designHeightAdapt / h : 0f;
        return new Vector4(h - safe.Max.Y, safe.Min.Y, safe.Min.X, w - safe.Max.X) * toDesign;
    }

    /// <summary>The safe area (see the class summary); it also sets the adapted design size.</summary>
    private static Rect GetSafeArea()
    {
        float w = Device.ScreenWidth, h = Device.ScreenHeight;
        Rect screen = new(0f, 0f, w, h);
        float r = w > 0f ? h / w : 0f;
        ViewManager? views = ViewManager.Inst;
        float designWidth = views?.designWidth ?? 750f, designHeight = views?.designHeight ?? 1334f;
        bool needAdaptation = views?.needAdaptation ?? false;
        Rect viewport = views?.uiCamera is { } camera && EngineObject.IsAlive(camera) ? camera.Rect : new Rect(0f, 0f, 1f, 1f);
        if (views?.isAdaptationHeight ?? false)
        {
            designWidthAdapt = r > 0f ? designHeight / r : designWidth;
            designHeightAdapt = designHeight;
            if (needAdaptation) designWidthAdapt *= viewport.Width;
        }
        else
        {
            designHeightAdapt = r * designWidth;
            designWidthAdapt = designWidth;
            if (needAdaptation)
            {
                designHeightAdapt *= viewport.Height;
                Log.System.Info("------- Long Height Screen -- Black Margin！No Notch!");
                return screen;
            }
        }

        if (bTakeOverBySpecialCfg)
        {
            Rect t = takeOverRect;
            Log.System.Info("------- TakeOver SafeArea x:{0}, y:{1}, w:{2}, h:{3}", t.X, t.Y, t.Width, t.Height);
            return t;
        }

        switch (AskNotch())
        {
            case (int)EnumAndroidNotchCheck.CHECK_NOTCH:
            {
                float top = StatusBarHeight(), bottom = StatusBottomHeight();
                Log.System.Info("------- Get Notch Height From Jar! Top Height: {0} , Bottom Height: {1}", top, bottom);
                return new Rect(0f, bottom, w, h - top - bottom);
            }
            case (int)EnumAndroidNotchCheck.CHECK_FAIL when r > minNotchScreenHWRatio:
            {
                float height = (1f - defalutNotchBottomRadio - defalutNotchTopRadio) * h;
                Log.System.Info("------- Cannot Get Notch From Jar, But Screen Radio is So Long, Just Adapt UI with Default Setting! Width: {0} Height:{1}", w, height);
                return new Rect(0f, defalutNotchBottomRadio * h, w, height);
            }
            case (int)EnumAndroidNotchCheck.CHECK_FAIL:
                Log.System.Info("------- Nothing To Do With UI Adapt!");
                return screen;
            default:
                Log.System.Info("------- Check Isnot Notch Screen!");
                return screen;
        }
    }

    // The bridge's notch answers; a desktop without a Java layer answers as a phone without a notch.
    private static int AskNotch() => AskJava(static b => b.HasNotchScreen());

    private static float StatusBarHeight() => AskJava(static b => b.GetStatusBarHeight());

    private static float StatusBottomHeight() => AskJava(static b => b.GetStatusBottomHeight());

    private static int AskJava(Func<AndroidBase, int> ask)
    {
        try
        {
            return ask(AndroidBase.instance);
        }
        catch (Exception ex) when (ex is JavaUnavailableException or JavaException)
        {
            Log.System.Warning("UIMatchUtil: the notch query has no answer ({0}); the screen counts as without a notch", ex.Message);
            return (int)EnumAndroidNotchCheck.CHECK_NO_NOTCH;
        }
    }

    /// <summary>Writes the stored values, then a fresh computation of the safe area, on "View".</summary>
    public static void Print()
    {
        Log.View.Info("needFit: {0}", s_needFit);
        Log.View.Info("safeArea: x - {0}, y - {1}, width - {2}, height - {3}", s_safeArea.X, s_safeArea.Y, s_safeArea.Width, s_safeArea.Height);
        Log.View.Info("currentArea: x - {0}, y - {1}, width - {2}, height - {3}", s_currentArea.X, s_currentArea.Y, s_currentArea.Width, s_currentArea.Height);
        Rect fresh = GetSafeArea();
        float w = Device.ScreenWidth, h = Device.ScreenHeight;
        Rect current = new(0f, 0f, w, h);
        Log.View.Info("get safe area: x - {0}, y - {1}, width - {2}, height = {3}", fresh.X, fresh.Y, fresh.Width, fresh.Height);
        Log.View.Info("get current area: x - {0}, y - {1}, width - {2}, height = {3}", current.X, current.Y, current.Width, current.Height);
        Log.View.Info("_needFit = _safeArea == _currentArea ==> {0}", fresh == current);
        Vector2 offset = s_safeArea.Center - new Vector2(w / 2f, h / 2f);
        Vector4 m = MarginOf(s_safeArea, w, h);
        Log.View.Info("center offset ==> x={0}, y={1}", offset.X, offset.Y);
        Log.View.Info("margin ==> top={0}, bottom={1}, left={2}, right={3}", m.X, m.Y, m.Z, m.W);
    }

    /// <summary>
    /// The first of an object and its descendants (inactive ones too), depth first, named
    /// <paramref name="name"/>; logs an engine error when there is none.
    /// </summary>
    internal static SceneObject? FindChild(SceneObject parent, string name)
    {
        SceneObject? found = GameUtil.FindBone(parent, name);
        if (found is null) EngineLog.Error($"FindChild: {parent.Name} has no descendant named {name}");
        return found;
    }

    private bool _applied;

    /// <summary>
    /// Fits the panel to the safe area; a panel found by its name is fitted in the same pass. An object
    /// made from a template has its whole tree when it is created; one still being put together (no
    /// panel set and no children yet, as a content build adds components before children) is fitted
    /// when it starts instead.
    /// </summary>
    protected override void OnCreated()
    {
        if (panel is null && Transform.ChildCount == 0) return;
        Apply();
    }

    protected override void OnStart()
    {
        if (!_applied) Apply();
    }

    private void Apply()
    {
        _applied = true;
        if (panel is null && FindChild(SceneObject, "Panel") is { } found) panel = found.GetComponent<RectTransform>();
        if (panel is null)
        {
            Log.View.Error("the object named {0} use UIMatchUtil component but do not set the panel!", SceneObject.Name);
            return;
        }
        if (!needFit) return;
        FitToSafeArea(panel);
    }

    /// <summary>Anchors a rectangle to the safe area as fractions of the screen; offsets and size stay.</summary>
    public static void FitToSafeArea(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Rect safe = safeArea;
        float w = Device.ScreenWidth, h = Device.ScreenHeight;
        if (w <= 0f || h <= 0f) return;
        rect.AnchorMin = new Vector2(safe.X / w, safe.Y / h);
        rect.AnchorMax = new Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);
    }
}

/// <summary>
/// Paints the notch band black: when the interface must fit, from its first frame, a screen-space overlay canvas
/// "UIMatchMask" (pixel units) with a black image "ImageGo" over the top band. The mask survives scene
/// loads and goes with this component.
/// </summary>
public sealed class UIMatchMask : Behaviour
{
    private SceneObject? _canvasGo;

    /// <summary>The mask's own canvas object, while there is one.</summary>
    public SceneObject? MaskObject => _canvasGo;

    // Made when the component starts, so a template being written by the content builder makes none.
    protected override void OnStart()
    {
        if (!UIMatchUtil.needFit) return;
        Rect safe = UIMatchUtil.safeArea;
        float h = Device.ScreenHeight;
        float band = h - safe.Y - safe.Height;
        var canvasGo = new SceneObject("UIMatchMask");
        canvasGo.AddComponent<RectTransform>();
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        // Over every view canvas.
        canvas.SortingOrder = short.MaxValue;
        var imageGo = new SceneObject("ImageGo");
        imageGo.Transform.SetParent(canvasGo.Transform, false);
        var rect = imageGo.AddComponent<RectTransform>();
        var image = imageGo.AddComponent<Image>();
        image.Color = Color.Black;
        image.RaycastTarget = false;
        rect.SizeDelta = new Vector2(safe.Width, band);
        rect.AnchoredPosition = new Vector2(0f, (h - band) * 0.5f);
        SceneObject.KeepAcrossLoads(canvasGo);
        _canvasGo = canvasGo;
    }

    protected override void OnDestroyed()
    {
        if (EngineObject.IsAlive(_canvasGo)) EngineObject.Destroy(_canvasGo);
        _canvasGo = null;
    }
}
