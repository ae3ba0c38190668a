using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Three boxes on the left of the panel and a physics ray cast from the main camera through the
/// pointer every frame: the box the ray hits lights up and the overlay line "ray" names it. While the
/// mouse rests, the pointer sweeps up and down across the boxes by itself (a small dot shows where).
/// </summary>
public sealed class RayPicker : Behaviour
{
    public const string OverlayKey = "ray";
    public const float ColumnX = -3.55f;

    private static readonly Color s_idle = new(0.45f, 0.5f, 0.62f);
    private static readonly Color s_lit = new(1f, 0.85f, 0.3f);

    private readonly List<QuadRenderer> _boxes = new();
    private SceneObject? _dot;
    private Vector2 _lastMouse;
    private float _mouseMovedAt = float.NegativeInfinity;
    private const string NothingText = "ray: nothing";
    private SceneObject? _lineFor;
    private char[] _text = new char[64];
    private int _textLength;

    /// <summary>The box the last cast hit, or null.</summary>
    public SceneObject? Picked { get; private set; }

    /// <summary>Frames in which a cast hit a box.</summary>
    public int Hits { get; private set; }

    protected override void OnCreated()
    {
        for (int i = 0; i < 3; i++)
        {
            var box = DemoScene.Child(SceneObject, "Box" + (i + 1));
            box.Transform.LocalPosition = new Vector3(ColumnX, 1.6f - i * 1.6f, 0f);
            var quad = box.AddComponent<QuadRenderer>();
            quad.Size = new Vector2(1.1f, 1.1f);
            quad.Color = s_idle;
            quad.SortingOrder = 2;
            var collider = box.AddComponent<BoxCollider>();
            collider.Size = new Vector3(1.1f, 1.1f, 1f);
            _boxes.Add(quad);
        }
        _dot = DemoScene.Child(SceneObject, "Pointer");
        var dot = _dot.AddComponent<QuadRenderer>();
        dot.Size = new Vector2(0.16f, 0.16f);
        dot.Color = new Color(1f, 1f, 1f);
        dot.SortingOrder = 6;
    }

    protected override void OnUpdate()
    {
        if (Camera.Main is not { } camera) return;
        float now = (float)Time.RealTimeSinceStartup;
        if (Input.PointerPosition != _lastMouse)
        {
            _lastMouse = Input.PointerPosition;
            _mouseMovedAt = now;
        }

        Vector3 screen;
        if (now - _mouseMovedAt < 2f)
        {
            screen = new Vector3(Input.PointerPosition, 0f);
        }
        else
        {
            // Up and down the column of boxes, a little past its ends, in world units, seen on screen.
            float y = MathF.Sin((float)Time.GameTime * 1.3f) * 2.6f;
            screen = camera.WorldToScreen(new Vector3(ColumnX, y, 0f));
        }

        Ray ray = camera.ScreenPointToRay(screen);
        Picked = GameUtil.Raycast(ray, out RaycastHit hit) ? hit.SceneObject : null;
        if (Picked is not null) Hits++;
        foreach (QuadRenderer box in _boxes) box.Color = box.SceneObject == Picked ? s_lit : s_idle;

        if (_dot is not null)
        {
            Vector3 onPlane = ray.Origin + ray.Direction * ((0f - ray.Origin.Z) / (ray.Direction.Z == 0f ? 1f : ray.Direction.Z));
            _dot.Transform.Position = onPlane with { Z = -0.1f };
        }
        ShowPicked();
    }

    // The line is formatted into the picker's own buffer when what the ray hits changes, and shown
    // from there each frame: no frame makes a string for it.
    private void ShowPicked()
    {
        if (Picked is null)
        {
            ScreenOverlay.SetLine(OverlayKey, NothingText);
            return;
        }
        if (!ReferenceEquals(Picked, _lineFor))
        {
            _lineFor = Picked;
            while (!_text.AsSpan().TryWrite($"ray: hit {Picked.Name}", out _textLength)) _text = new char[_text.Length * 2];
        }
        ScreenOverlay.SetLine(OverlayKey, _text.AsSpan(0, _textLength));
    }
}
