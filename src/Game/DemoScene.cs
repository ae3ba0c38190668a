using System.Numerics;
using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game;

/// <summary>
/// A few moving objects on a root of their own, so that a run shows the loop working: a camera, a
/// panel, five coloured quads circling its centre and a label in Chinese; once the modules run, a
/// board, a badge and a medal from the content bundles (see <see cref="ContentLoads"/>), markers
/// taken from and given back to an instance pool (<see cref="PoolShowcase"/>) and boxes picked by a
/// ray cast (<see cref="RayPicker"/>).
/// </summary>
public static class DemoScene
{
    public const string RootName = "Demo";
    public const string LabelText = "Ostmere 示例：方块绕圈转动";

    private static readonly Color[] s_colours =
    {
        new(0.95f, 0.35f, 0.3f), new(0.98f, 0.75f, 0.25f), new(0.35f, 0.8f, 0.4f),
        new(0.3f, 0.6f, 0.95f), new(0.75f, 0.45f, 0.9f),
    };

    public static SceneObject Build()
    {
        var root = new SceneObject(RootName);

        var cameraObject = Child(root, "Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.IsMain = true;
        // The fit demo's backdrop has a camera of its own; on a letter- or pillar-boxed screen this one
        // keeps to the interface's band.
        camera.CullingMask = ~(1 << FitDemo.BackdropLayer);
        // The backdrop's camera draws before it: it clears depth only, so the backdrop stays behind it.
        camera.ClearFlags = CameraClearFlags.Depth;
        cameraObject.AddComponent<SceneCameraAdaptation>();
        // On a screen taller than wide the camera sees more, so the panel keeps its whole width.
        cameraObject.AddComponent<FitSceneWidth>().HalfWidth = 4.7f;
        // The scene camera the interface's near-plane blockers draw their quads for.
        cameraObject.Tag = "IdleCamera";

        var panel = Child(root, "Panel").AddComponent<QuadRenderer>();
        panel.Size = new Vector2(9f, 6.5f);
        panel.Color = new Color(0.2f, 0.24f, 0.32f);
        panel.SortingOrder = -1;

        for (int i = 0; i < s_colours.Length; i++)
        {
            var o = Child(root, "Orbiter" + i);
            var orbit = o.AddComponent<Orbiter>();
            orbit.Radius = 0.9f + i * 0.55f;
            orbit.Speed = 30f + 12f * i;
            orbit.Phase = i * 72f;
            var quad = o.AddComponent<QuadRenderer>();
            quad.Size = new Vector2(0.9f, 0.9f);
            quad.Color = s_colours[i];
        }

        var label = Child(root, "Label");
        label.Transform.LocalPosition = new Vector3(0f, 4f, 0f);
        var text = label.AddComponent<TextLabel>();
        text.Text = LabelText;
        text.FontSize = 40f;
        label.AddComponent<DesignSizedLabel>().DesignFontSize = 56f;

        root.AddComponent<Heartbeat>();
        root.AddComponent<ContentLoads>();
        root.AddComponent<PoolShowcase>();
        root.AddComponent<RayPicker>();
        root.AddComponent<HexShowcase>();
        root.AddComponent<WorldShowcase>();
        root.AddComponent<DirectorShowcase>();
        root.AddComponent<TweenShowcase>();
        root.AddComponent<UiPanelDemo>();
        root.AddComponent<RichTextShowcase>();
        root.AddComponent<FacadesKey>();
        root.AddComponent<Facades2Key>();
        root.AddComponent<TextsShowcase>();
        return root;
    }

    internal static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return o;
    }
}

/// <summary>Moves its object round the parent's origin in the XY plane, at degrees per second of game time.</summary>
public sealed class Orbiter : Behaviour
{
    public float Radius = 2f;
    public float Speed = 45f;
    public float Phase;

    protected override void OnUpdate()
    {
        float degrees = Phase + Speed * (float)Time.GameTime;
        float angle = degrees * MathF.PI / 180f;
        Transform.LocalPosition = new Vector3(MathF.Cos(angle) * Radius, MathF.Sin(angle) * Radius, 0f);
        Transform.LocalRotation = Euler.ToQuaternion(new Vector3(0f, 0f, degrees));
    }
}

/// <summary>
/// Keeps an orthographic camera's picture at least <see cref="HalfWidth"/> units either side of its
/// middle, and never less than <see cref="MinimumSize"/> high: a narrow screen sees more of the scene
/// instead of cutting its sides.
/// </summary>
public sealed class FitSceneWidth : Behaviour
{
    public float HalfWidth { get; set; } = 4.7f;

    public float MinimumSize { get; set; } = 5f;

    protected override void OnUpdate()
    {
        if (GetComponent<Camera>() is { Orthographic: true } camera)
            camera.OrthographicSize = MathF.Max(MinimumSize, HalfWidth / Camera.ScreenAspect);
    }
}

/// <summary>
/// Keeps a world label's font in proportion to the screen's height as the interface's 1334-unit
/// design is, so the label fits the interface's band on any window, as the views do.
/// </summary>
public sealed class DesignSizedLabel : Behaviour
{
    public const float DesignHeight = 1334f;

    /// <summary>The font size on a screen as tall as the design.</summary>
    public float DesignFontSize { get; set; } = 40f;

    protected override void OnUpdate()
    {
        if (GetComponent<TextLabel>() is { } label && Device.ScreenHeight > 0)
            label.FontSize = DesignFontSize * Device.ScreenHeight / DesignHeight;
    }
}

/// <summary>
/// Counts seconds of game time through a resumable routine and shows them on the overlay, formatted
/// into a buffer of its own so a new second costs no string.
/// </summary>
public sealed class Heartbeat : Behaviour
{
    public const string OverlayKey = "demo";

    private readonly OverlayText _text = new();

    public int Beats { get; private set; }

    protected override void OnStart() => StartRoutine(Beat());

    private System.Collections.IEnumerator Beat()
    {
        var second = new WaitSeconds(1f);
        while (true)
        {
            _text.Clear().Append("seconds: ").Append(Beats).Append("   frame: ").Append(Time.FrameCount);
            ScreenOverlay.SetLine(OverlayKey, _text.Span);
            yield return second;
            Beats++;
        }
    }
}
