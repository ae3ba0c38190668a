using Engine;

namespace Ostmere.Tests.Files;

/// <summary>Start-up removes what writes cut off by an earlier process left under the persistent-data root.</summary>
public sealed class StaleTemporaryFileTests : FrameworkTestBase
{
    [Fact]
    public void StartUpSweepsLeftoversOfInterruptedWritesUnderThePersistentDataRootAndNothingElse()
    {
        // Left by a process killed while saving the settings, the preferences and an index.
        string[] leftovers =
        [
            WriteFile(Path.Combine(DataRoot, ".client.config.0a1b2c3d4e5f.tmp"), "half"),
            WriteFile(Path.Combine(DataRoot, "." + Preferences.FileName + ".00ff00ff00ff.tmp"), "half"),
            WriteFile(Path.Combine(UpdateRoot, "Windows", ".bundle.index.123456abcdef.tmp"), "half"),
        ];
        string[] kept =
        [
            WriteFile(Path.Combine(DataRoot, "client.config"), "[Application]\n"),
            WriteFile(Path.Combine(DataRoot, ".save.tmp"), "a script's own file"),
            WriteFile(Path.Combine(UpdateRoot, "download.0a1b2c3d4e5f.tmp"), "another naming"),
        ];
        // A write of this process that is under way when the sweep runs.
        using var live = AtomicFile.Create(Path.Combine(DataRoot, "state.json"));
        live.Write("{}"u8);

        Assert.Equal(3, Startup.RemoveStaleTemporaryFiles());

        Assert.All(leftovers, l => Assert.False(System.IO.File.Exists(l), l));
        Assert.All(kept, k => Assert.True(System.IO.File.Exists(k), k));
        live.Commit();
        Assert.Equal("{}", System.IO.File.ReadAllText(Path.Combine(DataRoot, "state.json")));
        Assert.Contains(Console.Texts, t => t.Contains("Removed 3 temporary files left by interrupted writes under " + DataRoot, StringComparison.Ordinal));
        Assert.Equal(0, Startup.RemoveStaleTemporaryFiles());
    }
}
