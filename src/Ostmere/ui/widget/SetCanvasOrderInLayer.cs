using Engine;

namespace Ostmere.UI;

/// <summary>
/// Holds the canvas on its object at a fixed sorting order: every frame the order goes back to
/// <see cref="orderInLayer"/>, so an order set elsewhere (the view layering, say) lasts at most until
/// the next frame's update.
/// </summary>
public sealed class SetCanvasOrderInLayer : Behaviour
{
    /// <summary>The sorting order to hold; set on the template.</summary>
    public int orderInLayer;

    private Canvas? _canvas;

    /// <summary>The canvas whose order is held: the one on the same object, found when the component is made.</summary>
    public Canvas? HeldCanvas => _canvas;

    protected override void OnCreated() => _canvas = GetComponent<Canvas>();

    protected override void OnUpdate()
    {
        // Setting the order it already has costs nothing: the canvas only redraws on a change.
        if (_canvas is not null && EngineObject.IsAlive(_canvas)) _canvas.SortingOrder = orderInLayer;
    }
}
