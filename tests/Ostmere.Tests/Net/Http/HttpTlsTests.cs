/*
 * Sends one HTTPS request in each of several forms to a loopback server with a self-signed
 * certificate and checks how each form reports the refusal. The blocking call returns its result
 * at once, the two callback calls are waited for with Pump, and the polled request and the file
 * download are waited for until keepWaiting turns false. The nested server runs its accept loop
 * and its connections on background tasks and keeps two counters that the test reads at the end.
 * Those counters tell a connection that was merely opened from one on which request bytes arrived.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Net.Http;

/// <summary>A server whose certificate the platform does not trust is refused by every request form.</summary>
public sealed class HttpTlsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Http);

    [Fact]
    public void ASelfSignedServerIsRefusedByEveryForm()
    {
        using var server = new SelfSignedServer();
        string url = "https://127.0.0.1:" + server.Port + "/secret";

        HttpClientLua.Get(url, out string body, out int code, out string headers);
        // The blocking form reports the refusal as code 500 with the reason in the body, while the
        // callback Get below reports 10061 for the same failure.
        Assert.Equal((500, ""), (code, headers));
        Assert.Contains("SSL", body);

        var get = new List<HttpHelpers.Answer>();
        var post = new List<HttpHelpers.Answer>();
        HttpClientLua.Get(url, HttpHelpers.Into(get));
        HttpClientLua.Post(url, null, HttpHelpers.Into(post));
        _world.Http.Pump(() => get.Count + post.Count == 2, "both refusals");
        Assert.Equal(new HttpHelpers.Answer("One or more errors occurred.", 10061, ""), Assert.Single(get));
        Assert.Contains("AuthenticationException", Assert.Single(post).Body);

        var request = new HttpRequest(url);
        HttpHelpers.WaitFor(() => !request.keepWaiting, "the polled request");
        Assert.IsType<HttpRequestException>(request.error);

        string target = Path.Combine(_world.DataRoot, "secret.bin");
        var file = new HttpFile(url, target, continueFromLast: false);
        HttpHelpers.WaitFor(() => !file.keepWaiting, "the download");
        Assert.IsType<HttpRequestException>(file.error);
        Assert.IsType<System.Security.Authentication.AuthenticationException>(file.error!.InnerException);
        // FileInfo.Length throws for a missing file, so this also requires that the refused
        // download has created its target and left it empty.
        Assert.Equal(0, new FileInfo(target).Length);

        // The handshakes were made and refused by the client: the server never saw a request.
        Assert.True(server.Handshakes >= 1);
        // This stays at zero because Serve counts a request only after decrypted bytes have been
        // read, whereas a handshake is counted before it begins.
        Assert.Equal(0, server.RequestsServed);
    }

    /// <summary>A TLS listener on loopback with a certificate made here and trusted by nobody.</summary>
    private sealed class SelfSignedServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly X509Certificate2 _certificate;
        private readonly CancellationTokenSource _stop = new();
        private int _handshakes;
        private int _served;

        /// <summary>
        /// The order matters: the certificate must exist before a connection can be served, and the
        /// port chosen by the system is known only after Start. The subject alternative name
        /// carries the loopback address, so the certificate matches the host in the URL and lack of
        /// trust is left as the ground for refusal.
        /// </summary>
        public SelfSignedServer()
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var san = new SubjectAlternativeNameBuilder();
            san.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(san.Build());
            using X509Certificate2 made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // An exportable copy: the handshake needs the private key in a usable form on every platform.
            _certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = System.Threading.Tasks.Task.Run(AcceptLoop);
        }

        public int Port { get; }

        public int Handshakes => Volatile.Read(ref _handshakes);

        public int RequestsServed => Volatile.Read(ref _served);

        /// <summary>
        /// Each client gets its own task, so a slow handshake does not hold up the next accept.
        /// Cancelling the token or stopping the listener makes the pending accept throw, which ends
        /// the loop.
        /// </summary>
        private async System.Threading.Tasks.Task AcceptLoop()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                _ = System.Threading.Tasks.Task.Run(() => Serve(client));
            }
        }

        private async System.Threading.Tasks.Task Serve(TcpClient client)
        {
            using (client)
            {
                try
                {
                    using var tls = new SslStream(client.GetStream());
                    Interlocked.Increment(ref _handshakes);
                    await tls.AuthenticateAsServerAsync(_certificate, false, false);
                    var buffer = new byte[4096];
                    // A read of zero bytes means the client closed the stream without sending
                    // anything, so it is not counted as a request.
                    if (await tls.ReadAsync(buffer, _stop.Token) <= 0) return;
                    Interlocked.Increment(ref _served);
                    await tls.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 6\r\nConnection: close\r\n\r\nsecret"), _stop.Token);
                }
                catch (Exception)
                {
                    // The client refused the certificate.
                }
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            _certificate.Dispose();
        }
    }

    public void Dispose() => _world.Dispose();
}
