using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// Keeps a UI element over a moving world object (name plates, markers), placing it again only every
/// <see cref="updateRate"/> frames. After the frame's updates, on a frame whose number is a multiple
/// of the rate, the target's position plus <see cref="offset"/> is projected through
/// <see cref="camera3D"/>. On a canvas whose units are screen pixels (<see cref="ScreenSpace"/>), or
/// without a UI camera, the element stands at that pixel with z = 0. Otherwise the point is taken back
/// into the world through <see cref="cameraUI"/>: an orthographic UI camera's canvas lies in the plane
/// z = 0, so the element stands there; a perspective UI camera sees its canvas at a distance of its
/// own, so the element keeps its depth in front of that camera and stays in its canvas's plane (at
/// z = 0 it would sit on the camera and vanish). A target or scene camera that is unset or destroyed
/// counts as missing: the element stays where it is. Main thread only.
/// </summary>
public sealed class UIFollowTarget : Behaviour
{
    /// <summary>Frames between placements; 0 never places, a negative rate acts as its absolute value.</summary>
    public int updateRate = 3;
    public Transform? target;
    public Camera? camera3D;
    public Camera? cameraUI;
    /// <summary>Added to the target's position before projecting, in world units.</summary>
    public Vector3 offset;
    /// <summary>The element lives on a canvas whose units are screen pixels.</summary>
    public bool ScreenSpace;

    private Transform? _thisTF;

    protected override void OnStart() => _thisTF = Transform;

    /// <summary>Whether the element is placed on this frame: its number is a multiple of the rate.</summary>
    public static bool PassesGate(int frame, int updateRate) =>
        // The remainder takes the dividend's sign, so a negative rate gates like its absolute value.
        updateRate != 0 && frame % updateRate == 0;

    protected override void OnLateUpdate()
    {
        if (target is null || !EngineObject.IsAlive(target)) return;
        if (!PassesGate(Time.FrameCount, updateRate)) return;
        if (camera3D is null || !EngineObject.IsAlive(camera3D)) return;
        Vector3 p = camera3D.WorldToScreen(target.Position + offset);
        Transform self = _thisTF ??= Transform;
        if (!ScreenSpace && cameraUI is not null && EngineObject.IsAlive(cameraUI))
        {
            if (!cameraUI.Orthographic)
            {
                self.Position = cameraUI.ScreenToWorld(new Vector3(p.X, p.Y, cameraUI.WorldToScreen(self.Position).Z));
                return;
            }
            // The depth of the projected point is the distance; the plane z = 0 is where the element goes.
            p = cameraUI.ScreenToWorld(p);
        }
        self.Position = new Vector3(p.X, p.Y, 0f);
    }
}
