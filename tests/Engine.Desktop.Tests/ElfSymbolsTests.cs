using System.Diagnostics;
using System.Globalization;
using Engine.Desktop.Input;

namespace Engine.Desktop.Tests;

/// <summary>
/// The symbol table reader that finds the window library's own button function: on the library the
/// program ships it gives the values Debian's nm prints (an exported function and the windowing
/// layer's functions the library keeps to itself), and a file that is not a 64-bit ELF file, or one
/// whose sections run past its end, is refused rather than read.
/// </summary>
public sealed class ElfSymbolsTests
{
    private static readonly string s_library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    private static readonly string[] s_names = ["PollInputEvents", "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"];

    [Fact]
    public void TheShippedLibrarysSymbolsHaveTheValuesNmPrints()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/nm"))
        {
            Assert.False(TestEnvironment.IsCi, "needs Linux and nm (binutils)");
            return;
        }
        var info = new ProcessStartInfo("/usr/bin/nm", [s_library]) { RedirectStandardOutput = true, UseShellExecute = false };
        using Process nm = Process.Start(info)!;
        var expected = new Dictionary<string, ulong>();
        foreach (string line in nm.StandardOutput.ReadToEnd().Split('\n'))
        {
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 3 && s_names.Contains(parts[2])) expected[parts[2]] = ulong.Parse(parts[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        }
        nm.WaitForExit();
        Assert.Equal(s_names.Length, expected.Count);

        Dictionary<string, ulong> read = ElfSymbols.Read(File.ReadAllBytes(s_library), s_names);
        Assert.Equal(expected.OrderBy(p => p.Key), read.OrderBy(p => p.Key));
    }

    [Fact]
    public void AFileThatIsNoSixtyFourBitElfFileOrRunsShortIsRefused()
    {
        byte[] library = File.ReadAllBytes(s_library);
        var cases = new (string What, byte[] File)[]
        {
            ("text", "not an ELF file at all, long enough to hold a header of sixty-four bytes......"u8.ToArray()),
            ("32-bit", [.. library[..4], 1, .. library[5..64]]),
            ("cut after the header", library[..4096]),
        };
        foreach (var (what, file) in cases)
            Assert.True(Throws(file), what + " was read");

        static bool Throws(byte[] file)
        {
            try
            {
                ElfSymbols.Read(file, s_names);
                return false;
            }
            catch (InvalidDataException)
            {
                return true;
            }
        }
    }
}
