namespace Engine;

/// <summary>
/// Particles as counted data: while playing it emits <see cref="EmissionRate"/> particles per second
/// of simulated time, and each lives <see cref="Lifetime"/> seconds. Simulated time is game time ×
/// <see cref="SimulationSpeed"/>, advanced only while the system is live; nothing is drawn. The
/// particles are birth times in a ring that grows only when more are alive at once than ever before.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>No more than this many particles live at once, whatever the rate and lifetime ask for.</summary>
    internal const int MaxParticles = 100_000;

    private float _emissionRate = 10f;
    private float _lifetime = 1f;
    private float _simulationSpeed = 1f;
    private double _clock;
    private double _debt;
    private double[] _births = new double[16];
    private int _head;
    private int _count;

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

    protected override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnUpdate() => Simulate(Engine.Time.DeltaTime * _simulationSpeed);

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
            for (long k = skipped; k < due; k++)
            {
                // Spread over the step: the k-th of due was born (due - 1 - k + debt) / rate before its end.
                Add(end - (due - 1 - k + _debt) / _emissionRate);
            }
        }
        _clock = end;
        while (_count > 0 && _clock - _births[_head] >= _lifetime)
        {
            _head = (_head + 1) % _births.Length;
            _count--;
        }
    }

    private void Add(double birth)
    {
        if (_count == _births.Length)
        {
            if (_count >= MaxParticles)
            {
                // Full: the oldest particle makes way.
                _head = (_head + 1) % _births.Length;
                _count--;
            }
            else
            {
                var grown = new double[Math.Min(_births.Length * 2, MaxParticles)];
                for (int i = 0; i < _count; i++) grown[i] = _births[(_head + i) % _births.Length];
                _births = grown;
                _head = 0;
            }
        }
        _births[(_head + _count) % _births.Length] = birth;
        _count++;
    }

    private static float NotNegative(float value, string name) =>
        value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(name, value, name + " must be finite and not negative");
}
