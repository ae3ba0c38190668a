using System.Text.RegularExpressions;
using TestSupport.Architecture;
using Edge = TestSupport.Architecture.Edge;

namespace Ostmere.Tests.Architecture;

/// <summary>
/// The framework's folders share one namespace, so only this test keeps its layers apart. It reads the
/// built framework assembly: every type a method body, signature, field, base type or attribute names,
/// with the source file that names it (from the program database, else the file declaring the type).
/// Each type's folder is the folder of the source file that declares it.
/// </summary>
public sealed partial class LayerBoundaryTests
{
    /// <summary>Layers that the developer tools sit on; none of them may name a type of the developer tools.</summary>
    private static readonly string[] s_belowDevTools = ["core", "assets", "script"];

    private const string DevTools = "devtools";
    private const string StandIns = "standins";

    [Fact]
    public void CoreAssetsAndScriptNameNoTypeOfTheDeveloperTools()
    {
        var wrong = Edges()
            .Where(e => s_belowDevTools.Contains(TopFolder(e.File)) && e.TypeFolder == DevTools)
            .Select(Describe)
            .ToList();

        Assert.True(wrong.Count == 0, "names a developer-tools type:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void EveryEdgeToAStandInIsListedAndEveryListedEdgeExists()
    {
        var actual = Edges()
            .Where(e => e.TypeFolder == StandIns && TopFolder(e.File) != StandIns)
            .Select(Describe)
            .ToHashSet(StringComparer.Ordinal);
        var listed = ListedStandInEdges();

        var unlisted = actual.Except(listed).Order(StringComparer.Ordinal).ToList();
        var gone = listed.Except(actual).Order(StringComparer.Ordinal).ToList();

        Assert.True(unlisted.Count == 0,
            "edges to stand-ins missing from src/Ostmere/standins/README.md:\n" + string.Join("\n", unlisted.Select(l => "- " + l)));
        Assert.True(gone.Count == 0,
            "listed in src/Ostmere/standins/README.md but no longer in the code:\n" + string.Join("\n", gone.Select(l => "- " + l)));
        // Not a vacuous pass: start-up does reach stand-ins today.
        Assert.NotEmpty(actual);
    }

    [Fact]
    public void TheEdgeReaderSeesWhatTheSourcesName()
    {
        var edges = Edges().ToHashSet();

        // Calls from method bodies (one of them in one file of a class split over several), an
        // implemented interface and a constructed type, each from the file that has it.
        Assert.Contains(new Edge("core/app/Main.cs", "Decompress", StandIns), edges);
        Assert.Contains(new Edge("core/gameutil/GameUtil.Templates.cs", "EffLifeTimer", StandIns), edges);
        Assert.Contains(edges, e => e.File == "devtools/GM.cs" && e.Type == "IModule" && e.TypeFolder == "core");
        Assert.Contains(edges, e => e.File == "devtools/ScreenConsole.cs" && e.Type == "ILogLineOutput" && e.TypeFolder == "core");
        Assert.Contains(edges, e => e.File == "script/host/ScriptMgr.cs" && e.Type == "LuaEval" && e.TypeFolder == "script");
    }

    private static string Describe(Edge e) => "`" + e.File + "` → `" + e.Type + "`";

    private static string TopFolder(string file) => file.Split('/')[0];

    // ----- the listed edges -----

    [GeneratedRegex(@"^- `([^`]+)` → `([^`]+)`\s*$")]
    private static partial Regex ListedEdgeLine();

    private static HashSet<string> ListedStandInEdges()
    {
        string readme = Path.Combine(SourceRoot(), StandIns, "README.md");
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (string line in File.ReadLines(readme))
        {
            Match m = ListedEdgeLine().Match(line);
            if (m.Success) Assert.True(listed.Add("`" + m.Groups[1].Value + "` → `" + m.Groups[2].Value + "`"), "listed twice: " + line);
        }
        return listed;
    }

    // ----- the edges, from the assembly (read by the shared edge reader) -----

    private const string SourceFolder = "src/Ostmere";

    private static string SourceRoot() => EdgeReader.SolutionPath(SourceFolder);

    private static List<Edge>? s_edges;

    internal static List<Edge> Edges() => s_edges ??= EdgeReader.Read(typeof(OverrideSlots).Assembly.Location, SourceFolder);
}
