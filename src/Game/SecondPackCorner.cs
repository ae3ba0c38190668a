using System.Numerics;
using Engine;
using Engine.UI;
using Ostmere;

namespace Game;

/// <summary>
/// The second pack's picture in the lobby's top right corner: once the pack's bundle "corner" is on the
/// device (downloaded, or unpacked from the expansion file), each opening of the lobby shows its sprite
/// "corner" there; without the bundle the lobby shows nothing in its place.
/// </summary>
public static class SecondPackCorner
{
    public const string BundleName = "corner";
    public const string SpriteName = "corner";
    public const string ChildName = "SecondPackCorner";

    // The bundle stays open while its sprite is shown; a lobby opened again reuses it.
    private static Bundle? s_bundle;
    private static string? s_bundlePath;

    /// <summary>
    /// Puts the corner picture on <paramref name="lobby"/> when the bundle is on the device and the lobby
    /// has none yet; the picture shown, or null when the bundle is absent (or holds no such sprite).
    /// </summary>
    public static SceneObject? Show(SceneObject lobby)
    {
        ArgumentNullException.ThrowIfNull(lobby);
        if (lobby.Transform.Find(ChildName) is { } shown) return shown.SceneObject;
        if (LoadSprite() is not { } sprite) return null;
        var corner = new SceneObject(ChildName) { Layer = lobby.Layer };
        corner.Transform.SetParent(lobby.Transform, false);
        var rect = corner.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.One;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = Vector2.One;
        rect.SizeDelta = new Vector2(96f, 96f);
        // Below the safe area's header bar, clear of the window's edge.
        rect.AnchoredPosition = new Vector2(-16f, -72f);
        var image = corner.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        Log.View.Info("SecondPackCorner: the lobby shows the second pack's picture " + sprite.Texture.Name);
        return corner;
    }

    private static Sprite? LoadSprite()
    {
        if (AssetBundlePath.GetABLoadFullPath(BundleName) is not { } path || !File.Exists(path)) return null;
        if (s_bundle is null || s_bundlePath != path)
        {
            s_bundle?.Close(true);
            s_bundle = Bundle.OpenFile(path);
            s_bundlePath = s_bundle is null ? null : path;
        }
        return s_bundle?.Load<Sprite>(SpriteName);
    }
}
