using System.Globalization;

namespace Ostmere;

/// <summary>
/// The console's evaluator for input that is no console command: the text runs as Lua code through
/// <see cref="ScriptMgr.Eval"/>, and the console prints its results joined with ",", or "lua eval end"
/// when it returns none. An error in the code reaches the console's input handling.
/// </summary>
public sealed class LuaEval : IEvalInputString
{
    public const string NoResult = "lua eval end";

    private readonly ScriptMgr? _scriptMgr;

    /// <summary>An evaluator on the registered <see cref="ScriptMgr"/>.</summary>
    public LuaEval() : this(App.GetModule<ScriptMgr>())
    {
    }

    internal LuaEval(ScriptMgr? scriptMgr) => _scriptMgr = scriptMgr;

    public string EvalInputString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_scriptMgr is null) throw new InvalidOperationException("No ScriptMgr module is registered");
        object?[]? results = _scriptMgr.Eval(text);
        if (results is null || results.Length == 0) return NoResult;
        try
        {
            return string.Join(",", results.Select(TextOf));
        }
        finally
        {
            ScriptMgr.DisposeAll(results);
        }
    }

    /// <summary>The text of one result as Lua would print it; nil is empty.</summary>
    internal static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => NumberText(d),
        LuaTable => "table",
        LuaFunction => "function",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    // Lua shows a float with up to 14 significant digits, and a whole float with ".0".
    private static string NumberText(double d)
    {
        if (double.IsNaN(d)) return "nan";
        if (double.IsPositiveInfinity(d)) return "inf";
        if (double.IsNegativeInfinity(d)) return "-inf";
        string text = d.ToString("G14", CultureInfo.InvariantCulture);
        if (text.Contains('E')) text = FixExponent(text);
        else if (!text.Contains('.')) text += ".0";
        return text;
    }

    // "1E+20" → "1e+20"; the exponent keeps at least two digits, as C's printf writes it.
    private static string FixExponent(string text)
    {
        int e = text.IndexOf('E');
        string mantissa = text[..e];
        string exponent = text[(e + 1)..];
        char sign = exponent[0] is '+' or '-' ? exponent[0] : '+';
        string digits = exponent.TrimStart('+', '-');
        if (digits.Length < 2) digits = digits.PadLeft(2, '0');
        return mantissa + "e" + sign + digits;
    }
}
