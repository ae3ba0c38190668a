namespace Ostmere;

/// <summary>Stand-in for the HTTP client module; the network connections replace this file.</summary>
public sealed class HttpManager : IModule
{
    public void Init() { }
    public void DoUpdate(float elapsed) { }
    public void Shutdown() { }
}
