/*
 * Runs the developer peer's HTTP server in process and talks to it through the client's callback,
 * blocking and file-download calls. Each test starts its own peer and disposes it at the end,
 * while the world supplies the HTTP module and the data folder. The download test depends on its
 * order: the first transfer must have stopped before the file is measured and the second begins.
 */
using System.Security.Cryptography;
using GameServerPeer;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Net.Http;

/// <summary>The developer peer's HTTP side as the demo uses it: its texts, its echo, its picture and its resumable file.</summary>
public sealed class PeerHttpTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Http);

    [Fact]
    public void TheMotdTheEchoAndThePictureAnswerAsTheDemoExpects()
    {
        using var peer = PeerHttpServer.Start();
        var motd = new List<HttpHelpers.Answer>();
        var echo = new List<HttpHelpers.Answer>();
        var nothing = new List<HttpHelpers.Answer>();
        HttpClientLua.Get(peer.Origin + "/motd", HttpHelpers.Into(motd));
        HttpClientLua.PostByJson(peer.Origin + "/echo", "{\"城\":\"市\"}", HttpHelpers.Into(echo));
        HttpClientLua.Get(peer.Origin + "/nothing", HttpHelpers.Into(nothing));
        // The three answers may arrive in any order, so each has its own list and the wait is on
        // their total.
        _world.Http.Pump(() => motd.Count + echo.Count + nothing.Count == 3, "the three answers");

        Assert.Equal((PeerHttpServer.MotdText, 200), (motd[0].Body, motd[0].Code));
        Assert.Equal(("{\"城\":\"市\"}", 200), (echo[0].Body, echo[0].Code));
        Assert.Contains("Content-Type: application/json", echo[0].Headers);
        Assert.Equal(404, nothing[0].Code);

        HttpClientLua.Get(peer.Origin + "/image.png", out _, out int code, out string headers);
        Assert.Equal(200, code);
        Assert.Contains("Content-Type: image/png", headers);
        Engine.Render.Texture2D? picture = Engine.Render.Texture2D.Decode(PeerHttpServer.ImageBytes.ToArray(), "image");
        Assert.NotNull(picture);
        Assert.Equal((32, 32), (picture!.Width, picture.Height));
        // Opposite corners must differ, so a decode that yields one flat colour fails even with
        // the right size.
        Assert.NotEqual(picture.GetPixel(0, 0), picture.GetPixel(31, 31));
    }

    [Fact]
    public void ADownloadCancelledHalfWayResumesFromTheBytesOnDiskToTheServedDigest()
    {
        using var peer = PeerHttpServer.Start();
        // Slowing the file leaves time to cancel before its end: at 8 MiB a second the first
        // megabyte takes about an eighth of a second.
        peer.FileBytesPerSecond = 8 * 1024 * 1024;
        string target = Path.Combine(_world.DataRoot, "peer.bin");
        var first = new HttpFile(peer.Origin + "/file.bin", target, continueFromLast: true);
        HttpHelpers.WaitFor(() => first.bytesReceived >= 1024 * 1024, "the first megabyte");
        first.Cancel();
        HttpHelpers.WaitFor(() => !first.keepWaiting, "the cancel");
        long kept = new FileInfo(target).Length;
        // The lower bound shows that the bytes reported as received are on disk; the upper one
        // shows that something is left to resume.
        Assert.InRange(kept, 1024 * 1024, PeerHttpServer.FileLength - 1);

        peer.FileBytesPerSecond = 0;
        var second = new HttpFile(peer.Origin + "/file.bin", target, continueFromLast: true);
        HttpHelpers.WaitFor(() => !second.keepWaiting, "the rest");

        Assert.Null(second.error);
        // contentLength covers only the rest, while size covers the whole file. With 1,500,000
        // bytes kept, contentLength is 1,500,000 less than size.
        Assert.Equal(PeerHttpServer.FileLength - kept, second.contentLength);
        Assert.Equal(PeerHttpServer.FileLength, second.size);
        Assert.True(second.isDone);
        // The digest covers the whole file, so a gap or an overlap where the two downloads meet
        // would show.
        Assert.Equal(PeerHttpServer.FileMd5, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(target))));
    }

    [Fact]
    public void KeptConnectionsServeOneRequestAfterAnother()
    {
        using var peer = PeerHttpServer.Start();
        HttpManager.ConnectionClose = false;
        for (int i = 0; i < 3; i++)
        {
            HttpClientLua.PostByJson(peer.Origin + "/echo", "[" + i + "]", out string body, out int code, out _);
            Assert.Equal(("[" + i + "]", 200), (body, code));
        }
        // The count is checked before the GET below, which is a further request.
        Assert.Equal(3, peer.RequestCount);
        HttpClientLua.Get(peer.Origin + "/echo", out string refused, out int status, out _);
        Assert.Equal(("method not allowed", 405), (refused, status));
    }

    public void Dispose() => _world.Dispose();
}
