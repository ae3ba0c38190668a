using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game;

/// <summary>
/// The B key of the image-effects section: it toggles the canvas of the section's "BlockerPanel", and
/// with it the near-plane blocker that hides the demo scene's boxes behind the panel.
/// </summary>
public sealed class EffectsImagesKeys : Behaviour
{
    public const string PanelName = "BlockerPanel";

    protected override void OnUpdate()
    {
        if (!Input.IsKeyPressed(KeyCode.B)) return;
        Toggle();
    }

    /// <summary>Shows the panel's canvas when hidden and hides it when shown; false without a section on screen.</summary>
    public static bool Toggle()
    {
        if (SceneObject.Find(PanelName) is not { } panel) return false;
        bool show = !UIVisible.GetGoVisible(panel);
        UIVisible.SetLogicGoVisible(panel, show);
        Log.View.Info("EffectsImages: blocker panel {0}", show ? "shown" : "hidden");
        return true;
    }
}
