using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// Scales a background quad in the world so that it fills what a perspective camera sees at the
/// quad's distance, when it starts and again every late frame: as wide as the view (or as high, with
/// <see cref="priorityAdaptHeight"/>) plus <see cref="border"/>, keeping the picture's aspect ratio,
/// and with <see cref="bFill"/> grown further until it covers the view. It then aligns the quad's top,
/// centre or bottom with the view's. A frame in which a divisor is 0 (the picture's size, or the
/// containing view's scale during an entry from scale 0) writes nothing, and the first such frame says so
/// once on the "View" logger. Main thread only.
/// </summary>
public sealed class BGTxuAutoSetter : Behaviour
{
    /// <summary>Which edges of the quad and the view meet.</summary>
    public enum AlignMarginType
    {
        Top = 0,
        Center = 1,
        Bottom = 2,
    }

    /// <summary>The picture's size; only its aspect ratio counts.</summary>
    public Vector2 sizeOrigin = new(100f, 100f);

    /// <summary>World units added to both visible extents.</summary>
    public float border;

    public Camera? customCamera;

    /// <summary>Fit the view manager's UI camera instead of <see cref="customCamera"/>.</summary>
    public bool bUseUICamera;

    /// <summary>Fit the height first instead of the width.</summary>
    public bool priorityAdaptHeight;

    /// <summary>Cover the view completely (cropping) instead of fitting inside it.</summary>
    public bool bFill;

    /// <summary>Cancel the containing view's scale.</summary>
    public bool bAdaptInCanvasNode;

    public AlignMarginType alignMargin = AlignMarginType.Center;

    private bool _warned;

    protected override void OnStart() => Adapt();

    protected override void OnLateUpdate() => Adapt();

    private void Adapt()
    {
        Camera? camera;
        if (bUseUICamera)
        {
            if (ViewManager.Inst is not { } views) return;
            camera = views.uiCamera;
        }
        else
        {
            camera = customCamera;
        }
        if (!EngineObject.IsAlive(camera)) camera = Camera.Main;
        if (camera is null) return;

        if (sizeOrigin.X == 0f || sizeOrigin.Y == 0f)
        {
            Skip("the picture's size " + sizeOrigin.X + " x " + sizeOrigin.Y + " has no aspect ratio");
            return;
        }
        Vector3 viewScale = Vector3.One;
        if (bAdaptInCanvasNode && GetComponent<RectTransform>() is not null
            && ViewManager.GetParentView(SceneObject) is { } view && view.GetComponent<RectTransform>() is not null)
        {
            viewScale = view.Transform.LocalScale;
            if (viewScale.X == 0f || viewScale.Y == 0f || viewScale.Z == 0f)
            {
                Skip("the view " + view.SceneObject.Name + " has a scale of 0");
                return;
            }
        }

        float d = MathF.Abs(camera.Transform.InverseTransformPoint(Transform.Position).Z);
        float h = 2f * d * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        // The engine projects every camera with the screen's aspect; a narrowed viewport only clips.
        float w = h * Camera.ScreenAspect;
        float hb = h + border, wb = w + border;
        float r = sizeOrigin.X / sizeOrigin.Y;

        float sx, sy;
        if (priorityAdaptHeight)
        {
            (sx, sy) = (r * hb, hb);
            if (r * hb < wb && bFill) (sx, sy) = (wb, wb / r);
        }
        else
        {
            (sx, sy) = (wb, wb / r);
            if (wb / r < hb && bFill) (sx, sy) = (r * hb, hb);
        }

        Transform.LocalScale = new Vector3(sx, sy, 1f) / viewScale;

        Vector3 local = Transform.LocalPosition;
        float o = (hb - sy) * 0.5f;
        Transform.LocalPosition = alignMargin switch
        {
            AlignMarginType.Top => new Vector3(local.X, o, local.Z),
            AlignMarginType.Bottom => new Vector3(local.X, -o, local.Z),
            _ => new Vector3(0f, 0f, local.Z),
        };
    }

    private void Skip(string why)
    {
        if (_warned) return;
        _warned = true;
        Log.View.Warning("BGTxuAutoSetter on " + SceneObject.Name + ": " + why + "; the background keeps its scale until it has one");
    }
}
