/*
 * Supplies the C# types that script tests reach from Lua, and the machine that exposes them.
 * LuaTest.NewMachine resets ProbeRegistry and then builds a machine on the shared Exposure list.
 * Scripts call the registry's static members to exercise argument and result conversion, and use
 * Probe for instance members and stored callbacks. The registry's state is static, so all machines
 * in the process share it.
 */
namespace Ostmere.Tests.Script;

/// <summary>Framework-like types the script tests expose, and a machine factory with them listed.</summary>
internal static class LuaTest
{
    /// <summary>
    /// SpecialProbe, HiddenThing and Action&amp;lt;double&amp;gt; are not added here; the members
    /// that use them show how unlisted types behave.
    /// </summary>
    public static readonly LuaExposure Exposure = LuaExposure.Default.With(
        [typeof(ProbeRegistry), typeof(Probe), typeof(ProbeMode), typeof(ProbePoint), typeof(Nested), typeof(Nested.Color)],
        [typeof(Action<int, int, int>)]);

    /// <summary>
    /// The reset also clears what a machine still in use has set in the registry.
    /// </summary>
    public static LuaMachine NewMachine()
    {
        ProbeRegistry.Reset();
        return new LuaMachine(Exposure);
    }

    /// <summary>Runs a chunk that returns one value and converts it.</summary>
    public static T Eval<T>(this LuaMachine lua, string code)
    {
        var results = lua.Run(code) ?? throw new InvalidOperationException("no result from: " + code);
        // The pattern needs the exact boxed type: Eval of int on "return 4" throws, because the
        // value arrives as long. Nil throws too, and results after the first are ignored.
        return results[0] is T value ? value : throw new InvalidCastException($"{code} gave {results[0] ?? "nil"} ({results[0]?.GetType().Name})");
    }
}

/// <summary>
/// The values have gaps, so a number and a position can't be confused: Slow is 2, not 1.
/// </summary>
public enum ProbeMode
{
    Off = 0,
    Slow = 2,
    Fast = 7,
}

/// <summary>A static facade of the kind scripts call with ids and numbers.</summary>
public static class ProbeRegistry
{
    private static readonly Dictionary<int, string> s_names = new();

    public static ProbeMode Mode;

    public const int Limit = 99;

    public static int Counter { get; set; }

    public static int LastCallbackValue;

    public static event Action<int>? Changed;

    public static void Reset()
    {
        s_names.Clear();
        s_names[3] = "three";
        s_names[4] = "four";
        Mode = ProbeMode.Off;
        Counter = 0;
        LastCallbackValue = 0;
        // Drops the subscribers, so a handler from an earlier test isn't called again.
        Changed = null;
    }

    public static void RaiseChanged(int value) => Changed?.Invoke(value);

    /// <summary>
    /// Id 3 gives 30 and an unknown id gives -1.
    /// </summary>
    public static int Lookup(int id) => s_names.ContainsKey(id) ? id * 10 : -1;

    /// <summary>
    /// In Lua the out values follow the return value: id 4 gives true, "four", 40. An unknown id
    /// gives false, null and 0.
    /// </summary>
    public static bool TryFind(int id, out string? name, out int level)
    {
        level = s_names.ContainsKey(id) ? id * 10 : 0;
        return s_names.TryGetValue(id, out name);
    }

    public static void Twice(ref int value) => value *= 2;

    /// <summary>
    /// Each Describe overload answers with its own text, so the result shows which one the call was
    /// bound to.
    /// </summary>
    public static string Describe(int value) => "int";

    public static string Describe(double value) => "double";

    public static string Describe(string value) => "string";

    public static string Describe(int a, int b) => "two ints";

    public static string Describe(Probe probe) => "probe " + probe.Name;

    public static string Describe(ProbePoint point) => "point";

    /// <summary>
    /// The default is applied by the caller, so whatever binds a script call must fill in b:
    /// Optional(5) is 15.
    /// </summary>
    public static int Optional(int a, int b = 10) => a + b;

    public static string Join(string separator, params object[] parts) => string.Join(separator, parts);

    public static ProbeMode Next(ProbeMode mode) => mode == ProbeMode.Off ? ProbeMode.Slow : ProbeMode.Fast;

    public static int[] Squares(int count) => Enumerable.Range(1, count).Select(i => i * i).ToArray();

    public static int Sum(int[] values) => values.Sum();

    public static List<string> Words { get; } = new();

    public static int CountWords(List<string> words) => words.Count;

    /// <summary>
    /// Lua sequences start at 1, so the loop includes Length.
    /// </summary>
    public static double SumTable(LuaTable table)
    {
        double sum = 0;
        for (int i = 1; i <= table.Length; i++) sum += table.Get<double>(i);
        return sum;
    }

    public static string Fail(string what) => throw new InvalidOperationException("failed " + what);

    /// <summary>
    /// The declared type is listed but the runtime type is not.
    /// </summary>
    public static Probe Special(string name) => new SpecialProbe { Name = name };

    public static object Hidden() => new HiddenThing();

    public static object Shape() => new ProbePoint(1, 2);

    public static int Apply(Func<string, int> parse, string text) => parse(text);

    public static int CallBack(LuaFunction function, int value) => function.Func<int, int>(value);

    public static Type KindOf(object value) => value.GetType();

    public static string TakesType(Type type) => type.Name;

    /// <summary>
    /// Despite its name it keeps nothing: the action runs at once with 1.
    /// </summary>
    public static void Store(Action<double> action) => action(1);
}

/// <summary>An instance type with properties, fields, events, an indexer and callback fields.</summary>
public class Probe
{
    public Probe()
    {
    }

    public Probe(string name) => Name = name;

    public string Name { get; set; } = "";

    public int Level;

    public readonly int Fixed = 3;

    public Action<int>? OnValue;

    public Func<string, bool>? Filter;

    public Action<int, int, int>? OnTriple;

    public Action<double>? Unlisted;

    public Probe? Child { get; set; }

    /// <summary>
    /// Gives tests a getter that throws, once Level is negative.
    /// </summary>
    public string Status => Level >= 0 ? "ok" : throw new InvalidOperationException("no status below zero");

    public event Action<string>? Renamed;

    public void Rename(string name)
    {
        Name = name;
        // Name is already set here, so handlers that read it see the new name.
        Renamed?.Invoke(name);
    }

    public void Fire(int value) => OnValue?.Invoke(value);

    /// <summary>
    /// Without a filter the answer is false.
    /// </summary>
    public bool Check(string text) => Filter?.Invoke(text) ?? false;

    public Probe Self() => this;

    public int this[int index] => index * 2;

    public override string ToString() => "Probe(" + Name + ")";
}

/// <summary>Not listed: its instances are bound as <see cref="Probe"/>.</summary>
public class SpecialProbe : Probe
{
    public string Secret() => "secret";
}

/// <summary>Not listed, and nothing listed above it but object.</summary>
public class HiddenThing
{
    public string Reveal() => "revealed";
}

public struct ProbePoint
{
    public float X;
    public float Y;

    public ProbePoint(float x, float y)
    {
        X = x;
        Y = y;
    }

    public readonly float Length() => MathF.Sqrt(X * X + Y * Y);
}

public static class Nested
{
    public enum Color
    {
        Red = 1,
        Blue = 5,
    }

    public static Color Pick(int i) => i > 0 ? Color.Blue : Color.Red;
}
