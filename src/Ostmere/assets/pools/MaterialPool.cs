using Engine;

namespace Ostmere;

/// <summary>
/// Materials recycled per shader name: a component that needs a material of its own while it is
/// enabled takes one with <see cref="Get"/> and gives it back with <see cref="Despown"/> when it is
/// disabled. Materials on the stacks belong to the pool; one handed out belongs to its caller until it
/// comes back. Shader lookups are remembered, a failed one too. Main thread only.
/// </summary>
public sealed class MaterialPool
{
    /// <summary>Materials waiting for reuse per shader name, the last returned on top.</summary>
    public readonly Dictionary<string, Stack<Material>> materials = new(StringComparer.Ordinal);

    /// <summary>Shaders looked up so far, a null for a name the engine does not know.</summary>
    public readonly Dictionary<string, Shader?> cacheShader = new(StringComparer.Ordinal);

    /// <summary>The shader of that name, looked up once: later calls answer the first answer, none included.</summary>
    public Shader? GetShader(string shaderName)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        if (cacheShader.TryGetValue(shaderName, out Shader? cached)) return cached;
        Shader? found = Shader.Find(shaderName);
        cacheShader[shaderName] = found;
        return found;
    }

    /// <summary>
    /// A material of the shader: the last one given back, as its last user left it, or a new one. For
    /// a shader the engine does not know, the new material carries the name alone and draws as the
    /// backend's default.
    /// </summary>
    public Material Get(string shaderName)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        if (!materials.TryGetValue(shaderName, out Stack<Material>? stack))
        {
            stack = new Stack<Material>();
            materials[shaderName] = stack;
        }
        if (stack.Count > 0) return stack.Pop();
        return GetShader(shaderName) is { } shader ? new Material(shader) : new Material(shaderName, shaderName);
    }

    /// <summary>Gives a material back; kept only for a name <see cref="Get"/> was called with.</summary>
    public void Despown(Material material, string shaderName)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(shaderName);
        if (materials.TryGetValue(shaderName, out Stack<Material>? stack)) stack.Push(material);
    }
}
