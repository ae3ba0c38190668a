using System.Numerics;
using Engine;
using Ostmere;

namespace Game;

/// <summary>
/// The developer overlay: every status line of the sample (http, frame time, ray, views, net, udp,
/// mode, scene...) and the copy of the console's newest lines, drawn together on a dark panel in the
/// top-left corner, right of the GM window. Hidden until F1, the console's "hud on" or the command
/// line's "--hud" shows it; F3's asset tables show it too while they are up. It never draws over the
/// open console or the update screen: while either is up it is hidden (so the console's own lines are
/// not copied over the console). The lines stay set while hidden and come back as they are.
/// </summary>
public sealed class DeveloperOverlay : Behaviour
{
    /// <summary>The panel behind the lines: dark, the game showing through.</summary>
    public static readonly Color Backing = new(0.04f, 0.05f, 0.08f, 0.72f);

    /// <summary>The room between the GM window's right edge and the overlay's lines, in pixels.</summary>
    public const float GapAfterGm = 16f;

    private AssetOverlay? _assets;

    /// <summary>Whether the developer asked for the overlay (F1, "hud on|off", "--hud"); hidden at start.</summary>
    public static bool Asked { get; set; }

    /// <summary>The GM window the lines keep clear of; null: none.</summary>
    public GMUI? Gm { get; set; }

    /// <summary>Whether the overlay is drawn: asked for, or the asset tables are up, and neither the console nor the update screen is open.</summary>
    public static bool IsShown(bool asked, bool assetTables, bool consoleOpen, bool updateScreenUp) =>
        (asked || assetTables) && !consoleOpen && !updateScreenUp;

    /// <summary>
    /// The lines' top-left corner: right of the GM window while that window sits in the left half of
    /// the screen (it is drawn over the overlay, so the two must not share pixels), at the overlay's
    /// own margin otherwise.
    /// </summary>
    public static Vector2 Corner(Rect? gm, int screenWidth)
    {
        Vector2 corner = ScreenOverlay.DefaultOrigin;
        if (gm is { } r && r.Max.X > 0f && r.Max.X + GapAfterGm < screenWidth / 2f) corner.X = Math.Max(corner.X, r.Max.X + GapAfterGm);
        return corner;
    }

    /// <summary>The console's "hud on|off" (a bare "hud" switches it).</summary>
    public static object? Command(string[] words)
    {
        bool? on = words.Length switch
        {
            1 => !Asked,
            2 => words[1] switch { "on" => true, "off" => false, _ => null },
            _ => null,
        };
        if (on is not { } shown) return "usage: hud on|off";
        Asked = shown;
        return "hud: " + (shown ? "on (F1 hides it)" : "off (F1 shows it)");
    }

    protected override void OnUpdate()
    {
        // F1 changes nothing while the overlay cannot show, nor while a text field takes the keys.
        if (!Input.IsKeyPressed(KeyCode.F1) || InputField.TakesKeyboard || ScreenConsole.isOpen || UpdateScreen.Current != null) return;
        Asked = !Asked;
        Log.System.Info(Asked ? "hud: shown (F1 hides it)" : "hud: hidden (F1 shows it)");
    }

    protected override void OnLateUpdate() => Apply();

    /// <summary>Puts the overlay's visibility, corner and panel in the window for this frame.</summary>
    public void Apply()
    {
        _assets ??= SceneObject.GetComponent<AssetOverlay>();
        ScreenOverlay.Shown = IsShown(Asked, _assets != null && _assets.Shown, ScreenConsole.isOpen, UpdateScreen.Current != null);
        ScreenOverlay.Backing = Backing;
        ScreenOverlay.Origin = Corner(Gm != null ? Gm.windowRect : null, Device.ScreenWidth);
    }

    protected override void OnDestroyed() => ScreenOverlay.Shown = true;
}
