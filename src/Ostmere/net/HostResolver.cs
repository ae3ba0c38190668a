using System.Net;

namespace Ostmere;

/// <summary>
/// Host-name resolution for the connections: the system's name service by default; tests put in
/// their own to make resolution fail or answer without any network.
/// </summary>
public static class HostResolver
{
    private static Func<string, IPAddress[]> s_resolve = Dns.GetHostAddresses;
    private static Func<string, System.Threading.Tasks.Task<IPAddress[]>> s_resolveAsync = Dns.GetHostAddressesAsync;

    /// <summary>The addresses of a host name in the resolver's order; throws when resolution fails.</summary>
    public static IPAddress[] Resolve(string host) => s_resolve(host);

    /// <summary>The same, completing on another thread.</summary>
    public static System.Threading.Tasks.Task<IPAddress[]> ResolveAsync(string host) => s_resolveAsync(host);

    /// <summary>Replaces both lookups (the asynchronous one runs the blocking one on the thread pool).</summary>
    internal static void Use(Func<string, IPAddress[]> resolve)
    {
        s_resolve = resolve;
        s_resolveAsync = host => System.Threading.Tasks.Task.Run(() => resolve(host));
    }

    internal static void ResetForTests()
    {
        s_resolve = Dns.GetHostAddresses;
        s_resolveAsync = Dns.GetHostAddressesAsync;
    }
}
