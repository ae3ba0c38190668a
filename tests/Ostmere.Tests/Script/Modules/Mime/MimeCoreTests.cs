namespace Ostmere.Tests.Script.Modules.Mime;

/// <summary>The MIME filters on hand-made cases, above all the states carried from one chunk into the next.</summary>
public sealed class MimeCoreTests : IDisposable
{
    private readonly LuaMachine _lua;

    public MimeCoreTests()
    {
        _lua = new LuaMachine();
        _lua.AddNativeModule(MimeCoreModule.Name, MimeCoreModule.Open);
        _lua.Run("""
            mime = require 'mime.core'
            local names = { ['\r'] = '\\r', ['\n'] = '\\n', ['\t'] = '\\t', ['\0'] = '\\0', ['"'] = '\\"', ['\\'] = '\\\\' }
            function show(...)
              local t, out = table.pack(...), {}
              for i = 1, t.n do
                local v = t[i]
                if type(v) == 'string' then
                  out[i] = '"' .. v:gsub('[%c"\\]', function(c) return names[c] or string.format('\\%d', c:byte()) end) .. '"'
                elseif math.type(v) == 'float' then out[i] = string.format('%.1f', v)
                else out[i] = tostring(v) end
              end
              return table.concat(out, ', ')
            end
            """);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>A call and its results as <c>show</c> prints them: strings quoted, the numbers these filters answer as floats.</summary>
    public static TheoryData<string, string> Calls => new()
    {
        // base64: whole groups now, one or two bytes kept back, padding only at the end.
        { "mime.b64('abc')", "\"YWJj\", nil" },
        { "mime.b64('ab')", "\"YWI=\", nil" },
        { "mime.b64('a')", "\"YQ==\", nil" },
        { "mime.b64('')", "nil, nil" },
        { "mime.b64(nil)", "nil, nil" },
        { "mime.b64('', 'abcd')", "\"YWJj\", \"d\"" },
        { "mime.b64('', 'abcde')", "\"YWJj\", \"de\"" },
        { "mime.b64('', 'abcdef')", "\"YWJjZGVm\", \"\"" },
        { "mime.b64('d', '')", "\"\", \"d\"" },
        { "mime.b64('d', 'ef')", "\"ZGVm\", \"\"" },
        { "mime.b64('de', nil)", "\"ZGU=\", nil" },
        { "mime.b64(123)", "\"MTIz\", nil" },
        { "mime.unb64('YWJj')", "\"abc\", nil" },
        { "mime.unb64('YQ==')", "\"a\", nil" },
        { "mime.unb64('YWI=')", "\"ab\", nil" },
        { "mime.unb64('', 'YW')", "\"\", \"YW\"" },
        { "mime.unb64('YW', 'Jj')", "\"abc\", \"\"" },
        { "mime.unb64('Y', 'W\\r\\nJ')", "\"\", \"YWJ\"" },
        { "mime.unb64('YWJ', nil)", "nil, nil" },
        // quoted-printable: a CR waits for its LF, a space or tab for what follows it.
        { "mime.qp('a=b')", "\"a=3Db\", nil" },
        { "mime.qp('x \\r\\n')", "\"x=20\\r\\n\", nil" },
        { "mime.qp('x \\r\\ny')", "\"x=20\\r\\ny\", nil" },
        { "mime.qp('', 'x ')", "\"x\", \" \"" },
        { "mime.qp(' ', 'y')", "\"\", \" y\"" },
        { "mime.qp(' y', 'z')", "\" yz\", \"\"" },
        { "mime.qp(' ', '\\r\\n')", "\"=20\\r\\n\", \"\"" },
        { "mime.qp('', 'a\\r')", "\"a\", \"\\r\"" },
        { "mime.qp('\\r', '\\nb')", "\"\\r\\nb\", \"\"" },
        { "mime.qp('\\r', 'b')", "\"=0Db\", \"\"" },
        { "mime.qp('a ', nil)", "\"a=20=\\r\\n\", nil" },
        { "mime.qp('\\r\\n', nil, '\\n')", "\"\\n\", nil" },
        { "mime.qp('\\n')", "\"=0A\", nil" },
        // Decoding: an escape or a CR cut by a chunk end waits for the rest.
        { "mime.unqp('a=3Db')", "\"a=b\", nil" },
        { "mime.unqp('', 'a=3')", "\"a\", \"=3\"" },
        { "mime.unqp('=3', 'Db')", "\"=b\", \"\"" },
        { "mime.unqp('=', '\\r\\nx')", "\"x\", \"\"" },
        { "mime.unqp('a=\\r\\nb')", "\"ab\", nil" },
        { "mime.unqp('=ZZ')", "\"=ZZ\", nil" },
        { "mime.unqp('a\\nb')", "\"ab\", nil" },
        { "mime.unqp('a\\r\\nb')", "\"a\\r\\nb\", nil" },
        { "mime.unqp('', 'a\\r')", "\"a\", \"\\r\"" },
        // A decoded ending that starts with a NUL byte is still data.
        { "mime.unqp('=00abc')", "\"\\0abc\", nil" },
        // Line wrapping: what is left of the line goes out and comes back.
        { "mime.wrp(76, 'abc')", "\"abc\", 73.0" },
        { "mime.wrp(2, 'abcd', 3)", "\"ab\\r\\ncd\", 1.0" },
        { "mime.wrp(0, 'x', 3)", "\"\\r\\nx\", 2.0" },
        { "mime.wrp(5, 'a\\r\\nb', 5)", "\"a\\r\\nb\", 4.0" },
        { "mime.wrp(3, nil)", "\"\\r\\n\", 76.0" },
        { "mime.wrp(76, nil)", "nil, 76.0" },
        { "mime.qpwrp(3, 'a=41')", "\"a=\\r\\n=41\", 73.0" },
        { "mime.qpwrp(5, 'a=41')", "\"a=41\", 1.0" },
        { "mime.qpwrp(1, 'ab', 76)", "\"=\\r\\nab\", 74.0" },
        { "mime.qpwrp(10, nil)", "\"=\\r\\n\", 76.0" },
        // Line ends: the last CR or LF of a chunk decides how the next chunk starts.
        { "mime.eol(0, 'a\\rb')", "\"a\\r\\nb\", 0.0" },
        { "mime.eol(0, 'a\\r')", "\"a\\r\\n\", 13.0" },
        { "mime.eol(13, '\\nb')", "\"b\", 0.0" },
        { "mime.eol(10, '\\r')", "\"\", 0.0" },
        { "mime.eol(0, '\\n\\n')", "\"\\r\\n\\r\\n\", 0.0" },
        { "mime.eol(0, '\\r\\n\\r\\n', '\\n')", "\"\\n\\n\", 0.0" },
        { "mime.eol(0, nil)", "nil, 0.0" },
        // Dot stuffing: the state says how much of a CRLF came just before.
        { "mime.dot(2, '.a\\r\\n.b')", "\"..a\\r\\n..b\", 0.0" },
        { "mime.dot(2, 'x\\r')", "\"x\\r\", 1.0" },
        { "mime.dot(1, '\\n.')", "\"\\n..\", 0.0" },
        { "mime.dot(0, '.')", "\".\", 0.0" },
        { "mime.dot(2, '\\r\\n')", "\"\\r\\n\", 2.0" },
        { "mime.dot(2, nil)", "nil, 2.0" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void AChunkGivesWhatCanBeProcessedAndTheStateForTheNext(string call, string expected)
    {
        Assert.Equal(expected, (string?)_lua.Run($"return show({call})")?[0]);
    }

    /// <summary>Filter, first state, extra argument, and a text full of the bytes it treats specially.</summary>
    public static TheoryData<string, string, string, string> Streams => new()
    {
        { "b64", "''", "nil", "abcdefghij\\0\\255" },
        { "unb64", "''", "nil", "YWJj\\r\\nZGVm*Z2g=" },
        { "qp", "''", "nil", "a \\r\\n=b\\t\\r\\nc \\r\\255." },
        { "qp", "''", "'<br>'", "x\\t\\r\\n\\r\\n \\r" },
        { "unqp", "''", "nil", "a=3D=\\r\\nb=4\\r\\n=ZZc\\r\\n=4" },
        { "wrp", "3", "3", "abcdef\\r\\nghij\\nk" },
        { "qpwrp", "4", "4", "ab=3Dcd=20\\r\\ne=41f" },
        { "eol", "0", "nil", "a\\r\\n\\n\\rb\\r\\r\\nc\\n" },
        { "dot", "2", "nil", ".a\\r\\n.b\\r\\n..\\r\\r\\n." },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void CuttingTheInputAnywhereGivesTheSameOutput(string filter, string start, string extra, string text)
    {
        // Every way of cutting the text into three chunks (empty ones included) against one chunk.
        string? failure = (string?)_lua.Run($$"""
            local f, start, extra, text = mime.{{filter}}, {{start}}, {{extra}}, '{{text}}'
            local function run(chunks)
              local out, ctx = {}, start
              for i = 1, #chunks + 1 do
                local r
                r, ctx = f(ctx, chunks[i], extra)
                out[#out + 1] = r or ''
              end
              return table.concat(out)
            end
            local whole = run({ text })
            assert(#whole > 0)
            for i = 0, #text do
              for j = i, #text do
                local cut = run({ text:sub(1, i), text:sub(i + 1, j), text:sub(j + 1) })
                if cut ~= whole then
                  return string.format('cut at %d and %d: %q instead of %q', i, j, cut, whole)
                end
              end
            end
            return ''
            """)?[0];
        Assert.Equal("", failure);
    }

    public static TheoryData<string, string> BadArguments => new()
    {
        { "mime.b64({})", "bad argument #1 to 'b64' (string expected, got table)" },
        { "mime.b64('x', true)", "bad argument #2 to 'b64' (string expected, got boolean)" },
        { "mime.qp(nil, nil, {})", "bad argument #3 to 'qp' (string expected, got table)" },
        { "mime.wrp()", "bad argument #1 to 'wrp' (number expected, got no value)" },
        { "mime.wrp(1, 'a', 'z')", "bad argument #3 to 'wrp' (number expected, got string)" },
        { "mime.eol(1.5, 'a')", "bad argument #1 to 'eol' (number has no integer representation)" },
        { "mime.dot({}, 'a')", "bad argument #1 to 'dot' (number expected, got table)" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void BadArgumentsRaiseErrors(string call, string message)
    {
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run(call));
        Assert.Contains(message, error.Message);
    }
}
