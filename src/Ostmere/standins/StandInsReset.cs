namespace Ostmere;

/// <summary>
/// The stand-ins' part of the framework's reset for tests (<see cref="FrameworkReset.All"/> chains it after
/// the developer tools). A stand-in's line leaves with it.
/// </summary>
[NoOverrideSlots]
internal static class StandInsReset
{
    /// <summary>The stand-ins' recorded calls and settings.</summary>
    internal static void ResetForTests()
    {
        IdleHostLuaMiddleware.ResetForTests();
        ShaderHashKeyMgr.ResetForTests();
        UpdateDownloader.ResetForTests();
    }
}
