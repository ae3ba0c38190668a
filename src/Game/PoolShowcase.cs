using System.Numerics;
using Engine;
using Ostmere;

namespace Game;

/// <summary>
/// Shows the instance pools at work: in waves it takes markers from the "Marker" pool and places
/// them along an arc on the right of the panel, gives each back after a while (it leaves the
/// screen), then rests, so the pool's recovery timer finds instances waiting and destroys about half
/// of them at each check. The pool lines of the asset overlay (F3) show the counts; the last check's
/// effect stays on the overlay line "pool".
/// </summary>
public sealed class PoolShowcase : Behaviour
{
    public const string MarkerKey = "Marker";
    public const string OverlayKey = "pool";

    /// <summary>Markers taken in one wave, one every <see cref="PopInterval"/> seconds.</summary>
    public int WaveSize = 10;

    public float PopInterval = 0.3f;

    /// <summary>How long a marker stays out before it is given back.</summary>
    public float Lifetime = 4f;

    /// <summary>Rest between the end of one wave and the next.</summary>
    public float Rest = 25f;

    private readonly List<(SceneObject Marker, float Until)> _out = new();
    private int _poppedInWave;
    private float _nextPop;
    private float _waveStart;
    private int _lastWaiting;
    private bool _started;
    private GameObjPool? _pools;
    private int _poolCountSeen = -1;
    private ObjectPool? _markerPool;
    private readonly OverlayText _text = new();

    /// <summary>Markers taken from the pool so far.</summary>
    public int Popped { get; private set; }

    /// <summary>Markers given back so far.</summary>
    public int Returned { get; private set; }

    /// <summary>Markers the recovery timer destroyed, as seen from the waiting count dropping without a pop.</summary>
    public int Culled { get; private set; }

    /// <summary>Markers out right now.</summary>
    public int Out => _out.Count;

    protected override void OnUpdate()
    {
        if (GameObjPool.Inst is not { } pools || App.GetModule<AssetSystemModule>() is not { IsRunning: true }) return;
        float now = (float)Time.GameTime;
        if (!_started)
        {
            _started = true;
            _waveStart = now;
            _nextPop = now;
        }

        // Only this showcase takes and gives back markers: a drop of the waiting count since the end of
        // the last frame is the recovery timer at work.
        int waiting = WaitingCount(pools);
        if (_lastWaiting > waiting)
        {
            Culled += _lastWaiting - waiting;
            ShowCheck(_lastWaiting - waiting, _lastWaiting);
        }

        if (_poppedInWave < WaveSize && now >= _nextPop)
        {
            float angle = (-60f + 120f * _poppedInWave / Math.Max(1, WaveSize - 1)) * MathF.PI / 180f;
            var place = new Vector3(1.2f + MathF.Cos(angle) * 2.6f, MathF.Sin(angle) * 2.6f, 0f);
            SceneObject? marker = pools.Pop(MarkerKey, place);
            if (marker is not null)
            {
                _out.Add((marker, now + Lifetime));
                Popped++;
            }
            _poppedInWave++;
            _nextPop = now + PopInterval;
        }

        for (int i = _out.Count - 1; i >= 0; i--)
        {
            if (now < _out[i].Until) continue;
            pools.Cache(_out[i].Marker, MarkerKey);
            _out.RemoveAt(i);
            Returned++;
        }

        if (_poppedInWave >= WaveSize && _out.Count == 0 && now >= _waveStart + WaveSize * PopInterval + Lifetime + Rest)
        {
            _poppedInWave = 0;
            _waveStart = now;
            _nextPop = now;
        }
        _lastWaiting = WaitingCount(pools);
    }

    // Built in the showcase's own buffer: a check's line costs no string.
    private void ShowCheck(int destroyed, int waiting)
    {
        _text.Clear().Append("pool ").Append(MarkerKey).Append(": recovery check destroyed ").Append(destroyed)
            .Append(" of ").Append(waiting).Append(" waiting");
        ScreenOverlay.SetLine(OverlayKey, _text.Span);
    }

    // The marker pool is looked up only when the pool table may have changed (another module, a
    // cleared table, a pool added or dropped), not every frame: a walk over the table costs an enumerator.
    private int WaitingCount(GameObjPool pools)
    {
        if (!ReferenceEquals(pools, _pools) || pools.PoolCount != _poolCountSeen)
        {
            _pools = pools;
            _poolCountSeen = pools.PoolCount;
            _markerPool = null;
            foreach (var (key, pool) in pools.GetPool())
            {
                if (key != MarkerKey) continue;
                _markerPool = pool;
                break;
            }
        }
        return _markerPool?.unUseCount ?? 0;
    }
}
