/*
 * Feeds argument arrays to GameOptions.Parse and checks the options object that comes back, or the
 * ArgumentException that bad input raises. The tests cover a full command line, an empty one,
 * refused values, and the options whose text is turned into an address or a tuple. Each test
 * parses its own arrays, so they share no state and can run in any order.
 */
namespace Game.Tests;

public sealed class GameOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        // Flags and options with values are mixed in one array, so a parser that took one argument
        // too many or too few would spoil the options after it.
        var o = GameOptions.Parse(new[] { "--headless", "--frames", "120", "--data", "/tmp/d", "--screenshot", "/tmp/s/shot.png", "--log-console", "--pipeline", "--main-lua", "RobotMain", "--fps", "0" });
        Assert.True(o.Headless);
        Assert.True(o.LogConsole);
        Assert.True(o.Pipeline);
        Assert.Equal(120, o.Frames);
        Assert.Equal("/tmp/d", o.DataRoot);
        Assert.Equal("/tmp/s/shot.png", o.ScreenshotPath);
        Assert.Equal("RobotMain", o.MainLua);
        // Zero is a valid frame rate and must stay distinct from the null of an absent --fps,
        // whereas --frames refuses 0.
        Assert.Equal(0, o.FrameRate);
        Assert.Equal(144, GameOptions.Parse(new[] { "--fps", "144" }).FrameRate);
    }

    [Fact]
    public void DefaultsRunWindowedWithoutLimit()
    {
        var o = GameOptions.Parse(Array.Empty<string>());
        Assert.False(o.Headless);
        // -1 stands for no frame limit. It can't be confused with a given value, because --frames
        // accepts only positive whole numbers.
        Assert.Equal(-1, o.Frames);
        Assert.Null(o.DataRoot);
        Assert.False(o.LogConsole);
        Assert.False(o.Pipeline);
        Assert.Equal("GameMain", o.MainLua);
        Assert.Null(o.FrameRate);
    }

    /// <summary>
    /// Each row pairs arguments with a fragment of the expected message. An option name in the
    /// place of a value counts as a missing value, as in --frames --headless, but a single leading
    /// dash does not: -3, -1 and -5x100 are read as values and refused for their range or form.
    /// Number forms such as 1e3 are refused too. A peer needs a host and a non-zero port on each
    /// side, and at most two sides.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "positive whole number")]
    [InlineData(new[] { "--frames", "-3" }, "positive whole number")]
    [InlineData(new[] { "--frames", "1e3" }, "positive whole number")]
    [InlineData(new[] { "--data" }, "--data needs a value")]
    [InlineData(new[] { "--main-lua" }, "--main-lua needs a value")]
    [InlineData(new[] { "--fps" }, "--fps needs a value")]
    [InlineData(new[] { "--fps", "-1" }, "--fps needs a whole number, 0 or more")]
    [InlineData(new[] { "--fps", "thirty" }, "--fps needs a whole number, 0 or more")]
    [InlineData(new[] { "--fullscreen" }, "unknown option")]
    [InlineData(new[] { "--report-url", "http://reports.example.com" }, "--report-url needs an https address, or http to a loopback host")]
    [InlineData(new[] { "--report-url" }, "--report-url needs a value")]
    [InlineData(new[] { "--cdn", "ftp://cdn.example.com/" }, "--cdn needs an http or https address")]
    [InlineData(new[] { "--cdn", "cdn.example.com" }, "--cdn needs an http or https address")]
    [InlineData(new[] { "--screen", "1080" }, "--screen needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--screen", "0x100" }, "--screen needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--screen", "-5x100" }, "--screen needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "1280" }, "--window needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "0x720" }, "--window needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--notch", "maybe" }, "--notch needs none, fail or TOP,BOTTOM")]
    [InlineData(new[] { "--notch", "80" }, "--notch needs none, fail or TOP,BOTTOM")]
    [InlineData(new[] { "--notch", "-1,0" }, "--notch needs none, fail or TOP,BOTTOM")]
    [InlineData(new[] { "--peer" }, "--peer needs a value")]
    [InlineData(new[] { "--peer", "127.0.0.1" }, "--peer needs HOST:PORT for the peer's TCP side")]
    [InlineData(new[] { "--peer", "127.0.0.1:0" }, "--peer needs HOST:PORT for the peer's TCP side")]
    [InlineData(new[] { "--peer", "127.0.0.1:7000,:7001" }, "--peer needs HOST:PORT for the peer's TCP side")]
    [InlineData(new[] { "--peer", "a:1,b:2,c:3" }, "--peer needs HOST:PORT for the peer's TCP side")]
    public void RefusesBadInputWithAClearMessage(string[] args, string expected)
    {
        // Assert.Throws accepts this exact type only, so a derived exception such as
        // ArgumentNullException would fail the test.
        var e = Assert.Throws<ArgumentException>(() => GameOptions.Parse(args));
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/")]
    [InlineData("https://cdn.example.com/int/", "https://cdn.example.com/int/")]
    public void TheContentNetworkRootOfARunEndsWithASlash(string given, string root)
    {
        // The first address has no path and gains a slash; the second already ends in one and must
        // not get another.
        Assert.Equal(root, GameOptions.Parse(["--cdn", given]).CdnUrl);
        Assert.Null(GameOptions.Parse([]).CdnUrl);
    }

    [Fact]
    public void APeerOfItsOwnGivesItsTcpAndOptionallyItsUdpSide()
    {
        // The comma separates the TCP side from the UDP side. With one address the UDP half is
        // null, and without the option the whole pair is null.
        Assert.Equal(("127.0.0.1:7000", "127.0.0.1:7001"), GameOptions.Parse(["--peer", "127.0.0.1:7000,127.0.0.1:7001"]).Peer);
        Assert.Equal(("game.example.com:7000", (string?)null), GameOptions.Parse(["--peer", "game.example.com:7000"]).Peer);
        Assert.Null(GameOptions.Parse([]).Peer);
    }

    [Fact]
    public void TheScreenAndNotchOfARun()
    {
        GameOptions o = GameOptions.Parse(["--screen", "1080x2340", "--notch", "fail"]);
        Assert.Equal((1080, 2340), o.Screen);
        // The first number tells the case: -1 for fail, 0 for none, 1 for given margins, with top
        // and bottom after it, so 90,30 becomes (1, 90, 30). An explicit none gives three zeros,
        // which differs from the null of an absent option.
        Assert.Equal((-1, 0, 0), o.Notch);
        Assert.Equal((1, 90, 30), GameOptions.Parse(["--notch", "90,30"]).Notch);
        Assert.Equal((0, 0, 0), GameOptions.Parse(["--notch", "none"]).Notch);
        Assert.Null(GameOptions.Parse([]).Screen);
        Assert.Null(GameOptions.Parse([]).Notch);
        Assert.Equal((1280, 720), GameOptions.Parse(["--window", "1280x720"]).Window);
        Assert.Null(GameOptions.Parse([]).Window);
    }
}
