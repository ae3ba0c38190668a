using System.Text;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Update;

/// <summary>A save of "PackInfo.txt" cut off by the death of its process leaves the old record or the new one, never a mix.</summary>
public sealed class PackInfoSaveTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    // Comment lines survive a save, so the record is long enough that a save takes a while.
    private static readonly string s_padding = string.Concat(Enumerable.Range(0, 4000).Select(i => "; install note " + i + "\n"));

    private static string Record(string resVersion) => s_padding + "[AppInfo]\nResVresion = " + resVersion + "\n";

    /// <summary>Reads the child's output (its loggers print there too) until the marker line.</summary>
    private static void WaitFor(System.Diagnostics.Process child, string marker)
    {
        string? line;
        while ((line = child.StandardOutput.ReadLine()) is not null)
            if (line == marker) return;
        Assert.Fail("the child ended without saying \"" + marker + "\"");
    }

    private static void Kill(System.Diagnostics.Process child)
    {
        child.Kill(entireProcessTree: true);
        Assert.True(child.WaitForExit(30_000));
        child.Dispose();
    }

    [Fact]
    public void AProcessKilledHalfWayThroughASaveLeavesTheOldRecord()
    {
        _world.Pack.WriteAppInfo();
        FrameworkWorld.WriteFile(_world.Pack.PackInfoPath, Record("1.0.0"));

        var child = ChildProgram.Start(ChildProgram.PackInfoHold, _world.DataRoot, _world.PackageRoot);
        WaitFor(child, "writing");
        Kill(child);

        Assert.Equal(Record("1.0.0"), File.ReadAllText(_world.Pack.PackInfoPath, Encoding.UTF8));
        var data = new PackData();
        Assert.True(data.Load());
        Assert.Equal("1.0.0", data.ResVersion);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(40)]
    [InlineData(150)]
    public void AProcessKilledWhileSavingAgainAndAgainLeavesOneWholeRecord(int millisecondsBeforeTheKill)
    {
        _world.Pack.WriteAppInfo();
        FrameworkWorld.WriteFile(_world.Pack.PackInfoPath, Record("1.0.0"));

        var child = ChildProgram.Start(ChildProgram.PackInfoLoop, _world.DataRoot, _world.PackageRoot);
        WaitFor(child, "saving");
        Thread.Sleep(millisecondsBeforeTheKill);
        Kill(child);

        string text = File.ReadAllText(_world.Pack.PackInfoPath, Encoding.UTF8);
        Assert.Contains(text, new[] { Record("1.0.0"), Record("2.0.0"), Record("3.0.0") });
    }

    public void Dispose() => _world.Dispose();
}
