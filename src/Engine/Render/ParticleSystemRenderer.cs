using Engine.Content;

namespace Engine.Render;

/// <summary>
/// The renderer beside a <see cref="ParticleSystem"/>: it carries the system's switch and sorting
/// order, and the material the particles draw with (<see cref="Renderer.SharedMaterial"/>, or this
/// renderer's own instance through <see cref="Renderer.Material"/>). A backend draws each live particle
/// of <see cref="System"/> as a square facing the camera, textured by the material's "_MainTex" and
/// tinted by the particle's colour. It has no quad of its own.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>The particle system on the same object, or null.</summary>
    public ParticleSystem? System => GetComponent<ParticleSystem>();

    internal override bool TryMakeQuad(out RenderQuad quad)
    {
        quad = default;
        return false;
    }
}
