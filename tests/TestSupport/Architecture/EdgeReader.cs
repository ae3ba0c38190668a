using System.Text.RegularExpressions;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace TestSupport.Architecture;

/// <summary>A named type: the file that names it (relative to the assembly's source folder), the type and the folder that declares it.</summary>
public readonly record struct Edge(string File, string Type, string TypeFolder)
{
    public override string ToString() => "`" + File + "` → `" + Type + "`";
}

/// <summary>
/// Reads which types of one assembly the sources of that assembly name, for the tests that keep its
/// folders in layers. It reads the built assembly: every type a method body, signature, field, base
/// type or attribute names, with the source file that names it (from the program database, else the
/// file declaring the type). Each type's folder is the folder of the source file that declares it; a
/// type declared in files of two folders is refused.
/// </summary>
public static partial class EdgeReader
{
    /// <summary>The folder of a source file relative to the source folder: its first directory.</summary>
    /// <summary>A field of the slot table that the override-slot weaving adds to the framework.</summary>
    private static bool IsSlotField(FieldReference field) => field.DeclaringType.Name == "OverrideSlotTable";

    public static string TopFolder(string file) => file.Split('/')[0];

    /// <summary>
    /// The solution's folder joined with <paramref name="relative"/> ("src/Engine"), found above the
    /// running test's folder.
    /// </summary>
    public static string SolutionPath(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ostmere.sln"))) return Path.Combine(dir.FullName, relative);
        }
        throw new InvalidOperationException("the solution folder was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The edges of the assembly at <paramref name="assemblyPath"/>, whose sources are in
    /// <paramref name="sourceFolder"/> (relative to the solution, "src/Engine"). <paramref name="folderOf"/>
    /// gives the folder of a source file (relative to the source folder); the first directory unless told.
    /// </summary>
    public static List<Edge> Read(string assemblyPath, string sourceFolder, Func<string, string>? folderOf = null) =>
        Read(assemblyPath, sourceFolder, DeclaringFiles(SolutionPath(sourceFolder)), folderOf);

    public static List<Edge> Read(string assemblyPath, string sourceFolder, Dictionary<string, List<string>> declaringFiles,
        Func<string, string>? folderOf = null)
    {
        folderOf ??= TopFolder;
        var typeFolder = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (type, files) in declaringFiles)
        {
            var folders = files.Select(folderOf).Distinct().ToList();
            if (folders.Count != 1) throw new InvalidOperationException(type + " is declared in several layers: " + string.Join(", ", files));
            typeFolder[type] = folders[0];
        }

        string marker = "/" + sourceFolder.Trim('/') + "/";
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
                string? file = document is null ? null : RelativeSourcePath(document, marker);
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
                    if (!typeFolder.TryGetValue(target, out string? folder)) continue;
                    string simple = target[(target.LastIndexOf('.') + 1)..];
                    int tick = simple.IndexOf('`');
                    if (tick >= 0) simple = simple[..tick];
                    edges.Add(new Edge(file, simple, folder));
                }
        }
    }

    // ----- types to files, from the sources -----

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*(;|\{|$)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^(?<indent>[ \t]*)(?:(?:public|internal|private|protected|file|static|sealed|abstract|partial|readonly|ref|unsafe|new)\s+)*(?:(?:class|struct|interface|enum|record(?:\s+(?:class|struct))?)\s+(?<name>\w+)(?<generics><[^>]*>)?|delegate\s+[\w<>\[\],.?\s]+?\s+(?<name>\w+)(?<generics><[^>]*>)?\s*\()", RegexOptions.Multiline)]
    private static partial Regex TypeDeclaration();

    /// <summary>
    /// Full name of each top-level type under <paramref name="sourceRoot"/> as the assembly has it
    /// ("Ostmere.Main", "Ostmere.ObjectPool`1") to the files declaring it (relative to the root).
    /// </summary>
    public static Dictionary<string, List<string>> DeclaringFiles(string sourceRoot)
    {
        var files = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (string path in Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(sourceRoot, path).Replace('\\', '/');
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

    // ----- the edges, from the assembly -----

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

    private static string? RelativeSourcePath(string document, string marker)
    {
        string path = document.Replace('\\', '/');
        int at = path.LastIndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? null : path[(at + marker.Length)..];
    }
}
