using Engine.Objects;
using Engine.Platform;

namespace Engine.Render;

/// <summary>
/// Became-visible and became-invisible notices, checked once a frame before drawing (headless too) for
/// the renderers of objects with a listener: a renderer is visible while some live camera draws it
/// (<see cref="Camera.Draws(Renderer)"/>'s test, with each camera's view volume made once per check).
/// Visible on the first frame it is seen; invisible once no camera sees it, also when it is disabled
/// or its camera goes; nothing for one never seen.
/// </summary>
internal static class VisibilityNotices
{
    private static readonly List<Camera> s_cameras = new();
    private static readonly List<Frustum> s_frusta = new();
    private static readonly List<Renderer> s_renderers = new();
    private static readonly List<Behaviour> s_listeners = new();
    private static int s_check;

    /// <summary>Starts a check: the live cameras and their view volumes as they stand.</summary>
    public static void Begin()
    {
        s_check++;
        s_cameras.Clear();
        s_frusta.Clear();
        var cameras = RenderRegistry.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera camera = cameras[i];
            if (!camera.IsActiveAndEnabled) continue;
            s_cameras.Add(camera);
            s_frusta.Add(camera.FrustumFor(camera.Aspect));
        }
    }

    /// <summary>Checks the renderers of a listener's object (each renderer once per check).</summary>
    public static void Visit(SceneObject so)
    {
        s_renderers.Clear();
        so.GetComponents(s_renderers);
        for (int i = 0; i < s_renderers.Count; i++)
        {
            Renderer renderer = s_renderers[i];
            if (renderer.VisibilityCheck == s_check) continue;
            renderer.VisibilityCheck = s_check;
            bool visible = renderer.IsActiveAndEnabled && SeenByAny(renderer);
            if (visible == renderer.IsVisible) continue;
            renderer.IsVisible = visible;
            Tell(so, visible);
        }
        s_renderers.Clear();
    }

    public static void End()
    {
        s_cameras.Clear();
        s_frusta.Clear();
    }

    private static bool SeenByAny(Renderer renderer)
    {
        for (int i = 0; i < s_cameras.Count; i++)
        {
            Frustum frustum = s_frusta[i];
            if (s_cameras[i].Draws(renderer, frustum)) return true;
        }
        return false;
    }

    private static void Tell(SceneObject so, bool visible)
    {
        s_listeners.Clear();
        so.GetComponents(s_listeners);
        for (int i = 0; i < s_listeners.Count; i++)
        {
            Behaviour b = s_listeners[i];
            if ((b.Hooks & BehaviourHooks.Visibility) == 0 || !b.IsActiveAndEnabled) continue;
            b.InvokeVisibility(visible);
        }
        s_listeners.Clear();
    }

    internal static void ResetForTests()
    {
        End();
        s_renderers.Clear();
        s_listeners.Clear();
    }
}
