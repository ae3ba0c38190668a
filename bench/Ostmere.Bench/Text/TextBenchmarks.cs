using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Ostmere.Bench.Text;

/// <summary>
/// Cutting 1 MiB and 2 MiB of mixed Latin and Chinese text into lines of 24 characters and pages of
/// 6 lines, against copying the same text through a <see cref="StringBuilder"/>. Targets: at most
/// 10 times the copy, and twice the input at most 2.2 times the time.
/// </summary>
[MemoryDiagnoser]
public class StringCutBenchmarks
{
    private string _text = "";

    [Params(1, 2)]
    public int MiB { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        const string sentence = "The caravan left at dawn, and the guide said nothing. 商队在黎明时离开了，老向导一言不发。\n";
        var b = new StringBuilder(MiB * 1024 * 1024 / 2 + sentence.Length);
        while (b.Length < MiB * 1024 * 1024 / 2) b.Append(sentence); // 2 bytes a UTF-16 unit
        _text = b.ToString();
        if (HangingText.StringCut(_text, 24, 6, 0).Count < 2) throw new InvalidOperationException("nothing was cut");
    }

    [Benchmark(Baseline = true, Description = "StringBuilder copy (reference)")]
    public int Copy() => new StringBuilder(_text.Length).Append(_text).ToString().Length;

    [Benchmark(Description = "HangingText.StringCut")]
    public int Cut() => HangingText.StringCut(_text, 24, 6, 0).Count;
}

/// <summary>
/// Loading a 50,000-line GLOBAL table through <see cref="GameStringTable"/> against reading the same
/// file with File.ReadAllLines and splitting every line at tabs. Target: at most 3 times the reference.
/// </summary>
[MemoryDiagnoser]
public class StringTableLoadBenchmarks
{
    private string _root = "";
    private string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        _root = BenchFolder.Create("text");
        Application.ContentPath = _root;
        LogOutputs.Console = new NullLogOutput();
        Localization.SetLocale(Locale.enUS);
        _file = Path.Combine(_root, "Strings", "enUS", "GLOBAL.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
        var b = new StringBuilder("# generated\nTAG\tTEXT\tNOTE\n");
        for (int i = 0; i < 50_000; i++) b.Append("KEY_").Append(i).Append("\tText number ").Append(i).Append(" with {0} |4(item,items)\\n\tnote\n");
        File.WriteAllText(_file, b.ToString());
        if (Load() != 50_000 || Reference() != 50_001) throw new InvalidOperationException("the table did not load");
    }

    [GlobalCleanup]
    public void Cleanup() => BenchFolder.Delete(_root);

    [Benchmark(Baseline = true, Description = "File.ReadAllLines + Split (reference)")]
    public int Reference()
    {
        int n = 0;
        foreach (string line in File.ReadAllLines(_file))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            if (line.Split('\t').Length > 1) n++;
        }
        return n;
    }

    [Benchmark(Description = "GameStringTable.Load")]
    public int Load()
    {
        var table = new GameStringTable();
        return table.Load(GameStrings.GlobalName) ? table.GetAll().Count : -1;
    }
}

/// <summary>
/// 100,000 look-ups of texts with a plural marker through <see cref="GameStrings.Get"/>, against
/// 100,000 plain dictionary look-ups of the same keys.
/// </summary>
[MemoryDiagnoser]
public class StringLookupBenchmarks
{
    private const int Calls = 100_000;
    private readonly Dictionary<string, string> _plain = new(StringComparer.Ordinal);
    private string[] _keys = [];
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        _root = BenchFolder.Create("text");
        Application.ContentPath = _root;
        LogOutputs.Console = new NullLogOutput();
        Localization.SetLocale(Locale.ruRU);
        string file = Path.Combine(_root, "Strings", "ruRU", "GLOBAL.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var b = new StringBuilder("TAG\tTEXT\n");
        _keys = new string[100];
        for (int i = 0; i < _keys.Length; i++)
        {
            _keys[i] = "KEY_" + i;
            string text = "Осталось " + (i + 1) + " |4(предмет,предмета,предметов)";
            b.Append(_keys[i]).Append('\t').Append(text).Append('\n');
            _plain[_keys[i]] = text;
        }
        File.WriteAllText(file, b.ToString());
        GameStrings.OnReset();
        if (GameStrings.Get("KEY_4") != "Осталось 5 предметов") throw new InvalidOperationException("the marker was not resolved: " + GameStrings.Get("KEY_4"));
    }

    [GlobalCleanup]
    public void Cleanup() => BenchFolder.Delete(_root);

    [Benchmark(Baseline = true, Description = "Dictionary look-ups (reference)")]
    public int Plain()
    {
        int length = 0;
        for (int i = 0; i < Calls; i++) length += _plain[_keys[i % _keys.Length]].Length;
        return length;
    }

    [Benchmark(Description = "GameStrings.Get with a plural marker")]
    public int Get()
    {
        int length = 0;
        for (int i = 0; i < Calls; i++) length += GameStrings.Get(_keys[i % _keys.Length]).Length;
        return length;
    }
}
