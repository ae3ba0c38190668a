using System.Numerics;
using Engine.Content;
using Engine.Objects;
using Engine.UI;

namespace Engine.Anim;

/// <summary>
/// Writes a clip's curves, sampled at a time, into the objects they name below a root: local position,
/// scale, rotation and canvas group alpha. Only the animated values are written. A target's rotation is
/// written once per sample from all of its rotation curves; the axes no curve animates are read once,
/// when <see cref="Begin"/> starts the clip, so that reading Euler angles back from a rotation each
/// frame cannot make them drift. Allocates only in <see cref="Begin"/>, when the clip has more curves
/// than the last one.
/// </summary>
internal sealed class ClipCurveWriter
{
    private IReadOnlyList<ClipCurve>? _curves;

    // The curves as an array, read without an interface call per curve.
    private ClipCurve[] _list = [];
    private int _count;
    private Transform?[] _targets = [];

    // Per curve: the first rotation curve of the same target (the one that owns the target's angles), or -1.
    private int[] _rotationOwner = [];
    private Vector3[] _baseEuler = [];
    private Vector3[] _euler = [];
    private bool[] _baseRead = [];

    /// <summary>Starts writing a clip: targets are found again and unanimated rotation axes read afresh.</summary>
    public void Begin(IReadOnlyList<ClipCurve> curves)
    {
        _curves = curves;
        int n = curves.Count;
        if (_list.Length < n) _list = new ClipCurve[n];
        for (int i = 0; i < n; i++) _list[i] = curves[i];
        _count = n;
        if (_targets.Length < n)
        {
            _targets = new Transform?[n];
            _rotationOwner = new int[n];
            _baseEuler = new Vector3[n];
            _euler = new Vector3[n];
            _baseRead = new bool[n];
        }
        else
        {
            Array.Clear(_targets);
            Array.Clear(_baseRead);
        }
    }

    /// <summary>Whether <see cref="Begin"/> was given these curves and no other since.</summary>
    public bool Writes(IReadOnlyList<ClipCurve> curves) => ReferenceEquals(_curves, curves);

    /// <summary>Samples every curve at a time in seconds and writes it below root (the curves' empty path).</summary>
    public void Write(Transform root, float time)
    {
        if (_curves is null) return;
        ClipCurve[] curves = _list;
        int count = _count;
        bool anyRotation = false;
        for (int i = 0; i < count; i++)
        {
            ClipCurve curve = curves[i];
            Transform? target = _targets[i];
            if (target is null || target.IsDestroyed)
            {
                target = curve.Path.Length == 0 ? root : root.Find(curve.Path);
                _targets[i] = target;
                _baseRead[i] = false;
                if (target is null) continue;
            }
            float value = curve.Curve.Evaluate(time);
            switch (curve.Property)
            {
                case ClipProperty.PositionX:
                case ClipProperty.PositionY:
                case ClipProperty.PositionZ:
                    target.LocalPosition = WithAxis(target.LocalPosition, curve.Property - ClipProperty.PositionX, value);
                    break;
                case ClipProperty.ScaleX:
                case ClipProperty.ScaleY:
                case ClipProperty.ScaleZ:
                    target.LocalScale = WithAxis(target.LocalScale, curve.Property - ClipProperty.ScaleX, value);
                    break;
                case ClipProperty.RotationX:
                case ClipProperty.RotationY:
                case ClipProperty.RotationZ:
                {
                    int owner = RotationOwner(i, target);
                    if (!_baseRead[owner])
                    {
                        _baseEuler[owner] = target.LocalEulerAngles;
                        _baseRead[owner] = true;
                    }
                    if (owner == i) _euler[owner] = _baseEuler[owner];
                    _euler[owner][AxisOf(curve.Property)] = value;
                    anyRotation = true;
                    break;
                }
                case ClipProperty.Alpha:
                    if (target.GetComponent<CanvasGroup>() is { } group) group.Alpha = value;
                    break;
            }
        }
        if (!anyRotation) return;
        for (int i = 0; i < count; i++)
            if (_rotationOwner[i] == i && _targets[i] is { IsDestroyed: false } target) target.LocalEulerAngles = _euler[i];
    }

    private int RotationOwner(int index, Transform target)
    {
        ClipCurve[] curves = _list;
        for (int k = 0; k < index; k++)
        {
            if (!IsRotation(curves[k].Property) || !ReferenceEquals(_targets[k], target)) continue;
            _rotationOwner[index] = k;
            return k;
        }
        _rotationOwner[index] = index;
        return index;
    }

    private static bool IsRotation(ClipProperty p) => p is ClipProperty.RotationX or ClipProperty.RotationY or ClipProperty.RotationZ;

    private static int AxisOf(ClipProperty p) => p switch
    {
        ClipProperty.RotationX => 0,
        ClipProperty.RotationY => 1,
        _ => 2,
    };

    private static Vector3 WithAxis(Vector3 v, int axis, float value)
    {
        v[axis] = value;
        return v;
    }
}
