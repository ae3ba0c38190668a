namespace Engine.Content;

/// <summary>One variant to build ahead of use: a shader by name and the keywords switched on.</summary>
public readonly record struct ShaderVariant(string ShaderName, IReadOnlyList<string> Keywords);

/// <summary>
/// Shader variants to build before they are first drawn, so the first frame that shows them does not
/// stall on the build. <see cref="WarmUp"/> hands each variant whose shader is known to the backend's
/// builder (<see cref="Builder"/>; headless there is none and nothing needs building).
/// </summary>
public sealed class ShaderVariantCollection : BundleAsset
{
    private readonly ShaderVariant[] _variants;

    public ShaderVariantCollection(string name, IReadOnlyList<ShaderVariant> variants) : base(name)
    {
        ArgumentNullException.ThrowIfNull(variants);
        foreach (ShaderVariant v in variants)
        {
            ArgumentException.ThrowIfNullOrEmpty(v.ShaderName);
            ArgumentNullException.ThrowIfNull(v.Keywords);
        }
        _variants = variants.Select(v => v with { Keywords = v.Keywords.ToArray() }).ToArray();
    }

    public IReadOnlyList<ShaderVariant> Variants => _variants;

    public int VariantCount => _variants.Length;

    /// <summary>Whether <see cref="WarmUp"/> ran.</summary>
    public bool IsWarmedUp { get; private set; }

    /// <summary>How many variants the last warm-up built (variants of unknown shaders are not counted).</summary>
    public int WarmedVariants { get; private set; }

    /// <summary>The backend's builder of one variant: the shader and the keywords; true when it built. Null headless.</summary>
    public static Func<Shader, IReadOnlyList<string>, bool>? Builder { get; set; }

    /// <summary>Builds every variant of a known shader now; a second call builds nothing more.</summary>
    public void WarmUp()
    {
        if (IsWarmedUp) return;
        int built = 0;
        foreach (ShaderVariant v in _variants)
        {
            if (Shader.Find(v.ShaderName) is not { } shader) continue;
            if (Builder is null || Builder(shader, v.Keywords)) built++;
        }
        WarmedVariants = built;
        IsWarmedUp = true;
    }
}
