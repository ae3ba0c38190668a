using Engine;

namespace Ostmere;

/// <summary>
/// The script registries' part of the framework's reset for tests (<see cref="FrameworkReset.All"/> chains
/// the layers' lists in layer order). It resets this layer's state only. Each instantiation of
/// <see cref="ObjProcessor{T}"/> keeps its own ids, so each is reset here.
/// </summary>
[NoOverrideSlots]
internal static class ScriptRegistryReset
{
    /// <summary>The registries of objects by id.</summary>
    internal static void ResetForTests()
    {
        ObjProcessor<LuaView>.ResetForTests();
        ObjProcessor<Text>.ResetForTests();
        ObjProcessor<ToggleBtnGroup>.ResetForTests();
        ObjProcessor<TabComponent>.ResetForTests();
        HostObjProcessor.ResetForTests();
        StringProcessor.ResetForTests();
        ObjProcessor<SceneObject>.ResetForTests();
        ObjProcessor<Transform>.ResetForTests();
        ObjProcessor<RectTransform>.ResetForTests();
        ObjProcessor<Camera>.ResetForTests();
        ObjProcessor<Renderer>.ResetForTests();
        ObjProcessor<Animator>.ResetForTests();
        ObjProcessor<PostProcessingBehaviour>.ResetForTests();
        ObjProcessor<RichText2D>.ResetForTests();
        RendererProcessor.ResetForTests();
        AnimatorHashKeyMgr.ResetForTests();
        ObjProcessor<AudioSource>.ResetForTests();
        ObjProcessor<RendererAnimPlayer>.ResetForTests();
        ObjProcessor<AudioPlayerForSceneObj>.ResetForTests();
        ObjProcessor<EffectCtl>.ResetForTests();
        ObjProcessor<CamCtl>.ResetForTests();
        ObjProcessor<CameraBrain>.ResetForTests();
        ObjProcessor<DollyCart>.ResetForTests();
        ObjProcessor<SmoothPath>.ResetForTests();
        ObjProcessor<PathSectionMgr>.ResetForTests();
        ObjProcessor<IdlePathTrigger>.ResetForTests();
        ObjRegistries.ResetForTests();
    }
}
