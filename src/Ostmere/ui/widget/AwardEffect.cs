using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// Reward bursts: <see cref="Play"/> spawns coins at a source point over <see cref="generateTime"/>
/// seconds; each flies out towards a random control point near the source and on to the target,
/// starting at a tenth of its speed and speeding up, and goes back to the UI object pool when it
/// arrives. The callback hears 0 at the first arrival and 1 when the last coin is in. Coins are taken
/// from the UI pool under the name of <see cref="template"/> and placed under the effect's object; the
/// control points come from the shared <see cref="RandomSource"/>. Several bursts may run at once.
/// A burst whose flight cannot end (a speed of 0 or less, or a source on its target) arrives at once.
/// A burst stopped before its end (its object disabled, its routines stopped) gives the coins still
/// in flight back to the pool and calls nothing; coins destroyed with the effect's object go with it.
/// Main thread only.
/// </summary>
public sealed class AwardEffect : Behaviour
{
    /// <summary>One coin in flight.</summary>
    public sealed class Coin
    {
        /// <summary>Flight progress: 0 at the source, 1 at the target.</summary>
        public float mMoveTime;

        /// <summary>The coin object's transform; none when the template could not be had.</summary>
        public Transform? mTransform;

        /// <summary>Kept with the coin; nothing turns it.</summary>
        public Vector3 rotateSpeed;
    }

    /// <summary>Seconds over which all the coins of a burst appear.</summary>
    public float generateTime = 0.5f;

    /// <summary>The spread of the control points, in percent of the source-to-target distance.</summary>
    public float explosionRadius = 20f;

    /// <summary>The coin template; only its name is used, as the UI pool's template name.</summary>
    public SceneObject? template;

    // The lists of finished bursts and the records of arrived coins are reused, so a running effect
    // whose coin pool is warm allocates nothing per frame.
    private readonly Stack<BurstState> _spareBursts = new();
    private readonly Stack<Coin> _spareCoins = new();
    private readonly List<ParticleSystem> _particles = new();
    private bool _warnedNoTemplate;

    // A coin's flight as the burst steps it: kept inline in one list, so a frame's pass over the
    // coins reads them in order and touches only each coin's transform besides; the coin record is
    // brought up to date when the coin lands or the burst stops.
    private struct Flight
    {
        public Coin Coin;
        public Transform? Transform;
        public Vector3 Point;
        public float Progress;
    }

    private sealed class BurstState
    {
        public readonly List<Flight> Flights = new();
    }

    /// <summary>The effect component on the object, none without one.</summary>
    public static AwardEffect? Get(SceneObject? go) => EngineObject.IsAlive(go) ? go.GetComponent<AwardEffect>() : null;

    /// <summary>
    /// Starts a burst of count coins from source to target (world positions) at speed world units per
    /// second; onFinish (optional) gets 0 when the first coin arrives and 1 when the last has. With no
    /// coins, onFinish(1) comes before this returns. The first step runs at once.
    /// </summary>
    public void Play(Vector3 source, Vector3 target, int count, float speed, Action<int>? onFinish)
    {
        float distance = Vector3.Distance(target, source);
        float flightTime = distance / speed;
        // No spawning time (0, less or not a number) spawns every coin in the first step that has time;
        // a negative rate would never spawn one and the burst would never end.
        float rate = generateTime > 0f ? generateTime / count : 0f;
        float radius = distance * explosionRadius / 100f;
        float progressSpeed = 1f / flightTime;
        if (count > 0 && !(flightTime > 0f && float.IsFinite(flightTime) && float.IsFinite(progressSpeed)))
        {
            // Such a flight never reaches 1: the coins would hang at the source and the callback
            // would never come.
            Log.View.Warning("AwardEffect {0}: {1} coins over {2} at speed {3} cannot fly; they arrive at once", SceneObject.Name, count, distance, speed);
            ArriveAtOnce(source, target, count, onFinish);
            return;
        }
        if (StartRoutine(Burst(source, target, count, rate, radius, progressSpeed, onFinish)) is null)
            Log.View.Warning("AwardEffect {0}: the object is inactive; the burst does not start", SceneObject.Name);
    }

    private void ArriveAtOnce(Vector3 source, Vector3 target, int count, Action<int>? onFinish)
    {
        for (int i = 0; i < count; i++)
        {
            Coin coin = GetACoin(source);
            coin.mMoveTime = 1f;
            if (coin.mTransform is { } t && EngineObject.IsAlive(t)) t.Position = target;
            if (i == 0) onFinish?.Invoke(0);
            GiveBack(coin);
        }
        onFinish?.Invoke(1);
    }

    private IEnumerator Burst(Vector3 source, Vector3 target, int count, float rate, float radius, float progressSpeed, Action<int>? onFinish)
    {
        BurstState state = _spareBursts.Count > 0 ? _spareBursts.Pop() : new BurstState();
        List<Flight> flights = state.Flights;
        try
        {
            float accumulated = 0f;
            int spawned = 0;
            bool reported = false;
            while (true)
            {
                float dt = Time.DeltaTime;
                if (spawned < count)
                {
                    accumulated += dt;
                    // The rule as it stands: a long frame spawns several coins but not all that are
                    // due, and the rest come in the frames after.
                    for (int k = 0; MathF.Ceiling(accumulated / rate) > k && spawned < count; k++)
                    {
                        Coin spawn = GetACoin(source);
                        flights.Add(new Flight { Coin = spawn, Transform = spawn.mTransform, Point = RandomSource.Shared.InsideUnitSphere * radius });
                        accumulated -= rate;
                        spawned++;
                    }
                }
                Span<Flight> inFlight = CollectionsMarshal.AsSpan(flights);
                for (int i = inFlight.Length - 1; i >= 0; i--)
                {
                    ref Flight flight = ref inFlight[i];
                    float t = flight.Progress;
                    t += EngineMath.Lerp(0.1f, 1f, t) * progressSpeed * dt;
                    flight.Progress = t;
                    // Pulled towards the control point for the first fifth of the flight, converging on the target throughout.
                    Vector3 pulled = Vector3.Lerp(source, source + flight.Point, EngineMath.Clamp01(5f * t));
                    Vector3 position = Vector3.Lerp(pulled, target, EngineMath.Clamp01(t));
                    if (flight.Transform is { } tr && EngineObject.IsAlive(tr)) tr.Position = position;
                    if (t >= 1f)
                    {
                        Coin coin = flight.Coin;
                        coin.mMoveTime = t;
                        if (onFinish is not null && !reported)
                        {
                            reported = true;
                            onFinish(0);
                        }
                        // The span stays valid: removing shifts only the entries after i, already stepped.
                        flights.RemoveAt(i);
                        GiveBack(coin);
                    }
                }
                if (spawned >= count && flights.Count == 0)
                {
                    onFinish?.Invoke(1);
                    yield break;
                }
                yield return null;
            }
        }
        finally
        {
            // Stopped in flight: left under the effect, the coins would stay frozen and show again
            // when the object is enabled. Those destroyed with the object are left to go.
            for (int i = flights.Count - 1; i >= 0; i--)
            {
                flights[i].Coin.mMoveTime = flights[i].Progress;
                GiveBack(flights[i].Coin);
            }
            flights.Clear();
            _spareBursts.Push(state);
        }
    }

    /// <summary>A coin at the position, local scale one, its particle systems playing on the "UI" layer.</summary>
    public Coin GetACoin(Vector3 position)
    {
        Coin coin = InstantCoin(position);
        if (coin.mTransform is { } t && EngineObject.IsAlive(t))
        {
            PlayParticleSystem(t.SceneObject);
            t.Position = position;
            t.LocalScale = Vector3.One;
        }
        return coin;
    }

    /// <summary>A new coin whose object comes from the UI pool under the template's name, placed under the effect's object.</summary>
    public Coin InstantCoin(Vector3 position)
    {
        Coin coin = _spareCoins.Count > 0 ? _spareCoins.Pop() : new Coin();
        coin.mMoveTime = 0f;
        coin.rotateSpeed = Vector3.Zero;
        coin.mTransform = null;
        if (template is null || string.IsNullOrEmpty(template.Name))
        {
            if (!_warnedNoTemplate)
            {
                _warnedNoTemplate = true;
                Log.View.Warning("AwardEffect {0} has no coin template; its coins fly unseen", SceneObject.Name);
            }
            return coin;
        }
        coin.mTransform = UIUtils.LoadTemplate(template.Name, SceneObject)?.Transform;
        return coin;
    }

    /// <summary>Puts every particle system of the object and its descendants on the "UI" layer and starts it.</summary>
    public void PlayParticleSystem(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        int layer = Layers.NameToLayer("UI");
        go.GetComponentsInChildren(_particles, includeInactive: true);
        foreach (ParticleSystem system in _particles)
        {
            if (layer >= 0) system.SceneObject.Layer = layer;
            system.Play();
        }
        _particles.Clear();
    }

    private void GiveBack(Coin coin)
    {
        Transform? t = coin.mTransform;
        coin.mTransform = null;
        _spareCoins.Push(coin);
        if (t is null || !EngineObject.IsAlive(t) || t.SceneObject.IsBeingDestroyed) return;
        UIUtils.CacheUITemplate(t.SceneObject, template is not null ? template.Name : null);
    }
}
