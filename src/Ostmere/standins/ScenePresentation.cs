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
public sealed class EffectCtl : Engine.Behaviour
{
    public List<Engine.ParticleSystem>? _ps;
    public List<Engine.Animator>? _animators;
    public List<Engine.TrailRenderer>? _trails;
    public List<int>? _animNameToHash;

    /// <summary>
    /// Particle systems stop and clear, animators stand still on the first frame of their state,
    /// trails clear. Nothing is destroyed or deactivated; missing entries are skipped.
    /// </summary>
    public void Stop()
    {
        if (_ps is not null)
        {
            foreach (Engine.ParticleSystem ps in _ps)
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
                Engine.Animator animator = _animators[i];
                if (animator == null) continue;
                animator.Speed = 0f;
                if (_animNameToHash is not null && i < _animNameToHash.Count) animator.Play(_animNameToHash[i], 0, 0f);
            }
        }
        if (_trails is not null)
        {
            foreach (Engine.TrailRenderer trail in _trails)
                if (trail != null) trail.Clear();
        }
    }
}

/// <summary>Stand-in for the life timer of effect objects; scene presentation replaces it.</summary>
public sealed class EffLifeTimer : Engine.Behaviour
{
}
