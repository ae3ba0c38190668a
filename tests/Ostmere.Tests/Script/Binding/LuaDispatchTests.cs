/*
 * Calls bound members of the probe types from small scripts and checks both outcomes: the answer
 * of a call that succeeds, and the message and traceback of one that fails. Answers and Failures
 * supply the scripts, and each row's kind doubles as the chunk name, so it turns up in error
 * messages and frames. A machine serves one test case and is disposed after it, while
 * ProbeRegistry is static host state, so what a script writes there outlives its machine.
 */
namespace Ostmere.Tests.Script.Binding;

/// <summary>
/// Every kind of member is a C function that scripts reach with no Lua code in between: a call
/// that succeeds runs no Lua frame of the binding, and one that fails runs exactly one, the
/// prelude's raiser, after the host function has returned.
/// </summary>
public class LuaDispatchTests : IDisposable
{
    private const string Prologue = "local S = Ostmere.Tests.Script local R = S.ProbeRegistry ";

    private readonly LuaMachine _lua = LuaTest.NewMachine();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Integers are expected as long and floats as double, the types Run hands back. "b11" joins
    /// the word 'b', Count 1 and #w 1; the last row adds 50 x 30 from Lookup and 2 x 1275 from
    /// Twice, giving 4050.
    /// </summary>
    public static TheoryData<string, string, object> Answers => new()
    {
        { "static method", "return R.Lookup(3)", 30L },
        { "instance method", "local p = S.Probe('a') p:Rename('b') return p.Name", "b" },
        { "property get", "return S.Probe('n').Name", "n" },
        { "property set", "local p = S.Probe() p.Name = 'x' return p.Name", "x" },
        { "field get and set", "local p = S.Probe() p.Level = 4 return p.Level", 4L },
        { "static property get and set", "R.Counter = 5 return R.Counter", 5L },
        { "static field and constant", "return R.Limit + R.Mode", 99L },
        { "indexer get", "return S.Probe()[21]", 42L },
        { "indexer set", "local w = R.Words w:Clear() w:Add('a') w[0] = 'b' return w[0] .. w.Count .. #w", "b11" },
        { "out parameters", "local ok, name, level = R.TryFind(3) return tostring(ok) .. name .. level", "truethree30" },
        { "ref parameter", "return R.Twice(4)", 8L },
        { "overloads", "return R.Describe(1) .. R.Describe(1.5) .. R.Describe('s') .. R.Describe(1, 2) .. R.Describe(S.Probe('q'))", "intdoublestringtwo intsprobe q" },
        { "optional and params", "return R.Optional(1) .. R.Join('-', 'a', 2)", "11a-2" },
        { "constructor", "return S.Probe('c').Name", "c" },
        { "method of a value type", "return S.ProbePoint(3, 4):Length()", 5.0 },
        { "tail call of a member", "local function f(p) return p:Self() end local p = S.Probe() return f(p) == p", true },
        // A method of one overload keeps its compiled call after the first: two of them in turns each keep their own.
        { "methods of one overload in turns", "local s = 0 for i = 1, 50 do s = s + R.Lookup(3) + R.Twice(i) end return s", 4050L },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EveryMemberKindAnswers(string kind, string code, object expected)
    {
        Assert.Equal(new[] { expected }, _lua.Run(Prologue + code, kind));
    }

    /// <summary>
    /// A colon call passes the object as argument 1, so the table given to Rename is reported as
    /// argument 2. The row "called again" makes a good call first, so its error comes from a
    /// repeated call.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "static method", "R.Fail('x')", "failed x" },
        { "instance method", "S.Probe():Rename({})", "bad argument #2 to 'Rename'" },
        { "property get", "local p = S.Probe() p.Level = -1 local s = p.Status", "no status below zero" },
        { "property set", "S.Probe().Name = {}", "string expected, got table" },
        { "static property set", "R.Counter = 'x'", "number expected, got string" },
        { "unknown member set", "S.Probe().Nope = 1", "cannot set 'Nope' on Ostmere.Tests.Script.Probe" },
        { "indexer get", "local v = R.Words[1000000]", "out of range" },
        { "indexer set", "R.Words[1000000] = 'x'", "out of range" },
        { "out parameters", "R.TryFind('x')", "bad argument #1 to 'TryFind'" },
        { "overloads", "R.Describe({})", "no overload of 'Describe'" },
        { "method of one overload, called again", "R.Lookup(1) R.Lookup({})", "bad argument #1 to 'Lookup'" },
        { "constructor", "S.Probe({})", "no overload of 'Ostmere.Tests.Script.Probe'" },
        { "method of a value type", "S.ProbePoint(3, 4).Length(5)", "Ostmere.Tests.Script.ProbePoint expected, got number" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AnErrorInEveryMemberKindIsRaisedAtTheScriptLineByTheRaiserAlone(string kind, string code, string message)
    {
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run(Prologue + "\n" + code, kind));

        Assert.StartsWith("[string \"" + kind + "\"]:2: ", error.Message);
        Assert.Contains(message, error.Message);
        // error, the raiser's __close, the host function, the script.
        var frames = error.LuaTraceback.Split('\n').Skip(1).Select(l => l.Trim()).ToList();
        Assert.StartsWith("[C]: in function 'error'", frames[0]);
        Assert.StartsWith("[prelude]:", frames[1]);
        Assert.StartsWith("[C]: in ", frames[2]);
        Assert.StartsWith("[string \"" + kind + "\"]:2:", frames[3]);
        // Counting over the whole traceback, not just its top, shows that no second prelude frame
        // lies further down.
        Assert.Single(frames, f => f.Contains("[prelude]", StringComparison.Ordinal));
    }
}
