namespace Ostmere;

/// <summary>Stand-in for the global input module; scene presentation replaces this file.</summary>
public sealed class GlobalInputMgr : IModule
{
    public void Init() { }
    public void DoUpdate(float elapsed) { }
    public void Shutdown() { }
}

/// <summary>Stand-in for the gesture module; scene presentation replaces this file.</summary>
public sealed class GestureMgr : IModule
{
    public void Init() { }
    public void DoUpdate(float elapsed) { }
    public void Shutdown() { }
}

/// <summary>Stand-in for the shader module; scene presentation replaces this file.</summary>
public sealed class ShaderMgr : IModule
{
    public void Init() { }
    public void DoUpdate(float elapsed) { }
    public void Shutdown() { }
}

/// <summary>
/// Stand-in for the effect controller of scene presentation: the particle systems, animators and
/// trails of one effect object, which it stops when the effect goes back to a pool. The animator at
/// index i freezes on the state whose hash is at index i of <see cref="_animNameToHash"/>.
/// </summary>
public sealed class EffectCtl : Engine.Objects.Behaviour
{
    public List<Engine.Render.ParticleSystem>? _ps;
    public List<Engine.Anim.Animator>? _animators;
    public List<Engine.Render.TrailRenderer>? _trails;
    public List<int>? _animNameToHash;

    /// <summary>The animator state and plain clip an effect plays.</summary>
    public const string PlayState = "play";

    /// <summary>
    /// Nothing without a particle list; otherwise trails clear, every particle system plays, every
    /// animator with a "play" state is switched on and plays it from its start at speed 1, and the
    /// object's plain clip "play" plays when it has one.
    /// </summary>
    public void Play()
    {
        if (_ps is null) return;
        if (_trails is not null)
        {
            foreach (Engine.Render.TrailRenderer trail in _trails)
                if (trail != null) trail.Clear();
        }
        foreach (Engine.Render.ParticleSystem ps in _ps)
            if (ps != null) ps.Play();
        if (_animators is not null)
        {
            foreach (Engine.Anim.Animator animator in _animators)
            {
                if (animator == null || animator.Controller?.FindState(PlayState) is null) continue;
                animator.enabled = true;
                animator.Speed = 1f;
                animator.Play(PlayState, 0, 0f);
            }
        }
        if (GetComponent<Engine.Anim.LegacyAnimation>() is { } clip && clip.Has(PlayState)) clip.Play(PlayState);
    }

    /// <summary>
    /// Ends the effect: through its life timer when it has one; otherwise its object goes back, hidden,
    /// to the pool of the effect's name (destroyed when there is no pool).
    /// </summary>
    public void Kill()
    {
        if (GetComponent<EffLifeTimer>() is { } timer)
        {
            timer.EndLife();
            return;
        }
        ReturnToPool(SceneObject);
    }

    internal static void ReturnToPool(Engine.Objects.SceneObject go)
    {
        if (GameObjPool.Inst is { } pools) pools.Cache(go, go.Name, hide: true, -1);
        else Engine.Objects.EngineObject.Destroy(go);
    }

    /// <summary>
    /// Particle systems stop and clear, animators stand still on the first frame of their state,
    /// trails clear. Nothing is destroyed or deactivated; missing entries are skipped.
    /// </summary>
    public void Stop()
    {
        if (_ps is not null)
        {
            foreach (Engine.Render.ParticleSystem ps in _ps)
            {
                if (ps == null) continue;
                ps.Stop();
                ps.Clear();
            }
        }
        if (_animators is not null)
        {
            for (int i = 0; i < _animators.Count; i++)
            {
                Engine.Anim.Animator animator = _animators[i];
                if (animator == null) continue;
                animator.Speed = 0f;
                if (_animNameToHash is not null && i < _animNameToHash.Count) animator.Play(_animNameToHash[i], 0, 0f);
            }
        }
        if (_trails is not null)
        {
            foreach (Engine.Render.TrailRenderer trail in _trails)
                if (trail != null) trail.Clear();
        }
    }
}

/// <summary>
/// Stand-in for the life timer of effect objects; scene presentation replaces it. Once started, it
/// counts game time and ends the effect after <see cref="duration"/> seconds: the object goes back,
/// hidden, to the pool of its name.
/// </summary>
public sealed class EffLifeTimer : Engine.Objects.Behaviour
{
    /// <summary>What <see cref="StartLife"/> logs for a life of 0 seconds, before the object's name.</summary>
    public const string ZeroLifeMessage = "StartEffLife With 0:";

    /// <summary>Seconds an effect lives once started.</summary>
    public float duration;

    /// <summary>Set on timers that come with the effect's template; a timer added by code has it clear.</summary>
    public bool addedInTemplate;

    private float _life;

    /// <summary>Whether the life is being counted.</summary>
    public bool IsLiving { get; private set; }

    /// <summary>Seconds counted since <see cref="StartLife"/>.</summary>
    public float Life => _life;

    /// <summary>True when the timer was added at run time rather than carried by the template.</summary>
    public bool IsRuntimeAdded() => !addedInTemplate;

    /// <summary>Counts the life from 0; a duration of 0 is logged as an error (and the effect ends at the next frame).</summary>
    public void StartLife()
    {
        if (duration == 0f) Engine.Platform.EngineLog.Error(ZeroLifeMessage + Name);
        _life = 0f;
        IsLiving = true;
    }

    /// <summary>Ends the effect now.</summary>
    public void EndLife()
    {
        IsLiving = false;
        _life = 0f;
        EffectCtl.ReturnToPool(SceneObject);
    }

    protected override void OnUpdate()
    {
        if (!IsLiving) return;
        _life += Engine.Loop.Time.DeltaTime;
        if (_life >= duration) EndLife();
    }
}
