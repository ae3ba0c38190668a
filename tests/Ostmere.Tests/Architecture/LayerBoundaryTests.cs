using System.Text.RegularExpressions;
using Mono.Cecil;
using Mono.Cecil.Cil;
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

    /// <summary>A named type: the file that names it (relative to the framework's source folder) and the type.</summary>
    internal readonly record struct Edge(string File, string Type, string TypeFolder);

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

        var unranked = DeclaringFiles().Values.SelectMany(files => files).Select(FolderOf).Distinct()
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

    // ----- types to folders, from the sources -----

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*(;|\{|$)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^(?<indent>[ \t]*)(?:(?:public|internal|private|protected|file|static|sealed|abstract|partial|readonly|ref|unsafe|new)\s+)*(?:(?:class|struct|interface|enum|record(?:\s+(?:class|struct))?)\s+(?<name>\w+)(?<generics><[^>]*>)?|delegate\s+[\w<>\[\],.?\s]+?\s+(?<name>\w+)(?<generics><[^>]*>)?\s*\()", RegexOptions.Multiline)]
    private static partial Regex TypeDeclaration();

    /// <summary>
    /// Full name of each top-level type of the framework as the assembly has it ("Ostmere.Main",
    /// "Ostmere.ObjectPool`1") to the files declaring it.
    /// </summary>
    internal static Dictionary<string, List<string>> DeclaringFiles()
    {
        string root = SourceRoot();
        var files = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (string path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal)) continue;
            string text = File.ReadAllText(path);
            foreach (string name in TopLevelTypes(text))
            {
                if (!files.TryGetValue(name, out var list)) files[name] = list = new List<string>();
                if (!list.Contains(relative)) list.Add(relative);
            }
        }
        return files;
    }

    /// <summary>
    /// The top-level types of one source file with their full names: at the margin in the file's
    /// namespace (file-scoped) or in none, one level in inside a namespace block.
    /// </summary>
    private static IEnumerable<string> TopLevelTypes(string text)
    {
        string fileScoped = "";
        var blocks = new List<(int Start, int End, string Name)>();
        foreach (Match ns in NamespaceLine().Matches(text))
        {
            if (ns.Groups[2].Value == ";")
            {
                fileScoped = ns.Groups[1].Value + ".";
                continue;
            }
            int open = text.IndexOf('{', ns.Index);
            int depth = 0, end = text.Length;
            for (int i = open; i >= 0 && i < text.Length; i++)
            {
                if (text[i] == '{') depth++;
                else if (text[i] == '}' && --depth == 0)
                {
                    end = i;
                    break;
                }
            }
            blocks.Add((ns.Index, end, ns.Groups[1].Value + "."));
        }
        foreach (Match m in TypeDeclaration().Matches(text))
        {
            int indent = m.Groups["indent"].Value.Length;
            var block = blocks.FirstOrDefault(b => m.Index > b.Start && m.Index < b.End);
            string prefix;
            if (block.Name is not null && indent == 4) prefix = block.Name;
            else if (block.Name is null && indent == 0) prefix = fileScoped;
            else continue;
            string name = prefix + m.Groups["name"].Value;
            if (m.Groups["generics"].Success) name += "`" + (m.Groups["generics"].Value.Count(c => c == ',') + 1);
            yield return name;
        }
    }

    private static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ostmere.sln"))) return Path.Combine(dir.FullName, "src", "Ostmere");
        }
        throw new InvalidOperationException("the solution folder was not found above " + AppContext.BaseDirectory);
    }

    // ----- the edges, from the assembly -----

    private static List<Edge>? s_edges;

    internal static List<Edge> Edges() => s_edges ??= ReadEdges(typeof(OverrideSlots).Assembly.Location, DeclaringFiles());

    internal static List<Edge> ReadEdges(string assemblyPath, Dictionary<string, List<string>> declaringFiles)
    {
        var folderOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (type, files) in declaringFiles)
        {
            var folders = files.Select(FolderOf).Distinct().ToList();
            Assert.True(folders.Count == 1, type + " is declared in several layers: " + string.Join(", ", files));
            folderOf[type] = folders[0];
        }

        using var module = ModuleDefinition.ReadModule(assemblyPath, new ReaderParameters { ReadSymbols = true });
        var edges = new HashSet<Edge>();
        foreach (TypeDefinition type in module.GetTypes())
        {
            string owner = OutermostName(type);
            if (!declaringFiles.TryGetValue(owner, out var ownerFiles)) continue; // compiler-made
            var typeLevel = new List<TypeReference>();
            if (type.BaseType is { } baseType) typeLevel.Add(baseType);
            typeLevel.AddRange(type.Interfaces.Select(i => i.InterfaceType));
            typeLevel.AddRange(type.CustomAttributes.Select(a => a.AttributeType));
            typeLevel.AddRange(type.GenericParameters.SelectMany(g => g.Constraints).Select(c => c.ConstraintType));
            // The slot fields that the weaving adds, one per woven method, are not in the sources.
            foreach (FieldDefinition field in type.Fields.Where(f => !IsSlotField(f)))
            {
                typeLevel.Add(field.FieldType);
                typeLevel.AddRange(field.CustomAttributes.Select(a => a.AttributeType));
            }
            typeLevel.AddRange(type.Properties.Select(p => p.PropertyType));
            typeLevel.AddRange(type.Events.Select(e => e.EventType));
            // A partial type's own references cannot be told apart by file: they count for each of them.
            foreach (string file in ownerFiles) AddAll(typeLevel, file);

            foreach (MethodDefinition method in type.Methods)
            {
                // The slot helpers that the weaving adds repeat their method's signature.
                if (method.Name.StartsWith('<') && method.Name.Contains(">slot", StringComparison.Ordinal)) continue;
                var named = new List<TypeReference>();
                AddSignature(method, named);
                named.AddRange(method.CustomAttributes.Select(a => a.AttributeType));
                if (method.HasBody)
                {
                    named.AddRange(method.Body.Variables.Select(v => v.VariableType));
                    named.AddRange(method.Body.ExceptionHandlers.Where(h => h.CatchType is not null).Select(h => h.CatchType));
                    foreach (Instruction instruction in method.Body.Instructions)
                    {
                        switch (instruction.Operand)
                        {
                            case TypeReference t:
                                named.Add(t);
                                break;
                            case MethodReference m:
                                named.Add(m.DeclaringType);
                                AddSignature(m, named);
                                if (m is GenericInstanceMethod g) named.AddRange(g.GenericArguments);
                                break;
                            case FieldReference f when IsSlotField(f):
                                break; // the slot check that the weaving puts in front of the body
                            case FieldReference f:
                                named.Add(f.DeclaringType);
                                named.Add(f.FieldType);
                                break;
                        }
                    }
                }
                string? document = method.DebugInformation.SequencePoints.FirstOrDefault(p => !p.IsHidden)?.Document.Url;
                string? file = document is null ? null : RelativeSourcePath(document);
                if (file is not null) AddAll(named, file);
                else foreach (string f in ownerFiles) AddAll(named, f);
            }
        }
        return edges.ToList();

        void AddAll(IEnumerable<TypeReference> references, string file)
        {
            foreach (TypeReference? reference in references)
            foreach (TypeReference element in Elements(reference))
            {
                if (element.Scope is AssemblyNameReference) continue; // another assembly's type
                TypeDefinition? definition = element.Resolve();
                if (definition is null || definition.Module != module) continue;
                string target = OutermostName(definition);
                if (!folderOf.TryGetValue(target, out string? folder)) continue;
                string simple = target[(target.LastIndexOf('.') + 1)..];
                int tick = simple.IndexOf('`');
                if (tick >= 0) simple = simple[..tick];
                edges.Add(new Edge(file, simple, folder));
            }
        }
    }

    private static bool IsSlotField(FieldReference field) => field.DeclaringType.FullName == typeof(OverrideSlots).Namespace + ".OverrideSlotTable";

    private static void AddSignature(IMethodSignature method, List<TypeReference> named)
    {
        named.Add(method.ReturnType);
        named.AddRange(method.Parameters.Select(p => p.ParameterType));
    }

    /// <summary>The type and every type it is built from (element types, generic arguments).</summary>
    private static IEnumerable<TypeReference> Elements(TypeReference? reference)
    {
        switch (reference)
        {
            case null:
                break;
            case GenericInstanceType g:
                foreach (var t in Elements(g.ElementType)) yield return t;
                foreach (var a in g.GenericArguments)
                foreach (var t in Elements(a)) yield return t;
                break;
            case TypeSpecification spec:
                foreach (var t in Elements(spec.ElementType)) yield return t;
                break;
            case GenericParameter:
                break;
            default:
                yield return reference;
                break;
        }
    }

    private static string OutermostName(TypeReference type)
    {
        while (type.DeclaringType is not null) type = type.DeclaringType;
        return type.FullName;
    }

    private static string? RelativeSourcePath(string document)
    {
        string path = document.Replace('\\', '/');
        const string marker = "/src/Ostmere/";
        int at = path.LastIndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? null : path[(at + marker.Length)..];
    }
}
