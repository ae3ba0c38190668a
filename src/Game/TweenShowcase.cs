using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The tween demo, shown and hidden with F6, seen by a camera of its own: boxes that move, punch and
/// shake; a row of the 36 eases side by side, each box labelled with its number and running up and
/// down under its ease; a sequence of a move joined by a scale, an interval and a callback that
/// counts on its label; three boxes looping Restart, Yoyo and Incremental; and a box turning on
/// unscaled time. P (while shown) sets the game's time scale to 0 and back: every tween stops but
/// the unscaled one. The console command "tweenkill NAME" kills the tweens of the object NAME
/// (for example "TweenMove" or "Ease7") and prints how many. On a screen taller than wide the groups
/// stack (the eases in three rows of twelve), and the camera always takes in the whole demo.
/// </summary>
public sealed class TweenShowcase : Behaviour
{
    public const string RootName = "TweenDemo";
    public const string OverlayKey = "tween";
    public const int Layer = 10;
    public const float EaseRise = 4f;

    private SceneObject? _world;
    private Camera? _camera;
    private Vector2 _extent;
    private TextLabel? _sequenceLabel;
    private int _sequenceCalls;
    private float _savedTimeScale = 1f;
    private bool _paused;

    /// <summary>Whether the demo is on the screen.</summary>
    public bool Shown => _world is not null && _world.ActiveSelf;

    /// <summary>Times the sequence's callback ran.</summary>
    public int SequenceCalls => _sequenceCalls;

    protected override void OnUpdate()
    {
        if (Input.IsKeyPressed(KeyCode.F6)) Toggle();
        if (Shown && Input.IsKeyPressed(KeyCode.P)) TogglePause();
        if (Shown && _camera is not null) _camera.OrthographicSize = FittingSize(_extent, Device.ScreenWidth, Device.ScreenHeight);
    }

    /// <summary>
    /// The orthographic size (half the height seen) that shows a demo reaching <paramref name="extent"/>
    /// from the middle (half its width and half its height) on a screen of that size.
    /// </summary>
    public static float FittingSize(Vector2 extent, int width, int height)
    {
        float aspect = width > 0 && height > 0 ? (float)width / height : 16f / 9f;
        return MathF.Max(extent.Y, extent.X / aspect);
    }

    /// <summary>Toggles the demo of the demo root, for the console; the answer says what it did.</summary>
    public static string ToggleShown()
    {
        if (SceneObject.Find(DemoScene.RootName)?.GetComponent<TweenShowcase>() is not { } showcase) return "tweens: the demo is not running";
        showcase.Toggle();
        return showcase.Shown ? "tweens: shown (P pauses the game's time; tweenkill NAME kills an object's tweens)" : "tweens: hidden";
    }

    /// <summary>Shows the demo (building it and starting its tweens on first use) or hides it (killing them).</summary>
    public void Toggle()
    {
        if (Shown)
        {
            if (_paused) TogglePause();
            var transforms = new List<Transform>();
            _world!.GetComponentsInChildren(transforms, includeInactive: true);
            foreach (Transform t in transforms) Tweens.Kill(t);
            Tweens.Kill(this);
            EngineObject.Destroy(_world);
            _world = null;
            _camera = null;
            ScreenOverlay.RemoveLine(OverlayKey);
            return;
        }
        Build();
        ScreenOverlay.SetLine(OverlayKey, "tweens: F6 hides, P pauses (time scale 0), tweenkill NAME");
    }

    /// <summary>Sets the game's time scale to 0, or back to what it was.</summary>
    public void TogglePause()
    {
        _paused = !_paused;
        if (_paused)
        {
            _savedTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        else
        {
            Time.TimeScale = _savedTimeScale;
        }
        ScreenOverlay.SetLine(OverlayKey, _paused
            ? "tweens: paused, time scale 0 (only the unscaled box turns); P resumes"
            : "tweens: F6 hides, P pauses (time scale 0), tweenkill NAME");
    }

    private void Build()
    {
        _world = new SceneObject(RootName);
        SceneObject.KeepAcrossLoads(_world);
        _world.Layer = Layer;

        var cameraObject = Child("TweenCamera", new Vector3(0f, 0f, -10f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        // It draws over the cameras before it.
        camera.ClearFlags = CameraClearFlags.Depth;
        // Tall screens stack the groups; either way the demo reaches this far from the middle.
        bool tall = Device.ScreenHeight > Device.ScreenWidth;
        _extent = tall ? new Vector2(9.5f, 19.5f) : new Vector2(18.5f, 10f);
        camera.OrthographicSize = FittingSize(_extent, Device.ScreenWidth, Device.ScreenHeight);
        _camera = camera;
        // Where each group goes from its place side by side: the top pair up, the loops to the left.
        Vector3 pair = tall ? new Vector3(8f, 10f, 0f) : Vector3.Zero;
        Vector3 loops = tall ? new Vector3(-8f, 1f, 0f) : Vector3.Zero;
        Vector3 unscaled = tall ? new Vector3(-8.5f, -0.8f, 0f) : Vector3.Zero;
        camera.Depth = 20f;
        camera.CullingMask = 1 << Layer;
        camera.ClearColor = new Color(0.09f, 0.1f, 0.14f);

        // Moves, punch and shake on the left.
        Label("move / punch / shake", new Vector3(-14f, 8.6f, 0f) + pair);
        var move = Box("TweenMove", new Vector3(-16f, 7f, 0f) + pair, new Color(0.95f, 0.35f, 0.3f));
        Tweens.LocalMove(move.Transform, new Vector3(-12f, 7f, 0f) + pair, 1.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var punch = Box("TweenPunch", new Vector3(-14f, 5f, 0f) + pair, new Color(0.98f, 0.75f, 0.25f));
        Tweens.PunchScale(punch.Transform, new Vector3(0.8f, 0.8f, 0f), 1f, vibrato: 6, elasticity: 0.6f).SetLoops(-1).SetDelay(0.5f);
        var shake = Box("TweenShake", new Vector3(-14f, 3f, 0f) + pair, new Color(0.35f, 0.8f, 0.4f));
        Tweens.ShakePosition(shake.Transform, 1.2f, strength: 0.4f, vibrato: 14).SetLoops(-1);

        // The sequence: move, joined scale, interval, callback.
        Label("sequence", new Vector3(-4f, 8.6f, 0f) + pair);
        var stepper = Box("TweenSequence", new Vector3(-7f, 6f, 0f) + pair, new Color(0.3f, 0.6f, 0.95f));
        _sequenceLabel = Label("callback 0", new Vector3(-4f, 4.4f, 0f) + pair);
        Tweens.Sequence()
            .Append(Tweens.LocalMove(stepper.Transform, new Vector3(-1f, 6f, 0f) + pair, 1f).SetEase(Ease.OutCubic))
            .Join(Tweens.Scale(stepper.Transform, 1.6f, 1f))
            .AppendInterval(0.5f)
            .AppendCallback(SequenceCallback)
            .Append(Tweens.LocalMove(stepper.Transform, new Vector3(-7f, 6f, 0f) + pair, 1f).SetEase(Ease.InCubic))
            .Join(Tweens.Scale(stepper.Transform, 1f, 1f))
            .SetLoops(-1)
            .SetTarget(this);

        // Loop types.
        Label("Restart / Yoyo / Incremental", new Vector3(8f, 8.6f, 0f) + loops);
        string[] names = ["TweenRestart", "TweenYoyo", "TweenIncremental"];
        for (int i = 0; i < 3; i++)
        {
            var box = Box(names[i], new Vector3(3f, 7f - i * 1.6f, 0f) + loops, new Color(0.75f, 0.45f, 0.9f));
            if (i == 2) StartIncremental(box.Transform, new Vector3(3f, 7f - 2 * 1.6f, 0f) + loops);
            else Tweens.LocalMove(box.Transform, new Vector3(7f, 7f - i * 1.6f, 0f) + loops, 1f).SetEase(Ease.Linear).SetLoops(-1, (LoopType)i);
        }

        // Unscaled time keeps turning while the game's time scale is 0.
        Label("unscaled", new Vector3(15f, 8.6f, 0f) + unscaled);
        var turner = Box("TweenUnscaled", new Vector3(15f, 6f, 0f) + unscaled, new Color(0.9f, 0.9f, 0.9f));
        Tweens.Rotate(turner.Transform, new Vector3(0f, 0f, 360f), 2f, RotateMode.FastBeyond360).SetEase(Ease.Linear)
            .SetLoops(-1).SetUpdate(ignoreTimeScale: true);

        // The 36 eases, side by side (in rows of twelve on a tall screen).
        const float step = 1f;
        int perRow = tall ? 12 : 36;
        float left = -(perRow - 1) * step / 2f, top = tall ? -2f : -7f;
        for (int id = 0; id <= 35; id++)
        {
            float x = left + id % perRow * step, bottom = top - id / perRow * (EaseRise + 2.5f);
            var box = Box("Ease" + id, new Vector3(x, bottom, 0f), Color.FromBytes(90, (byte)(120 + id * 3), 220), 0.6f);
            Tweens.LocalMove(box.Transform, new Vector3(x, bottom + EaseRise, 0f), 1.6f).SetEase((Ease)id)
                .SetLoops(-1, LoopType.Yoyo).SetDelay(0.3f);
            var label = Label(id.ToString(CultureInfo.InvariantCulture), new Vector3(x, bottom - 1f, 0f));
            label.FontSize = 16f;
        }
        Label("eases 0 to 35", new Vector3(0f, top + EaseRise + 1.4f, 0f));
    }

    private void StartIncremental(Transform box, Vector3 start)
    {
        box.LocalPosition = start;
        // Four loops of one unit each, then back to the start and again.
        Tweens.LocalMove(box, start + new Vector3(1f, 0f, 0f), 0.6f).SetEase(Ease.OutQuad).SetLoops(4, LoopType.Incremental)
            .OnComplete(() =>
            {
                if (EngineObject.IsAlive(box)) StartIncremental(box, start);
            });
    }

    private void SequenceCallback()
    {
        _sequenceCalls++;
        if (_sequenceLabel is not null) _sequenceLabel.Text = "callback " + _sequenceCalls.ToString(CultureInfo.InvariantCulture);
    }

    private SceneObject Child(string name, Vector3 at)
    {
        var o = DemoScene.Child(_world!, name);
        o.Layer = Layer;
        o.Transform.LocalPosition = at;
        return o;
    }

    private SceneObject Box(string name, Vector3 at, Color color, float size = 0.9f)
    {
        var o = Child(name, at);
        var quad = o.AddComponent<QuadRenderer>();
        quad.Size = new Vector2(size, size);
        quad.Color = color;
        return o;
    }

    private TextLabel Label(string text, Vector3 at)
    {
        var label = Child("Label", at).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = 22f;
        return label;
    }
}
