/*
 * Checks which files pb.loadfile opens and what it does with their contents, then runs the demo
 * script from the repository. The constructor writes the same descriptor set into the content,
 * persistent and outside directories, so a refused path still points at a real, loadable file.
 * Each test starts with no kinds types loaded, which lets pb.type show whether a load took effect.
 */
using Ostmere.Tests.Script;

namespace Ostmere.Tests.Script.Modules.Pb;

/// <summary>pb.loadfile goes through the path policy, and the sample content's demo script runs.</summary>
public class PbFileTests : IDisposable
{
    private readonly FileRoots _roots = new();
    private readonly LuaMachine _lua = PbTest.NewMachine();

    public PbFileTests()
    {
        // Only makes the module a global; unlike the other pb tests, the types must not be loaded
        // here, or the check after loadfile would prove nothing.
        _lua.Run("pb = require 'pb'");
        Directory.CreateDirectory(Path.Combine(_roots.Content, "proto"));
        File.WriteAllBytes(Path.Combine(_roots.Content, "proto", "kinds.pb"), PbTest.KindsSet);
        File.WriteAllBytes(Path.Combine(_roots.Persistent, "kinds.pb"), PbTest.KindsSet);
        File.WriteAllBytes(Path.Combine(_roots.Outside, "kinds.pb"), PbTest.KindsSet);
        File.WriteAllText(Path.Combine(_roots.Persistent, "notes.pb"), "not a descriptor set");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _roots.Dispose();
    }

    /// <summary>name; the path (with {persistent}, {outside}); loads; refused by the policy.</summary>
    public static TheoryData<string, string, bool, bool> Paths => new()
    {
        { "a full path in the persistent data", "{persistent}/kinds.pb", true, false },
        { "a name in the packaged content", "proto/kinds.pb", true, false },
        { "a full path outside the roots", "{outside}/kinds.pb", false, true },
        { "a name that climbs out", "../outside/kinds.pb", false, true },
        { "a dot-dot inside a full path", "{persistent}/../outside/kinds.pb", false, true },
        { "a name that does not exist", "proto/missing.pb", false, false },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void LoadfileReadsOnlyWhereThePathPolicyAllows(string name, string path, bool loads, bool refused)
    {
        _ = name;
        // The path goes in as a chunk argument, so separators and other characters in it need no
        // Lua escaping.
        var results = _lua.Load("local ok, e = pcall(pb.loadfile, ...) return ok, e, pb.type('kinds.Node') ~= nil").Call(_roots.Fill(path))!;
        Assert.Equal(loads, results[0]);
        Assert.Equal(loads, results[2]);
        // A refused path and a missing file give the script the same "cannot open" error, so only
        // the logged errors, checked next, tell them apart.
        if (!loads) Assert.Contains("bad argument #1 to 'loadfile' (cannot open '" + _roots.Fill(path) + "')", (string)results[1]!);
        Assert.Equal(refused, _roots.Errors.Any(e => e.Contains("PathPolicy - refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void ADownloadedFileTakesPrecedenceOverThePackagedOne()
    {
        Directory.CreateDirectory(Path.Combine(_roots.Update, "proto"));
        // The update directory gets a different set under the name of the packaged one. Finding
        // game.Hero but not kinds.Node therefore proves which of the two files was read.
        File.Copy(Path.Combine(PbTest.RepoRoot, "content", "proto", "game.pb"), Path.Combine(_roots.Update, "proto", "kinds.pb"));
        var results = _lua.Run("return pb.loadfile('proto/kinds.pb'), pb.type('game.Hero'), pb.type('kinds.Node')")!;
        // The last call in a Lua return list passes on all its results, so only the first three
        // values are compared.
        Assert.Equal(new object?[] { true, ".game.Hero", null }, results.Take(3));
    }

    [Fact]
    public void AFileThatIsNotADescriptorSetIsReportedByTheResult()
    {
        // The file can be opened, so this is no Lua error as for a missing file: the call returns
        // false and a number.
        var results = _lua.Load("return pb.loadfile(...)").Call(Path.Combine(_roots.Persistent, "notes.pb"))!;
        Assert.Equal(new object?[] { false, 1L }, results);
    }

    [Fact]
    public void TheDemoScriptEncodesDecodesAndPrintsAPlayer()
    {
        string content = Path.Combine(PbTest.RepoRoot, "content");
        PathPolicy.ResetForTests();
        // The repository's content directory takes the place of the temporary one, so the demo
        // reads the real schema while the other two roots stay temporary.
        PathPolicy.Configure(_roots.Persistent, _roots.Update, content);
        // Maps require 'PbDemo' to bundles/scripts/PbDemo.txt; null tells the machine that this
        // loader has no such script.
        _lua.AddLoader((ref string file) =>
        {
            string full = Path.Combine(content, "bundles", "scripts", file + ".txt");
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        });
        // Must run before the demo so that its output is captured. Arguments are joined with
        // table.concat, which accepts only strings and numbers.
        _lua.Run("printed = {} print = function(...) printed[#printed + 1] = table.concat({ ... }, '\\t') end");

        // require runs the script, which fills the printed table, and returns the script's own
        // result, the player.
        var player = (LuaTable)_lua.Run("return require 'PbDemo'")![0]!;

        var lines = _lua.Run("return table.concat(printed, '\\n')")![0];
        Assert.Equal("""
            game.PlayerInfo: 104 bytes
            uid: 10001
            nickname: 北境旅人
            guild: Ostmere Wardens
            online: true
            hero 1: Aster level 12 NORTH skills 101/102 at 3,7
            hero 2: Bramble level 9 SOUTH skills 201
            resource gold: 1500
            resource wood: 320
            """.ReplaceLineEndings("\n"), lines);
        Assert.Equal(10001L, player["uid"]);
        Assert.Empty(_roots.Errors);
    }
}
