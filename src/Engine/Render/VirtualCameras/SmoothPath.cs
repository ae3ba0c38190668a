using System.Numerics;
using Engine.Objects;

namespace Engine.Render.VirtualCameras;

/// <summary>
/// A smooth path through waypoints for cameras and carts to follow: a Catmull–Rom spline that passes
/// through every waypoint, closed back to the first one when <see cref="Looped"/>. Each waypoint is a
/// position in the path object's space (X, Y, Z) and a roll in degrees about the path's direction (W).
///
/// Places along it are given in <see cref="PositionUnits"/>: the native unit is the waypoint index
/// (0 at the first, 1 at the second, with fractions between; up to Count - 1, or Count on a loop,
/// which is the first again), besides distance and a normalised 0 to 1. Distances come from a table
/// of <see cref="Resolution"/> straight steps per segment, rebuilt when the waypoints, the loop or the
/// resolution change; they are measured in the path's own space, so its transform's scale does not
/// stretch them. Off the path's ends, places wrap round on a loop and are clamped otherwise.
/// </summary>
public sealed class SmoothPath : Behaviour
{
    public const int DefaultResolution = 20;

    private Vector4[] _waypoints = [];
    private bool _looped;
    private int _resolution = DefaultResolution;
    private float[] _distances = [0f];
    private bool _dirty = true;

    /// <summary>The waypoints: X, Y, Z a local position, W the roll in degrees. Reading gives a copy; setting copies.</summary>
    public Vector4[] Waypoints
    {
        get => (Vector4[])_waypoints.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (Vector4 w in value)
                if (!float.IsFinite(w.X) || !float.IsFinite(w.Y) || !float.IsFinite(w.Z) || !float.IsFinite(w.W))
                    throw new ArgumentException("a waypoint must be finite", nameof(value));
            _waypoints = (Vector4[])value.Clone();
            _dirty = true;
        }
    }

    public int WaypointCount => _waypoints.Length;

    /// <summary>Whether the path closes from its last waypoint back to its first.</summary>
    public bool Looped
    {
        get => _looped;
        set
        {
            if (_looped == value) return;
            _looped = value;
            _dirty = true;
        }
    }

    /// <summary>Straight steps per segment in the distance table; at least 1.</summary>
    public int Resolution
    {
        get => _resolution;
        set
        {
            int r = Math.Max(1, value);
            if (r == _resolution) return;
            _resolution = r;
            _dirty = true;
        }
    }

    /// <summary>The smallest native position: 0.</summary>
    public float MinPos => 0f;

    /// <summary>The largest native position: Count - 1, or Count on a loop (0 without waypoints).</summary>
    public float MaxPos => _waypoints.Length == 0 ? 0f : _looped ? _waypoints.Length : _waypoints.Length - 1;

    /// <summary>The path's length along the spline.</summary>
    public float PathLength
    {
        get
        {
            EnsureTable();
            return _distances[^1];
        }
    }

    /// <summary>A value in any unit brought onto the path: wrapped round on a loop, clamped otherwise.</summary>
    public float StandardizeUnit(float value, PositionUnits units)
    {
        float max = units switch
        {
            PositionUnits.Distance => PathLength,
            PositionUnits.Normalized => 1f,
            _ => MaxPos,
        };
        return max <= 0f ? 0f : Standardize(value, max);
    }

    private float Standardize(float value, float max)
    {
        if (!float.IsFinite(value)) return 0f;
        if (!_looped) return Math.Clamp(value, 0f, max);
        if (value >= 0f && value < max) return value;
        float wrapped = value % max;
        if (wrapped < 0f) wrapped += max;
        // A value just under the end can round up to it; the end of a loop is its start.
        return wrapped >= max ? 0f : wrapped;
    }

    /// <summary>A place in any unit as a native position (standardised first).</summary>
    public float ToNativePathUnits(float value, PositionUnits units)
    {
        if (units == PositionUnits.PathUnits) return StandardizeUnit(value, units);
        EnsureTable();
        float length = _distances[^1];
        if (length <= 0f) return 0f;
        float distance = units == PositionUnits.Normalized
            ? StandardizeUnit(value, PositionUnits.Normalized) * length
            : Standardize(value, length);
        // The last table entry not beyond the distance, then a straight step to the next. Steps are of
        // nearly even length on most paths, so the search starts where an even table would have it.
        int last = _distances.Length - 1;
        int lo = Math.Clamp((int)(distance / length * last), 0, last - 1);
        if (_distances[lo] > distance || _distances[lo + 1] <= distance)
        {
            int l = 0, h = last;
            if (_distances[lo] > distance) h = lo;
            else l = lo + 1;
            while (h - l > 1)
            {
                int mid = (l + h) >> 1;
                if (_distances[mid] <= distance) l = mid;
                else h = mid;
            }
            lo = l;
        }
        int hi = Math.Min(lo + 1, last);
        float span = _distances[hi] - _distances[lo];
        float t = span > 0f ? (distance - _distances[lo]) / span : 0f;
        return Math.Min(MaxPos, (lo + t) / _resolution);
    }

    /// <summary>A native position in another unit.</summary>
    public float FromPathNativeUnits(float pos, PositionUnits units)
    {
        pos = StandardizeUnit(pos, PositionUnits.PathUnits);
        if (units == PositionUnits.PathUnits) return pos;
        EnsureTable();
        float length = _distances[^1];
        float steps = pos * _resolution;
        int i = Math.Min((int)steps, _distances.Length - 1);
        float distance = i + 1 < _distances.Length ? _distances[i] + (steps - i) * (_distances[i + 1] - _distances[i]) : _distances[i];
        return units == PositionUnits.Normalized ? (length > 0f ? distance / length : 0f) : distance;
    }

    /// <summary>The world position at a place given in a unit.</summary>
    public Vector3 EvaluatePositionAtUnit(float value, PositionUnits units) =>
        Vector3.Transform(EvaluateLocalPosition(ToNativePathUnits(value, units)), Transform.LocalToWorld);

    /// <summary>The world direction of travel at a place (not normalised; zero where the path does not move).</summary>
    public Vector3 EvaluateTangentAtUnit(float value, PositionUnits units) =>
        Vector3.TransformNormal(EvaluateLocalTangent(ToNativePathUnits(value, units)), Transform.LocalToWorld);

    /// <summary>
    /// The world rotation at a place: facing along the path (its object's up as up), turned about
    /// that direction by the roll interpolated between the waypoints. Without waypoints, the path
    /// object's own rotation.
    /// </summary>
    public Quaternion EvaluateOrientationAtUnit(float value, PositionUnits units)
    {
        float pos = ToNativePathUnits(value, units);
        Quaternion own = Transform.Rotation;
        if (_waypoints.Length == 0) return own;
        Vector3 tangent = Vector3.Transform(EvaluateLocalTangent(pos), own);
        Vector3 up = Vector3.Transform(Vector3.UnitY, own);
        Quaternion facing = tangent.LengthSquared() > 1e-12f ? LookRotation(tangent, up) : own;
        float roll = EvaluateRoll(pos);
        return facing * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * (MathF.PI / 180f));
    }

    /// <summary>
    /// The native position of the point on the path nearest a world point: sampled at stepsPerSegment
    /// places per segment, then narrowed between the neighbours of the best sample. With startSegment and
    /// searchRadius not negative only the segments within the radius of the start are searched (wrapping
    /// round on a loop). Distances are measured in world space.
    /// </summary>
    public float FindClosestPoint(Vector3 point, int startSegment = -1, int searchRadius = -1, int stepsPerSegment = 10)
    {
        int n = _waypoints.Length;
        if (n < 2) return 0f;
        int segments = _looped ? n : n - 1;
        int steps = Math.Max(1, stepsPerSegment);
        float from = 0f, to = segments;
        if (startSegment >= 0 && searchRadius >= 0 && 2 * searchRadius + 1 < segments)
        {
            from = startSegment - searchRadius;
            to = startSegment + searchRadius + 1;
            if (!_looped)
            {
                from = Math.Max(0f, from);
                to = Math.Min(segments, to);
            }
        }
        Matrix4x4 toWorld = Transform.LocalToWorld;
        float Distance(float pos) => Vector3.DistanceSquared(Vector3.Transform(EvaluateLocalPosition(pos), toWorld), point);

        int count = (int)MathF.Round((to - from) * steps);
        float best = from, bestDistance = float.PositiveInfinity;
        for (int s = 0; s <= count; s++)
        {
            float pos = from + (float)s / steps;
            float d = Distance(pos);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = pos;
            }
        }
        // Between the best sample's neighbours the distance has one minimum: a ternary search finds it.
        float lo = best - 1f / steps, hi = best + 1f / steps;
        if (!_looped || from > 0f || to < segments)
        {
            lo = Math.Max(lo, _looped ? from : Math.Max(from, 0f));
            hi = Math.Min(hi, _looped ? to : Math.Min(to, segments));
        }
        for (int k = 0; k < 40; k++)
        {
            float a = lo + (hi - lo) / 3f, b = hi - (hi - lo) / 3f;
            if (Distance(a) < Distance(b)) hi = b;
            else lo = a;
        }
        float found = 0.5f * (lo + hi);
        if (Distance(found) > bestDistance) found = best;
        return StandardizeUnit(found, PositionUnits.PathUnits);
    }

    /// <summary>The position on the spline at a native position, in the path's space.</summary>
    public Vector3 EvaluateLocalPosition(float pos)
    {
        int n = _waypoints.Length;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return Xyz(_waypoints[0]);
        Segment(pos, out int i, out float t);
        GetControls(i, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The derivative of the spline at a native position, in the path's space.</summary>
    public Vector3 EvaluateLocalTangent(float pos)
    {
        if (_waypoints.Length < 2) return Vector3.Zero;
        Segment(pos, out int i, out float t);
        GetControls(i, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3);
        float t2 = t * t;
        return 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (3f * p1 - p0 - 3f * p2 + p3) * t2);
    }

    /// <summary>
    /// The rotation whose forward (+Z) is <paramref name="forward"/> and whose up is as near to
    /// <paramref name="up"/> as that allows (world space is left-handed, Y up, Z forward).
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Up along the direction of travel: any side will do, so take the one of the world X or Z.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        // Row vectors: the rows are where the local X, Y and Z axes go.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0f, u.X, u.Y, u.Z, 0f, f.X, f.Y, f.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private float EvaluateRoll(float pos)
    {
        int n = _waypoints.Length;
        if (n == 1) return _waypoints[0].W;
        Segment(pos, out int i, out float t);
        float a = _waypoints[i].W, b = _waypoints[_looped ? (i + 1) % n : Math.Min(i + 1, n - 1)].W;
        return a + (b - a) * t;
    }

    /// <summary>The segment a native position falls in and how far along it (0 to 1).</summary>
    private void Segment(float pos, out int index, out float t)
    {
        int segments = _looped ? _waypoints.Length : _waypoints.Length - 1;
        pos = StandardizeUnit(pos, PositionUnits.PathUnits);
        index = Math.Min((int)MathF.Floor(pos), segments - 1);
        t = pos - index;
    }

    private void GetControls(int i, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        int n = _waypoints.Length;
        p1 = Xyz(_waypoints[i]);
        if (_looped)
        {
            p0 = Xyz(_waypoints[(i - 1 + n) % n]);
            p2 = Xyz(_waypoints[(i + 1) % n]);
            p3 = Xyz(_waypoints[(i + 2) % n]);
            return;
        }
        p2 = Xyz(_waypoints[i + 1]);
        // The open ends continue straight on, mirrored through the end waypoints.
        p0 = i > 0 ? Xyz(_waypoints[i - 1]) : 2f * p1 - p2;
        p3 = i + 2 < n ? Xyz(_waypoints[i + 2]) : 2f * p2 - p1;
    }

    private static Vector3 Xyz(Vector4 w) => new(w.X, w.Y, w.Z);

    private void EnsureTable()
    {
        if (!_dirty) return;
        _dirty = false;
        int segments = _waypoints.Length < 2 ? 0 : _looped ? _waypoints.Length : _waypoints.Length - 1;
        int steps = segments * _resolution;
        var table = new float[steps + 1];
        Vector3 previous = EvaluateLocalPosition(0f);
        for (int s = 1; s <= steps; s++)
        {
            Vector3 here = EvaluateLocalPosition((float)s / _resolution);
            table[s] = table[s - 1] + Vector3.Distance(previous, here);
            previous = here;
        }
        _distances = table;
    }
}
