namespace Ostmere;

/// <summary>
/// The Lua runtime's and its binding's part of the framework's reset for tests
/// (<see cref="FrameworkReset.All"/> chains the layers' lists in layer order). It resets this layer's
/// state only.
/// </summary>
[NoOverrideSlots]
internal static class LuaReset
{
    /// <summary>The default exposure and the runtime's native library.</summary>
    internal static void ResetForTests()
    {
        LuaExposure.ResetForTests();
        LuaApi.ResetForTests();
    }
}
