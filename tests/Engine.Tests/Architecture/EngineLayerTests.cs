using System.Text.RegularExpressions;
using TestSupport.Architecture;
using Xunit.Abstractions;

namespace Engine.Tests.Architecture;

/// <summary>
/// Keeps the engine's folders in layers. Each folder of src/Engine has a rank in the table below; a
/// file may name types of its own folder and of folders of lower rank. Any other edge (upward, or to
/// another folder of the same rank) must be listed in src/Engine/LAYERS.md with its reason, and a
/// listed edge that the code no longer has must leave the list. The edges are read from the built
/// assembly (<see cref="EdgeReader"/>).
/// </summary>
public sealed partial class EngineLayerTests(ITestOutputHelper output)
{
    /// <summary>The engine's folders from the bottom up; the folders of one row share a rank.</summary>
    private static readonly string[][] s_order =
    [
        ["Values"],
        ["Platform"],
        ["Objects"],
        ["Content", "Render", "Anim", "Physics", "Input", "Audio"],
        ["UI"],
        ["Loop"],
    ];

    private const string SourceFolder = "src/Engine";
    private const string AllowFile = "LAYERS.md";

    [Fact]
    public void EveryEdgeFollowsTheOrderOrIsListedAndEveryListedEdgeExists()
    {
        var rank = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < s_order.Length; i++)
            foreach (string folder in s_order[i]) rank.Add(folder, i);
        var listed = ListedEdges();

        output.WriteLine("Layers of " + SourceFolder + ", bottom first (a folder may name its own and lower rows):");
        for (int i = 0; i < s_order.Length; i++) output.WriteLine("  " + i + ": " + string.Join(", ", s_order[i]));
        output.WriteLine("Listed in " + SourceFolder + "/" + AllowFile + " (" + listed.Count + "):");
        foreach (var (edge, reason) in listed.OrderBy(l => l.Key, StringComparer.Ordinal)) output.WriteLine("  - " + edge + ": " + reason);

        var edges = EdgeReader.Read(typeof(EngineReset).Assembly.Location, SourceFolder);
        var outside = edges.Select(e => EdgeReader.TopFolder(e.File)).Concat(edges.Select(e => e.TypeFolder))
            .Where(f => !rank.ContainsKey(f)).Distinct().Order(StringComparer.Ordinal).ToList();
        Assert.True(outside.Count == 0, "folders (or files at the top) that the layer table does not place: " + string.Join(", ", outside));

        var crossing = edges
            .Where(e => EdgeReader.TopFolder(e.File) != e.TypeFolder && rank[EdgeReader.TopFolder(e.File)] <= rank[e.TypeFolder])
            .Select(e => e.ToString())
            .ToHashSet(StringComparer.Ordinal);
        var unlisted = crossing.Except(listed.Keys).Order(StringComparer.Ordinal).ToList();
        var gone = listed.Keys.Except(crossing).Order(StringComparer.Ordinal).ToList();

        Assert.True(unlisted.Count == 0,
            "edges against the layer order missing from " + SourceFolder + "/" + AllowFile + ":\n" + string.Join("\n", unlisted.Select(l => "- " + l)));
        Assert.True(gone.Count == 0,
            "listed in " + SourceFolder + "/" + AllowFile + " but no longer in the code (or no longer against the order):\n" + string.Join("\n", gone.Select(l => "- " + l)));
    }

    [Fact]
    public void TheEdgeReaderSeesWhatTheEngineSourcesName()
    {
        var edges = EdgeReader.Read(typeof(EngineReset).Assembly.Location, SourceFolder).ToHashSet();

        // A base type, a call in a method body, a field's type, each from the file that has it; a
        // folder below a folder counts as its top folder.
        Assert.Contains(new Edge("UI/Canvas.cs", "Behaviour", "Objects"), edges);
        Assert.Contains(new Edge("Loop/EngineReset.cs", "CanvasNotices", "UI"), edges);
        Assert.Contains(new Edge("Objects/RectTransform.cs", "Rect", "Values"), edges);
        Assert.Contains(edges, e => e.File.StartsWith("Render/VirtualCameras/", StringComparison.Ordinal) && e.TypeFolder == "Objects");
        Assert.Contains(edges, e => e.File.StartsWith("Platform/Java/", StringComparison.Ordinal) && e.TypeFolder == "Platform");
    }

    // ----- the listed edges -----

    [GeneratedRegex(@"^- (`[^`]+` → `[^`]+`)(?::\s*(?<reason>.*\S))?\s*$")]
    private static partial Regex ListedEdgeLine();

    private static Dictionary<string, string> ListedEdges()
    {
        string file = Path.Combine(EdgeReader.SolutionPath(SourceFolder), AllowFile);
        var listed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in File.ReadLines(file))
        {
            Match m = ListedEdgeLine().Match(line);
            if (!m.Success) continue;
            Assert.True(m.Groups["reason"].Success, "listed without a reason: " + line);
            Assert.True(listed.TryAdd(m.Groups[1].Value, m.Groups["reason"].Value), "listed twice: " + line);
        }
        return listed;
    }
}
