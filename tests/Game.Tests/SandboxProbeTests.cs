using Ostmere;

namespace Game.Tests;

/// <summary>The scripts' sandbox probe, run by its console command over the sample game: every door it tries stays shut.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class SandboxProbeTests(SampleGameRun run)
{
    // The slots of what decides the update folder and the pipeline's settings file: these two doors
    // are shut by the framework's slot rules rather than by the file checks.
    private static readonly string[] s_slotDoors =
    [
        "OverrideSlots.Fill of Ostmere.PackPath GetUpdatePath",
        "OverrideSlots.Fill of Ostmere.PackData get_ConfigPath",
    ];

    private sealed class Recording : ILogLineOutput
    {
        public readonly List<string> Errors = new();

        public void Write(LogLevel level, string line)
        {
            if (level == LogLevel.Error) lock (Errors) Errors.Add(line);
        }
    }

    [Fact]
    public void EveryDoorTheProbeTriesSaysRefusedWithItsReasonAndNothingIsWritten()
    {
        string content = TrustState.ContentRoot!;
        string outside = Path.GetDirectoryName(content)!;
        byte[] config = File.ReadAllBytes(Path.Combine(content, "client.config"));
        string[] before = Directory.GetFiles(outside);
        string scripts = Path.Combine(TrustState.UpdateRoot, FileUtils.PlatformName, "scripts.bundle");
        int errors = run.Errors.Count;
        object?[] doors = App.GetModule<ScriptMgr>()!.Eval("return table.unpack(require('SandboxProbe').doors())")!;

        // The refusals are logged as errors; they are this test's, not the sample game's.
        var recording = new Recording();
        ILogLineOutput game = LogOutputs.Console;
        LogOutputs.Console = recording;
        string answer;
        try
        {
            answer = SandboxCommands.Run();
        }
        finally
        {
            LogOutputs.Console = game;
        }

        string[] lines = answer.Split('\n');
        Assert.Equal(doors.Cast<string>(), lines.Select(l => l.Split(": ", 3)[1]));
        Assert.Contains(s_slotDoors[0], doors);
        Assert.Contains(s_slotDoors[1], doors);
        foreach (string line in lines)
        {
            string[] parts = line.Split(": ", 3);
            Assert.True(parts.Length == 3 && parts[2].Trim().Length > 0, "a door without its reason: " + line);
            Assert.True(parts[0] == "refused", answer);
        }
        Assert.NotEmpty(recording.Errors);
        Assert.Equal(errors, run.Errors.Count);
        Assert.Equal(config, File.ReadAllBytes(Path.Combine(content, "client.config")));
        Assert.Equal(before, Directory.GetFiles(outside));
        Assert.False(File.Exists(scripts));
        Assert.False(File.Exists(Path.Combine(TrustState.UpdateRoot, "baseupdate.txt")));
    }
}
