/*
 * Checks HttpRequest, a GET that starts in its constructor and is then polled through keepWaiting,
 * with error and contentLength giving the outcome; the module's update is not run.
 */
using Engine;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Net.Http;

/// <summary>The polled GET: waiting, the announced length, failures that end the wait at once.</summary>
public sealed class HttpRequestTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Http);

    /// <summary>
    /// No scheme, a scheme other than http or https, and an empty text all fail inside the
    /// constructor, so the asserts follow without a wait.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("")]
    public void AMalformedAddressStopsWaitingAtOnceWithItsError(string url)
    {
        var request = new HttpRequest(url);
        Assert.False(request.keepWaiting);
        Assert.IsType<UriFormatException>(request.error);
        Assert.Equal(0, request.contentLength);
    }

    [Fact]
    public void ARoutineWaitsForTheAnswerAndReadsItsAnnouncedLength()
    {
        // Holds the answer back so that the waiting state can be observed before it ends.
        using var release = new ManualResetEventSlim();
        _world.Http.Server.Put("/big", _ =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return FaultScript.Ok(new byte[12345]);
        });
        var request = new HttpRequest(_world.Http.Server.Url("/big"));
        IWait wait = request;
        Assert.True(wait.KeepWaiting);
        Assert.Equal(0, request.contentLength);
        release.Set();
        HttpHelpers.WaitFor(() => !wait.KeepWaiting, "the answer");
        Assert.Null(request.error);
        Assert.Equal(12345, request.contentLength);
    }

    [Fact]
    public void ARefusedConnectionEndsTheWaitWithTheError()
    {
        // A refused connection is found only after the constructor returns, hence the WaitFor.
        _world.Http.Server.Stop();
        var request = new HttpRequest(_world.Http.Server.Url("/x"));
        HttpHelpers.WaitFor(() => !request.keepWaiting, "the failure");
        Assert.IsType<HttpRequestException>(request.error);
        Assert.Equal(0, request.contentLength);
    }

    public void Dispose() => _world.Dispose();
}
