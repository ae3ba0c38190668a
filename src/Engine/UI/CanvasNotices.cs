using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// The user interface's answers to the transforms' notices: canvases above a moved rectangle draw
/// again, layouts rebuild, graphics follow their rectangle's size. Plugged in once, as the engine
/// assembly loads, before any other code of it runs, so every transform reaches it.
/// </summary>
internal sealed class CanvasNotices : ITransformNotices
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Transforms must reach the canvases from the first one made, whoever hosts the engine.")]
    internal static void Register() => TransformNotices.Receiver = new CanvasNotices();

    public void HierarchyChanged() => Canvas.HierarchyChanged();

    // A canvas's draw list keeps the layer it was built with; the cameras draw it by that layer.
    public void LayerChanged(SceneObject sceneObject)
    {
        if (Canvas.Live.Count > 0 && sceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas) canvas.MarkDrawListDirty();
    }

    // The canvas above draws again; the rectangle keeps which canvas that is until the hierarchy changes.
    public void WorldMoved(RectTransform rect)
    {
        if (Canvas.Live.Count == 0 || rect.IsDestroyed) return;
        if (rect.CanvasStamp != Canvas.HierarchyStamp)
        {
            rect.CanvasAbove = Canvas.FindFor(rect.Transform);
            rect.CanvasStamp = Canvas.HierarchyStamp;
        }
        (rect.CanvasAbove as Canvas)?.MarkDrawListDirty();
    }

    public void LayoutChanged(RectTransform rect) => LayoutRebuilder.MarkLayoutForRebuild(rect);

    public void Resized(RectTransform rect)
    {
        rect.SceneObject.GetComponent<Graphic>()?.OnRectangleResized();
        if (rect.SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true }) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }
}
