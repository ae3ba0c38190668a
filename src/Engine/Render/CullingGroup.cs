using System.Numerics;
using Engine.Objects;
using Engine.Platform;

namespace Engine.Render;

/// <summary>A sphere in world space, for a <see cref="CullingGroup"/>.</summary>
public struct BoundingSphere
{
    public Vector3 Position;
    public float Radius;

    public BoundingSphere(Vector3 position, float radius)
    {
        Position = position;
        Radius = radius;
    }
}

/// <summary>What changed for one sphere of a <see cref="CullingGroup"/>.</summary>
public readonly record struct CullingEvent(int Index, bool Visible, bool WasVisible, int Band, int PreviousBand)
{
    public bool HasBecomeVisible => Visible && !WasVisible;

    public bool HasBecomeInvisible => !Visible && WasVisible;
}

/// <summary>
/// Tells which of many spheres its target camera sees, and in which distance band each lies, calling
/// back when that changes. The spheres are the caller's array, read in place at every render of the
/// target camera, before the camera draws: a sphere is visible when it meets the camera's view volume,
/// and its band is the first i whose distance in <see cref="SetBands"/> exceeds the distance from the
/// reference point to the sphere's surface (0 without bands; past the last band, the number of bands).
/// Each sphere whose visibility or band changed gets one event, in index order, on the main thread.
/// </summary>
public sealed class CullingGroup : IDisposable
{
    private static readonly List<CullingGroup> s_live = new();

    private BoundingSphere[] _spheres = [];
    private int _count;
    private bool[] _visible = [];
    private int[] _bands = [];
    private float[] _distances = [];
    // Moves whenever the spheres are set again or the group is disposed, so an evaluation under way
    // stops when a callback does either.
    private int _generation;

    public CullingGroup()
    {
        s_live.Add(this);
    }

    /// <summary>The camera whose renders evaluate the group; none evaluates nothing.</summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>Called for each sphere whose visibility or band changed. A callback that throws is logged and the next sphere goes on.</summary>
    public Action<CullingEvent>? StateChanged { get; set; }

    /// <summary>Where band distances are measured from; the target camera's position when none.</summary>
    public Transform? ReferencePoint { get; set; }

    /// <summary>A disabled group is not evaluated and keeps its last states.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>How many spheres are evaluated.</summary>
    public int Count => _count;

    /// <summary>
    /// Uses the first <paramref name="count"/> spheres of the array, read in place (move a sphere by
    /// writing the array). Every sphere starts invisible, in band 0.
    /// </summary>
    public void SetSpheres(BoundingSphere[] spheres, int count)
    {
        ArgumentNullException.ThrowIfNull(spheres);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (count < 0 || count > spheres.Length)
            throw new ArgumentOutOfRangeException(nameof(count), count, "the count lies from 0 to the " + spheres.Length + " spheres given");
        _spheres = spheres;
        _count = count;
        if (_visible.Length < count)
        {
            _visible = new bool[count];
            _bands = new int[count];
        }
        else
        {
            Array.Clear(_visible);
            Array.Clear(_bands);
        }
        _generation++;
    }

    /// <summary>The band distances in ascending order (copied); empty for no bands.</summary>
    public void SetBands(float[] distances)
    {
        ArgumentNullException.ThrowIfNull(distances);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        for (int i = 0; i < distances.Length; i++)
            if (float.IsNaN(distances[i]) || (i > 0 && distances[i] < distances[i - 1]))
                throw new ArgumentException("band distances rise: " + distances[i] + " at " + i, nameof(distances));
        _distances = (float[])distances.Clone();
    }

    /// <summary>Whether the sphere at an index was visible at the last evaluation.</summary>
    public bool IsVisible(int index) => _visible[CheckIndex(index)];

    /// <summary>The band of the sphere at an index at the last evaluation.</summary>
    public int BandOf(int index) => _bands[CheckIndex(index)];

    private int CheckIndex(int index) =>
        (uint)index < (uint)_count ? index : throw new ArgumentOutOfRangeException(nameof(index), index, "the group has " + _count + " spheres");

    /// <summary>Stops the group: no further evaluation or callback. Disposing again does nothing.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _generation++;
        s_live.Remove(this);
        StateChanged = null;
        TargetCamera = null;
    }

    // ---- evaluation --------------------------------------------------------------------------

    private static readonly List<CullingGroup> s_evaluating = new();

    /// <summary>Evaluates every enabled group that targets a camera, against its view volume.</summary>
    internal static void EvaluateFor(Camera camera, in Frustum frustum)
    {
        if (s_live.Count == 0) return;
        // A callback may make or dispose groups: walk a copy.
        s_evaluating.Clear();
        foreach (CullingGroup g in s_live)
            if (g.Enabled && ReferenceEquals(g.TargetCamera, camera)) s_evaluating.Add(g);
        foreach (CullingGroup g in s_evaluating)
            if (!g.IsDisposed && g.Enabled && ReferenceEquals(g.TargetCamera, camera)) g.Evaluate(camera, frustum);
        s_evaluating.Clear();
    }

    private void Evaluate(Camera camera, in Frustum frustum)
    {
        Vector3 reference = ReferencePoint is { } point && point.SceneObject is { IsDestroyed: false } ? point.Position : camera.Transform.Position;
        int generation = _generation;
        BoundingSphere[] spheres = _spheres;
        float[] distances = _distances;
        for (int i = 0; i < _count; i++)
        {
            BoundingSphere s = spheres[i];
            bool visible = frustum.Intersects(s.Position, s.Radius);
            int band = 0;
            if (distances.Length > 0)
            {
                float surface = MathF.Max(0f, Vector3.Distance(s.Position, reference) - s.Radius);
                band = distances.Length;
                for (int b = 0; b < distances.Length; b++)
                {
                    if (surface < distances[b])
                    {
                        band = b;
                        break;
                    }
                }
            }
            bool wasVisible = _visible[i];
            int previous = _bands[i];
            if (visible == wasVisible && band == previous) continue;
            _visible[i] = visible;
            _bands[i] = band;
            if (StateChanged is not { } callback) continue;
            try
            {
                callback(new CullingEvent(i, visible, wasVisible, band, previous));
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
            // The callback set new spheres or disposed the group: what is left belongs to that.
            if (generation != _generation) return;
        }
    }

    internal static void ResetForTests()
    {
        s_live.Clear();
        s_evaluating.Clear();
    }
}
