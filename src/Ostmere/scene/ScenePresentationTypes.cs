using Engine;

namespace Ostmere;

/// <summary>The scene presentation components that templates and scenes may hold, under their own names.</summary>
public static class ScenePresentationTypes
{
    /// <summary>Registers the component types and the settings records they hold in lists (idempotent).</summary>
    public static void Register()
    {
        Add<GraphicsActiveSetter>();
        Add<GraphicsComponentSetter>();
        Add<GraphicsProcessingSetter>();
        Add<GraphicsPostSetter>();
        Add<GraphicsRenderSetter>();
        Add<HexagonCamera>();
        Add<HexageAgent>();
        Add<HexagonActive>();
        Add<HexagonActiveComponent>();
        Add<HexagonActiveGroup>();
        Add<HexagonParticleSystem>();
        Add<HexagonAgentLod>();
        Add<HexagonLodActive>();
        Add<GridLodActive>();
        Add<GridLodEnable>();
        Add<GridLodParticleSystem>();
        Add<Render.GPUInstanceMgr>();
        Add<Render.NoiseCloudRender>();
        Add<GPUInstanceGrassMgr>();
        SettingsTypes.Register<Render.GPUInstanceSample>();
        SettingsTypes.Register<Render.GPUInstanceMgr.PropertyBlockData>();
    }

    private static void Add<T>() where T : Component
    {
        if (ComponentTypes.NameOf(typeof(T)) is null) ComponentTypes.Register<T>(typeof(T).Name);
    }
}
