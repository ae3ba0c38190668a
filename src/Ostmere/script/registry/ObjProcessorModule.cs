using Engine;

namespace Ostmere;

/// <summary>
/// The module that empties the script id registries when the modules shut down, so a restarted
/// Lua world starts with none of the old world's ids. The registries of effect controllers and of
/// renderer animation players are left alone: their objects outlive a restart of the modules. Once
/// a frame it lets <see cref="ObjRegistries"/> count towards its next sweep of destroyed objects' entries.
/// </summary>
public sealed class ObjProcessorModule : IModule
{
    public void Init()
    {
    }

    public void DoUpdate(float elapsed) => ObjRegistries.FrameStep();

    /// <summary>Clears the registries in a fixed order.</summary>
    public void Shutdown()
    {
        // A registry whose component type lives in another part of the framework is cleared here,
        // in its place in this order, once that type exists.
        ObjProcessor<Animator>.Clear();
        ObjProcessor<Camera>.Clear();
        HostObjProcessor.Clear();
        GOProcessor.Clear();
        ObjProcessor<PostProcessingBehaviour>.Clear();
        RectTransformProcessor.Clear();
        ObjProcessor<Text>.Clear();
        ObjProcessor<RichText2D>.Clear();
        TransformProcessor.Clear();
        StringProcessor.Clear();
        ObjProcessor<Renderer>.Clear();
    }
}
