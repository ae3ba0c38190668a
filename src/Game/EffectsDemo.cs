using System.Globalization;
using System.Numerics;
using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game;

/// <summary>
/// Drives the view "EffectsDemo" ("view open EffectsDemo", or LobbyView's "Effects" button): its close
/// button, and its markers section each time the view opens. There an invisible tap area counts and
/// logs taps; "Hide B" hides item B of a row and the others close the gap ("Show B" brings it back);
/// the sparkles of a scrolling list are clipped to its mask; the arrow keys turn a dial of three gears,
/// which stops at ±10 degrees; and a marker follows a box of the demo scene, which sweeps to and fro
/// behind the open stage at the bottom, placed again every 3 frames. Each step says so on the "View"
/// logger; while the view is open the overlay line "effects" shows the taps, item B, the dial's angle
/// and the frame the marker was last placed on.
/// </summary>
public sealed class EffectsDemo : Behaviour
{
    public const string ViewName = "EffectsDemo";
    public const string OverlayKey = "effects";
    public const string BoxName = "EffectsBox";
    public const string SparkleShader = "UI/Particle";

    /// <summary>Degrees per second the dial turns while an arrow key is held.</summary>
    public const float DialSpeed = 20f;

    private static readonly float[] s_gearSpeeds = [1f, -2f, 3f];

    private ViewManager? _views;
    private View? _view;
    private Material? _sparkleMaterial;
    private SceneObject? _box;
    private Vector3 _stageCentre;
    private Vector3 _lastMarker;
    private Text? _dialLabel;
    private int _openedFrame;
    private bool _laidOut = true;
    private SceneObject? _section;
    private readonly OverlayText _line = new();

    /// <summary>The taps the invisible area took since the view last opened.</summary>
    public int Taps { get; private set; }

    /// <summary>The frame on which the marker was last placed; -1 before the first.</summary>
    public int MarkerFrame { get; private set; } = -1;

    public LayoutVisibleCtl? ItemB { get; private set; }
    public UIRotation? Dial { get; private set; }
    public UIFollowTarget? Marker { get; private set; }

    /// <summary>The clipping components of the list's sparkles.</summary>
    public IReadOnlyList<UIParticleSystem> Sparkles => _sparkles;

    private readonly List<UIParticleSystem> _sparkles = new();

    // A press of the image section's "Gray" or "Reset" that the console asked for before the view was up.
    private string? _pendingPress;

    /// <summary>
    /// The console's "effects [gray|reset]": opens the view when it is not open, presses the image section's
    /// "Gray" or "Reset" button as a tap would (once the view is laid out, when it has just opened), and
    /// answers with the markers section's state.
    /// </summary>
    public static object? Command(string[] words)
    {
        if (SceneObject.Find(UIRootScene.RootName)?.GetComponent<EffectsDemo>() is not { } demo) return "effects: the demo is not running";
        if (ViewManager.Inst is not { HasConfig: true } views) return "effects: the views are not up yet";
        string verb = words.Length > 1 ? words[1] : "";
        string? button = verb switch { "gray" => "Gray", "reset" => "Reset", "" => null, _ => "?" };
        if (button == "?") return "usage: effects [gray|reset]";
        View? view = views.GetOpenView(ViewName) ?? views.Open(ViewName, null);
        if (view is null) return "effects: no view template " + ViewName;
        if (button is not null)
        {
            if (demo._laidOut && ReferenceEquals(view, demo._view)) return demo.Press(button);
            demo._pendingPress = button;
            return "effects: " + verb + " once the view is up";
        }
        return demo._line.Span.ToString();
    }

    private string Press(string button)
    {
        SceneObject? images = _view is null ? null : GameUtil.FindChild(_view.SceneObject, "Images");
        if (images is null || SceneUtils.FindChild(images.Transform, button)?.SceneObject is not { } target
            || target.GetComponent<ClickEventTrigger>() is not { } trigger)
            return "effects: the image section has no " + button + " button";
        trigger.OnPointerClick(null);
        Log.View.Info("EffectsDemo: pressed " + button);
        return "effects: pressed " + button;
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
        // The follower placed the marker (or not) in the late step of the frame before.
        if (Marker is not null && EngineObject.IsAlive(Marker))
        {
            Vector3 now = Marker.Transform.Position;
            if (now != _lastMarker) MarkerFrame = Time.FrameCount - 1;
            _lastMarker = now;
        }
        float turn = 0f;
        if (Input.IsKeyDown(KeyCode.ArrowLeft)) turn += 1f;
        if (Input.IsKeyDown(KeyCode.ArrowRight)) turn -= 1f;
        if (turn != 0f && Dial is not null)
        {
            Dial.BeginRotate(turn * DialSpeed * Time.DeltaTime);
            if (_dialLabel is not null) _dialLabel.text = Dial.CurrentRotate.ToString("F1", CultureInfo.InvariantCulture) + " deg\n< >";
        }
        if (!_laidOut && Time.FrameCount > _openedFrame + 1)
        {
            _laidOut = true;
            LaidOut();
        }
        if (_box is not null && EngineObject.IsAlive(_box) && _box.ActiveSelf)
        {
            float x = 2.2f * MathF.Sin(1.5f * (float)Time.GameTime);
            _box.Transform.Position = _stageCentre + new Vector3(x, 0f, 0f);
        }
        ShowLine();
    }

    private void Opened(View view)
    {
        if (view.GetViewName() != ViewName || ReferenceEquals(view, _view)) return;
        _view = view;
        UiPanelDemo.EnsureEventSystem();
        SceneObject root = view.SceneObject;
        ListDemo.OnClick(root, "btn_closeview", () => _views?.Close(ViewName));
        ListDemo.OnClick(root, "btn_sequence", () => _views?.Open(SequenceDemoKeys.ViewName, null));
        ListDemo.OnClick(root, "btn_buttons", () => _views?.Open(ButtonsDemo.ViewName, null));
        SceneObject? section = GameUtil.FindChild(root, "Markers");
        if (section is null || SceneUtils.FindChild(section, "TapArea") is not { } tapArea)
        {
            Log.View.Error("EffectsDemo: the view lacks its markers section");
            return;
        }
        Taps = 0;
        Text? tapCount = SceneUtils.FindChild(section, "TapCount")?.GetComponent<Text>();
        ClickEventTrigger.Get(tapArea).click = (_, _) =>
        {
            Taps++;
            Vector2 at = Input.PointerPosition;
            Log.View.Info("EffectsDemo: the invisible area took tap {0} at ({1:F0}, {2:F0})", Taps, at.X, at.Y);
            if (tapCount is not null) tapCount.text = "taps: " + Taps.ToString(CultureInfo.InvariantCulture);
        };

        ItemB = SceneUtils.FindChild(section, "ItemB")?.GetComponent<LayoutVisibleCtl>();
        Text? hideLabel = SceneUtils.FindChild(section, "btn_hide")?.GetComponentInChildren<Text>();
        ListDemo.OnClick(section, "btn_hide", () =>
        {
            if (ItemB is null) return;
            bool show = !ItemB.GetVisible();
            bool changed = ItemB.SetVisible(show);
            Log.View.Info("EffectsDemo: item B {0}{1}", show ? "shown" : "hidden, the others close the gap", changed ? "" : " (no change)");
            if (hideLabel is not null) hideLabel.text = ItemB.GetVisible() ? "Hide B" : "Show B";
        });

        StartDial(section);
        StartMarker(section);
        _section = section;
        _openedFrame = Time.FrameCount;
        _laidOut = false;
    }

    // The view is laid out at the end of the first frame that runs after it opened (the frame it opened in,
    // or the next one when it opened between frames). From then on its rectangles stand where they will:
    // the box goes where the marker stands in the template, and the sparkles take their sizes and clips.
    private void LaidOut()
    {
        PlaceBox();
        if (_section is not null && EngineObject.IsAlive(_section)) StartSparkles(_section);
        Log.View.Info("EffectsDemo: markers ready: {0} sparkles clipped to the list, {1} gears on the dial, the marker follows {2}",
            _sparkles.Count, Dial?.dataList?.Length ?? 0, BoxName);
        if (_pendingPress is { } button)
        {
            _pendingPress = null;
            Press(button);
        }
    }

    // The sparkles' renderers draw with the clipping particle program; the clip takes the renderer's own
    // copy of that material when it is made, so it is added once the material is in place. Their sizes
    // and speeds are in world units: the list's height in the world gives how many make a canvas unit.
    private void StartSparkles(SceneObject section)
    {
        _sparkles.Clear();
        if (SceneUtils.FindChild(section, "List") is not { } list || list.GetComponent<RectTransform>() is not { } listRect) return;
        var corners = new Vector3[4];
        listRect.GetWorldCorners(corners);
        float unit = listRect.Rect.Height > 0f ? Vector3.Distance(corners[0], corners[1]) / listRect.Rect.Height : 1f;
        _sparkleMaterial ??= new Material("Sparkle", SparkleShader);
        var renderers = new List<ParticleSystemRenderer>();
        list.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (ParticleSystemRenderer renderer in renderers)
        {
            UIParticleSystem? clip = renderer.GetComponent<UIParticleSystem>();
            if (clip is null)
            {
                if (renderer.System is { } system)
                {
                    system.ConeAngle = 70f;
                    system.StartSpeed = 52f * unit;
                    system.StartSize = 11f * unit;
                    system.ShapeRadius = 7f * unit;
                    system.StartColor = new Color(1f, 0.9f, 0.35f);
                }
                renderer.SharedMaterial = _sparkleMaterial;
                clip = renderer.SceneObject.AddComponent<UIParticleSystem>();
                clip.useClip = true;
            }
            _sparkles.Add(clip);
        }
    }

    private void StartDial(SceneObject section)
    {
        Dial = SceneUtils.FindChild(section, "Dial")?.GetComponent<UIRotation>();
        _dialLabel = SceneUtils.FindChild(section, "DialLabel")?.GetComponent<Text>();
        if (Dial is null || Dial.dataList is { Length: > 0 }) return;
        var gears = new List<ElementRotateData>();
        for (int i = 0; i < s_gearSpeeds.Length; i++)
        {
            if (SceneUtils.FindChild(section, "Gear" + i.ToString(CultureInfo.InvariantCulture))?.GetComponent<RectTransform>() is { } gear)
                gears.Add(new ElementRotateData { rectTransform = gear, speed = s_gearSpeeds[i] });
        }
        Dial.dataList = gears.ToArray();
    }

    private void StartMarker(SceneObject section)
    {
        Marker = SceneUtils.FindChild(section, "Marker")?.GetComponent<UIFollowTarget>();
        Camera? scene = Camera.Main;
        Camera? ui = _views?.uiCamera;
        if (Marker is null || scene is null || ui is null) return;
        if (_box is null || !EngineObject.IsAlive(_box))
        {
            _box = new SceneObject(BoxName);
            var quad = _box.AddComponent<QuadRenderer>();
            quad.Size = new Vector2(0.35f, 0.35f);
            quad.Color = new Color(0.35f, 0.8f, 0.4f);
        }
        _box.SetActive(false);
        // The marker takes its target once the box is placed: until then it stays where the template put it.
        Marker.target = null;
        Marker.camera3D = scene;
        Marker.cameraUI = ui;
        Marker.offset = new Vector3(0f, 0.3f, 0f);
        _lastMarker = Marker.Transform.Position;
        MarkerFrame = -1;
    }

    // The box sweeps to and fro about the point under the marker, in the scene's plane z = 0.
    private void PlaceBox()
    {
        if (_box is null || !EngineObject.IsAlive(_box)) return;
        if (Marker is null || Marker.camera3D is not { } scene || Marker.cameraUI is not { } ui) return;
        Vector3 screen = ui.WorldToScreen(Marker.Transform.Position);
        Vector3 world = scene.ScreenToWorld(new Vector3(screen.X, screen.Y, scene.WorldToScreen(Vector3.Zero).Z));
        _stageCentre = new Vector3(world.X, world.Y, 0f);
        _box.Transform.Position = _stageCentre;
        _box.SetActive(true);
        Marker.target = _box.Transform;
    }

    private void Closed()
    {
        _view = null;
        _pendingPress = null;
        _section = null;
        _laidOut = true;
        ItemB = null;
        Dial = null;
        Marker = null;
        _sparkles.Clear();
        if (_box is not null && EngineObject.IsAlive(_box)) _box.SetActive(false);
        ScreenOverlay.RemoveLine(OverlayKey);
    }

    private void ShowLine()
    {
        _line.Clear().Append("effects: taps ").Append(Taps)
            .Append(", item B ").Append(ItemB is null ? "-" : ItemB.GetVisible() ? "shown" : "hidden")
            .Append(", dial ").Append(Dial is null ? 0 : (int)MathF.Round(Dial.CurrentRotate))
            .Append(" deg, marker placed on frame ").Append(MarkerFrame);
        ScreenOverlay.SetLine(OverlayKey, _line.Span);
    }
}
