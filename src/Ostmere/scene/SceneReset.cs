namespace Ostmere;

/// <summary>
/// The scene presentation's part of the framework's reset for tests (<see cref="FrameworkReset.All"/>
/// chains the layers' lists in layer order). It resets this layer's state only.
/// </summary>
[NoOverrideSlots]
internal static class SceneReset
{
    /// <summary>Graphics level, level of detail, instance records and editor shapes.</summary>
    internal static void ResetForTests()
    {
        GraphicsMgr.ResetForTests();
        HexagonLodMgr.ResetForTests();
        GridLodMgr.ResetForTests();
        Render.GPUInstanceMgr.ResetForTests();
        Render.GPUInstanceSample.ResetForTests();
        Render.NoiseCloudRender.ResetForTests();
        IdleNotifyer.ResetForTests();
        IdleSceneChangeNotify.ResetForTests();
        Render.GPUInstanceLODObjInfo.ResetForTests();
        SceneGizmos.ResetForTests();
    }
}
