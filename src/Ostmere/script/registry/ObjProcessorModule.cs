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

    /// <summary>Clears the registries in a fixed order; the renderers' with their property blocks.</summary>
    public void Shutdown()
    {
        AnimatorProcessor.Clear();
        CamCtlProcessor.Clear();
        CameraProcessor.Clear();
        CamBrainProcessor.Clear();
        CamDollyCartProcessor.Clear();
        CamPathProcessor.Clear();
        HostObjProcessor.Clear();
        GOProcessor.Clear();
        PathSectionMgrProcessor.Clear();
        PostProcessingBehaviourProcessor.Clear();
        RectTransformProcessor.Clear();
        TextProcessor.Clear();
        RichTextProcessor.Clear();
        LuaViewProcessor.Clear();
        TransformProcessor.Clear();
        StringProcessor.Clear();
        IdlePathTriProcessor.Clear();
        RendererProcessor.Clear();
        AudioProcessor.Clear();
        AudioPlayerSceneObjProcessor.Clear();
    }
}
