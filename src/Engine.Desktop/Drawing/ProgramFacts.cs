using Engine.Desktop.Drawing.Shaders;
using Engine.Render.Rendering;

namespace Engine.Desktop.Drawing;

/// <summary>What the window's program table says of a material's shader, for the engine's draw order.</summary>
internal sealed class ProgramFacts(ProgramTable table) : IShaderFacts
{
    public int QueueOf(Material? material) => table.Resolve(material?.ShaderName, world: true).Queue;

    public bool WritesDepthOnly(Material? material) => table.Resolve(material?.ShaderName, world: true).Blend == ProgramBlend.DepthOnly;
}
