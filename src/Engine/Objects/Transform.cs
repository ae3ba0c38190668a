using System.Numerics;
using Engine.Platform;
using Engine.Values;

namespace Engine.Objects;

/// <summary>
/// Placement of a scene object in its parent's space, and the hierarchy itself.
///
/// Conventions of world space, used everywhere in the engine:
/// - World space is left-handed with Y up and Z forward (X right).
/// - Euler angles are in degrees and apply Z first, then X, then Y (see <see cref="Euler"/>).
/// - Matrices are System.Numerics row-vector matrices: a point p is transformed as p·M, so a local
///   matrix is Scale·Rotation·Translation and a world matrix is Local·ParentWorld. A window library
///   with column-major matrices must transpose them once, at its boundary.
/// - A zero scale on an axis collapses that axis; inverses then drop it (their reciprocal is 0)
///   instead of producing infinities or NaN.
///
/// World matrices are cached and recomputed only after this transform or an ancestor changed, so
/// reading them every frame costs a flag test.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private List<Transform>? _children;

    // A dirty transform has dirty descendants (reading a world value first cleans its ancestors),
    // which lets MarkWorldDirty stop at the first already dirty node.
    private bool _worldDirty = true;
    private bool _inverseDirty = true;
    private bool _placementMoved = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;

    internal Transform()
    {
    }

    /// <summary>The rectangle layout that drives this transform's local X and Y, if the object has one.</summary>
    internal RectTransform? Layout { get; set; }

    /// <summary>Writes the local X and Y a layout computed, without handing the move back to the layout.</summary>
    internal void SetLayoutPosition(float x, float y)
    {
        if (_localPosition.X == x && _localPosition.Y == y) return;
        _localPosition.X = x;
        _localPosition.Y = y;
        MarkWorldDirty();
    }

    // ---- hierarchy --------------------------------------------------------------------------

    /// <summary>The parent; setting it keeps the world placement (see <see cref="SetParent"/>).</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, keepWorldPlacement: true);
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children?.Count ?? 0;

    /// <summary>The child at an index in child order.</summary>
    public Transform GetChild(int index)
    {
        if (_children is null || (uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "child index out of range");
        return _children[index];
    }

    /// <summary>Whether this transform is other or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>
    /// Finds a descendant by a path of child names separated by "/" ("arm/hand"), inactive objects
    /// included. Where several children share a name, each is tried in child order.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) return null;
        return FindPath(this, path.AsSpan());
    }

    private static Transform? FindPath(Transform from, ReadOnlySpan<char> path)
    {
        int slash = path.IndexOf('/');
        ReadOnlySpan<char> head = slash < 0 ? path : path[..slash];
        ReadOnlySpan<char> rest = slash < 0 ? ReadOnlySpan<char>.Empty : path[(slash + 1)..];
        var children = from._children;
        if (children is null) return null;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            if (!head.SequenceEqual(child.SceneObject.Name.AsSpan())) continue;
            if (slash < 0) return child;
            if (FindPath(child, rest) is { } found) return found;
        }
        return null;
    }

    /// <summary>Position among its siblings (or among its scene's roots).</summary>
    public int GetSiblingIndex() => SiblingList()?.IndexOf(this) ?? -1;

    /// <summary>Moves it to a position among its siblings; out-of-range indices go to the nearest end.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = SiblingList();
        if (list is null) return;
        list.Remove(this);
        list.Insert(EngineMath.Clamp(index, 0, list.Count), this);
        Layout?.SiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private List<Transform>? SiblingList()
    {
        if (_parent is not null) return _parent._children;
        return SceneObject.RootScene?.Roots;
    }

    /// <summary>
    /// Moves it under parent (null: a root of its current scene), as the last child. With
    /// keepWorldPlacement the world position, rotation and scale stay as they were (scale as far as a
    /// per-axis factor can express it; on an axis where the new parent's scale is 0 the old world
    /// scale is kept); otherwise the local values stay and the world placement follows the parent.
    /// A parent that is this transform or lies below it is refused with an error.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (IsDestroyed || SceneObject.Dying) return;
        if (parent is not null && (parent.IsDestroyed || parent.SceneObject.Dying))
        {
            EngineLog.Error("Cannot parent '" + Name + "' under a destroyed object");
            return;
        }
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null && parent.IsChildOf(this))
        {
            EngineLog.Error("Cannot parent '" + Name + "' under '" + parent.Name + "': it would become its own ancestor");
            return;
        }

        Vector3 worldPosition = default, worldScale = default;
        Quaternion worldRotation = default;
        if (keepWorldPlacement)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        Layout?.LeavingParent();
        Scene scene = SceneObject.Scene!;
        if (_parent is null)
        {
            RemoveFrom(scene.Roots, this);
            SceneObject.RootScene = null;
        }
        else
        {
            RemoveFrom(_parent._children!, this);
        }

        _parent = parent;
        if (parent is null)
        {
            scene.Roots.Add(this);
            SceneObject.RootScene = scene;
        }
        else
        {
            (parent._children ??= new List<Transform>()).Add(this);
        }

        if (keepWorldPlacement)
        {
            if (parent is null)
            {
                _localPosition = worldPosition;
                _localRotation = worldRotation;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = Vector3.Transform(worldPosition, parent.WorldToLocal);
                _localRotation = Quaternion.Normalize(Quaternion.Conjugate(parent.Rotation) * worldRotation);
                Vector3 ps = parent.LossyScale;
                _localScale = new Vector3(
                    ps.X != 0f ? worldScale.X / ps.X : worldScale.X,
                    ps.Y != 0f ? worldScale.Y / ps.Y : worldScale.Y,
                    ps.Z != 0f ? worldScale.Z / ps.Z : worldScale.Z);
            }
        }

        MarkWorldDirty();
        TransformNotices.Receiver?.HierarchyChanged();
        Layout?.ParentChanged(keepWorldPlacement);
        SceneObject.RefreshActivation();
    }

    // Searched from the end by reference: a pool gives back its most recently parked object first,
    // and that is the last child of the pool's parent, so taking one out of thousands costs one step.
    private static void RemoveFrom(List<Transform> list, Transform t)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], t))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Takes a root of a destroyed hierarchy out of its parent's children or its scene.</summary>
    internal void DetachForDestroy()
    {
        if (_parent is not null)
        {
            _parent._children?.Remove(this);
            _parent = null;
        }
        else
        {
            SceneObject.RootScene?.Roots.Remove(this);
        }
    }

    /// <summary>Moves a root transform to the end of another scene's root list.</summary>
    internal void MoveRootTo(Scene to)
    {
        SceneObject.RootScene?.Roots.Remove(this);
        to.Roots.Add(this);
        SceneObject.RootScene = to;
    }

    // ---- local placement --------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkWorldDirty();
            Layout?.FollowTransform();
        }
    }

    /// <summary>Rotation relative to the parent; stored normalised (a zero quaternion becomes identity).</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = NormalizeOrIdentity(value);
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkWorldDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    // ---- world placement --------------------------------------------------------------------

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return _localToWorld.Translation;
        }
        set
        {
            _localPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
            MarkWorldDirty();
            Layout?.FollowTransform();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return _worldRotation;
        }
        set
        {
            Quaternion q = NormalizeOrIdentity(value);
            _localRotation = _parent is null ? q : Quaternion.Normalize(Quaternion.Conjugate(_parent.Rotation) * q);
            MarkWorldDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>
    /// The world scale as a per-axis factor: exact without rotation under non-uniform scale, an
    /// approximation where the hierarchy skews.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            UpdateWorld();
            ref readonly Matrix4x4 m = ref _localToWorld;
            Quaternion r = _worldRotation;
            return new Vector3(
                Vector3.Dot(new Vector3(m.M11, m.M12, m.M13), Vector3.Transform(Vector3.UnitX, r)),
                Vector3.Dot(new Vector3(m.M21, m.M22, m.M23), Vector3.Transform(Vector3.UnitY, r)),
                Vector3.Dot(new Vector3(m.M31, m.M32, m.M33), Vector3.Transform(Vector3.UnitZ, r)));
        }
    }

    /// <summary>Local to world, row-vector form (p·M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            UpdateWorld();
            return _localToWorld;
        }
    }

    /// <summary>World to local, row-vector form; never NaN, also under a zero scale.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            UpdateWorld();
            if (_inverseDirty)
            {
                Matrix4x4 inverseLocal = InverseLocalMatrix();
                _worldToLocal = _parent is null ? inverseLocal : _parent.WorldToLocal * inverseLocal;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    /// <summary>Rotates a direction into world space; scale does not touch it.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) =>
        Vector3.Transform(direction, Quaternion.Conjugate(Rotation));

    /// <summary>Scales and rotates a vector into world space, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorld);

    // ---- caching ----------------------------------------------------------------------------

    /// <summary>
    /// True when the world placement may have changed since the last call (and on the first): a flag for
    /// caches of world shapes, such as the physics' boxes, set as the world matrix goes dirty, with no
    /// event and no allocation. The caller reads the world matrix after taking it.
    /// </summary>
    internal bool TakePlacementMoved()
    {
        bool moved = _placementMoved;
        _placementMoved = false;
        return moved;
    }

    private void MarkWorldDirty()
    {
        Layout?.WorldMoved();
        if (_worldDirty) return;
        _worldDirty = true;
        _inverseDirty = true;
        _placementMoved = true;
        var children = _children;
        if (children is null) return;
        for (int i = 0; i < children.Count; i++) children[i].MarkWorldDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        Matrix4x4 local = LocalMatrix();
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _parent.UpdateWorld();
            _localToWorld = local * _parent._localToWorld;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }
        _worldDirty = false;
        _inverseDirty = true;
    }

    // Scale·Rotation·Translation without the two matrix products.
    private Matrix4x4 LocalMatrix()
    {
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(_localRotation);
        Vector3 s = _localScale;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
        return m;
    }

    // (S·R·T)^-1 = T^-1·R^-1·S^-1, with the reciprocal of a zero scale taken as 0.
    private Matrix4x4 InverseLocalMatrix()
    {
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(_localRotation));
        float ix = SafeReciprocal(_localScale.X), iy = SafeReciprocal(_localScale.Y), iz = SafeReciprocal(_localScale.Z);
        m.M11 *= ix; m.M21 *= ix; m.M31 *= ix;
        m.M12 *= iy; m.M22 *= iy; m.M32 *= iy;
        m.M13 *= iz; m.M23 *= iz; m.M33 *= iz;
        Vector3 t = Vector3.TransformNormal(-_localPosition, m);
        m.M41 = t.X; m.M42 = t.Y; m.M43 = t.Z;
        return m;
    }

    private static float SafeReciprocal(float s) => MathF.Abs(s) <= 1e-30f || float.IsNaN(s) ? 0f : 1f / s;

    private static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        float lengthSq = q.LengthSquared();
        if (!(lengthSq > 1e-20f) || float.IsInfinity(lengthSq)) return Quaternion.Identity;
        return Quaternion.Normalize(q);
    }
}
