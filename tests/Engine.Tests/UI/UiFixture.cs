/*
 * Builds canvases, child rectangles, image boxes and textures for tests that need a small tree.
 * ImageBox builds on Box and Box on Child, so each node gets its RectTransform before it is
 * parented.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>Small builders for user-interface trees.</summary>
internal static class UiFixture
{
    public static Canvas Canvas(string name = "canvas", int sortingOrder = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public static SceneObject Child(Transform parent, string name)
    {
        var so = new SceneObject(name);
        so.AddComponent<RectTransform>();
        so.Transform.SetParent(parent, keepWorldPlacement: false);
        return so;
    }

    /// <summary>A rectangle anchored at its parent's lower-left corner: lower-left at (x, y), w by h.</summary>
    public static RectTransform Box(Transform parent, string name, float x, float y, float w, float h)
    {
        RectTransform rect = Child(parent, name).GetComponent<RectTransform>()!;
        // With both anchors on one point, SizeDelta is the plain size; with the pivot at zero as
        // well, AnchoredPosition is the lower-left corner.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }

    /// <summary>
    /// Returns the image, not the rectangle; its SceneObject leads back to the other components.
    /// </summary>
    public static Image ImageBox(Transform parent, string name, float x, float y, float w, float h) =>
        Box(parent, name, x, y, w, h).SceneObject.AddComponent<Image>();

    public static Texture2D Texture(int w, int h) => new(w, h);
}
