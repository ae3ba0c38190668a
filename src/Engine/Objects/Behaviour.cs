using System.Collections;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;

namespace Engine.Objects;

/// <summary>
/// A component with an enabled switch, life-cycle callbacks and resumable routines.
/// Order of callbacks: OnCreated (inside AddComponent), OnEnabled (whenever it becomes enabled while
/// its object is active in the hierarchy), OnStart (once, in the start step of the first frame in
/// which it is enabled, before its first OnUpdate), then every frame OnUpdate and OnLateUpdate,
/// OnDisabled when it stops being enabled or active, and OnDestroyed last. OnQuit reaches every live
/// behaviour when the application quits; OnFocus and OnBackKey reach the active, enabled ones.
/// An exception escaping a callback is logged and the frame goes on.
/// </summary>
public abstract class Behaviour : Component, ISlotted
{
    internal const int StartKind = 0;
    internal const int UpdateKind = 1;
    internal const int LateKind = 2;
    internal const int AllKind = 3;

    /// <summary>The slot in the drawing registry's list, for the behaviours it keeps (<see cref="RenderRegistry"/>).</summary>
    internal const int RegistryKind = 4;

    internal const int FixedKind = 5;

    internal const int VisibilityKind = 6;

    private int _startSlot = -1;
    private int _updateSlot = -1;
    private int _lateSlot = -1;
    private int _allSlot = -1;
    private int _registrySlot = -1;
    private int _fixedSlot = -1;
    private int _visibilitySlot = -1;
    private bool _enabled = true;

    protected Behaviour()
    {
        Hooks = BehaviourHookCache.For(GetType());
    }

    internal BehaviourHooks Hooks { get; }

    /// <summary>Whether OnEnabled was the last of OnEnabled/OnDisabled sent.</summary>
    internal bool NotifiedEnabled { get; private set; }

    internal bool Started { get; set; }

    /// <summary>Head of the list of this behaviour's running routines.</summary>
    internal Routine? FirstRoutine { get; set; }

    /// <summary>The behaviour's own switch; it is live only while enabled and its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SyncEnabled();
        }
    }

    /// <summary>Enabled, alive, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled =>
        _enabled && !IsDestroyed && !Dying && !SceneObject.Dying && SceneObject.ActiveInHierarchy;

    ref int ISlotted.Slot(int kind)
    {
        switch (kind)
        {
            case StartKind: return ref _startSlot;
            case UpdateKind: return ref _updateSlot;
            case LateKind: return ref _lateSlot;
            case RegistryKind: return ref _registrySlot;
            case FixedKind: return ref _fixedSlot;
            case VisibilityKind: return ref _visibilitySlot;
            default: return ref _allSlot;
        }
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    /// <summary>The application is quitting; objects are destroyed right after every behaviour had this.</summary>
    protected virtual void OnQuit()
    {
    }

    /// <summary>The application gained (true) or lost (false) the input focus.</summary>
    protected virtual void OnFocus(bool focused)
    {
    }

    /// <summary>The back key (Escape) was pressed this frame.</summary>
    protected virtual void OnBackKey()
    {
    }

    /// <summary>Called in every fixed step, before the physics moves the bodies (see <see cref="Time.FixedDeltaTime"/>).</summary>
    protected virtual void OnFixedUpdate()
    {
    }

    /// <summary>A collider of this object began touching another one (a body on at least one side).</summary>
    protected virtual void OnCollisionEnter(Engine.Physics.Collision collision)
    {
    }

    /// <summary>A collider of this object still touches another one, sent in every step after the first.</summary>
    protected virtual void OnCollisionStay(Engine.Physics.Collision collision)
    {
    }

    /// <summary>A collider of this object stopped touching another one, or the other side went.</summary>
    protected virtual void OnCollisionExit(Engine.Physics.Collision collision)
    {
    }

    /// <summary>A collider of this object and a trigger began to overlap; the argument is the other collider.</summary>
    protected virtual void OnTriggerEnter(Engine.Physics.Collider other)
    {
    }

    /// <summary>A collider of this object and a trigger still overlap.</summary>
    protected virtual void OnTriggerStay(Engine.Physics.Collider other)
    {
    }

    /// <summary>A collider of this object and a trigger stopped overlapping, or the other side went.</summary>
    protected virtual void OnTriggerExit(Engine.Physics.Collider other)
    {
    }

    /// <summary>A renderer of this object is drawn by some camera this frame and was not in the last one.</summary>
    protected virtual void OnBecameVisible()
    {
    }

    /// <summary>A renderer of this object that was seen is drawn by no camera any more (or went).</summary>
    protected virtual void OnBecameInvisible()
    {
    }

    /// <summary>
    /// Starts a routine; its first step runs before this returns. Each value it yields says how long
    /// to wait: null for one frame, a <see cref="WaitSeconds"/> for game time, a
    /// <see cref="WaitForEndOfFrame"/> for the frame's end-of-frame step, an <see cref="IWait"/>
    /// until it stops waiting, a <see cref="Routine"/> until that routine ends. Gives null, and runs
    /// nothing, when the object is inactive or the behaviour is destroyed.
    /// </summary>
    public Routine? StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (IsDestroyed || Dying || SceneObject.Dying || !SceneObject.ActiveInHierarchy) return null;
        var routine = new Routine(this, body);
        RoutineRunner.Start(routine);
        return routine;
    }

    /// <summary>Stops one of this behaviour's routines; other or finished handles are ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || !ReferenceEquals(routine.Owner, this)) return;
        routine.Finish();
    }

    public void StopAllRoutines()
    {
        while (FirstRoutine is { } r) r.Finish();
    }

    /// <summary>Sends OnEnabled or OnDisabled when the live state differs from the one last sent.</summary>
    internal void SyncEnabled()
    {
        if (!Ready || IsDestroyed) return;
        bool live = IsActiveAndEnabled;
        if (live == NotifiedEnabled) return;
        NotifiedEnabled = live;
        // The frame lists change before the callback, so a callback that flips the state again
        // leaves the lists matching the final state.
        if (live)
        {
            FrameLoop.BehaviourEnabled(this);
            try { OnEnabled(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        else
        {
            FrameLoop.BehaviourDisabled(this);
            try { OnDisabled(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    internal void InvokeStart()
    {
        try { OnStart(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    internal void InvokeUpdate()
    {
        try { OnUpdate(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    internal void InvokeLateUpdate()
    {
        try { OnLateUpdate(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    internal void InvokeFixedUpdate()
    {
        try { OnFixedUpdate(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    internal void InvokeCollision(int phase, in Engine.Physics.Collision collision)
    {
        try
        {
            if (phase == 0) OnCollisionEnter(collision);
            else if (phase == 1) OnCollisionStay(collision);
            else OnCollisionExit(collision);
        }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    internal void InvokeTrigger(int phase, Engine.Physics.Collider other)
    {
        try
        {
            if (phase == 0) OnTriggerEnter(other);
            else if (phase == 1) OnTriggerStay(other);
            else OnTriggerExit(other);
        }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    internal void InvokeVisibility(bool visible)
    {
        try
        {
            if (visible) OnBecameVisible();
            else OnBecameInvisible();
        }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    internal void InvokeQuit()
    {
        try { OnQuit(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    internal void InvokeFocus(bool focused)
    {
        try { OnFocus(focused); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    internal void InvokeBackKey()
    {
        try { OnBackKey(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}
