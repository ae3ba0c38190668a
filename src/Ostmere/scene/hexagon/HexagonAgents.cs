using System.Numerics;
using Engine;

namespace Ostmere;


/// <summary>
/// A hexagon agent that shows something up to a distance in cells that depends on the graphics
/// level (its disable level D), hides it from D + 2 on and keeps its state at D + 1. It registers
/// when it starts and withdraws when destroyed; disabling its object does not withdraw it.
/// </summary>
public abstract class HexagonActiveBase : GraphicsSetterBase, ILodAgent
{
    public Transform? cacheTransform;
    public string? tag;
    public int lowLevel = 1;
    public int common = 2;
    public int height = 3;
    public GraphicsLevel currentGraphicsLevel;
    public int _curLODLevel;
    public bool active;
    private bool _registered;

    public HexagonAxial gridId { get; set; }

    public virtual Vector3 pos => (cacheTransform ?? Transform).Position;

    /// <summary>The disable level of the stored graphics level.</summary>
    public int DisableLevel => currentGraphicsLevel switch
    {
        GraphicsLevel.COMMON => common,
        GraphicsLevel.LOW => lowLevel,
        _ => height,
    };

    public virtual int curLODLevel
    {
        get => _curLODLevel;
        set
        {
            int d = DisableLevel;
            if (active && value > d + 1)
            {
                active = false;
                Disable();
            }
            else if (!active && value <= d)
            {
                active = true;
                Active();
            }
            _curLODLevel = value;
        }
    }

    public override void OnInit(GraphicsLevel now) => currentGraphicsLevel = now;

    public override void OnLevelChange(GraphicsLevel now, GraphicsLevel last) => currentGraphicsLevel = now;

    protected override void OnStart()
    {
        base.OnStart();
        cacheTransform = Transform;
        if (!FrameLoop.IsPlaying) return;
        Disable();
        HexagonLodMgr.instance.AddAgent(this);
        _registered = true;
    }

    protected override void OnDestroyed()
    {
        if (_registered && FrameLoop.IsPlaying) HexagonLodMgr.instance.RemoveAgent(this);
        _registered = false;
    }

    /// <summary>In the editor while playing: a wire sphere of radius 1, green when shown and red when not.</summary>
    public void OnDrawGizmos()
    {
        if (!Application.IsEditor || !FrameLoop.IsPlaying) return;
        SceneGizmos.WireSphere(pos, 1f, active ? Color.Green : Color.Red);
    }

    public virtual void Active()
    {
    }

    public virtual void Disable()
    {
    }
}

/// <summary>Shows and hides its own object.</summary>
public class HexagonActive : HexagonActiveBase
{
    public override void Active() => SceneObject.SetActive(true);

    public override void Disable() => SceneObject.SetActive(false);
}

/// <summary>Enables and disables a component.</summary>
public class HexagonActiveComponent : HexagonActiveBase
{
    public Behaviour? target;

    public override void Active()
    {
        if (EngineObject.IsAlive(target)) target.Enabled = true;
    }

    public override void Disable()
    {
        if (EngineObject.IsAlive(target)) target.Enabled = false;
    }
}

/// <summary>Shows and hides a group of objects, last element first.</summary>
public class HexagonActiveGroup : HexagonActiveBase
{
    public SceneObject?[]? target;

    public override void Active() => Set(true);

    public override void Disable() => Set(false);

    private void Set(bool value)
    {
        if (target is null) return;
        for (int i = target.Length - 1; i >= 0; i--)
            if (target[i] is { } o && EngineObject.IsAlive(o)) o.SetActive(value);
    }
}

/// <summary>Plays and stops a particle system; without one it removes itself.</summary>
[NoOverrideSlots]
public class HexagonParticleSystem : HexagonActiveBase
{
    public Engine.Render.ParticleSystem? target;

    protected override void OnStart()
    {
        target ??= GetComponent<Engine.Render.ParticleSystem>();
        if (target is null)
        {
            EngineObject.Destroy(this);
            return;
        }
        base.OnStart();
    }

    public override void Active()
    {
        if (EngineObject.IsAlive(target)) target.Play();
    }

    public override void Disable()
    {
        if (EngineObject.IsAlive(target)) target.Stop();
    }
}

/// <summary>
/// A hexagon agent that steps through distance thresholds: index i ends at distance lodLevel[i];
/// outward the index rises once the level reaches lodLevel[i] + offset, inward it falls once the level
/// drops below lodLevel[i - 1], one step at a time.
/// </summary>
public class HexagonAgentLod : Behaviour, ILodAgent
{
    public List<int>? lodLevel;
    public int offset = 1;
    public int _curLODLevel = -1;
    public int lod;
    private bool _extended;

    public HexagonAxial gridId { get; set; }

    public virtual Vector3 pos => Transform.Position;

    public virtual int curLODLevel
    {
        get => _curLODLevel;
        set
        {
            if (value != _curLODLevel) Step(value);
            _curLODLevel = value;
        }
    }

    protected override void OnCreated() => Extend();

    protected override void OnEnabled()
    {
        // Made in code, the thresholds come after creation: they get their last step on first enabling.
        Extend();
        OnInit();
        HexagonLodMgr.instance.AddAgent(this);
    }

    protected override void OnDisabled() => HexagonLodMgr.instance.RemoveAgent(this);

    public virtual void OnInit()
    {
    }

    public virtual void OnLodChange(int current)
    {
    }

    private void Extend()
    {
        if (_extended || lodLevel is not { Count: > 0 } t) return;
        t.Add(t[^1] + 1);
        _extended = true;
    }

    private void Step(int v)
    {
        if (lodLevel is not { Count: > 0 } t) return;
        int n = t.Count;
        int a = t[lod];
        if (v < a && lod >= 1 && v < t[lod - 1])
        {
            OnLodChange(lod - 1);
            lod--;
            return;
        }
        if (v >= t[n - 1] + offset)
        {
            OnLodChange(n - 1);
            lod = n - 1;
            return;
        }
        if (v - offset < a) return;
        while (true)
        {
            if (lod >= n - 1 || a >= t[lod + 1]) return;
            OnLodChange(lod + 1);
            lod++;
            a = t[lod];
            if (v - offset < a) return;
        }
    }
}

/// <summary>Shows the object of the current index of a <see cref="HexagonAgentLod"/>.</summary>
public class HexagonLodActive : HexagonAgentLod
{
    public SceneObject?[]? actives;
    public int defaultLodLevel;

    public override void OnInit()
    {
        base.OnInit();
        if (actives is null) return;
        for (int i = actives.Length - 1; i >= 0; i--)
            if (actives[i] is { } o && EngineObject.IsAlive(o)) o.SetActive(i == defaultLodLevel);
    }

    public override void OnLodChange(int current)
    {
        if (actives is null) return;
        if ((uint)lod < (uint)actives.Length && actives[lod] is { } old && EngineObject.IsAlive(old)) old.SetActive(false);
        if ((uint)current < (uint)actives.Length && actives[current] is { } now && EngineObject.IsAlive(now)) now.SetActive(true);
    }
}

