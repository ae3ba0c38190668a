namespace Engine.Content;

/// <summary>
/// A shader as data: its name, by which materials refer to it, and either the name of a program the
/// backend has built in or its own GLSL levels and passes (with their keywords, queue and fallback).
/// </summary>
public sealed partial class Shader : BundleAsset
{
    public Shader(string name, string source) : base(name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(source);
        Source = source;
    }

    /// <summary>Where the shader's program comes from (a path or the name of a built-in program).</summary>
    public string Source { get; }

    /// <summary>The source text of the shaders that stand for the backend's built-in programs.</summary>
    public const string BuiltInSource = "builtin";

    private static readonly object s_gate = new();
    private static readonly Dictionary<string, WeakReference<Shader>> s_loaded = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Shader> s_builtIn = new(StringComparer.Ordinal);

    /// <summary>
    /// The shader of that name: the last one loaded from a bundle that is still alive, else the
    /// backend's built-in program of that name; null when there is neither (headless there are no
    /// built-in programs).
    /// </summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_gate)
        {
            if (s_loaded.TryGetValue(name, out var weak))
            {
                if (weak.TryGetTarget(out Shader? loaded)) return loaded;
                s_loaded.Remove(name);
            }
            return s_builtIn.GetValueOrDefault(name);
        }
    }

    /// <summary>Names a program the drawing backend has built in, so that <see cref="Find"/> answers it.</summary>
    public static void RegisterBuiltIn(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_gate)
            if (!s_builtIn.ContainsKey(name)) s_builtIn[name] = new Shader(name, BuiltInSource);
    }

    /// <summary>Called as a shader asset comes out of a bundle.</summary>
    internal static Shader Loaded(Shader shader)
    {
        lock (s_gate) s_loaded[shader.Name] = new WeakReference<Shader>(shader);
        return shader;
    }

    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            s_loaded.Clear();
            s_builtIn.Clear();
        }
        ResetGlobals();
        ShaderVariantCollection.Builder = null;
    }
}
