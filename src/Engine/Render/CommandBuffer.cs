using System.Numerics;
using Engine.Content;

namespace Engine.Render;

/// <summary>
/// A list of mesh draws recorded once and replayed by every camera it is attached to
/// (<see cref="Camera.AddCommandBuffer"/>), at every render, until it is cleared. Recording copies the
/// matrices and the property block's values, so the caller may reuse its arrays at once; a replay copies
/// nothing. A draw whose mesh or material has been destroyed by the time of a replay is skipped.
/// </summary>
public sealed class CommandBuffer : IDisposable
{
    private readonly List<Command> _commands = new();
    // Matrix arrays and blocks of cleared commands, kept for the next recording.
    private readonly Stack<Matrix4x4[]> _freeSingles = new();
    private readonly Stack<Matrix4x4[]> _freeBatches = new();
    private readonly Stack<MaterialPropertyBlock> _freeBlocks = new();
    private bool _disposed;

    public CommandBuffer(string name = "")
    {
        Name = name ?? "";
    }

    public string Name { get; set; }

    /// <summary>How many draws are recorded.</summary>
    public int Count => _commands.Count;

    /// <summary>Counts the recordings and clears, so a reader can tell that the list changed.</summary>
    public int Version { get; private set; }

    /// <summary>Whether <see cref="Dispose"/> ran: a disposed buffer records and replays nothing.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>
    /// Records one draw of a mesh placed by a matrix. <paramref name="pass"/> is the shader pass, or -1
    /// for every enabled pass. A sub-mesh other than 0 or a pass the material lacks is refused.
    /// </summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int submesh = 0, int pass = -1, MaterialPropertyBlock? block = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ObjectDisposedException.ThrowIf(_disposed, this);
        DrawLimits.CheckSubMesh(submesh);
        DrawLimits.CheckPass(material, pass);
        Matrix4x4[] matrices = Rent(1);
        matrices[0] = matrix;
        _commands.Add(new Command(mesh, material, pass, matrices, 1, CopyBlock(block), instanced: false));
        Version++;
    }

    /// <summary>
    /// Records one instanced draw of the first <paramref name="count"/> matrices (at most
    /// <see cref="Graphics.MaxInstancedMatrices"/>); a count of 0 records nothing.
    /// </summary>
    public void DrawMeshInstanced(Mesh mesh, int submesh, Material material, int pass, Matrix4x4[] matrices, int count, MaterialPropertyBlock? block = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        ObjectDisposedException.ThrowIf(_disposed, this);
        DrawLimits.CheckCount(count, matrices.Length);
        DrawLimits.CheckSubMesh(submesh);
        DrawLimits.CheckPass(material, pass);
        if (count == 0) return;
        Matrix4x4[] copy = Rent(count);
        Array.Copy(matrices, copy, count);
        _commands.Add(new Command(mesh, material, pass, copy, count, CopyBlock(block), instanced: true));
        Version++;
    }

    /// <summary>Removes every recorded draw.</summary>
    public void Clear()
    {
        foreach (Command c in _commands)
        {
            (c.Matrices.Length == 1 ? _freeSingles : _freeBatches).Push(c.Matrices);
            if (c.Block is not null) _freeBlocks.Push(c.Block);
        }
        _commands.Clear();
        Version++;
    }

    /// <summary>Removes every draw and lets the buffer go: it records nothing more and replays nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Clear();
        _freeSingles.Clear();
        _freeBatches.Clear();
        _freeBlocks.Clear();
        _disposed = true;
    }

    /// <summary>The recorded draws, for the drawing sequence.</summary>
    internal List<Command> Commands => _commands;

    // Arrays of the instanced limit serve every instanced count, so a cleared recording feeds the next
    // without allocating.
    private Matrix4x4[] Rent(int count)
    {
        if (count == 1 && _freeSingles.TryPop(out Matrix4x4[]? single)) return single;
        if (count > 1 && _freeBatches.TryPop(out Matrix4x4[]? batch)) return batch;
        return new Matrix4x4[count == 1 ? 1 : Graphics.MaxInstancedMatrices];
    }

    private MaterialPropertyBlock? CopyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty) return null;
        MaterialPropertyBlock copy = _freeBlocks.Count > 0 ? _freeBlocks.Pop() : new MaterialPropertyBlock();
        copy.CopyFrom(block);
        return copy;
    }

    /// <summary>One recorded draw: the first <see cref="Count"/> of <see cref="Matrices"/> are its instances.</summary>
    internal readonly struct Command(Mesh mesh, Material material, int pass, Matrix4x4[] matrices, int count, MaterialPropertyBlock? block, bool instanced)
    {
        public Mesh Mesh { get; } = mesh;

        public Material Material { get; } = material;

        public int Pass { get; } = pass;

        public Matrix4x4[] Matrices { get; } = matrices;

        public int Count { get; } = count;

        public MaterialPropertyBlock? Block { get; } = block;

        public bool Instanced { get; } = instanced;
    }
}

/// <summary>The limits every mesh draw checks, for immediate draws and command buffers alike.</summary>
internal static class DrawLimits
{
    /// <summary>How many passes a material's shader draws with now (see <see cref="Material.PassCount"/>).</summary>
    public static int PassCount(Material material) => material.PassCount;

    /// <summary>Whether a pass of a material's shader draws now (see <see cref="Material.DrawsPassNow"/>).</summary>
    public static bool PassEnabled(Material material, int pass, bool named = false) => material.DrawsPassNow(pass, named);

    public static void CheckCount(int count, int length)
    {
        if (count < 0)
            throw new ArgumentOutOfRangeException(nameof(count), count, "an instance count must be at least 0");
        if (count > Graphics.MaxInstancedMatrices)
            throw new ArgumentOutOfRangeException(nameof(count), count, "an instanced draw takes at most " + Graphics.MaxInstancedMatrices + " matrices");
        if (count > length)
            throw new ArgumentOutOfRangeException(nameof(count), count, "the count passes the end of the " + length + " matrices given");
    }

    public static void CheckSubMesh(int submesh)
    {
        if (submesh != 0)
            throw new ArgumentOutOfRangeException(nameof(submesh), submesh, "a mesh has one sub-mesh, 0");
    }

    public static void CheckPass(Material material, int pass)
    {
        int passes = PassCount(material);
        if (pass < -1 || pass >= passes)
            throw new ArgumentOutOfRangeException(nameof(pass), pass, "the shader " + material.ShaderName + " has " + passes + " pass(es), from 0 to " + (passes - 1) + "; -1 draws every one");
    }
}
