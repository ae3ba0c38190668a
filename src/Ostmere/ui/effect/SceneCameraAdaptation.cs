using Engine;

namespace Ostmere.UI;

/// <summary>
/// Gives the camera on its object the UI camera's viewport when it starts, while the view manager
/// letter- or pillar-boxes the interface, so the scene shows in the same band. Main thread only.
/// </summary>
public sealed class SceneCameraAdaptation : Behaviour
{
    protected override void OnStart()
    {
        if (ViewManager.Inst is not { needAdaptation: true } views) return;
        if (GetComponent<Camera>() is not { } camera || views.uiCamera is not { } ui || !EngineObject.IsAlive(ui)) return;
        camera.Rect = ui.Rect;
    }
}
