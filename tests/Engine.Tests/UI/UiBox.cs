using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>The box UI tests lay out by hand; shared with the framework's tests.</summary>
internal static class UiBox
{
    /// <summary>
    /// A rectangle anchored at its parent's lower-left corner: lower-left at (x, y) from it, w by h,
    /// with an image that takes hits unless told otherwise.
    /// </summary>
    public static RectTransform Box(Transform parent, string name, float x, float y, float w, float h, bool image = true)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, keepWorldPlacement: false);
        var rect = so.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        if (image) so.AddComponent<Image>();
        return rect;
    }
}
