using System.Runtime.InteropServices;

namespace Engine.Desktop.Tests;

public sealed class DisplayCheckTests
{
    public static TheoryData<string, Architecture, string?, string?> Machines => new()
    {
        // os, architecture, DISPLAY, what the one line must mention (null: no problem)
        { "linux", Architecture.X64, ":0", null },
        { "linux", Architecture.X64, null, "--headless, or under xvfb-run" },
        { "linux", Architecture.X64, "", "DISPLAY is not set" },
        // No native library: say so even when a display exists, since xvfb-run cannot help there.
        { "linux", Architecture.Arm64, ":0", "linux-arm64" },
        { "linux", Architecture.Arm64, null, "linux-arm64" },
        { "windows", Architecture.X64, null, null },
        { "windows", Architecture.Arm64, null, "windows-arm64" },
        { "osx", Architecture.Arm64, null, null },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void NamesTheProblemAndHowToRunAnyway(string os, Architecture architecture, string? display, string? expected)
    {
        string? problem = DisplayCheck.Problem(os, architecture, name => name == "DISPLAY" ? display : null);

        if (expected is null)
        {
            Assert.Null(problem);
            return;
        }
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
        Assert.Contains("--headless", problem);
        Assert.DoesNotContain('\n', problem);
    }
}
