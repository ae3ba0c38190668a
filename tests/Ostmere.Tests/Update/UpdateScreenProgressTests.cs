using Engine;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Update;

/// <summary>The update screen following a real update against nginx: the bar and the phase line across a failed try and its retry.</summary>
public sealed class UpdateScreenProgressTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);
    private NginxServer? _nginx;

    public void Dispose()
    {
        _nginx?.Dispose();
        _world.Dispose();
    }

    [NeedsTool("nginx")]
    public void TheBarKeepsTheBytesOfAFailedTryAndThePhaseLineNeverGoesBackToAnEmptyDownload()
    {
        _nginx = NginxServer.Start();
        UpdateWorld.Publish(_world.PackageRoot, _nginx.Root, _nginx.Origin, _world.Pack.SigningKey, 96 * 1024);
        _world.WriteContent("client.config", "[Download]\nRetryDelay = 0.01\nMaxRetryDelay = 0.02\n");
        Vars.OnReset();
        string missing = Path.Combine(_nginx.Root, UpdateWorld.Plat, UpdateWorld.To, "Source", "base", UpdateWorld.Plat, "ui", "e.bundle");
        File.Move(missing, missing + ".aside");
        Device.ScreenWidth = 1280;
        Device.ScreenHeight = 720;
        UpdateScreen screen = UpdateScreen.Show("update");
        PipelineDriver driver = PipelineDriver.Start(_nginx.Origin + "/");
        var shown = new List<(bool Retried, string Line, float Bar)>();
        bool retried = false;
        driver.Frame = () =>
        {
            screen.Follow(driver.Pack.progress);
            shown.Add((retried, screen.PhaseText, screen.BarFraction));
        };
        driver.Answer = e =>
        {
            File.Move(missing + ".aside", missing);
            retried = true;
            return true;
        };

        Assert.Equal("finish", driver.Run(_world.Host, TimeSpan.FromSeconds(60)));
        screen.Follow(driver.Pack.progress);
        shown.Add((retried, screen.PhaseText, screen.BarFraction));

        string all = string.Join("\n", shown.Select(s => s.Retried + " " + s.Line + " " + s.Bar));
        Assert.Single(driver.Events);
        // The failed try fetched all but the missing file: its download bar stood well past the middle.
        float downloaded = shown.Last(s => !s.Retried && s.Line.StartsWith("Downloading", StringComparison.Ordinal)).Bar;
        Assert.InRange(downloaded, 0.5f, 0.99f);
        var downloads = shown.Where(s => s.Retried && s.Line.StartsWith("Downloading", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(downloads);
        Assert.All(downloads, s => Assert.True(s.Bar >= downloaded - 1e-4f, "the bar went back after the retry:\n" + all));
        // The retry counts the cached files and their bytes as done.
        Assert.Contains(downloads, s => s.Line.StartsWith("Downloading 3 of 4 files · 103 kB of 151 kB", StringComparison.Ordinal));
        // Nothing was installed by the failed try, and the screen never said so.
        Assert.DoesNotContain(shown, s => !s.Retried && s.Line == "Installing");
        // The phases in order, with no download once the patch began.
        string[] phases = shown.SkipWhile(s => !s.Retried || !s.Line.StartsWith("Downloading", StringComparison.Ordinal))
            .Select(s => s.Line.Split(' ')[0]).Distinct().ToArray();
        Assert.Equal(["Downloading", "Patching", "Installing", "Done"], phases);
        Assert.Equal("Done", shown[^1].Line);
        Assert.Equal(1f, shown[^1].Bar);
    }
}
