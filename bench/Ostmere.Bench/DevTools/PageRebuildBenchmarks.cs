using BenchmarkDotNet.Attributes;
using Engine;

namespace Ostmere.Bench.DevTools;

/// <summary>
/// Rebuilding a console page of about 10,000 characters from the lines' cached display texts, against
/// string.Concat of the same texts (the least a join can do). Target: at most 1.2 times the reference.
/// </summary>
[MemoryDiagnoser]
public class PageRebuildBenchmarks
{
    private readonly List<LogMessage> _page = new();
    private string[] _texts = [];

    [GlobalSetup]
    public void Setup()
    {
        int length = 0;
        for (int i = 0; length <= 10_000; i++)
        {
            var m = new LogMessage("a console line of the network logger, number " + i, LogMessage.MessageType.OUTPUT, Color.White, null);
            m.ToGUIString();
            _page.Add(m);
            length += m.ToGUIString().Length;
        }
        _texts = _page.Select(m => m.ToGUIString()).ToArray();
    }

    [Benchmark(Baseline = true, Description = "string.Concat of the cached texts (reference)")]
    public string Concat() => string.Concat(_texts);

    [Benchmark(Description = "the console's page rebuild")]
    public string Rebuild() => ScreenConsole.JoinPage(_page, 0, _page.Count - 1);
}
