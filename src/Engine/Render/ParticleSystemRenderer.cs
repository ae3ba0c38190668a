namespace Engine;

/// <summary>
/// The renderer beside a <see cref="ParticleSystem"/>: it carries the system's switch and sorting
/// order. Particles are counted data, so it has no quad of its own to draw.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    internal override bool TryMakeQuad(out RenderQuad quad)
    {
        quad = default;
        return false;
    }
}
