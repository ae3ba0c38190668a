using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Ostmere.Bench.LogFiles;

/// <summary>
/// One Info line through the log-file writer (its lock, the UTF-8 encoding, one write and the per-line
/// flush) against a plain FileStream.Write + Flush of the same bytes. Target: at most 1.3 times the
/// reference.
/// </summary>
[MemoryDiagnoser]
public class LineWriteBenchmarks
{
    private const string Line = "I 14:03:09 [Asset] [@F: 1520] ABInfo:hud 已缓存资源:badge,直接回调函数";

    private string _root = "";
    private FileStream _plain = null!;
    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchFolder.Create("logfiles");
        Application.PersistentDataPath = _root;
        LogFileWriter.Instance.FilePrint(LogLevel.Info, "set-up");
        _plain = new FileStream(Path.Combine(_root, "plain.log"), FileMode.Create, FileAccess.Write, FileShare.ReadWrite, 4096);
        _bytes = new UTF8Encoding(false).GetBytes(Line + "\n");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LogFileWriter.Instance.Dispose();
        _plain.Dispose();
        BenchFolder.Delete(_root);
    }

    [Benchmark(Baseline = true, Description = "FileStream.Write + Flush of the line's bytes (reference)")]
    public void PlainWrite()
    {
        _plain.Write(_bytes, 0, _bytes.Length);
        _plain.Flush();
    }

    [Benchmark(Description = "LogFileWriter.FilePrint, Info line")]
    public void WriterInfoLine() => LogFileWriter.Instance.FilePrint(LogLevel.Info, Line);
}
