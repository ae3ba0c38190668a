namespace Engine.Objects;

/// <summary>
/// What a layer above the objects does when transforms change, without the objects naming it: the
/// user interface fills it in (<c>CanvasNotices</c>) as the assembly loads, so its canvases redraw and
/// its layouts rebuild. Each notice is given where the transform changes, at the moment it changes.
/// </summary>
internal interface ITransformNotices
{
    /// <summary>A transform moved to another parent.</summary>
    void HierarchyChanged();

    /// <summary>An object's layer changed.</summary>
    void LayerChanged(SceneObject sceneObject);

    /// <summary>A rectangle's world placement changed.</summary>
    void WorldMoved(RectTransform rect);

    /// <summary>A rectangle's layout changed: the layout it takes part in is rebuilt.</summary>
    void LayoutChanged(RectTransform rect);

    /// <summary>A rectangle (of an object not being destroyed) has a new size.</summary>
    void Resized(RectTransform rect);
}

/// <summary>The receiver of the transforms' notices; none until a layer above fills it in.</summary>
internal static class TransformNotices
{
    internal static ITransformNotices? Receiver { get; set; }

    /// <summary>Empties the receiver (tests); the engine's reset then has the user interface fill it in again.</summary>
    internal static void ResetForTests() => Receiver = null;
}
