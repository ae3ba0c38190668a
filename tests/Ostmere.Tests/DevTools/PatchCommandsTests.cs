/*
 * Runs the patch console command on files in the world's root and checks its answer, the output
 * file and the absence of a leftover .tmp file. The command answers some frames after it is typed,
 * so RunToEnd steps the host until the second OUTPUT message arrives. One test compares the result
 * with what the xdelta3 tool decodes from the same patch. The other feeds in damaged patches and
 * expects a reason and no output.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Ostmere.Tests.Update.Patch;
using Ostmere.Tests.Update;
using Ostmere.Tests.World;

namespace Ostmere.Tests.DevTools;

public sealed class PatchCommandsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    public PatchCommandsTests() => PatchCommands.Register();

    private static string[] Outputs() => ScreenConsole.Messages().Where(m => m.type == LogMessage.MessageType.OUTPUT).Select(m => m.text).ToArray();

    /// <summary>
    /// Takes the second OUTPUT message as the answer, counted from the start of the console. It
    /// therefore works for one command per test and needs a console that holds no OUTPUT message
    /// beforehand.
    /// </summary>
    private string RunToEnd(string line)
    {
        ScreenConsole.EvalInputString(line);
        var clock = Stopwatch.StartNew();
        while (Outputs().Length < 2)
        {
            // Real time bounds the wait, and the failure message includes whatever was printed so
            // far.
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail("no answer to " + line + ": " + string.Join("\n", Outputs()));
            _world.Host.StepFrame(0.05f);
            Thread.Sleep(2);
        }
        return Outputs()[1];
    }

    [NeedsTool("xdelta3")]
    public void PatchPrintsTheSameMd5AsXdelta3GivesForTheSamePatch()
    {
        var old = new byte[80_000];
        new Random(7).NextBytes(old);
        // Drops the first 10,000 bytes of the old file and appends its first 500: 80,000 - 10,000
        // + 500 = 70,500 bytes, the size expected in the answer. The fixed seed 7 gives the same
        // input on each run.
        byte[] target = [.. old.AsSpan(10_000), .. old.AsSpan(0, 500)];
        string source = Path.Combine(_world.Root, "old.bin"), patch = Path.Combine(_world.Root, "p.vcd"), output = Path.Combine(_world.Root, "out.bin");
        File.WriteAllBytes(source, old);
        File.WriteAllBytes(patch, Xdelta3.Encode(Directory.CreateDirectory(Path.Combine(_world.Root, "encode")).FullName, old, target));
        // The expected digest comes from the external tool's own decoding, so the command is held
        // against an independent implementation.
        string oracle = Convert.ToHexStringLower(MD5.HashData(Xdelta3.Decode(source, patch, Path.Combine(_world.Root, "oracle.bin"))));

        string answer = RunToEnd("patch " + source + " " + patch + " " + output);

        // The path is escaped because it may hold regex characters; the elapsed time varies and is
        // checked for its form alone.
        Assert.Matches("^patch: " + System.Text.RegularExpressions.Regex.Escape(output) + " 70500 bytes md5 " + oracle + @" in \d+\.\d{3} s$", answer);
        Assert.False(File.Exists(output + ".tmp"));
    }

    [Theory]
    [InlineData("not a patch", "not a VCDIFF patch (wrong magic)")]
    [InlineData("header only", "the patch holds no window (it ends after its header)")]
    public void ABadPatchSaysWhyAndLeavesNoOutput(string kind, string why)
    {
        string source = FrameworkWorld.WriteFile(Path.Combine(_world.Root, "old.bin"), "old"), patch = Path.Combine(_world.Root, "p.vcd");
        // The header alone: magic, version 0 and an indicator naming nothing.
        File.WriteAllBytes(patch, kind == "header only" ? [0xD6, 0xC3, 0xC4, 0, 0] : "not a patch"u8.ToArray());
        string output = Path.Combine(_world.Root, "out.bin");

        Assert.Equal("patch: failed: " + why, RunToEnd("patch " + source + " " + patch + " " + output));
        Assert.False(File.Exists(output));
        Assert.False(File.Exists(output + ".tmp"));
    }

    public void Dispose() => _world.Dispose();
}
