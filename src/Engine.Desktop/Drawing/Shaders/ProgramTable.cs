using System.Numerics;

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
    Int = 5,
    Vec3 = 6,
    Mat4 = 7,
}

/// <summary>
/// A uniform a program declares: its name, the material property id of that name, its kind, its array
/// length (0 for one value) and the default it is set to when nothing else holds the property.
/// </summary>
internal readonly record struct UniformDeclaration(string Name, int PropertyId, UniformKind Kind, Vector4 Default, int ArrayLength = 0, Matrix4x4 MatrixDefault = default);

/// <summary>
/// One program of the table: the shader name it answers to, its sources, the keywords it has variants
/// for, how it blends, the render queue materials of it draw in when they keep the shader's own, and
/// the uniforms it declares (read from its sources). Programs whose values come from the material by
/// property name bind <see cref="Uniforms"/>; the distance-field text program feeds its own. A program
/// made from a content shader's pass (<see cref="ForPass"/>) is compiled behind the window's prelude
/// (<see cref="ShaderPrelude"/>) and draws with the pass's state.
/// </summary>
internal sealed class ProgramEntry
{
    public ProgramEntry(string name, string vertex, string fragment, IReadOnlyList<string>? keywords = null,
        ProgramBlend blend = ProgramBlend.Alpha, int queue = Material.DefaultQueue, bool bindsByName = true, bool world = false)
        : this(name, vertex, fragment, keywords, blend, queue, bindsByName, world, null, null)
    {
    }

    private ProgramEntry(string name, string vertex, string fragment, IReadOnlyList<string>? keywords, ProgramBlend blend, int queue,
        bool bindsByName, bool world, Shader? shader, ShaderPass? pass)
    {
        Name = name;
        Vertex = vertex;
        Fragment = fragment;
        Keywords = keywords ?? [];
        if (Keywords.Count > Shader.MaxKeywords) throw new ArgumentException("a program has at most " + Shader.MaxKeywords + " keywords", nameof(keywords));
        Blend = blend;
        Queue = queue;
        BindsByName = bindsByName;
        World = world;
        Shader = shader;
        Pass = pass;
        var uniforms = new List<UniformDeclaration>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string source in pass is null ? new[] { vertex, fragment } : new[] { pass.Glsl })
        {
            var (found, problems) = GlslUniforms.Scan(source);
            // A default that cannot be read draws as zero; the content builder refuses such a source, so
            // only a bundle made otherwise gets here.
            foreach (GlslUniformProblem problem in problems)
                EngineLog.Error($"The shader {name}{(pass is null ? "" : " pass " + pass.Name)}: line {problem.Line}: {problem.Message}; it is 0");
            foreach (GlslUniform u in found)
            {
                // The library feeds its own matrix to the built-in programs.
                if (!seen.Add(u.Name) || (pass is null && u.Type == GlslUniformType.Mat4)) continue;
                UniformKind kind = u.Type switch
                {
                    GlslUniformType.Float => UniformKind.Float,
                    GlslUniformType.Int => UniformKind.Int,
                    GlslUniformType.Vec2 => UniformKind.Vec2,
                    GlslUniformType.Vec3 => UniformKind.Vec3,
                    GlslUniformType.Vec4 => UniformKind.Vec4,
                    GlslUniformType.Mat4 => UniformKind.Mat4,
                    _ => UniformKind.Sampler,
                };
                uniforms.Add(new UniformDeclaration(u.Name, Shader.PropertyToID(u.Name), kind, u.Default, u.ArrayLength, u.Matrix));
            }
        }
        Uniforms = uniforms;
    }

    /// <summary>The program of one pass of a content shader's level.</summary>
    public static ProgramEntry ForPass(Shader shader, ShaderPass pass) =>
        new(shader.Name, pass.Glsl, pass.Glsl, shader.Keywords, pass.Blend switch
        {
            ShaderBlend.Additive => ProgramBlend.Additive,
            _ when pass.ColorMask == ShaderColorMask.None => ProgramBlend.DepthOnly,
            _ => ProgramBlend.Alpha,
        }, shader.RenderQueue, bindsByName: true, world: true, shader, pass);

    public string Name { get; }

    public string Vertex { get; }

    public string Fragment { get; }

    public IReadOnlyList<string> Keywords { get; }

    public ProgramBlend Blend { get; }

    public int Queue { get; }

    public bool BindsByName { get; }

    /// <summary>Whether it draws the world's renderers (its unknown-name stand-in is the world program).</summary>
    public bool World { get; }

    /// <summary>The content shader this program is a pass of; null for the window's own programs.</summary>
    public Shader? Shader { get; }

    /// <summary>The content shader's pass, with the state it draws with; null for the window's own programs.</summary>
    public ShaderPass? Pass { get; }

    public IReadOnlyList<UniformDeclaration> Uniforms { get; }

    /// <summary>The compiled variants by keyword bits (kept by the table).</summary>
    internal Dictionary<int, ProgramVariant> Variants { get; } = new();

    /// <summary>
    /// The variant bits of a material's keywords and the global ones: bit i for the program's i-th
    /// keyword; keywords it does not know change nothing.
    /// </summary>
    public int KeywordMask(Material? material)
    {
        if (Keywords.Count == 0) return 0;
        if (Shader is not null) return Shader.KeywordMask(material);
        int mask = 0;
        for (int k = 0; k < Keywords.Count; k++)
            if ((material is not null && material.IsKeywordEnabled(Keywords[k])) || Shader.IsKeywordEnabled(Keywords[k])) mask |= 1 << k;
        return mask;
    }

    /// <summary>
    /// The text compiled for a variant's stage. The window's own programs: the version line, a "#define"
    /// per keyword on, the source. A content pass: the prelude, then its text from line 1.
    /// </summary>
    public string Compose(string source, int mask, ShaderStage stage = ShaderStage.Vertex)
    {
        if (Pass is not null) return ShaderPrelude.Compose(stage, KeywordsOn(mask), (mask & ProgramTable.InstancedBit) != 0, source);
        var text = new System.Text.StringBuilder("#version 330\n");
        for (int k = 0; k < Keywords.Count; k++)
            if ((mask & (1 << k)) != 0) text.Append("#define ").Append(Keywords[k]).Append('\n');
        return text.Append(source).ToString();
    }

    private IEnumerable<string> KeywordsOn(int mask)
    {
        for (int k = 0; k < Keywords.Count; k++)
            if ((mask & (1 << k)) != 0) yield return Keywords[k];
    }
}

/// <summary>
/// The table of the window's programs by shader name, and the compiled variants. A material's shader
/// name finds its program directly, or through the shader asset of that name: one whose source names
/// a program ("builtin:UI/Gray"), or one of its own GLSL, whose allowed level's passes are programs of
/// their own. An unknown name draws with the default program (the interface's, or the world's for
/// renderers) and is reported once as a Warning. Each set of keywords a program is drawn with compiles
/// once, into a variant that is kept; a variant that does not compile is reported once as an Error
/// with the compiler's line and draws with its shader's fallback or the default program. Compiling goes
/// through a compiler given at creation, so the table works without a window in tests. Main thread only.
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

    /// <summary>The variant bit of instanced drawing ("OST_INSTANCED"), above every keyword's bit.</summary>
    public const int InstancedBit = 1 << 30;

    /// <summary>Every program's shader name, for <see cref="Shader.RegisterBuiltIn"/>.</summary>
    public static readonly string[] BuiltInNames =
        [UiDefaultName, UiGrayName, UiExName, UiExAddName, UiScaleName, UiParticleName, PreZName, WorldName, DistanceFieldShader.Name];

    /// <summary>The keywords of the effect program.</summary>
    public static readonly string[] UiExKeywords = ["UI_CIRCLE", "UI_FLOW", "UI_COLOR_ADD", "UI_MASK", "UI_AUTOZEROCLIP"];

    private readonly Dictionary<string, ProgramEntry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ProgramEntry> _resolved = new(StringComparer.Ordinal);
    private readonly Dictionary<ShaderPass, ProgramEntry> _passes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly List<ProgramVariant> _all = new();
    private readonly IProgramCompiler _compiler;
    private readonly Func<string, Shader?> _shaderOf;

    /// <param name="compiler">Turns sources into programs.</param>
    /// <param name="programOfAsset">The program a shader asset of a name names, for tests; <see cref="Shader.Find"/> and <see cref="Shader.ProgramName"/> unless given.</param>
    public ProgramTable(IProgramCompiler compiler, Func<string, string?>? programOfAsset = null)
    {
        _compiler = compiler;
        _shaderOf = programOfAsset is null ? Shader.Find : name => programOfAsset(name) is { } program ? new Shader(name, Shader.BuiltInPrefix + program) : null;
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

    /// <summary>The program of one pass of a content shader, made once.</summary>
    public ProgramEntry EntryOf(Shader shader, ShaderPass pass)
    {
        if (!_passes.TryGetValue(pass, out ProgramEntry? entry)) _passes.Add(pass, entry = ProgramEntry.ForPass(shader, pass));
        return entry;
    }

    /// <summary>
    /// The program of a shader name: the table's entry of that name, or of the program its shader asset
    /// names, or the first pass of a content shader's allowed level (or its fallback's); otherwise the
    /// default (the world program for world drawing, the interface's else), with one Warning per unknown
    /// name. A content shader with no allowed level and no fallback gives the default too (its own
    /// Warning says so); <see cref="Passes"/> gives it nothing to draw.
    /// </summary>
    public ProgramEntry Resolve(string? shaderName, bool world)
    {
        ProgramEntry fallback = _entries[world ? WorldName : UiDefaultName];
        if (string.IsNullOrEmpty(shaderName)) return fallback;
        if (_entries.TryGetValue(shaderName, out ProgramEntry? entry)) return entry;
        if (_resolved.TryGetValue(shaderName, out entry)) return entry;
        Shader? shader = _shaderOf(shaderName);
        if (shader is { Levels.Count: > 0 })
        {
            if (!shader.TrySelect(out Shader drawn, out ShaderLevel? level)) return fallback;
            if (level is not null) return EntryOf(drawn, level.Passes[0]);
            shader = drawn;
        }
        string? program = shader?.ProgramName;
        if (program is not null && _entries.TryGetValue(program, out entry))
        {
            _resolved[shaderName] = entry;
            return entry;
        }
        if (_warned.Add(shaderName))
            EngineLog.Warning($"The window has no program for the shader {shaderName}; it draws with {fallback.Name}");
        return fallback;
    }

    /// <summary>
    /// The program of one pass of what a material draws with: that pass of its content shader's allowed
    /// level (or its fallback's); else the one program <see cref="Resolve"/> gives. Pass numbers are
    /// those of the drawing sequence's entries, which count the same level's passes.
    /// </summary>
    public ProgramEntry ResolvePass(Material? material, int pass, bool world)
    {
        string? name = material is { IsDestroyed: false } ? material.ShaderName : null;
        if (pass > 0 && !string.IsNullOrEmpty(name) && !_entries.ContainsKey(name) && _shaderOf(name) is { Levels.Count: > 0 } shader
            && shader.TrySelect(out Shader drawn, out ShaderLevel? level) && level is not null && pass < level.Passes.Count)
            return EntryOf(drawn, level.Passes[pass]);
        return Resolve(name, world);
    }

    /// <summary>
    /// The programs a material draws with, in pass order: the enabled passes of its content shader's
    /// allowed level (or its fallback's), none when no level is allowed; else the one program
    /// <see cref="Resolve"/> gives.
    /// </summary>
    public void Passes(Material? material, bool world, List<ProgramEntry> into)
    {
        into.Clear();
        string? name = material is { IsDestroyed: false } ? material.ShaderName : null;
        if (!string.IsNullOrEmpty(name) && !_entries.ContainsKey(name) && _shaderOf(name) is { Levels.Count: > 0 } shader)
        {
            if (!shader.TrySelect(out Shader drawn, out ShaderLevel? level)) return;
            if (level is not null)
            {
                foreach (ShaderPass pass in level.Passes)
                    if (material!.DrawsPass(pass)) into.Add(EntryOf(drawn, pass));
                return;
            }
        }
        into.Add(Resolve(name, world));
    }

    /// <summary>
    /// The compiled variant of a program for a material's keywords and the global ones; compiled on first
    /// use and kept. One that does not compile gives its stand-in (see <see cref="Variant(ProgramEntry, int)"/>).
    /// </summary>
    public ProgramVariant? Variant(ProgramEntry entry, Material? material, bool instanced = false) =>
        Variant(entry, entry.KeywordMask(material) | (instanced ? InstancedBit : 0));

    /// <summary>
    /// The compiled variant of a program for keyword bits. A variant that does not compile is reported
    /// once, as an Error naming the shader, the pass, the stage, the keywords and the compiler's line,
    /// and gives the variant of its shader's fallback or, failing that, of the default program (never a
    /// program left bound from before); null when not even that compiles, and for the text program.
    /// </summary>
    public ProgramVariant? Variant(ProgramEntry entry, int mask) => Variant(entry, mask, 0);

    private ProgramVariant? Variant(ProgramEntry entry, int mask, int depth)
    {
        if (!entry.Variants.TryGetValue(mask, out ProgramVariant? variant))
        {
            Compiles++;
            CompiledProgram? compiled = _compiler.Compile(entry.Compose(entry.Vertex, mask, ShaderStage.Vertex),
                entry.Compose(entry.Fragment, mask, ShaderStage.Fragment), out ProgramFailure? failure);
            variant = new ProgramVariant(entry, mask, compiled);
            entry.Variants[mask] = variant;
            _all.Add(variant);
            if (variant.Failed)
            {
                // A shader whose plain variant does not build cannot draw here.
                if (mask == 0) entry.Shader?.MarkUnsupported();
                variant.StandIn = StandInFor(entry);
                ReportFailed(entry, mask, failure, variant.StandIn);
            }
        }
        if (!variant.Failed) return variant;
        if (variant.StandIn is not { } standIn || depth > 4) return null;
        return Variant(standIn, (standIn.Shader is null ? 0 : mask & InstancedBit) | (standIn.Shader is { } s ? s.KeywordMask(null) : 0), depth + 1);
    }

    // What draws in place of a program that did not compile: its shader's fallback (that shader's
    // allowed level's first pass), else the default program of its kind; nothing for the text program.
    private ProgramEntry? StandInFor(ProgramEntry entry)
    {
        if (!entry.BindsByName) return null;
        if (entry.Shader?.Fallback is { } fallback && !ReferenceEquals(fallback, entry.Shader))
        {
            if (fallback.Levels.Count == 0) return fallback.ProgramName is { } p && _entries.TryGetValue(p, out ProgramEntry? named) ? named : _entries[WorldName];
            if (fallback.TrySelect(out Shader drawn, out ShaderLevel? level) && level is not null) return EntryOf(drawn, level.Passes[0]);
        }
        ProgramEntry plain = _entries[entry.World ? WorldName : UiDefaultName];
        return ReferenceEquals(plain, entry) ? null : plain;
    }

    private static void ReportFailed(ProgramEntry entry, int mask, ProgramFailure? failure, ProgramEntry? standIn)
    {
        string what = entry.Pass is null ? "The program " + entry.Name : "The shader " + entry.Name + " pass " + entry.Pass.Name;
        string where = failure is null ? "" : " (" + failure.Stage.ToString().ToLowerInvariant() + " stage"
            + (failure.Line > 0 ? ", line " + failure.Line : "") + ")";
        string keywords = string.Join(' ', KeywordsOf(entry, mask).Concat((mask & InstancedBit) != 0 ? ["OST_INSTANCED"] : []));
        string reason = failure is null ? "" : ": " + failure.Message;
        EngineLog.Error($"{what} does not compile with the keywords [{keywords}]{where}{reason}; it draws with {standIn?.Name ?? "nothing"}");
    }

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
        foreach (ProgramEntry entry in _passes.Values) entry.Variants.Clear();
        _all.Clear();
    }
}

/// <summary>The stage of a program.</summary>
internal enum ShaderStage
{
    Vertex = 0,
    Fragment = 1,
    Link = 2,
}

/// <summary>Why a program did not compile: the stage, the line of the stage's text (0 when the compiler gives none) and the compiler's first error.</summary>
internal sealed record ProgramFailure(ShaderStage Stage, int Line, string Message)
{
    private static readonly System.Text.RegularExpressions.Regex s_line = new(@"^\s*\d+\s*[:(]\s*(\d+)", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>The failure a compiler's log describes: its first line that says "error" (or its first line), and the line number in it.</summary>
    public static ProgramFailure FromLog(ShaderStage stage, string log)
    {
        string[] lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string first = lines.FirstOrDefault(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)) ?? lines.FirstOrDefault() ?? "no log";
        var m = s_line.Match(first);
        return new ProgramFailure(stage, m.Success && int.TryParse(m.Groups[1].Value, out int line) ? line : 0, first);
    }
}

/// <summary>A compiled program: its id and where its uniforms are (-1 for a name it does not use).</summary>
internal sealed record CompiledProgram(uint Id, Func<string, int> Location, object? Handle = null);

/// <summary>Compiles a vertex and a fragment program; null when they do not compile.</summary>
internal interface IProgramCompiler
{
    CompiledProgram? Compile(string vertex, string fragment);

    /// <summary>Compiles, saying why not when the program does not compile (compilers that cannot say give no reason).</summary>
    CompiledProgram? Compile(string vertex, string fragment, out ProgramFailure? failure)
    {
        failure = null;
        return Compile(vertex, fragment);
    }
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
        LastMatrices = new Matrix4x4[Uniforms.Length];
        LastArrays = new Array?[Uniforms.Length];
        Known = new bool[Uniforms.Length];
        if (entry.Pass is not null)
        {
            SuppliedLocations = new int[ShaderPrelude.SuppliedNames.Length];
            for (int i = 0; i < SuppliedLocations.Length; i++) SuppliedLocations[i] = compiled.Location(ShaderPrelude.SuppliedNames[i]);
        }
        for (int i = 0; i < Uniforms.Length; i++)
        {
            if (Uniforms[i].Declaration.Name == "_Time") TimeSlot = i;
            else if (Uniforms[i].Declaration.Name == "_CanvasClipRect") ClipSlot = i;
            else if (Uniforms[i].Declaration.Name == "_CanvasToScreen") CanvasSlot = i;
            else if (Uniforms[i].Declaration.Name == "_MainTex" && entry.Pass is null) MainTexSlot = i;
        }
    }

    public ProgramEntry Entry { get; }

    public int Mask { get; }

    public CompiledProgram? Compiled { get; }

    public bool Failed => Compiled is null;

    /// <summary>What draws in place of a variant that did not compile.</summary>
    internal ProgramEntry? StandIn { get; set; }

    /// <summary>Whether it was compiled for instanced drawing.</summary>
    public bool Instanced => (Mask & ProgramTable.InstancedBit) != 0;

    public BoundUniform[] Uniforms { get; } = [];

    /// <summary>The values set at each uniform, once <see cref="Known"/>.</summary>
    internal Vector4[] LastValues { get; } = [];

    internal Texture2D?[] LastTextures { get; } = [];

    internal Matrix4x4[] LastMatrices { get; } = [];

    /// <summary>A copy of the values last set at each array uniform.</summary>
    internal Array?[] LastArrays { get; } = [];

    /// <summary>For a content pass: where each of <see cref="ShaderPrelude.SuppliedNames"/> is (-1 where unused); empty otherwise.</summary>
    public int[] SuppliedLocations { get; } = [];

    internal bool[] Known { get; } = [];

    /// <summary>Slots of the values the window supplies (-1 when the program does not use them).</summary>
    public int TimeSlot { get; } = -1;

    public int ClipSlot { get; } = -1;

    public int CanvasSlot { get; } = -1;

    public int MainTexSlot { get; } = -1;
}

/// <summary>A uniform of a variant: what it is and where it is. A sampler's scale and offset are the vector uniform "{name}_ST" beside it.</summary>
internal readonly record struct BoundUniform(UniformDeclaration Declaration, int Location);
