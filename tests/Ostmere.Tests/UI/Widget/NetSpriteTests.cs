/*
 * Checks NetSprite, which fetches a picture by URL, shows it in an Image and reports success,
 * width and height to a callback. A case puts bodies or faults on a local FaultServer, calls
 * SetNetUrl with Record as the callback and lets Pump step frames until enough answers are in
 * _answers. Refused addresses and cached pictures answer inside the call, so those checks need no
 * Pump. The size of a picture tells the cases which one was delivered.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;
using TestSupport;

namespace Ostmere.Tests.UI.Widget;

/// <summary>URL images against a loopback server: the address rule, limits, the cache and overlapping requests.</summary>
public sealed class NetSpriteTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private readonly FaultServer _server = new();
    /// <summary>
    /// Grows in order of arrival and is not emptied between requests, so cases wait for a running
    /// total or clear it themselves.
    /// </summary>
    private readonly List<(bool Ok, float W, float H)> _answers = new();

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Encodes a single-coloured picture of the given size.
    /// </summary>
    private static byte[] Png(int w, int h, byte red = 200)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, red, 10, 10);
        return t.EncodeToPNG();
    }

    private NetSprite Sprite(out RectTransform rect)
    {
        var go = new SceneObject("Picture");
        rect = go.AddComponent<RectTransform>();
        // An initial size that differs from the test pictures, so a rectangle changed by fitSize
        // can be told from one left alone.
        rect.SizeDelta = new Vector2(10, 10);
        NetSprite sprite = go.AddComponent<NetSprite>();
        _world.Host.StepFrame();
        return sprite;
    }

    private Action<bool, float, float> Record => (ok, w, h) => _answers.Add((ok, w, h));

    /// <summary>Steps frames (with real time between them, for the network) until the condition holds.</summary>
    private void Pump(Func<bool> done, double seconds = 10)
    {
        // The condition is tested before the first step, so an answer that is already there costs
        // no frame. The limit is real time, because the network does not follow the simulated
        // clock.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out waiting");
            Thread.Sleep(5);
            _world.Host.StepFrame();
        }
    }

    /// <summary>
    /// Counts what reached the server, which tells a cached answer from a second download.
    /// </summary>
    private int Asked(string path) => _server.Requests.Count(r => r.Path == path);

    /// <summary>
    /// The rows cover plain http to a host that is not loopback, a loopback address under another
    /// scheme, a local file and an empty address.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/a.png")]
    [InlineData("ftp://127.0.0.1/a.png")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public void OnlyHttpsOrLoopbackHttpIsFetched(string url)
    {
        NetSprite sprite = Sprite(out _);
        sprite.SetNetUrl(url, Record, fitSize: false);
        // No frame has been stepped, so the refusal was reported from within SetNetUrl.
        Assert.Equal([(false, 0f, 0f)], _answers);
        Assert.Equal(0, sprite.CachedCount);
    }

    [Fact]
    public void ASecondAskOfOneUrlAnswersFromTheCacheAndFitSizeTakesThePicturesSize()
    {
        _server.Put("/a.png", Png(30, 20), "image/png");
        NetSprite sprite = Sprite(out RectTransform rect);
        sprite.SetNetUrl(_server.Url("/a.png"), Record, fitSize: false);
        Pump(() => _answers.Count == 1);
        Assert.Equal((true, 30f, 20f), _answers[0]);
        // Without fitSize the rectangle keeps its 10 × 10 although the picture is 30 × 20.
        Assert.Equal(new Vector2(10, 10), rect.SizeDelta);
        Image image = sprite.GetComponent<Image>()!;
        Assert.Equal(new Vector2(0.5f, 0.5f), image.Sprite!.Pivot);
        Assert.Equal(new Rect(0, 0, 30, 20), image.Sprite.Rect);

        sprite.SetNetUrl(_server.Url("/a.png"), Record, fitSize: true);
        Assert.Equal(2, _answers.Count); // at once
        Assert.Equal((true, 30f, 20f), _answers[1]);
        Assert.Equal(new Vector2(30, 20), rect.SizeDelta);
        Assert.Equal(1, Asked("/a.png"));

        // Another component keeps a cache of its own.
        NetSprite other = Sprite(out _);
        Assert.False(other.IsCached(_server.Url("/a.png")));
    }

    [Fact]
    public void AFailedOrNonPictureAnswerLeavesTheImageAndCachesNothing()
    {
        // A good picture is shown first, so the failures that follow have something they could
        // wrongly replace.
        _server.Put("/good.png", Png(4, 4), "image/png");
        _server.Put("/missing.png", FaultScript.NotFound());
        _server.Put("/text.png", System.Text.Encoding.UTF8.GetBytes("<html>not a picture</html>"), "text/html");
        NetSprite sprite = Sprite(out _);
        sprite.SetNetUrl(_server.Url("/good.png"), Record, false);
        Pump(() => _answers.Count == 1);
        Sprite shown = sprite.GetComponent<Image>()!.Sprite!;

        foreach (string path in new[] { "/missing.png", "/text.png" })
        {
            _answers.Clear();
            sprite.SetNetUrl(_server.Url(path), Record, false);
            Pump(() => _answers.Count == 1);
            Assert.Equal((false, 0f, 0f), _answers[0]);
            Assert.Same(shown, sprite.GetComponent<Image>()!.Sprite);
            Assert.False(sprite.IsCached(_server.Url(path)));
        }
        // Nothing was cached, so asking again fetches again.
        _answers.Clear();
        sprite.SetNetUrl(_server.Url("/missing.png"), Record, false);
        Pump(() => _answers.Count == 1);
        // Counts the request made in the loop and the repeated one; a remembered failure would
        // have left it at 1.
        Assert.Equal(2, Asked("/missing.png"));
    }

    [Theory]
    [InlineData(LengthMode.Exact)]
    [InlineData(LengthMode.Missing)]
    public void ABodyAboveTheByteCapIsDropped(LengthMode length)
    {
        // Lowers the byte cap to 2000 through the client config. Vars.OnReset has to follow the
        // write and precede the request for the cap to apply.
        FrameworkWorld.WriteFile(Path.Combine(_world.ContentDir, "client.config"), "[UI]\nNetSpriteMaxBytes = 2000\n");
        Vars.OnReset();
        byte[] big = new byte[200_000];
        // The body begins with a real picture and is padded with zeros to 200,000 bytes, a hundred
        // times the cap.
        Png(8, 8).CopyTo(big, 0);
        // With the length missing, no announced size can give the body away, so the cap has to
        // hold while the body is being read.
        _server.Put("/big.png", FaultScript.Ok(big, "image/png") with { Length = length });
        NetSprite sprite = Sprite(out _);
        sprite.SetNetUrl(_server.Url("/big.png"), Record, false);
        Pump(() => _answers.Count == 1);
        Assert.Equal((false, 0f, 0f), _answers[0]);
        Assert.Equal(0, sprite.CachedCount);
    }

    /// <summary>
    /// The claims are 768 MiB, 16 bytes less than 1 GiB and 16 bytes less than 4 GiB. The last one
    /// would be -16 if read as a signed 32-bit number.
    /// </summary>
    [Theory]
    [InlineData(0x30000000u)]
    [InlineData(0x3FFFFFF0u)]
    [InlineData(0xFFFFFFF0u)]
    public void APictureWhoseChunkClaimsMoreThanItHoldsAnswersAFailureWithoutTheAllocation(uint claimed)
    {
        // A few dozen bytes, a small picture by its header, and an IDAT chunk claiming up to 4 GiB.
        byte[] bomb = HostileBodies.PngClaimingIdat(Png(8, 8), claimed);
        _server.Put("/bomb.png", bomb, "image/png");
        NetSprite sprite = Sprite(out _);
        // Taken after the setup, so the difference covers the request, the download and the
        // decoding attempt.
        long before = HostileBodies.AllocatedBytes();

        sprite.SetNetUrl(_server.Url("/bomb.png"), Record, false);
        Pump(() => _answers.Count == 1);

        long allocated = HostileBodies.AllocatedBytes() - before;
        Assert.Equal((false, 0f, 0f), _answers[0]);
        // 64 MiB leaves room for the stepped frames and is still far below the smallest claim of
        // 768 MiB.
        Assert.True(allocated < 64L << 20, "the picture took " + (allocated >> 20) + " MiB");
        Assert.Equal(0, sprite.CachedCount);
        Assert.Null(sprite.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void APictureLargerThanTheSideCapIsRefusedBeforeDecoding()
    {
        // One pixel over the cap in width and exactly on it: the first is refused and the second
        // accepted, so the cap itself is allowed. A height of 1 keeps both pictures small.
        _server.Put("/wide.png", Png(NetSprite.MaxPictureSide + 1, 1), "image/png");
        _server.Put("/edge.png", Png(NetSprite.MaxPictureSide, 1), "image/png");
        NetSprite sprite = Sprite(out _);
        sprite.SetNetUrl(_server.Url("/wide.png"), Record, false);
        Pump(() => _answers.Count == 1);
        sprite.SetNetUrl(_server.Url("/edge.png"), Record, false);
        Pump(() => _answers.Count == 2);
        Assert.Equal([(false, 0f, 0f), (true, NetSprite.MaxPictureSide, 1f)], _answers);
    }

    [Fact]
    public void TheImageShowsTheUrlAskedForLastWhicheverAnswerComesLast()
    {
        // The delay makes the request that is sent first answer last.
        _server.Put("/slow.png", FaultScript.Ok(Png(5, 5), "image/png") with { Delay = TimeSpan.FromMilliseconds(600) });
        _server.Put("/fast.png", Png(7, 7), "image/png");
        NetSprite sprite = Sprite(out RectTransform rect);
        sprite.SetNetUrl(_server.Url("/slow.png"), Record, fitSize: true);
        sprite.SetNetUrl(_server.Url("/fast.png"), Record, fitSize: true);
        Pump(() => _answers.Count == 2);
        // The fast one came first, the slow one last; both answered and both are cached.
        Assert.Equal([(true, 7f, 7f), (true, 5f, 5f)], _answers);
        // The late slow picture is reported and cached but may touch neither the image nor the
        // rectangle, which stay with the 7 × 7 one asked for last.
        Assert.Equal(7f, sprite.GetComponent<Image>()!.Sprite!.Rect.Width);
        Assert.Equal(new Vector2(7, 7), rect.SizeDelta);
        Assert.True(sprite.IsCached(_server.Url("/slow.png")));
        Assert.True(sprite.IsCached(_server.Url("/fast.png")));

        // A cached answer counts as the newest ask too.
        sprite.SetNetUrl(_server.Url("/slow.png"), Record, fitSize: true);
        // Read without a Pump: the cached picture replaced the 7 × 7 one during the call.
        Assert.Equal(5f, sprite.GetComponent<Image>()!.Sprite!.Rect.Width);
    }

    [Fact]
    public void TheCacheKeepsTheSixtyFourUsedLast()
    {
        byte[] png = Png(2, 2);
        // The bound is inclusive, so there is one picture more than the cache holds: with a
        // capacity of 64, p0 to p64.
        for (int i = 0; i <= NetSprite.CacheCapacity; i++) _server.Put("/p" + i + ".png", png, "image/png");
        NetSprite sprite = Sprite(out _);
        // One after another, so the order of use is the order of the numbers.
        for (int i = 0; i < NetSprite.CacheCapacity; i++)
        {
            sprite.SetNetUrl(_server.Url("/p" + i + ".png"), Record, false);
            Pump(() => _answers.Count == i + 1);
        }
        sprite.SetNetUrl(_server.Url("/p0.png"), Record, false); // p0 is now the newest, p1 the oldest
        sprite.SetNetUrl(_server.Url("/p" + NetSprite.CacheCapacity + ".png"), Record, false);
        // The first 64 downloads, the cached answer for p0 and the download of p64 make 66
        // answers.
        Pump(() => _answers.Count == NetSprite.CacheCapacity + 2);
        Assert.True(_answers.All(a => a.Ok), string.Join("\n", _world.ConsoleLines.Texts.Where(t => t.Contains("NetSprite", StringComparison.Ordinal)).Take(5)));
        Assert.Equal(NetSprite.CacheCapacity, sprite.CachedCount);
        Assert.True(sprite.IsCached(_server.Url("/p0.png")));
        // Asking for p0 again moved it to the newest place, so p64 pushed out p1. A cache that
        // went by order of arrival would have dropped p0.
        Assert.False(sprite.IsCached(_server.Url("/p1.png")));
        Assert.True(sprite.IsCached(_server.Url("/p2.png")));
        sprite.ClearCache();
        Assert.Equal(0, sprite.CachedCount);
    }

    [Fact]
    public void ManyDownloadsAtOnceEachGetTheirWholeBody()
    {
        // Bodies of several pieces each, so a reader that took the body before its last piece arrived would see a cut picture.
        var noisy = new Texture2D(300, 300);
        // The fixed seed gives the same picture in each run. Noise hardly compresses, so the file
        // stays near its raw 300 × 300 × 3 = 270,000 bytes.
        var random = new Random(7);
        for (int y = 0; y < 300; y++)
            for (int x = 0; x < 300; x++)
                noisy.SetPixel(x, y, (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        byte[] png = noisy.EncodeToPNG();
        // Guards the premise of the case: the body must exceed 196,608 bytes, or it might arrive
        // in too few pieces.
        Assert.True(png.Length > 3 * 64 * 1024);
        for (int i = 0; i < 16; i++) _server.Put("/n" + i + ".png", png, "image/png");
        NetSprite sprite = Sprite(out _);
        // The requests are all started before a frame is stepped, so the downloads overlap.
        for (int i = 0; i < 16; i++) sprite.SetNetUrl(_server.Url("/n" + i + ".png"), Record, false);
        Pump(() => _answers.Count == 16, 30);
        Assert.All(_answers, a => Assert.Equal((true, 300f, 300f), a));
    }

    [Fact]
    public void AComponentDestroyedMidDownloadNeverAnswers()
    {
        _server.Put("/hang.png", FaultScript.Ok(Png(3, 3), "image/png") with { Delay = TimeSpan.FromMilliseconds(300) });
        NetSprite sprite = Sprite(out _);
        sprite.SetNetUrl(_server.Url("/hang.png"), Record, false);
        // Waits until the server has seen the request, so the object is destroyed during the 300
        // ms delay and not before the download began.
        Pump(() => Asked("/hang.png") == 1);
        EngineObject.Destroy(sprite.SceneObject);
        var until = Stopwatch.StartNew();
        // Frames go on for 800 ms of real time, well past the delay, so a late answer would have
        // had its chance to arrive.
        while (until.Elapsed < TimeSpan.FromMilliseconds(800))
        {
            Thread.Sleep(10);
            _world.Host.StepFrame();
        }
        Assert.Empty(_answers);
    }
}
