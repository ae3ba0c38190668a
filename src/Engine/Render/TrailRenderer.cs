using System.Numerics;
using Engine.Loop;
using Engine.Objects;
using Engine.Values;

namespace Engine.Render;

/// <summary>
/// The path its object took: while live it records the object's world position once a frame (after
/// the frame's updates) and drops the points older than <see cref="Time"/> seconds of game time, up
/// to <see cref="MaxPositions"/> points (the oldest go first). It is data for now: nothing draws it.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>The most points a trail keeps.</summary>
    internal const int MaxPositions = 1024;

    private readonly Vector3[] _points = new Vector3[MaxPositions];
    private readonly double[] _times = new double[MaxPositions];
    private int _head;
    private int _count;
    private float _time = 1f;

    /// <summary>Seconds a point stays on the trail; not negative.</summary>
    public float Time
    {
        get => _time;
        set => _time = value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the trail time must be finite and not negative");
    }

    public int PositionCount => _count;

    /// <summary>A recorded world position, oldest first.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, "no trail point at this index");
        return _points[(_head + index) % MaxPositions];
    }

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    /// <summary>The box around the recorded points; an empty box at the object while there are none.</summary>
    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var bounds = new Bounds(GetPosition(0), Vector3.Zero);
            for (int i = 1; i < _count; i++) bounds.Encapsulate(GetPosition(i));
            return bounds;
        }
    }

    internal override bool TryMakeQuad(out RenderQuad quad)
    {
        quad = default;
        return false;
    }

    protected override void OnLateUpdate()
    {
        double now = Engine.Loop.Time.GameTime;
        while (_count > 0 && now - _times[_head] > _time)
        {
            _head = (_head + 1) % MaxPositions;
            _count--;
        }
        if (_count == MaxPositions)
        {
            _head = (_head + 1) % MaxPositions;
            _count--;
        }
        int slot = (_head + _count) % MaxPositions;
        _points[slot] = Transform.Position;
        _times[slot] = now;
        _count++;
    }
}
