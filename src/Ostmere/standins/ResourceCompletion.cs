namespace Ostmere;

/// <summary>Stand-in for the resource completion module; resource completion replaces this file.</summary>
[NoOverrideSlots]
public sealed class ResCompleteModule : IModule
{
    /// <summary>Times the Lua side of resource completion was asked to load.</summary>
    internal int LuaModuleLoads { get; private set; }

    public void Init() { }
    public void DoUpdate(float elapsed) { }
    public void Shutdown() { }

    /// <summary>Would load the resource completion's Lua module once.</summary>
    public void InitLuaModule() => LuaModuleLoads++;
}
