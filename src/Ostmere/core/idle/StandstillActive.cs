using Engine;

namespace Ostmere;

/// <summary>
/// Shows a scene object only during a standstill: <see cref="go"/> is hidden from the first frame and
/// shown while the device lies still. Without an object to show the component destroys itself. While
/// enabled it listens to the registered <see cref="StandstillCheck"/>.
/// </summary>
public sealed class StandstillActive : Behaviour, IStandstillAction
{
    /// <summary>The object shown during a standstill; set it right after adding the component.</summary>
    public SceneObject? go;

    private StandstillCheck? _check;
    private bool _entered;

    protected override void OnEnabled()
    {
        _check = App.GetModule<StandstillCheck>();
        _check?.AddAction(this);
    }

    // The first frame, not creation: the creator sets the object only after adding the component.
    protected override void OnStart()
    {
        if (!IsAlive(go))
        {
            Destroy(this);
            return;
        }
        go!.SetActive(_entered);
    }

    protected override void OnDisabled()
    {
        OnExit();
        _check?.RemoveAction(this);
        _check = null;
    }

    public void OnEnter()
    {
        _entered = true;
        if (IsAlive(go)) go!.SetActive(true);
    }

    public void OnExit()
    {
        if (!_entered) return;
        _entered = false;
        if (IsAlive(go)) go!.SetActive(false);
    }
}
