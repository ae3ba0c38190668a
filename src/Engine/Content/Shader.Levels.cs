using Engine.Platform;

namespace Engine.Content;

/// <summary>How a pass's colour meets what is drawn already.</summary>
public enum ShaderBlend : byte
{
    /// <summary>The colour replaces what is there.</summary>
    Opaque = 0,

    /// <summary>Mixed by the colour's alpha.</summary>
    Alpha = 1,

    /// <summary>Added to what is there, scaled by the colour's alpha.</summary>
    Additive = 2,

    /// <summary>Multiplies what is there.</summary>
    Multiply = 3,
}

/// <summary>Which fragments pass the depth test against the depth already written.</summary>
public enum ShaderZTest : byte
{
    LessEqual = 0,
    Less = 1,
    Equal = 2,
    GreaterEqual = 3,
    Greater = 4,
    NotEqual = 5,
    Always = 6,
}

/// <summary>Which faces a pass leaves out. Front faces are the clockwise ones.</summary>
public enum ShaderCull : byte
{
    Back = 0,
    Front = 1,
    Off = 2,
}

/// <summary>The colour channels a pass writes.</summary>
[Flags]
public enum ShaderColorMask : byte
{
    None = 0,
    R = 1,
    G = 2,
    B = 4,
    A = 8,
    All = R | G | B | A,
}

/// <summary>
/// One pass of a shader level: its name, the tag materials switch it by, its GLSL (both stages in one
/// text, the vertex stage under "VERTEX" and the fragment stage under "FRAGMENT") and its fixed state.
/// </summary>
public sealed class ShaderPass
{
    public ShaderPass(string name, string glsl, string? tag = null, ShaderBlend blend = ShaderBlend.Opaque, bool zWrite = true,
        ShaderZTest zTest = ShaderZTest.LessEqual, ShaderCull cull = ShaderCull.Back, ShaderColorMask colorMask = ShaderColorMask.All)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(glsl);
        Name = name;
        Glsl = glsl;
        Tag = string.IsNullOrEmpty(tag) ? name : tag;
        Blend = blend;
        ZWrite = zWrite;
        ZTest = zTest;
        Cull = cull;
        ColorMask = colorMask;
    }

    public string Name { get; }

    /// <summary>The tag <see cref="Material.SetShaderPassEnabled"/> switches the pass by; the pass's name unless it has one.</summary>
    public string Tag { get; }

    /// <summary>The GLSL text of both stages; errors report lines of this text.</summary>
    public string Glsl { get; }

    public ShaderBlend Blend { get; }

    public bool ZWrite { get; }

    public ShaderZTest ZTest { get; }

    public ShaderCull Cull { get; }

    public ShaderColorMask ColorMask { get; }
}

/// <summary>One level of detail of a shader: the passes drawn when the level is chosen.</summary>
public sealed class ShaderLevel
{
    public ShaderLevel(int lod, IReadOnlyList<ShaderPass> passes)
    {
        ArgumentNullException.ThrowIfNull(passes);
        if (passes.Count == 0) throw new ArgumentException("a shader level has at least one pass", nameof(passes));
        Lod = lod;
        Passes = passes.ToArray();
    }

    /// <summary>The level's cost; a level is used when it is at or under both caps.</summary>
    public int Lod { get; }

    public IReadOnlyList<ShaderPass> Passes { get; }

    /// <summary>The index of the pass with that tag (or name); -1 when there is none.</summary>
    public int IndexOf(string tagOrName)
    {
        for (int i = 0; i < Passes.Count; i++)
            if (Passes[i].Tag == tagOrName || Passes[i].Name == tagOrName) return i;
        return -1;
    }
}

public sealed partial class Shader
{
    private ShaderLevel[] _levels = [];
    private string[] _keywords = [];
    private int _maximumLod = int.MaxValue;
    private (int Own, int Global) _warnedAt = (-1, -1);
    private bool _unsupported;
    private static int s_globalMaximumLod = int.MaxValue;

    /// <summary>A shader made of GLSL levels: the highest level first, each with its passes.</summary>
    public Shader(string name, IReadOnlyList<ShaderLevel> levels, IReadOnlyList<string>? keywords = null, int renderQueue = Material.DefaultQueue,
        string? fallback = null, string source = "") : this(name, source.StartsWith(GlslPrefix, StringComparison.Ordinal) ? source : GlslPrefix + source)
    {
        ArgumentNullException.ThrowIfNull(levels);
        if (levels.Count == 0) throw new ArgumentException("a shader has at least one level", nameof(levels));
        for (int i = 1; i < levels.Count; i++)
            if (levels[i].Lod >= levels[i - 1].Lod)
                throw new ArgumentException("the levels of " + name + " must go from the highest LOD down: " + levels[i - 1].Lod + " then " + levels[i].Lod, nameof(levels));
        _levels = levels.ToArray();
        _keywords = (keywords ?? []).ToArray();
        if (_keywords.Length > MaxKeywords) throw new ArgumentException("a shader declares at most " + MaxKeywords + " keywords", nameof(keywords));
        RenderQueue = renderQueue;
        FallbackName = string.IsNullOrEmpty(fallback) ? null : fallback;
    }

    /// <summary>How the source of a shader of its own GLSL starts ("glsl:" and the file it was built from).</summary>
    public const string GlslPrefix = "glsl:";

    /// <summary>The most keywords a shader declares: each has a bit of a variant's mask.</summary>
    public const int MaxKeywords = 30;

    /// <summary>The levels, the highest LOD first; none for a shader that names a built-in program.</summary>
    public IReadOnlyList<ShaderLevel> Levels => _levels;

    /// <summary>The keywords the shader has variants for; others a material or the globals switch on change nothing.</summary>
    public IReadOnlyList<string> Keywords => _keywords;

    /// <summary>Where materials that keep the shader's queue draw.</summary>
    public int RenderQueue { get; } = Material.DefaultQueue;

    /// <summary>The shader drawn when none of this one's levels is allowed, by name; null for none.</summary>
    public string? FallbackName { get; }

    /// <summary>The fallback shader, when one of that name is known.</summary>
    public Shader? Fallback => FallbackName is null ? null : Find(FallbackName);

    /// <summary>Whether the shader can draw here: it names a program, or has levels and none of them failed to build.</summary>
    public bool IsSupported => !_unsupported && (_levels.Length > 0 || ProgramName is not null);

    /// <summary>Called by a backend whose programs of this shader do not build.</summary>
    public void MarkUnsupported() => _unsupported = true;

    /// <summary>The highest level this shader may draw with (every shader is also capped by <see cref="GlobalMaximumLOD"/>).</summary>
    public int MaximumLOD
    {
        get => _maximumLod;
        set => _maximumLod = value;
    }

    /// <summary>The highest level any shader may draw with.</summary>
    public static int GlobalMaximumLOD
    {
        get => s_globalMaximumLod;
        set => s_globalMaximumLod = value;
    }

    /// <summary>The first level at or under both caps; null when there is none.</summary>
    public ShaderLevel? AllowedLevel
    {
        get
        {
            int cap = Math.Min(_maximumLod, s_globalMaximumLod);
            foreach (ShaderLevel level in _levels)
                if (level.Lod <= cap) return level;
            return null;
        }
    }

    /// <summary>
    /// What a draw of this shader uses: its first level at or under both caps; else the same choice of
    /// its fallback (and the fallback's own); else nothing, said once as a Warning until a cap changes.
    /// A shader without levels (a built-in program's) is drawn as itself, with no level.
    /// </summary>
    public bool TrySelect(out Shader drawn, out ShaderLevel? level)
    {
        drawn = this;
        level = null;
        if (_levels.Length == 0) return true;
        Shader? at = this;
        for (int hop = 0; at is not null && hop < 8; hop++)
        {
            if (at._levels.Length == 0)
            {
                drawn = at;
                return true;
            }
            if (at.AllowedLevel is { } allowed)
            {
                drawn = at;
                level = allowed;
                _warnedAt = (-1, -1);
                return true;
            }
            at = at.Fallback;
            if (ReferenceEquals(at, this)) break;
        }
        if (_warnedAt != (_maximumLod, s_globalMaximumLod))
        {
            _warnedAt = (_maximumLod, s_globalMaximumLod);
            EngineLog.Warning($"The shader {Name} has no level at or under LOD {Math.Min(_maximumLod, s_globalMaximumLod)}"
                + (FallbackName is null ? " and no fallback" : " and its fallback " + FallbackName + " none either") + "; it draws nothing");
        }
        return false;
    }

    /// <summary>
    /// The variant bits of a draw: bit i for the i-th declared keyword when the material or the globals
    /// switch it on. Keywords the shader does not declare change nothing.
    /// </summary>
    public int KeywordMask(Material? material)
    {
        int mask = 0;
        for (int k = 0; k < _keywords.Length; k++)
        {
            string keyword = _keywords[k];
            if ((material is not null && material.IsKeywordEnabled(keyword)) || IsGlobalKeywordEnabled(keyword)) mask |= 1 << k;
        }
        return mask;
    }

    /// <summary>The keywords a variant's bits switch on, in declared order.</summary>
    public IEnumerable<string> KeywordsOf(int mask)
    {
        for (int k = 0; k < _keywords.Length; k++)
            if ((mask & (1 << k)) != 0) yield return _keywords[k];
    }
}
