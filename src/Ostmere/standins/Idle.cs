namespace Ostmere;

/// <summary>Stand-in for the idle detection module; idle detection replaces this file.</summary>
public sealed class StandstillCheck : IModule
{
    public void Init() { }
    public void DoUpdate(float elapsed) { }
    public void Shutdown() { }
}
