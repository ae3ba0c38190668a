using System.Globalization;
using BenchmarkDotNet.Attributes;

namespace Ostmere.Bench.Log;

/// <summary>
/// The cost of a Debug line that the logger's minimum level filters out, against formatting the same
/// line (the work the filter saves). The filtered call must neither box its value-type arguments nor
/// format anything: the target is well under 100 ns and 0 bytes per call.
/// </summary>
[MemoryDiagnoser]
public class FilteredLineBenchmarks
{
    private Logger _logger = null!;
    private int _frame = 1520;
    private float _millis = 16.7f;
    private long _bytes = 1 << 20;
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchFolder.Create("log");
        PackagedFiles.ContentRoot = _root; // no log.config: the record defaults apply
        LogOutputs.Console = new NullLogOutput();
        LogOutputs.Screen = new NullLogOutput();
        _logger = new Logger("Bench");
        _logger.SetMinLevel(LogLevel.Warning);
    }

    [GlobalCleanup]
    public void Cleanup() => BenchFolder.Delete(_root);

    [Benchmark(Baseline = true, Description = "string.Format of the line (reference)")]
    public string FormatOnly() =>
        string.Format(CultureInfo.CurrentCulture, "frame {0} took {1} ms, {2} bytes", _frame, _millis, _bytes);

    [Benchmark(Description = "filtered Debug, three value-type arguments")]
    public void FilteredDebugThreeValues() => _logger.Debug("frame {0} took {1} ms, {2} bytes", _frame, _millis, _bytes);

    [Benchmark(Description = "filtered Debug, one value-type argument")]
    public void FilteredDebugOneValue() => _logger.Debug("frame {0}", _frame);

    [Benchmark(Description = "filtered Info, finished message")]
    public void FilteredInfoMessage() => _logger.Info("frame done");
}
