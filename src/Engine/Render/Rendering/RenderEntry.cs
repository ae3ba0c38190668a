using System.Numerics;
using Engine.Content;

namespace Engine.Render.Rendering;

/// <summary>What a recorded entry does.</summary>
public enum RenderEntryKind
{
    /// <summary>The camera's clear (see <see cref="CameraRender.ClearFlags"/>).</summary>
    Clear = 0,

    /// <summary>A renderer of the scene: <see cref="RenderEntry.Item"/> indexes the camera's <see cref="CameraRender.Order"/>.</summary>
    Renderer = 1,

    /// <summary>One mesh placed by one matrix.</summary>
    Mesh = 2,

    /// <summary>One instanced draw of a mesh: the first <see cref="RenderEntry.Instances"/> matrices.</summary>
    MeshInstanced = 3,
}

/// <summary>Where in a camera's render an entry belongs, in the order the stages run.</summary>
public enum RenderStage
{
    Clear = 0,

    /// <summary>The command buffers attached at <see cref="CameraStage.BeforeOpaque"/>.</summary>
    BeforeOpaque = 1,

    /// <summary>The render queues up to <see cref="CameraRender.OpaqueQueueLimit"/>.</summary>
    Opaque = 2,

    /// <summary>The command buffers attached at <see cref="CameraStage.AfterOpaque"/>.</summary>
    AfterOpaque = 3,

    /// <summary>The queues after the opaque ones.</summary>
    Transparent = 4,
}

/// <summary>
/// One step of a camera's render. Mesh entries name their mesh, material, shader pass and instances;
/// their matrices are the recording's own (a command buffer's or the frame's draw), read in place, so
/// replaying a buffer copies nothing. <see cref="IndexStart"/> and <see cref="IndexCount"/> give the
/// triangle indices drawn (a statically batched renderer draws its own range of the combined mesh).
/// </summary>
public readonly struct RenderEntry
{
    internal RenderEntry(RenderEntryKind kind, RenderStage stage, int queue, Mesh? mesh, Material? material, int pass,
        Matrix4x4[]? matrices, int instances, Matrix4x4 matrix, MaterialPropertyBlock? block, int item, int indexStart, int indexCount, CommandBuffer? buffer)
    {
        Kind = kind;
        Stage = stage;
        Queue = queue;
        Mesh = mesh;
        Material = material;
        Pass = pass;
        _matrices = matrices;
        Instances = instances;
        Matrix = matrix;
        Block = block;
        Item = item;
        IndexStart = indexStart;
        IndexCount = indexCount;
        Buffer = buffer;
    }

    private readonly Matrix4x4[]? _matrices;

    public RenderEntryKind Kind { get; }

    public RenderStage Stage { get; }

    /// <summary>The render queue it draws in (0 for buffers and the clear).</summary>
    public int Queue { get; }

    public Mesh? Mesh { get; }

    public Material? Material { get; }

    /// <summary>The shader pass drawn (a recording's -1 becomes one entry per enabled pass).</summary>
    public int Pass { get; }

    /// <summary>How many instances it draws: 1 for a single mesh or a renderer.</summary>
    public int Instances { get; }

    /// <summary>The placement of a single mesh or renderer.</summary>
    public Matrix4x4 Matrix { get; }

    /// <summary>The instances' matrices, read in place.</summary>
    public ReadOnlySpan<Matrix4x4> Matrices => _matrices is null ? default : _matrices.AsSpan(0, Instances);

    /// <summary>The values that override the material's for this entry, or null.</summary>
    public MaterialPropertyBlock? Block { get; }

    /// <summary>For a renderer or a frame's draw: its index in the camera's <see cref="CameraRender.Order"/>; else -1.</summary>
    public int Item { get; }

    public int IndexStart { get; }

    public int IndexCount { get; }

    /// <summary>The command buffer it was replayed from, or null.</summary>
    public CommandBuffer? Buffer { get; }
}
