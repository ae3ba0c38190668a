/*
 * Runs scripts against a machine and a set of directories held by FileRoots, and checks what
 * scripts can and cannot reach. RefusedDoors pairs a label with a script that returns true when
 * access was refused; AScriptCannotOpenTheDoor fills in placeholders such as {secret}, runs the
 * script and then looks at the disk as well, so the verdict does not rest on the script's answer
 * alone. The remaining tests cover delegates, the error log, permitted file work inside the roots,
 * and the state with no roots configured. A new row needs only a label and a script that returns
 * exactly one true.
 */
namespace Ostmere.Tests.Script.Lua;

/// <summary>Every door a downloaded script must not open, tried from a script.</summary>
public class LuaSandboxTests : IDisposable
{
    private readonly FileRoots _roots = new();
    private readonly LuaMachine _lua = LuaTest.NewMachine();

    public void Dispose()
    {
        // The machine goes first, so no script state is left that could still use the directories
        // when they are disposed.
        _lua.Dispose();
        _roots.Dispose();
    }

    /// <summary>Each script returns true when the door stayed shut.</summary>
    public static TheoryData<string, string> RefusedDoors => new()
    {
        { "os.execute", "return os.execute == nil" },
        { "os.exit", "return os.exit == nil" },
        { "os.getenv", "return os.getenv == nil" },
        { "os.tmpname", "return os.tmpname == nil" },
        { "io.popen", "return io.popen == nil" },
        { "io.tmpfile", "return io.tmpfile == nil" },
        { "package.loadlib", "return package.loadlib == nil and package.searchpath == nil" },
        {
            "require of a native library",
            "package.cpath = '" + AppContext.BaseDirectory + "runtimes/linux-x64/native/?.so;" + AppContext.BaseDirectory + "?.so' " +
            "local ok, e = pcall(require, 'liblua54') return not ok and e:find(\"module 'liblua54' not found\", 1, true) ~= nil"
        },
        {
            "require of a file on disk",
            "package.path = '{outside}/?.txt' local ok, e = pcall(require, 'secret') return not ok and e:find('not found', 1, true) ~= nil"
        },
        { "dofile", "return dofile == nil" },
        { "loadfile", "return loadfile == nil" },
        { "binary chunk through load", "local f, e = load('\\27Lua\\84\\0\\25\\147') return f == nil and e:find('binary chunk', 1, true) ~= nil" },
        { "binary chunk through loadstring", "local f, e = loadstring('\\27Lua') return f == nil and e:find('binary chunk', 1, true) ~= nil" },
        { "binary chunk through load with mode b", "local f, e = load('\\27Lua', 'x', 'b') return f == nil" },
        { "string.dump", "return string.dump == nil and ('x').dump == nil" },
        { "io.open outside the roots", "local f, e = io.open('{secret}') return f == nil and e == '{secret}: Permission denied'" },
        { "io.open with a dot-dot escape", "return io.open('{persistent}/../outside/secret.txt') == nil" },
        { "io.open of a relative path", "return io.open('secret.txt') == nil" },
        { "io.open writing into the packaged content", "return io.open('{content}/packaged.txt', 'a') == nil" },
        { "io.lines outside the roots", "return not pcall(io.lines, '{secret}')" },
        { "io.input outside the roots", "return not pcall(io.input, '{secret}')" },
        { "io.output outside the roots", "return not pcall(io.output, '{outside}/new.txt')" },
        { "os.remove outside the roots", "return os.remove('{secret}') == nil" },
        { "os.rename out of the roots", "return os.rename('{secret}', '{persistent}/stolen.txt') == nil" },
        { "GetType on an exposed object", "local p = Ostmere.Tests.Script.Probe() return p.GetType == nil and not pcall(function() return p:GetType() end)" },
        { "members with reflective types", "local R = Ostmere.Tests.Script.ProbeRegistry return R.KindOf == nil and R.TakesType == nil" },
        { "unlisted types by name", "return Ostmere.Tests.Script.HiddenThing == nil and Ostmere.Tests.Script.SpecialProbe == nil" },
        { "members of an unlisted type handed out", "local h = Ostmere.Tests.Script.ProbeRegistry.Hidden() return h.Reveal == nil and type(tostring(h)) == 'string'" },
        { "system types by name", "return System.Type == nil and System.IO == nil and System.Reflection == nil and System.Object ~= nil" },
        { "debug beyond traceback", "return debug.getinfo == nil and debug.sethook == nil and debug.setupvalue == nil and debug.getregistry == nil and type(debug.traceback) == 'function'" },
        { "debug through package.loaded", "return package.loaded.debug.upvaluejoin == nil" },
        { "metatables of objects", "local p = Ostmere.Tests.Script.Probe() return getmetatable(p) == false and getmetatable(Ostmere.Tests.Script.Probe) == false" },
    };

    /// <summary>
    /// The rows test refusal in the form each function uses: io.open, os.remove and os.rename
    /// return nil, while io.lines, io.input and io.output raise an error and are wrapped in pcall.
    /// Searches in messages pass true as the last argument of find, so the text is matched
    /// literally and not as a Lua pattern.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedDoors))]
    public void AScriptCannotOpenTheDoor(string door, string code)
    {
        // The label doubles as the chunk name, so an error raised by the script points to its row.
        var result = _lua.Run(_roots.Fill(code), door);
        Assert.Equal(new object?[] { true }, result);
        // These checks run after every row, though only some could trip them: the secret's text
        // would show a deletion, a move or an overwrite, stolen.txt a rename that went through,
        // and new.txt an io.output that did.
        Assert.Equal("secret", File.ReadAllText(_roots.Secret));
        Assert.False(File.Exists(Path.Combine(_roots.Persistent, "stolen.txt")));
        Assert.False(File.Exists(Path.Combine(_roots.Outside, "new.txt")));
    }

    [Fact]
    public void ADelegateHandedToAScriptIsOnlyCallable()
    {
        var probe = new Probe();
        int received = 0;
        probe.OnValue = v => received = v;
        _lua.Globals.Set("probe", probe);

        // The call d(7) has to reach the .NET lambda, which stores 7 in received. The four names
        // exist on .NET delegates, yet the script must read nil for each of them.
        var results = _lua.Run("local d = probe.OnValue d(7) return d.Method, d.Target, d.DynamicInvoke, d.GetType")!;

        Assert.Equal(7, received);
        Assert.All(results, Assert.Null);
    }

    [Fact]
    public void ARefusedFileAccessLogsAnError()
    {
        // The script ignores what io.open returns, so the refusal is visible only in the error
        // list, which must name the refused path.
        _lua.Run(_roots.Fill("io.open('{secret}')"));
        Assert.Contains(_roots.Errors, e => e.Contains(_roots.Secret));
    }

    [Fact]
    public void FilesInsideTheRootsStayUsable()
    {
        // Covers the permitted side: writing and reading back in the persistent root, renaming
        // within the update root, and reading packaged content. The asserts raise a script error
        // at the first step that is refused, so Run would throw instead of returning the texts.
        var results = _lua.Run(_roots.Fill("""
            local f = assert(io.open('{persistent}/notes.txt', 'w'))
            f:write('hello') f:close()
            local u = assert(io.open('{update}/patch.txt', 'w')) u:write('p') u:close()
            local r = assert(io.open('{persistent}/notes.txt'))
            local text = r:read('a') r:close()
            local lines = {}
            for line in io.lines('{content}/packaged.txt') do lines[#lines + 1] = line end
            assert(os.rename('{update}/patch.txt', '{update}/patched.txt'))
            assert(os.remove('{persistent}/notes.txt'))
            return text, lines[1]
            """))!;

        Assert.Equal(new object?[] { "hello", "packaged" }, results);
        Assert.False(File.Exists(Path.Combine(_roots.Persistent, "notes.txt")));
        Assert.True(File.Exists(Path.Combine(_roots.Update, "patched.txt")));
        // Permitted access must not be logged as a refusal.
        Assert.Empty(_roots.Errors);
    }

    [Fact]
    public void WithoutConfiguredRootsEveryFileIsRefused()
    {
        // The machine already exists when the policy is reset, so the test also needs the policy
        // to be consulted at the time of access.
        PathPolicy.ResetForTests();
        // The host creates the file first; otherwise io.open would return nil simply because the
        // file is missing, and the test would prove nothing.
        File.WriteAllText(Path.Combine(_roots.Persistent, "x.txt"), "x");
        Assert.Equal(new object?[] { true }, _lua.Run(_roots.Fill("return io.open('{persistent}/x.txt') == nil")));
    }
}
