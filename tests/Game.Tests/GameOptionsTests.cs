namespace Game.Tests;

public sealed class GameOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        var o = GameOptions.Parse(new[] { "--headless", "--frames", "120", "--data", "/tmp/d", "--screenshot", "/tmp/s/shot.png", "--log-console", "--pipeline", "--main-lua", "RobotMain" });
        Assert.True(o.Headless);
        Assert.True(o.LogConsole);
        Assert.True(o.Pipeline);
        Assert.Equal(120, o.Frames);
        Assert.Equal("/tmp/d", o.DataRoot);
        Assert.Equal("/tmp/s/shot.png", o.ScreenshotPath);
        Assert.Equal("RobotMain", o.MainLua);
    }

    [Fact]
    public void DefaultsRunWindowedWithoutLimit()
    {
        var o = GameOptions.Parse(Array.Empty<string>());
        Assert.False(o.Headless);
        Assert.Equal(-1, o.Frames);
        Assert.Null(o.DataRoot);
        Assert.False(o.LogConsole);
        Assert.False(o.Pipeline);
        Assert.Equal("GameMain", o.MainLua);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "positive whole number")]
    [InlineData(new[] { "--frames", "-3" }, "positive whole number")]
    [InlineData(new[] { "--frames", "1e3" }, "positive whole number")]
    [InlineData(new[] { "--data" }, "--data needs a value")]
    [InlineData(new[] { "--main-lua" }, "--main-lua needs a value")]
    [InlineData(new[] { "--fullscreen" }, "unknown option")]
    public void RefusesBadInputWithAClearMessage(string[] args, string expected)
    {
        var e = Assert.Throws<ArgumentException>(() => GameOptions.Parse(args));
        Assert.Contains(expected, e.Message);
    }
}
