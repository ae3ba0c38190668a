using Engine;

namespace Ostmere;

/// <summary>Stand-in for the cloud-gaming receiver on the start-up object; the platform bridges replace this file.</summary>
[NoOverrideSlots]
public sealed class CloudSDKScript : Behaviour, IModule
{
    public void Init() { }
    public void DoUpdate(float elapsed) { }
    public void Shutdown() { }
}
