using System.Numerics;
using Engine.Objects;
using Engine.Platform;
using Engine.Render;
using Engine.Content;

namespace Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> works out its canvas's scale factor.</summary>
public enum ScaleMode
{
    /// <summary>The scale factor as given.</summary>
    ConstantPixelSize = 0,

    /// <summary>The screen against a reference resolution, width and height matched logarithmically.</summary>
    ScaleWithScreenSize = 1,
}

/// <summary>Sets the scale factor of the root canvas on its object, when it goes live and every frame.</summary>
public sealed class CanvasScaler : Behaviour
{
    private ScaleMode _mode;
    private float _scaleFactor = 1f;
    private Vector2 _referenceResolution = new(800f, 600f);
    private float _match;

    [Saved]
    public ScaleMode UiScaleMode
    {
        get => _mode;
        set
        {
            _mode = value;
            Apply();
        }
    }

    /// <summary>The scale factor of the constant-pixel-size mode.</summary>
    [Saved]
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            _scaleFactor = float.IsFinite(value) && value > 0f ? value : 1f;
            Apply();
        }
    }

    /// <summary>The screen size the layout was designed for.</summary>
    [Saved]
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value;
            Apply();
        }
    }

    /// <summary>0 matches the width, 1 the height, between them a logarithmic blend.</summary>
    [Saved]
    public float MatchWidthOrHeight
    {
        get => _match;
        set
        {
            _match = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    /// <summary>The scale factor for a screen size under the settings.</summary>
    public float ScaleFactorFor(Vector2 screen)
    {
        if (_mode == ScaleMode.ConstantPixelSize) return _scaleFactor;
        Vector2 reference = _referenceResolution;
        if (!(reference.X > 0f) || !(reference.Y > 0f) || !(screen.X > 0f) || !(screen.Y > 0f)) return 1f;
        float logWidth = MathF.Log2(screen.X / reference.X);
        float logHeight = MathF.Log2(screen.Y / reference.Y);
        float blended = logWidth + (logHeight - logWidth) * _match;
        return MathF.Pow(2f, blended);
    }

    protected override void OnEnabled() => Apply();

    protected override void OnUpdate() => Apply();

    protected override void OnDisabled()
    {
        if (GetComponent<Canvas>() is { } canvas && !canvas.IsDestroyed) canvas.ScaleFactor = 1f;
    }

    private void Apply()
    {
        if (!IsActiveAndEnabled) return;
        if (GetComponent<Canvas>() is not { IsRootCanvas: true } canvas) return;
        Vector2 screen = canvas.RenderMode == RenderMode.ScreenSpaceCamera && canvas.WorldCamera is { IsActiveAndEnabled: true } cam
            ? cam.PixelRect.Size
            : new Vector2(Device.ScreenWidth, Device.ScreenHeight);
        canvas.ScaleFactor = ScaleFactorFor(screen);
    }
}

/// <summary>Lets the pointer hit the graphics of its canvas; switched off, none of them take hits.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>What kinds of object in front of the canvas stop its hits (stored for templates).</summary>
    public enum BlockingObjects
    {
        None = 0,
        TwoD = 1,
        ThreeD = 2,
        All = 3,
    }

    /// <summary>The switch as the scripts name it.</summary>
    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    [Saved]
    public BlockingObjects BlockingObjectsMode { get; set; }

    /// <summary>Layers whose objects block (stored for templates).</summary>
    [Saved]
    public int BlockingMask { get; set; } = -1;

    [Saved]
    public bool IgnoreReversedGraphics { get; set; } = true;

    /// <summary>The canvas on the raycaster's object.</summary>
    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>The camera hits are converted through: the canvas's (none for an overlay).</summary>
    public Camera? EventCamera => Canvas?.EventCamera;
}
