using System.Numerics;
using Engine.Objects;
using Engine.Values;

namespace Engine.Render;

/// <summary>
/// Draws a mesh bent by bones: each vertex at Σ wᵢ · v · BindPoseᵢ · Boneᵢ.LocalToWorld (row vectors),
/// its normal likewise, skinned on the CPU by one owner for drawing, baking and tests. An empty,
/// destroyed or missing bone slot, and all-zero weights, stand for the renderer's own transform, so those
/// vertices keep their bind place. The bone matrices are made once per skinning.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Transform?[] _bones = [];
    private Matrix4x4[] _skin = [];
    private Bounds? _localBounds;
    private Mesh? _posed;
    private int _posedFrame = -1;

    /// <summary>The mesh with its bone weights and bind poses.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The transforms of the mesh's bones, by bind-pose index (a copy); slots may be empty.</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _bones = (Transform?[])value.Clone();
        }
    }

    /// <summary>The bone whose space <see cref="LocalBounds"/> is in; without one the mesh's bounds are placed by the renderer.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>Skin also in frames where no camera draws it.</summary>
    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>
    /// The box around the skinned mesh in the root bone's space; by default the mesh's bounds taken
    /// into the root bone's space by its bind pose. Setting it fixes it.
    /// </summary>
    public Bounds LocalBounds
    {
        get
        {
            if (_localBounds is { } set) return set;
            if (SharedMesh is not { } mesh) return default;
            int root = RootIndex();
            ReadOnlySpan<Matrix4x4> poses = mesh.BindPoseSpan;
            return root >= 0 && root < poses.Length ? mesh.Bounds.Transformed(poses[root]) : mesh.Bounds;
        }
        set => _localBounds = value;
    }

    /// <summary>
    /// Where it is drawn, for culling, without skinning: <see cref="LocalBounds"/> placed by the root
    /// bone; without one, the mesh's bounds placed by the renderer.
    /// </summary>
    public override Bounds Bounds
    {
        get
        {
            if (SharedMesh is not { } mesh) return new Bounds(Transform.Position, Vector3.Zero);
            if (RootBone is { } root && EngineObject.IsAlive(root.SceneObject)) return LocalBounds.Transformed(root.LocalToWorld);
            return mesh.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    private int RootIndex()
    {
        if (RootBone is not { } root) return -1;
        for (int i = 0; i < _bones.Length; i++)
            if (ReferenceEquals(_bones[i], root)) return i;
        return -1;
    }

    /// <summary>
    /// Fills the given mesh with the current pose in this renderer's object's local space (a mesh filter
    /// there shows it in place): the same triangles, texture coordinates and colours, no bone weights.
    /// The mesh's arrays are reused unless they must grow.
    /// </summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (SharedMesh is not { IsDestroyed: false } source)
        {
            mesh.Clear();
            return;
        }
        Skin(source, mesh);
    }

    /// <summary>How many times it skinned, for tests of the once-a-frame rule.</summary>
    internal int SkinCount { get; private set; }

    /// <summary>
    /// The posed mesh it draws in a recorded frame, in its object's local space: skinned on the
    /// frame's first call only; null without a live mesh.
    /// </summary>
    internal Mesh? DrawnMesh(int frame)
    {
        if (SharedMesh is not { IsDestroyed: false } source) return null;
        _posed ??= new Mesh(source.Name + " (posed)");
        if (_posedFrame != frame)
        {
            _posedFrame = frame;
            Skin(source, _posed);
        }
        return _posed;
    }

    /// <summary>Skins the source into the target, in the renderer's local space.</summary>
    internal void Skin(Mesh source, Mesh target)
    {
        ReadOnlySpan<Matrix4x4> poses = source.BindPoseSpan;
        if (_skin.Length < poses.Length) _skin = new Matrix4x4[poses.Length];
        Matrix4x4 toLocal = Transform.WorldToLocal;
        for (int i = 0; i < poses.Length; i++)
        {
            Transform? bone = i < _bones.Length ? _bones[i] : null;
            _skin[i] = bone is not null && EngineObject.IsAlive(bone.SceneObject)
                ? poses[i] * bone.LocalToWorld * toLocal
                : Matrix4x4.Identity;
        }
        target.SetSkinned(source, _skin);
        SkinCount++;
    }

    internal override bool TryMakeQuad(out RenderQuad quad)
    {
        quad = default;
        return false;
    }
}
