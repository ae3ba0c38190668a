using System.Globalization;
using System.Numerics;
using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game;

/// <summary>
/// Drives the view "FitDemo" ("view open FitDemo", the console's "fit", or the effects demo's "Fit"
/// button): its close button, its "World" button, which hides the view's pictures to show the world
/// backdrop behind the demo scene, and its caption lines, which give where each picture was placed and
/// how large it was made. While the view is open the world backdrop (template "FitBackdrop.tpl": a
/// perspective camera and a quad that fills its view every late frame) stands behind the demo scene, and
/// the overlay line "fit" shows the quad's scale, so a "screen" command shows it follow. It also lays
/// LobbyView's notch band backgrounds, and the view's own frame, out in design units (<see cref="DesignUnitFrame"/>).
/// </summary>
public sealed class FitDemo : Behaviour
{
    public const string ViewName = "FitDemo";
    public const string OverlayKey = "fit";
    public const string BackdropTemplate = "FitBackdrop.tpl";
    public const string LobbyViewName = "LobbyView";

    /// <summary>The layer of the world backdrop, which only its own camera draws.</summary>
    public const int BackdropLayer = 11;

    private ViewManager? _views;
    private View? _view;
    private int _openedFrame;
    private bool _captioned = true;
    // The backdrop line, written into a buffer each frame and shown when it differs from the last one shown.
    private readonly OverlayText _line = new();
    private char[] _lastLine = new char[128];
    private int _lastLength;

    /// <summary>The world backdrop while the view is open.</summary>
    public SceneObject? Backdrop { get; private set; }

    /// <summary>The quad that fills the backdrop camera's view.</summary>
    public BGTxuAutoSetter? BackdropQuad { get; private set; }

    /// <summary>Whether the view's pictures are hidden to show the world backdrop.</summary>
    public bool WorldShown { get; private set; }

    /// <summary>
    /// The console's "fit [world|mask on|mask off]": opens the view when it is not open and answers with
    /// its captions; "world" shows or hides the world backdrop; "mask off" hides the lobby's black notch
    /// band, so the backgrounds reaching into it show, and "mask on" brings it back.
    /// </summary>
    public static object? Command(string[] words)
    {
        if (SceneObject.Find(UIRootScene.RootName)?.GetComponent<FitDemo>() is not { } demo) return "fit: the demo is not running";
        if (ViewManager.Inst is not { HasConfig: true } views) return "fit: the views are not up yet";
        string verb = words.Length > 1 ? words[1] : "";
        if (verb == "mask")
        {
            string onOff = words.Length > 2 ? words[2] : "";
            if (onOff is not ("on" or "off")) return "usage: fit mask on|off";
            if (views.GetOpenView(LobbyViewName)?.GetComponent<UIMatchMask>() is not { } mask) return "fit: LobbyView and its notch mask are not open";
            if (mask.MaskObject is not { } band || !EngineObject.IsAlive(band)) return "fit: the screen has no notch band to paint";
            band.SetActive(onOff == "on");
            return "fit: the notch mask is " + onOff;
        }
        if (verb is not ("" or "world")) return "usage: fit [world|mask on|mask off]";
        View? view = views.GetOpenView(ViewName) ?? views.Open(ViewName, null);
        if (view is null) return "fit: no view template " + ViewName;
        if (verb == "world" && ReferenceEquals(view, demo._view)) demo.ToggleWorld();
        return demo.Describe();
    }

    protected override void OnUpdate()
    {
        if (_views is null && ViewManager.Inst is { } views)
        {
            _views = views;
            views.ViewOpened += Opened;
            views.ViewReOpened += Opened;
        }
        if (_view is null) return;
        if (!EngineObject.IsAlive(_view) || !_view.active)
        {
            Closed();
            return;
        }
        // The pictures are fitted when they start, on the frame after the view opened.
        if (!_captioned && Time.FrameCount > _openedFrame + 1)
        {
            _captioned = true;
            Caption("TopCaption", "TopCase");
            Caption("BottomCaption", "BottomCase");
            if (FindText("Info") is { } info) info.text = Describe();
            Log.View.Info("FitDemo: " + Describe());
        }
        ReadOnlySpan<char> line = WriteBackdropLine();
        if (!line.SequenceEqual(_lastLine.AsSpan(0, _lastLength)))
        {
            if (_lastLine.Length < line.Length) _lastLine = new char[line.Length * 2];
            line.CopyTo(_lastLine);
            _lastLength = line.Length;
            ScreenOverlay.SetLine(OverlayKey, line);
        }
    }

    private void Opened(View view)
    {
        if (view.GetViewName() == LobbyViewName)
        {
            // The lobby counts screen pixels; its notch band backgrounds measure the margins in design units.
            if (GameUtil.FindBone(view.SceneObject, "NotchBands") is { } bands && bands.GetComponent<DesignUnitFrame>() is null)
                bands.AddComponent<DesignUnitFrame>();
            // The second pack's picture goes in its corner once the pack is on the device.
            SecondPackCorner.Show(view.SceneObject);
            return;
        }
        if (view.GetViewName() == EffectsDemo.ViewName)
        {
            ListDemo.OnClick(view.SceneObject, "btn_fit", () => _views?.Open(ViewName, null));
            return;
        }
        if (view.GetViewName() != ViewName || ReferenceEquals(view, _view)) return;
        _view = view;
        if (GameUtil.FindBone(view.SceneObject, "DesignFrame") is { } frame && frame.GetComponent<DesignUnitFrame>() is null)
            frame.AddComponent<DesignUnitFrame>();
        UiPanelDemo.EnsureEventSystem();
        ListDemo.OnClick(view.SceneObject, "btn_closeview", () => _views?.Close(ViewName));
        ListDemo.OnClick(view.SceneObject, "btn_world", ToggleWorld);
        WorldShown = false;
        SetPicturesShown(true);
        BuildBackdrop();
        _openedFrame = Time.FrameCount;
        _captioned = false;
    }

    private void ToggleWorld()
    {
        WorldShown = !WorldShown;
        SetPicturesShown(!WorldShown);
        Log.View.Info(WorldShown ? "FitDemo: the world backdrop shows" : "FitDemo: the pictures show");
    }

    private void SetPicturesShown(bool shown)
    {
        if (_view is not null && GameUtil.FindBone(_view.SceneObject, "Pictures") is { } pictures) pictures.SetActive(shown);
    }

    private void BuildBackdrop()
    {
        if (Backdrop is not null && EngineObject.IsAlive(Backdrop)) return;
        var holder = new SceneObject("FitBackdropHolder") { Layer = BackdropLayer };
        if (AssetSystemModule.LoadAsset<Template>(BackdropTemplate, holder) is not { } template
            || Templates.Instantiate(template, holder.Transform) is not { } made)
        {
            Log.View.Error("FitDemo: no template " + BackdropTemplate);
            EngineObject.Destroy(holder);
            return;
        }
        Backdrop = holder;
        BackdropQuad = made.GetComponentInChildren<BGTxuAutoSetter>();
    }

    private void Closed()
    {
        _view = null;
        _captioned = true;
        WorldShown = false;
        if (Backdrop is not null && EngineObject.IsAlive(Backdrop)) EngineObject.Destroy(Backdrop);
        Backdrop = null;
        BackdropQuad = null;
        _lastLength = 0;
        ScreenOverlay.RemoveLine(OverlayKey);
    }

    private Text? FindText(string name) =>
        _view is null ? null : GameUtil.FindBone(_view.SceneObject, name)?.GetComponentInChildren<Text>(true);

    private RectTransform? FindPicture(string frame) =>
        _view is null ? null : GameUtil.FindBone(_view.SceneObject, frame) is { } f
            ? SceneUtils.FindChild(f, "Picture")?.GetComponent<RectTransform>() : null;

    private void Caption(string caption, string frame)
    {
        if (FindText(caption) is not { } text || FindPicture(frame) is not { } picture) return;
        text.text = (frame == "TopCase" ? "Top" : "Bottom") + " at " + Pair(picture.AnchoredPosition) + "\n" + Size(picture.SizeDelta);
    }

    /// <summary>Where the pictures were placed and how large they were made, in design units.</summary>
    public string Describe()
    {
        if (_view is null) return "fit: the view is opening";
        RectTransform? full = GameUtil.FindBone(_view.SceneObject, "FullPicture")?.GetComponent<RectTransform>();
        RectTransform? top = FindPicture("TopCase"), bottom = FindPicture("BottomCase");
        Vector4 m = UIMatchUtil.margin;
        return "fit: margins top " + Num(m.X) + " bottom " + Num(m.Y)
            + "; full " + (full is null ? "-" : Size(full.SizeDelta))
            + "; Top " + (top is null ? "-" : Pair(top.AnchoredPosition))
            + "; Bottom " + (bottom is null ? "-" : Pair(bottom.AnchoredPosition))
            + (WorldShown ? "; world shown" : "");
    }

    /// <summary>The overlay's backdrop line, written into the line's buffer: no string is made.</summary>
    private ReadOnlySpan<char> WriteBackdropLine()
    {
        _line.Clear();
        if (BackdropQuad is null || !EngineObject.IsAlive(BackdropQuad)) return _line.Append("fit: no backdrop").Span;
        Vector3 s = BackdropQuad.Transform.LocalScale;
        return _line.Append("fit: backdrop ").Append(s.X, "0.#").Append(" x ").Append(s.Y, "0.#").Append(" on ")
            .Append(Device.ScreenWidth).Append("x").Append(Device.ScreenHeight).Span;
    }

    private static string Num(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    private static string Pair(Vector2 v) => "(" + Num(v.X) + ", " + Num(v.Y) + ")";

    private static string Size(Vector2 v) => Num(v.X) + " x " + Num(v.Y);
}
