/*
 * Runs the slot weaver in-process on copies of built assemblies, kept in a temporary folder of
 * each test's own, so the binaries the test process has loaded are never the weaver's target.
 * Three tests check what a repeated or refused pass returns, reports and leaves on disk. The other
 * two only read the real woven output, to see that its symbols match it and that stack traces
 * still name the source line.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using SlotWeaver;

namespace Ostmere.Tests.Script.Slots;

/// <summary>The weaving step as the build runs it, on copies of the built assemblies.</summary>
public sealed class WeavingTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ostmere-weaving", Guid.NewGuid().ToString("N"));

    public WeavingTests() => Directory.CreateDirectory(_folder);

    [Fact]
    public void ASecondPassOverTheWovenFrameworkChangesNothing()
    {
        string dll = Copy(typeof(OverrideSlots).Assembly.Location);
        // Lies beside the copied DLL under the same base name, so a pass that rewrote the symbols
        // would show in the byte comparison below.
        string pdb = Copy(Path.ChangeExtension(typeof(OverrideSlots).Assembly.Location, ".pdb"));
        byte[] before = File.ReadAllBytes(dll);
        byte[] symbolsBefore = File.ReadAllBytes(pdb);

        var result = SlotWeaving.Weave(dll, []);

        Assert.True(result.AlreadyWoven);
        Assert.Equal(OverrideSlots.SlotCount, result.SlotCount);
        Assert.Equal(before, File.ReadAllBytes(dll));
        Assert.Equal(symbolsBefore, File.ReadAllBytes(pdb));
    }

    [Fact]
    public void AnAssemblyWithoutTheSlotRuntimeIsRefusedAndLeftAsItWas()
    {
        string dll = Copy(typeof(Engine.Objects.SceneObject).Assembly.Location);
        byte[] before = File.ReadAllBytes(dll);

        var error = Assert.Throws<WeaveException>(() => SlotWeaving.Weave(dll, []));

        Assert.Contains("not the framework assembly", error.Message);
        Assert.Equal(before, File.ReadAllBytes(dll));
    }

    [Fact]
    public void TheCommandLineReportsARefusalAsABuildError()
    {
        string dll = Copy(typeof(Engine.Objects.SceneObject).Assembly.Location);
        var error = new StringWriter();
        // Console.Error is shared by the whole process, so the finally block puts it back even if
        // Main throws.
        var saved = Console.Error;
        Console.SetError(error);
        int code;
        try
        {
            code = SlotWeaver.Program.Main([dll]);
        }
        finally
        {
            Console.SetError(saved);
        }

        Assert.Equal(1, code);
        Assert.StartsWith("SlotWeaver : error SW0001: ", error.ToString());
    }

    [Fact]
    public void TheSymbolsBelongToTheWovenAssembly()
    {
        string dll = typeof(OverrideSlots).Assembly.Location;
        using var pe = new PEReader(File.OpenRead(dll));
        var codeView = pe.ReadCodeViewDebugDirectoryData(pe.ReadDebugDirectory().Single(e => e.Type == DebugDirectoryEntryType.CodeView));
        using var symbols = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(dll, ".pdb")));
        var id = symbols.GetMetadataReader().DebugMetadataHeader!.Id;

        // A portable PDB id is 20 bytes, a 16-byte GUID and then a 4-byte stamp; only the GUID
        // part is compared here.
        Assert.Equal(codeView.Guid.ToByteArray(), id.Take(16).ToArray());
        Assert.Equal("Ostmere.pdb", Path.GetFileName(codeView.Path));
    }

    [Fact]
    public void AWovenMethodStillReportsItsOwnSourceLine()
    {
        string source = Path.Combine(RepositoryRoot(), "src", "Ostmere", "core", "pool", "QueueList.cs");
        // FindIndex counts from zero and gives -1 for no match, so adding 1 yields the line
        // number, or 0 when the searched text has changed, which the next assertion catches.
        int line = Array.FindIndex(File.ReadAllLines(source), l => l.Contains("T first = _list[0];")) + 1;
        Assert.True(line > 0);

        var error = Assert.ThrowsAny<ArgumentOutOfRangeException>(() => new QueueList<int>().Dequeue());

        Assert.Contains("QueueList.cs:line " + line, error.StackTrace);
    }

    private string Copy(string path)
    {
        string target = Path.Combine(_folder, Path.GetFileName(path));
        // Copy without overwrite throws if the target exists, so a test can copy a given file name
        // only once.
        File.Copy(path, target);
        return target;
    }

    /// <summary>
    /// The compiler fills in this source file's path at the call; four steps up from Slots pass
    /// Script, Ostmere.Tests and tests to reach the root.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "..", ".."));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
