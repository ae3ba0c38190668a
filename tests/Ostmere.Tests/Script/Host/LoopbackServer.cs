using TestSupport;

namespace Ostmere.Tests.Script.Host;

/// <summary>Serves fixed bodies under paths of a content-network root on the fault server; records every path asked for.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly FaultServer _server = new();

    public string Root => _server.Origin + "/cdn";

    public string Origin => _server.Origin;

    /// <summary>The paths asked for, in order.</summary>
    public IReadOnlyList<string> Requests => _server.Requests.Select(r => r.Path).ToArray();

    public void Put(string path, byte[] body) => _server.Put("/cdn/" + path, body);

    /// <summary>A body at a path of the server outside the content-network root.</summary>
    public void PutOutsideTheRoot(string absolutePath, byte[] body) => _server.Put(absolutePath, body);

    public void Dispose() => _server.Dispose();
}
