namespace Ostmere;

/// <summary>
/// The network layer's part of the framework's reset for tests (<see cref="FrameworkReset.All"/> chains the
/// layers' lists in layer order). It resets this layer's state only.
/// </summary>
[NoOverrideSlots]
internal static class NetReset
{
    /// <summary>The heartbeat, the pool of received bodies, the web requests and the host resolver.</summary>
    internal static void ResetForTests()
    {
        NetHeart.ResetForTests();
        PacketBodies.ResetForTests();
        HttpManager.ResetForTests();
        HostResolver.ResetForTests();
    }
}
