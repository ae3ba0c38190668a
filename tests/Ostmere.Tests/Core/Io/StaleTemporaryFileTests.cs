using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Io;

/// <summary>Start-up removes what writes cut off by an earlier process left under the persistent-data root.</summary>
public sealed class StaleTemporaryFileTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    [Fact]
    public void StartUpSweepsLeftoversOfInterruptedWritesUnderThePersistentDataRootAndNothingElse()
    {
        // Left by a process killed while saving the settings, the preferences and an index.
        string[] leftovers =
        [
            FrameworkWorld.WriteFile(Path.Combine(_world.DataRoot, ".client.config.0a1b2c3d4e5f.tmp"), "half"),
            FrameworkWorld.WriteFile(Path.Combine(_world.DataRoot, "." + Preferences.FileName + ".00ff00ff00ff.tmp"), "half"),
            FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "Windows", ".bundle.index.123456abcdef.tmp"), "half"),
        ];
        string[] kept =
        [
            FrameworkWorld.WriteFile(Path.Combine(_world.DataRoot, "client.config"), "[Application]\n"),
            FrameworkWorld.WriteFile(Path.Combine(_world.DataRoot, ".save.tmp"), "a script's own file"),
            FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "download.0a1b2c3d4e5f.tmp"), "another naming"),
        ];
        // A write of this process that is under way when the sweep runs.
        using var live = AtomicFile.Create(Path.Combine(_world.DataRoot, "state.json"));
        live.Write("{}"u8);

        Assert.Equal(3, Startup.RemoveStaleTemporaryFiles());

        Assert.All(leftovers, l => Assert.False(File.Exists(l), l));
        Assert.All(kept, k => Assert.True(File.Exists(k), k));
        live.Commit();
        Assert.Equal("{}", File.ReadAllText(Path.Combine(_world.DataRoot, "state.json")));
        Assert.Contains(_world.ConsoleLines.Texts, t => t.Contains("Removed 3 temporary files left by interrupted writes under " + _world.DataRoot, StringComparison.Ordinal));
        Assert.Equal(0, Startup.RemoveStaleTemporaryFiles());
    }

    public void Dispose() => _world.Dispose();
}
