using System.Text.RegularExpressions;
using TestSupport.Architecture;
using Edge = TestSupport.Architecture.Edge;
using Xunit.Abstractions;

namespace Ostmere.Tests.Architecture;

/// <summary>
/// The framework's folders share one namespace, so only this test keeps its layers apart. It reads the
/// built framework assembly: every type a method body, signature, field, base type or attribute names,
/// with the source file that names it (from the program database, else the file declaring the type).
/// Each type's folder is the folder of the source file that declares it: its top folder, or for the
/// script folder its top two (the Lua runtime sits low, the script host high); the table below puts
/// the folders in layers.
/// </summary>
public sealed partial class LayerBoundaryTests(ITestOutputHelper output)
{
    /// <summary>
    /// The layers, lowest first. A layer may name the layers of the ranks below its own; layers that
    /// share a rank may not name each other. Every other edge is an exception, listed with its reason in
    /// src/Ostmere/layer-exceptions.md. Stand-ins sit outside the order: they may name every layer but
    /// the application, and what names them is listed in src/Ostmere/standins/README.md.
    /// </summary>
    private static readonly string[][] s_ranks =
    [
        ["core"],
        ["assets"],
        ["script/lua"],
        ["script/modules"],
        ["net"],
        ["ui", "scene", "platform", "download"],
        ["update"],
        ["script/registry"],
        ["script/host"],
        ["devtools"],
        ["app"],
    ];

    /// <summary>
    /// Folders that make one layer with a folder of the table, each with why: the runtime pushes and
    /// reads its values through the binding's marshalling, and the binding is built on the runtime.
    /// </summary>
    private static readonly Dictionary<string, string> s_sameLayerAs = new(StringComparer.Ordinal)
    {
        ["script/binding"] = "script/lua",
    };

    private const string StandIns = "standins";
    private const string App = "app";
    private const string ExceptionsFile = "layer-exceptions.md";

    [Fact]
    public void EveryEdgeFollowsTheLayerOrderOrIsAListedException()
    {
        output.WriteLine("Layers, lowest first (one line per rank):");
        for (int rank = 0; rank < s_ranks.Length; rank++) output.WriteLine("  " + rank + ". " + string.Join(", ", s_ranks[rank].Select(FoldersText)));
        output.WriteLine("  (" + StandIns + ": may name every layer below " + App + "; edges to it are listed in " + StandIns + "/README.md)");
        var listed = ListedEdges(ExceptionsFile);
        output.WriteLine("Exceptions listed in " + ExceptionsFile + ":");
        foreach (var (edge, reason) in listed.OrderBy(p => p.Key, StringComparer.Ordinal)) output.WriteLine("  " + edge + ": " + reason);
        var unexplained = listed.Where(p => p.Value.Length == 0).Select(p => "- " + p.Key).Order(StringComparer.Ordinal).ToList();
        Assert.True(unexplained.Count == 0, "listed in src/Ostmere/" + ExceptionsFile + " without a reason:\n" + string.Join("\n", unexplained));

        var unranked = EdgeReader.DeclaringFiles(SourceRoot()).Values.SelectMany(files => files).Select(FolderOf).Distinct()
            .Where(f => f != StandIns && RankOf(LayerOfFolder(f)) < 0).Order(StringComparer.Ordinal).ToList();
        Assert.True(unranked.Count == 0, "folders in no rank of the layer table: " + string.Join(", ", unranked));

        var actual = Edges().Where(e => !Allowed(FolderOf(e.File), e.TypeFolder)).Select(Describe).ToHashSet(StringComparer.Ordinal);
        var unlisted = actual.Except(listed.Keys).Order(StringComparer.Ordinal).ToList();
        var gone = listed.Keys.Except(actual).Order(StringComparer.Ordinal).ToList();

        Assert.True(unlisted.Count == 0,
            "edges against the layer order, missing from src/Ostmere/" + ExceptionsFile + " (remove the edge, or list it with its reason):\n"
            + string.Join("\n", unlisted.Select(l => "- " + l)));
        Assert.True(gone.Count == 0,
            "listed in src/Ostmere/" + ExceptionsFile + " but no longer an edge against the layer order:\n" + string.Join("\n", gone.Select(l => "- " + l)));
    }

    [Fact]
    public void EveryEdgeToAStandInIsListedAndEveryListedEdgeExists()
    {
        var actual = Edges()
            .Where(e => e.TypeFolder == StandIns && FolderOf(e.File) != StandIns)
            .Select(Describe)
            .ToHashSet(StringComparer.Ordinal);
        var listed = ListedEdges(StandIns + "/README.md").Keys.ToHashSet(StringComparer.Ordinal);

        var unlisted = actual.Except(listed).Order(StringComparer.Ordinal).ToList();
        var gone = listed.Except(actual).Order(StringComparer.Ordinal).ToList();

        Assert.True(unlisted.Count == 0,
            "edges to stand-ins missing from src/Ostmere/standins/README.md:\n" + string.Join("\n", unlisted.Select(l => "- " + l)));
        Assert.True(gone.Count == 0,
            "listed in src/Ostmere/standins/README.md but no longer in the code:\n" + string.Join("\n", gone.Select(l => "- " + l)));
        // Not a vacuous pass: start-up does reach stand-ins today.
        Assert.NotEmpty(actual);
    }

    /// <summary>The order's verdict on a table of edges between layers, so a wrong rank lookup cannot pass unseen.</summary>
    [Theory]
    [InlineData("core", "core", true)]
    [InlineData("assets", "core", true)]
    [InlineData("core", "ui", false)]
    [InlineData("core", "assets", false)]
    [InlineData("ui", "script/lua", true)]
    [InlineData("ui", "script/host", false)]
    [InlineData("script/host", "script/lua", true)]
    [InlineData("script/binding", "script/lua", true)]
    [InlineData("script/lua", "script/binding", true)]
    [InlineData("script/lua", "script/modules", false)]
    [InlineData("script/host", "script/registry", true)]
    [InlineData("script/registry", "script/host", false)]
    [InlineData("script/lua", "script/host", false)]
    [InlineData("ui", "scene", false)]
    [InlineData("download", "update", false)]
    [InlineData("update", "download", true)]
    [InlineData("devtools", "update", true)]
    [InlineData("app", "devtools", true)]
    [InlineData("devtools", "app", false)]
    [InlineData("standins", "devtools", true)]
    [InlineData("standins", "app", false)]
    [InlineData("core", "standins", true)]
    public void TheOrderAllowsOnlyEdgesDownward(string from, string to, bool allowed) =>
        Assert.Equal(allowed, Allowed(from, to));

    [Fact]
    public void TheEdgeReaderSeesWhatTheSourcesName()
    {
        var edges = Edges().ToHashSet();

        // Calls from method bodies (one of them in one file of a class split over several), an
        // implemented interface and a constructed type, each from the file that has it.
        Assert.Contains(new Edge("app/Main.cs", "Decompress", StandIns), edges);
        Assert.Contains(new Edge("core/gameutil/GameUtil.Templates.cs", "EffLifeTimer", StandIns), edges);
        Assert.Contains(edges, e => e.File == "devtools/GM.cs" && e.Type == "IModule" && e.TypeFolder == "core");
        Assert.Contains(edges, e => e.File == "devtools/ScreenConsole.cs" && e.Type == "ILogLineOutput" && e.TypeFolder == "core");
        Assert.Contains(edges, e => e.File == "script/host/ScriptMgr.cs" && e.Type == "LuaEval" && e.TypeFolder == "script/host");
    }

    private static string Describe(Edge e) => "`" + e.File + "` → `" + e.Type + "`";

    /// <summary>The folder that places a source file in the layer table: its top folder, for the script folder its top two.</summary>
    internal static string FolderOf(string file)
    {
        string[] parts = file.Split('/');
        return parts[0] == "script" && parts.Length > 2 ? parts[0] + "/" + parts[1] : parts[0];
    }

    /// <summary>A layer of the table with the folders that make one layer with it ("script/lua + script/binding").</summary>
    private static string FoldersText(string layer) =>
        string.Join(" + ", s_sameLayerAs.Where(p => p.Value == layer).Select(p => p.Key).Order(StringComparer.Ordinal).Prepend(layer));

    private static string LayerOfFolder(string folder) => s_sameLayerAs.GetValueOrDefault(folder, folder);

    private static int RankOf(string layer) => Array.FindIndex(s_ranks, r => r.Contains(layer));

    /// <summary>Whether the order lets a file of one folder name a type of another (stand-ins aside, a lower rank only).</summary>
    private static bool Allowed(string from, string to)
    {
        from = LayerOfFolder(from);
        to = LayerOfFolder(to);
        if (from == to || to == StandIns) return true;
        if (from == StandIns) return to != App;
        int f = RankOf(from), t = RankOf(to);
        return f >= 0 && t >= 0 && t < f;
    }

    // ----- the listed edges -----

    [GeneratedRegex(@"^- `([^`]+)` → `([^`]+)`(?::\s*(.*?))?\s*$")]
    private static partial Regex ListedEdgeLine();

    /// <summary>The edge lines of a list in the framework's source folder, each to its reason ("" when it gives none).</summary>
    private static Dictionary<string, string> ListedEdges(string file)
    {
        var listed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in File.ReadLines(Path.Combine(SourceRoot(), file)))
        {
            Match m = ListedEdgeLine().Match(line);
            if (m.Success) Assert.True(listed.TryAdd("`" + m.Groups[1].Value + "` → `" + m.Groups[2].Value + "`", m.Groups[3].Value), "listed twice: " + line);
        }
        return listed;
    }

    // ----- the edges, from the assembly (read by the shared edge reader) -----

    private const string SourceFolder = "src/Ostmere";

    private static string SourceRoot() => EdgeReader.SolutionPath(SourceFolder);

    private static List<Edge>? s_edges;

    internal static List<Edge> Edges() => s_edges ??= EdgeReader.Read(typeof(OverrideSlots).Assembly.Location, SourceFolder, FolderOf);
}
