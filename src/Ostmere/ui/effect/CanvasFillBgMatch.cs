using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// Sizes a background so that it covers the root canvas of its view, keeping the picture's
/// proportions unless <see cref="fillNoEquRatio"/>, and places it at the centre of that canvas or at
/// the top or the bottom of the safe area. It acts once when it starts; a script calls
/// <see cref="FitCanvas"/> again after a change of screen. Main thread only.
/// </summary>
public sealed class CanvasFillBgMatch : Behaviour
{
    /// <summary>Where the background is placed.</summary>
    public enum ScaleCenterInScreen
    {
        Center = 0,
        Top = 1,
        Bottom = 2,
    }

    /// <summary>A width difference under which the area's width counts as the picture's width.</summary>
    public const float SIZE_EPSILON = 1.0f;

    /// <summary>The area to cover is <see cref="rootCanvasObj"/>'s rectangle, given by hand.</summary>
    public bool bAssignCanvasManual;

    /// <summary>When the root is looked up, take the view above the containing view.</summary>
    public bool catchParentViewCanvas;

    public SceneObject? rootCanvasObj;

    /// <summary><see cref="width"/> and <see cref="height"/> are set by hand instead of read from the rectangle.</summary>
    public bool customSize;

    /// <summary>Stretch to the area without keeping the proportions.</summary>
    public bool fillNoEquRatio;

    /// <summary>The picture's design size.</summary>
    public float width;

    public float height;

    public ScaleCenterInScreen ScaleCenterType;

    protected override void OnStart()
    {
        InitData();
        FitCanvas();
    }

    /// <summary>Takes the picture's size from the own rectangle, unless it is set by hand.</summary>
    public void InitData()
    {
        if (customSize || GetComponent<RectTransform>() is not { } rect) return;
        width = rect.SizeDelta.X;
        height = rect.SizeDelta.Y;
    }

    /// <summary>Places and sizes the background over the area.</summary>
    public void FitCanvas()
    {
        if (GetComponent<RectTransform>() is not { } rect) return;
        if (!bAssignCanvasManual) FindRoot();
        if (!EngineObject.IsAlive(rootCanvasObj) || rootCanvasObj.GetComponent<RectTransform>() is not { } root) return;

        Vector4 m = UIMatchUtil.margin;
        switch (ScaleCenterType)
        {
            case ScaleCenterInScreen.Top:
                Place(rect, new Vector2(0.5f, 1f), new Vector2(0f, -m.X));
                break;
            case ScaleCenterInScreen.Bottom:
                // Placed as Top mirrored would be (0, +bottom); the fit demo's Bottom picture shows
                // whether this downward move into the bottom band is what its users want.
                Place(rect, new Vector2(0.5f, 0f), new Vector2(0f, -m.Y));
                break;
            default:
            {
                // The centre of the root's rectangle in the world. Carrying the root's local position
                // through its own transform would count that offset twice wherever the root is not at
                // its parent's origin, and a canvas root's pivot is its lower-left corner.
                Rect span = root.Rect;
                Vector3 centre = rootCanvasObj.Transform.TransformPoint(new Vector3(span.X + span.Width * 0.5f, span.Y + span.Height * 0.5f, 0f));
                Vector3 own = Transform.InverseTransformPoint(centre);
                Place(rect, new Vector2(0.5f, 0.5f), new Vector2(own.X, own.Y));
                break;
            }
        }
        Transform.LocalScale = Vector3.One;

        if (ViewManager.Inst is not { } views || !EngineObject.IsAlive(views.uiCamera)) return;
        Vector2 area = bAssignCanvasManual
            ? new Vector2(root.Rect.Width, root.Rect.Height)
            : new Vector2(UIMatchUtil.designWidthAdapt, UIMatchUtil.designHeightAdapt);
        rect.SizeDelta = SizeFor(area);
    }

    /// <summary>The size that covers an area: the area itself, or the picture's proportions grown to its height when it is taller.</summary>
    private Vector2 SizeFor(Vector2 area)
    {
        if (fillNoEquRatio) return area;
        float r = height / width;
        Vector2 candidate = MathF.Abs(area.X - width) < SIZE_EPSILON ? new Vector2(area.X, r * area.X) : new Vector2(width, height);
        return area.Y > candidate.Y ? new Vector2(area.Y / r, area.Y) : candidate;
    }

    private void FindRoot()
    {
        Ostmere.UI.View? view = ViewManager.GetParentView(SceneObject);
        if (view is null || view.Transform.Parent is null) return;
        if (!catchParentViewCanvas)
        {
            rootCanvasObj = view.SceneObject;
            return;
        }
        if (ViewManager.GetParentView(view.SceneObject) is { } outer) rootCanvasObj = outer.SceneObject;
    }

    private static void Place(RectTransform rect, Vector2 point, Vector2 position)
    {
        rect.AnchorMin = point;
        rect.AnchorMax = point;
        rect.Pivot = point;
        rect.AnchoredPosition = position;
    }
}
