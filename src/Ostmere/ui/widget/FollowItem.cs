using System.Collections;
using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// Keeps a user-interface element over a world object: every frame the object's position is projected
/// through the main camera and the screen point taken back through the UI camera. A follower whose
/// target is gone stays where it last was. Main thread only.
/// </summary>
public sealed class FollowItem : Behaviour
{
    private Transform? _target;
    private Transform? _cacheTr;
    private ViewManager? _viewManager;
    private bool _following = true;

    /// <summary>The followed object's transform, while there is one.</summary>
    public Transform? Target => _target;

    /// <summary>
    /// The element's follower, following <paramref name="target"/>: null when either object is missing;
    /// otherwise the element's component (added when missing, an existing one first refreshed).
    /// </summary>
    public static FollowItem? Get(SceneObject? go, SceneObject? target)
    {
        if (!EngineObject.IsAlive(go) || !EngineObject.IsAlive(target)) return null;
        FollowItem? item = go.GetComponent<FollowItem>();
        if (item is null) item = go.AddComponent<FollowItem>();
        else item.Refresh();
        item._target = target.Transform;
        return item;
    }

    protected override void OnStart()
    {
        _cacheTr = Transform;
        _viewManager = App.GetModule<ViewManager>();
        if (_viewManager is null) EngineObject.Destroy(this);
    }

    /// <summary>Parks the element off screen for one frame, then places it and follows again.</summary>
    public void Refresh() => StartRoutine(Replace());

    /// <summary>Drops the target; the element stays where it is.</summary>
    public void Clear() => _target = null;

    private IEnumerator Replace()
    {
        _following = false;
        Transform.Position = new Vector3(-10000f, 0f, 0f);
        yield return null;
        Place();
        _following = true;
    }

    protected override void OnLateUpdate()
    {
        if (_following) Place();
    }

    private void Place()
    {
        if (_target is null || !EngineObject.IsAlive(_target)) return;
        Camera? main = Camera.Main;
        Camera? ui = _viewManager?.uiCamera;
        if (main is null || ui is null || !EngineObject.IsAlive(ui)) return;
        Transform self = _cacheTr ??= Transform;
        Vector3 screen = main.WorldToScreen(_target.Position);
        // The element keeps its own depth in front of the UI camera, so it stays in its canvas's plane.
        float depth = ui.WorldToScreen(self.Position).Z;
        self.Position = ui.ScreenToWorld(new Vector3(screen.X, screen.Y, depth));
    }
}
