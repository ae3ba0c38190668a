using System.Numerics;
using Engine.Loop;
using Engine.Objects;
using Engine.Values;

namespace Engine.Render;

/// <summary>One live particle as the drawing reads it: where it is now (world space), how it moves, its size and colour.</summary>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Size, Color Color, float Age, float Lifetime);

/// <summary>
/// Particles in world space: while playing it emits <see cref="EmissionRate"/> particles per second of
/// simulated time from its object's position (spread over <see cref="ShapeRadius"/>), each leaving at
/// <see cref="StartSpeed"/> in a direction inside the cone of <see cref="ConeAngle"/> degrees about the
/// object's local up axis, with <see cref="StartSize"/> and <see cref="StartColor"/>, and living
/// <see cref="Lifetime"/> seconds. The up axis is chosen because interface effects live in the canvas
/// plane. Simulated time is game time × <see cref="SimulationSpeed"/>, advanced only while the system
/// is live. Random choices come from <see cref="Random"/>, which tests seed. The particles sit in a ring
/// that grows only when more are alive at once than ever before.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>No more than this many particles live at once, whatever the rate and lifetime ask for.</summary>
    internal const int MaxParticles = 100_000;

    private float _emissionRate = 10f;
    private float _lifetime = 1f;
    private float _simulationSpeed = 1f;
    private float _startSpeed = 5f;
    private float _startSize = 1f;
    private float _coneAngle = 25f;
    private float _shapeRadius;
    private double _clock;
    private double _debt;
    private Slot[] _ring = new Slot[16];
    private int _head;
    private int _count;

    // Where a particle began and how it moves; its place now is origin + velocity × age.
    private struct Slot
    {
        public double Birth;
        public Vector3 Origin;
        public Vector3 Velocity;
    }

    /// <summary>Particles per second; not negative.</summary>
    public float EmissionRate
    {
        get => _emissionRate;
        set => _emissionRate = NotNegative(value, nameof(EmissionRate));
    }

    /// <summary>Seconds each particle lives; not negative.</summary>
    public float Lifetime
    {
        get => _lifetime;
        set => _lifetime = NotNegative(value, nameof(Lifetime));
    }

    /// <summary>Factor from game time to the system's time; not negative.</summary>
    public float SimulationSpeed
    {
        get => _simulationSpeed;
        set => _simulationSpeed = NotNegative(value, nameof(SimulationSpeed));
    }

    /// <summary>World units per second a particle leaves with; not negative.</summary>
    public float StartSpeed
    {
        get => _startSpeed;
        set => _startSpeed = NotNegative(value, nameof(StartSpeed));
    }

    /// <summary>The world size of a particle's square; not negative.</summary>
    public float StartSize
    {
        get => _startSize;
        set => _startSize = NotNegative(value, nameof(StartSize));
    }

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Half the opening of the emission cone about the local up axis, in degrees: 0 to 180 (180 sends particles every way).</summary>
    public float ConeAngle
    {
        get => _coneAngle;
        set => _coneAngle = value is >= 0f and <= 180f ? value : throw new ArgumentOutOfRangeException(nameof(ConeAngle), value, "the cone angle lies in 0..180 degrees");
    }

    /// <summary>Particles start at a random point inside this world radius about the object; 0 starts them all at its position.</summary>
    public float ShapeRadius
    {
        get => _shapeRadius;
        set => _shapeRadius = NotNegative(value, nameof(ShapeRadius));
    }

    /// <summary>Where the emission's random choices come from; the shared source unless set.</summary>
    public RandomSource Random { get; set; } = RandomSource.Shared;

    /// <summary>Whether it starts playing whenever it goes live.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Whether it is emitting.</summary>
    public bool IsPlaying { get; private set; }

    public int ParticleCount => _count;

    public void Play() => IsPlaying = true;

    /// <summary>Stops emitting; the particles alive live out their lifetime.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _debt = 0;
    }

    /// <summary>Removes every particle; emission, if playing, goes on.</summary>
    public void Clear()
    {
        _head = 0;
        _count = 0;
        _debt = 0;
    }

    /// <summary>Copies the live particles, oldest first, into the span; gives how many it copied (at most the span's length). Allocates nothing.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, _count);
        for (int i = 0; i < n; i++) into[i] = At(i);
        return n;
    }

    /// <summary>The i-th live particle, oldest first.</summary>
    public Particle At(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        ref readonly Slot s = ref _ring[(_head + index) % _ring.Length];
        float age = (float)(_clock - s.Birth);
        return new Particle(s.Origin + s.Velocity * age, s.Velocity, _startSize, StartColor, age, _lifetime);
    }

    protected override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnUpdate() => Simulate(Engine.Loop.Time.DeltaTime * _simulationSpeed);

    private void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        double end = _clock + dt;
        if (IsPlaying && _emissionRate > 0f)
        {
            _debt += (double)_emissionRate * dt;
            long due = (long)Math.Floor(_debt);
            _debt -= due;
            // Only those still alive at the end of the step matter; a long step skips the rest.
            long alive = (long)Math.Ceiling(_lifetime * (double)_emissionRate) + 1;
            long skipped = Math.Max(0, due - Math.Min(alive, MaxParticles));
            if (due > skipped)
            {
                Matrix4x4 frame = Transform.LocalToWorld;
                Vector3 origin = frame.Translation;
                Vector3 axis = SafeNormal(Vector3.TransformNormal(Vector3.UnitY, frame), Vector3.UnitY);
                for (long k = skipped; k < due; k++)
                {
                    // Spread over the step: the k-th of due was born (due - 1 - k + debt) / rate before its end.
                    Add(end - (due - 1 - k + _debt) / _emissionRate, origin, axis);
                }
            }
        }
        _clock = end;
        while (_count > 0 && _clock - _ring[_head].Birth >= _lifetime)
        {
            _head = (_head + 1) % _ring.Length;
            _count--;
        }
    }

    private void Add(double birth, Vector3 origin, Vector3 axis)
    {
        if (_count == _ring.Length)
        {
            if (_count >= MaxParticles)
            {
                // Full: the oldest particle makes way.
                _head = (_head + 1) % _ring.Length;
                _count--;
            }
            else
            {
                var grown = new Slot[Math.Min(_ring.Length * 2, MaxParticles)];
                for (int i = 0; i < _count; i++) grown[i] = _ring[(_head + i) % _ring.Length];
                _ring = grown;
                _head = 0;
            }
        }
        ref Slot s = ref _ring[(_head + _count) % _ring.Length];
        s.Birth = birth;
        s.Origin = _shapeRadius > 0f ? origin + Random.InsideUnitSphere * _shapeRadius : origin;
        s.Velocity = ConeDirection(axis, _coneAngle, Random) * _startSpeed;
        _count++;
    }

    /// <summary>A direction inside the cone of half-angle degrees about the axis (a unit vector), every direction in it equally likely.</summary>
    internal static Vector3 ConeDirection(Vector3 axis, float halfAngleDegrees, RandomSource random)
    {
        // Equal areas of the sphere's cap: cos θ uniform between cos(half angle) and 1.
        float cosMax = MathF.Cos(halfAngleDegrees * MathF.PI / 180f);
        float cos = random.Range(cosMax, 1f);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = random.Range(0f, 2f * MathF.PI);
        Vector3 side = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 u = Vector3.Normalize(Vector3.Cross(axis, side));
        Vector3 v = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin;
    }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback) =>
        v.LengthSquared() > 1e-12f && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? Vector3.Normalize(v) : fallback;

    private static float NotNegative(float value, string name) =>
        value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(name, value, name + " must be finite and not negative");
}
