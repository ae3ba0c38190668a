namespace Engine;

/// <summary>
/// The live cameras, renderers and labels, kept as they are enabled and disabled so a backend can
/// draw a frame without walking the scene. Lists keep the order in which things went live.
/// </summary>
internal static class RenderRegistry
{
    public static readonly List<Camera> Cameras = new();
    public static readonly List<Renderer> Renderers = new();
    public static readonly List<TextLabel> Labels = new();

    internal static void ResetForTests()
    {
        Cameras.Clear();
        Renderers.Clear();
        Labels.Clear();
    }
}
