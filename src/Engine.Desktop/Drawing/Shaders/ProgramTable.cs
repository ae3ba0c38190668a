using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Engine.Desktop.Drawing.Shaders;

/// <summary>How a program's colour meets what is drawn already.</summary>
internal enum ProgramBlend
{
    Alpha = 0,
    Additive = 1,

    /// <summary>No colour is written; depth is.</summary>
    DepthOnly = 2,
}

/// <summary>The kind of a uniform the table binds.</summary>
internal enum UniformKind
{
    Float = 1,
    Vec2 = 2,
    Vec4 = 3,
    Sampler = 4,
}

/// <summary>
/// A uniform a program declares: its name, the material property id of that name, its kind and the
/// default it is set to when neither the property block nor the material holds the property.
/// </summary>
internal readonly record struct UniformDeclaration(string Name, int PropertyId, UniformKind Kind, Vector4 Default);

/// <summary>
/// One program of the table: the shader name it answers to, its sources, the keywords it has variants
/// for, how it blends, the render queue materials of it draw in when they keep the shader's own, and
/// the uniforms it declares (read from its sources). Programs whose values come from the material by
/// property name bind <see cref="Uniforms"/>; the distance-field text program feeds its own.
/// </summary>
internal sealed class ProgramEntry
{
    private static readonly Regex s_uniform = new(@"uniform\s+(float|vec2|vec4|sampler2D|mat4)\s+(\w+)\s*(?:=\s*([^;]+))?;", RegexOptions.CultureInvariant);

    public ProgramEntry(string name, string vertex, string fragment, IReadOnlyList<string>? keywords = null,
        ProgramBlend blend = ProgramBlend.Alpha, int queue = Material.DefaultQueue, bool bindsByName = true, bool world = false)
    {
        Name = name;
        Vertex = vertex;
        Fragment = fragment;
        Keywords = keywords ?? [];
        if (Keywords.Count > 30) throw new ArgumentException("a program has at most 30 keywords", nameof(keywords));
        Blend = blend;
        Queue = queue;
        BindsByName = bindsByName;
        World = world;
        var uniforms = new List<UniformDeclaration>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string source in new[] { vertex, fragment })
        {
            foreach (Match m in s_uniform.Matches(source))
            {
                string uniform = m.Groups[2].Value;
                if (m.Groups[1].Value == "mat4" || !seen.Add(uniform)) continue;
                UniformKind kind = m.Groups[1].Value switch
                {
                    "float" => UniformKind.Float,
                    "vec2" => UniformKind.Vec2,
                    "vec4" => UniformKind.Vec4,
                    _ => UniformKind.Sampler,
                };
                Vector4 fallback = m.Groups[3].Success ? ParseDefault(m.Groups[3].Value, name, uniform) : default;
                uniforms.Add(new UniformDeclaration(uniform, Shader.PropertyToID(uniform), kind, fallback));
            }
        }
        Uniforms = uniforms;
    }

    public string Name { get; }

    public string Vertex { get; }

    public string Fragment { get; }

    public IReadOnlyList<string> Keywords { get; }

    public ProgramBlend Blend { get; }

    public int Queue { get; }

    public bool BindsByName { get; }

    /// <summary>Whether it draws the world's renderers (its unknown-name stand-in is the world program).</summary>
    public bool World { get; }

    public IReadOnlyList<UniformDeclaration> Uniforms { get; }

    /// <summary>The compiled variants by keyword bits (kept by the table).</summary>
    internal Dictionary<int, ProgramVariant> Variants { get; } = new();

    /// <summary>The variant bits of a material's keywords: bit i for the program's i-th keyword; keywords it does not know change nothing.</summary>
    public int KeywordMask(Material? material)
    {
        if (material is null || Keywords.Count == 0) return 0;
        int mask = 0;
        IReadOnlyList<string> on = material.ShaderKeywords;
        for (int i = 0; i < on.Count; i++)
        {
            for (int k = 0; k < Keywords.Count; k++)
            {
                if (!string.Equals(Keywords[k], on[i], StringComparison.Ordinal)) continue;
                mask |= 1 << k;
                break;
            }
        }
        return mask;
    }

    /// <summary>The text compiled for a variant: the version line, a "#define" per keyword on, the source.</summary>
    public string Compose(string source, int mask)
    {
        var text = new System.Text.StringBuilder("#version 330\n");
        for (int k = 0; k < Keywords.Count; k++)
            if ((mask & (1 << k)) != 0) text.Append("#define ").Append(Keywords[k]).Append('\n');
        return text.Append(source).ToString();
    }

    private static Vector4 ParseDefault(string text, string program, string uniform)
    {
        text = text.Trim();
        int open = text.IndexOf('(');
        if (open < 0) return new Vector4(Number(text), 0f, 0f, 0f);
        string[] parts = text[(open + 1)..text.LastIndexOf(')')].Split(',');
        float[] v = parts.Select(p => Number(p.Trim())).ToArray();
        return v.Length switch
        {
            1 => new Vector4(v[0]),
            2 => new Vector4(v[0], v[1], 0f, 0f),
            4 => new Vector4(v[0], v[1], v[2], v[3]),
            _ => throw new FormatException($"{program}: the default of {uniform} is not a number or a vector: {text}"),
        };
        float Number(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The table of the window's programs by shader name, and the compiled variants. A material's shader
/// name finds its program directly, or through the shader asset of that name whose source names a
/// program ("builtin:UI/Gray"). An unknown name draws with the default program (the interface's, or
/// the world's for renderers) and is reported once as a Warning. Each set of keywords a program is
/// drawn with compiles once, into a variant that is kept. Compiling goes through a compiler given at
/// creation, so the table works without a window in tests. Main thread only.
/// </summary>
internal sealed class ProgramTable
{
    public const string UiDefaultName = "UI/Default";
    public const string UiGrayName = "UI/Gray";
    public const string UiExName = "DULM/UI/UIEx";
    public const string UiExAddName = "DULM/UI/UIExAdd";
    public const string UiScaleName = "DULM/UI/Scale";
    public const string UiParticleName = "UI/Particle";
    public const string PreZName = "UIPreZ";

    /// <summary>The world's program for sprites, quads and meshes: the window's plain built-in shader.</summary>
    public const string WorldName = "Default";

    /// <summary>Where the depth-only blockers draw when their material keeps the shader's queue: before the world.</summary>
    public const int PreZQueue = 1000;

    /// <summary>Every program's shader name, for <see cref="Shader.RegisterBuiltIn"/>.</summary>
    public static readonly string[] BuiltInNames =
        [UiDefaultName, UiGrayName, UiExName, UiExAddName, UiScaleName, UiParticleName, PreZName, WorldName, DistanceFieldShader.Name];

    /// <summary>The keywords of the effect program.</summary>
    public static readonly string[] UiExKeywords = ["UI_CIRCLE", "UI_FLOW", "UI_COLOR_ADD", "UI_MASK", "UI_AUTOZEROCLIP"];

    private readonly Dictionary<string, ProgramEntry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ProgramEntry> _resolved = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly List<ProgramVariant> _all = new();
    private readonly IProgramCompiler _compiler;
    private readonly Func<string, string?> _programOfAsset;

    /// <param name="compiler">Turns sources into programs.</param>
    /// <param name="programOfAsset">The program a shader asset of a name names; <see cref="Shader.Find"/> and <see cref="Shader.ProgramName"/> unless given.</param>
    public ProgramTable(IProgramCompiler compiler, Func<string, string?>? programOfAsset = null)
    {
        _compiler = compiler;
        _programOfAsset = programOfAsset ?? (name => Shader.Find(name)?.ProgramName);
        Add(new ProgramEntry(UiDefaultName, ShaderSources.Vertex, ShaderSources.UiDefault));
        Add(new ProgramEntry(UiGrayName, ShaderSources.Vertex, ShaderSources.UiGray));
        Add(new ProgramEntry(UiExName, ShaderSources.Vertex, ShaderSources.UiEx, UiExKeywords));
        Add(new ProgramEntry(UiExAddName, ShaderSources.Vertex, ShaderSources.UiEx, UiExKeywords, ProgramBlend.Additive));
        Add(new ProgramEntry(UiScaleName, ShaderSources.ScaleVertex, ShaderSources.UiDefault));
        Add(new ProgramEntry(UiParticleName, ShaderSources.Vertex, ShaderSources.UiParticle, world: true));
        Add(new ProgramEntry(PreZName, ShaderSources.Vertex, ShaderSources.DepthOnly, blend: ProgramBlend.DepthOnly, queue: PreZQueue, world: true));
        Add(new ProgramEntry(WorldName, ShaderSources.Vertex, ShaderSources.World, world: true));
        Add(new ProgramEntry(DistanceFieldShader.Name, ShaderSources.Vertex, ShaderSources.DistanceField, bindsByName: false));
    }

    /// <summary>The names the table answers to.</summary>
    public IEnumerable<string> Names => _entries.Keys;

    public ProgramEntry this[string name] => _entries[name];

    /// <summary>How many variants were compiled.</summary>
    public int Compiles { get; private set; }

    private void Add(ProgramEntry entry) => _entries.Add(entry.Name, entry);

    /// <summary>
    /// The program of a shader name: the table's entry of that name, or of the program its shader asset
    /// names; otherwise the default (the world program for world drawing, the interface's else),
    /// with one Warning per unknown name.
    /// </summary>
    public ProgramEntry Resolve(string? shaderName, bool world)
    {
        ProgramEntry fallback = _entries[world ? WorldName : UiDefaultName];
        if (string.IsNullOrEmpty(shaderName)) return fallback;
        if (_entries.TryGetValue(shaderName, out ProgramEntry? entry)) return entry;
        if (_resolved.TryGetValue(shaderName, out entry)) return entry;
        string? program = _programOfAsset(shaderName);
        if (program is not null && _entries.TryGetValue(program, out entry))
        {
            _resolved[shaderName] = entry;
            return entry;
        }
        if (_warned.Add(shaderName))
            EngineLog.Warning($"The window has no program for the shader {shaderName}; it draws with {fallback.Name}");
        return fallback;
    }

    /// <summary>The compiled variant of a program for a material's keywords; compiled on first use and kept (null when it did not compile, reported once).</summary>
    public ProgramVariant? Variant(ProgramEntry entry, Material? material) => Variant(entry, entry.KeywordMask(material));

    public ProgramVariant? Variant(ProgramEntry entry, int mask)
    {
        if (entry.Variants.TryGetValue(mask, out ProgramVariant? variant)) return variant.Failed ? null : variant;
        Compiles++;
        CompiledProgram? compiled = _compiler.Compile(entry.Compose(entry.Vertex, mask), entry.Compose(entry.Fragment, mask));
        variant = new ProgramVariant(entry, mask, compiled);
        entry.Variants[mask] = variant;
        _all.Add(variant);
        if (variant.Failed)
        {
            ReportFailed(entry, mask);
            return null;
        }
        return variant;
    }

    // Apart from the lookup, so that its closure is not made on every call.
    private static void ReportFailed(ProgramEntry entry, int mask) =>
        EngineLog.Warning($"The program {entry.Name} did not compile with the keywords [{string.Join(' ', KeywordsOf(entry, mask))}]; what uses it draws plain");

    /// <summary>The keywords a variant's bits switch on.</summary>
    public static IEnumerable<string> KeywordsOf(ProgramEntry entry, int mask)
    {
        for (int k = 0; k < entry.Keywords.Count; k++)
            if ((mask & (1 << k)) != 0) yield return entry.Keywords[k];
    }

    /// <summary>Every compiled variant (to release them).</summary>
    public IReadOnlyList<ProgramVariant> Variants => _all;

    /// <summary>Forgets every variant, after their programs were released.</summary>
    public void ClearVariants()
    {
        foreach (ProgramEntry entry in _entries.Values) entry.Variants.Clear();
        _all.Clear();
    }
}

/// <summary>A compiled program: its id and where its uniforms are (-1 for a name it does not use).</summary>
internal sealed record CompiledProgram(uint Id, Func<string, int> Location, object? Handle = null);

/// <summary>Compiles a vertex and a fragment program; null when they do not compile.</summary>
internal interface IProgramCompiler
{
    CompiledProgram? Compile(string vertex, string fragment);
}

/// <summary>
/// One keyword variant of a program with its uniform binding table: each uniform the program declares
/// and really uses, with its location, and the values last set there, so binding the same values again
/// sets nothing.
/// </summary>
internal sealed class ProgramVariant
{
    public ProgramVariant(ProgramEntry entry, int mask, CompiledProgram? compiled)
    {
        Entry = entry;
        Mask = mask;
        Compiled = compiled;
        if (compiled is null) return;
        var bound = new List<BoundUniform>();
        foreach (UniformDeclaration u in entry.Uniforms)
        {
            int location = compiled.Location(u.Name);
            if (location < 0) continue;
            bound.Add(new BoundUniform(u, location));
        }
        Uniforms = bound.ToArray();
        LastValues = new Vector4[Uniforms.Length];
        LastTextures = new Texture2D?[Uniforms.Length];
        Known = new bool[Uniforms.Length];
        for (int i = 0; i < Uniforms.Length; i++)
        {
            if (Uniforms[i].Declaration.Name == "_Time") TimeSlot = i;
            else if (Uniforms[i].Declaration.Name == "_CanvasClipRect") ClipSlot = i;
            else if (Uniforms[i].Declaration.Name == "_CanvasToScreen") CanvasSlot = i;
            else if (Uniforms[i].Declaration.Name == "_MainTex") MainTexSlot = i;
        }
    }

    public ProgramEntry Entry { get; }

    public int Mask { get; }

    public CompiledProgram? Compiled { get; }

    public bool Failed => Compiled is null;

    public BoundUniform[] Uniforms { get; } = [];

    /// <summary>The values set at each uniform, once <see cref="Known"/>.</summary>
    internal Vector4[] LastValues { get; } = [];

    internal Texture2D?[] LastTextures { get; } = [];

    internal bool[] Known { get; } = [];

    /// <summary>Slots of the values the window supplies (-1 when the program does not use them).</summary>
    public int TimeSlot { get; } = -1;

    public int ClipSlot { get; } = -1;

    public int CanvasSlot { get; } = -1;

    public int MainTexSlot { get; } = -1;
}

/// <summary>A uniform of a variant: what it is and where it is. A sampler's scale and offset are the vector uniform "{name}_ST" beside it.</summary>
internal readonly record struct BoundUniform(UniformDeclaration Declaration, int Location);
