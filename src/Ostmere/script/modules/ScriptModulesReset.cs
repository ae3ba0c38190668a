namespace Ostmere;

/// <summary>
/// The native script modules' part of the framework's reset for tests (<see cref="FrameworkReset.All"/>
/// chains the layers' lists in layer order). It resets this layer's state only.
/// </summary>
[NoOverrideSlots]
internal static class ScriptModulesReset
{
    /// <summary>The protocol-buffer module's argument scratch.</summary>
    internal static void ResetForTests()
    {
        PbDataArgs.ResetForTests();
    }
}
