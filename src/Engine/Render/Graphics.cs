using System.Numerics;
using Engine.Content;

namespace Engine.Render;

/// <summary>
/// Mesh draws for this frame only: each is drawn at the frame's render by the camera given, or by every
/// camera that sees its layer, in its material's render queue among the renderers, and then forgotten.
/// The arguments are copied at the call (matrices, property block values), so the caller may reuse
/// them at once. Main thread only.
/// </summary>
public static class Graphics
{
    /// <summary>The most matrices one instanced draw takes.</summary>
    public const int MaxInstancedMatrices = 500;

    private static readonly List<ImmediateDraw> s_draws = new();
    private static readonly Stack<Matrix4x4[]> s_freeSingles = new();
    private static readonly Stack<Matrix4x4[]> s_freeBatches = new();
    private static readonly Stack<MaterialPropertyBlock> s_freeBlocks = new();

    /// <summary>Draws a mesh placed by a matrix this frame.</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int submesh = 0, MaterialPropertyBlock? block = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        CheckLayer(layer);
        DrawLimits.CheckSubMesh(submesh);
        Matrix4x4[] matrices = s_freeSingles.Count > 0 ? s_freeSingles.Pop() : new Matrix4x4[1];
        matrices[0] = matrix;
        s_draws.Add(new ImmediateDraw(mesh, material, matrices, 1, CopyBlock(block), layer, camera, instanced: false));
    }

    /// <summary>Draws the first <paramref name="count"/> matrices of a mesh this frame as one instanced draw; a count of 0 draws nothing.</summary>
    public static void DrawMeshInstanced(Mesh mesh, int submesh, Material material, Matrix4x4[] matrices, int count,
        MaterialPropertyBlock? block = null, int layer = 0, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        DrawLimits.CheckCount(count, matrices.Length);
        DrawLimits.CheckSubMesh(submesh);
        CheckLayer(layer);
        if (count == 0) return;
        Matrix4x4[] copy = count == 1
            ? s_freeSingles.Count > 0 ? s_freeSingles.Pop() : new Matrix4x4[1]
            : s_freeBatches.Count > 0 ? s_freeBatches.Pop() : new Matrix4x4[MaxInstancedMatrices];
        Array.Copy(matrices, copy, count);
        s_draws.Add(new ImmediateDraw(mesh, material, copy, count, CopyBlock(block), layer, camera, instanced: true));
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer lies from 0 to 31");
    }

    private static MaterialPropertyBlock? CopyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty) return null;
        MaterialPropertyBlock copy = s_freeBlocks.Count > 0 ? s_freeBlocks.Pop() : new MaterialPropertyBlock();
        copy.CopyFrom(block);
        return copy;
    }

    /// <summary>This frame's draws, for the drawing sequence.</summary>
    internal static List<ImmediateDraw> Pending => s_draws;

    /// <summary>Forgets this frame's draws once every camera has rendered, keeping their storage.</summary>
    internal static void EndFrame()
    {
        foreach (ImmediateDraw d in s_draws)
        {
            (d.Matrices.Length == 1 ? s_freeSingles : s_freeBatches).Push(d.Matrices);
            if (d.Block is not null) s_freeBlocks.Push(d.Block);
        }
        s_draws.Clear();
    }

    internal static void ResetForTests()
    {
        s_draws.Clear();
        s_freeSingles.Clear();
        s_freeBatches.Clear();
        s_freeBlocks.Clear();
    }

    /// <summary>One draw of this frame.</summary>
    internal readonly struct ImmediateDraw(Mesh mesh, Material material, Matrix4x4[] matrices, int count, MaterialPropertyBlock? block, int layer, Camera? camera, bool instanced)
    {
        public Mesh Mesh { get; } = mesh;

        public Material Material { get; } = material;

        public Matrix4x4[] Matrices { get; } = matrices;

        public int Count { get; } = count;

        public MaterialPropertyBlock? Block { get; } = block;

        public int Layer { get; } = layer;

        public Camera? Camera { get; } = camera;

        public bool Instanced { get; } = instanced;
    }
}
