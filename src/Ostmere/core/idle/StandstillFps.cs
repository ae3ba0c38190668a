using Engine;

namespace Ostmere;

/// <summary>
/// Lowers the frame rate while the device lies still: on entering a standstill it remembers the
/// engine's target frame rate, has the detector check the gyroscope every frame (a slow frame rate
/// must not delay noticing a movement) and sets <see cref="targetFps"/>; on leaving it restores both.
/// While enabled it listens to the registered <see cref="StandstillCheck"/>; disabling it during a
/// standstill restores the frame rate at once.
/// </summary>
public sealed class StandstillFps : Behaviour, IStandstillAction
{
    /// <summary>The frame rate during a standstill.</summary>
    public int targetFps = 1;

    /// <summary>The frame rate to restore when the standstill ends.</summary>
    public int cacehFps { get; private set; }

    /// <summary>The detector this listens to while enabled.</summary>
    public StandstillCheck? check { get; private set; }

    private bool _entered;

    protected override void OnEnabled()
    {
        check = App.GetModule<StandstillCheck>();
        check?.AddAction(this);
    }

    protected override void OnDisabled()
    {
        OnExit();
        check?.RemoveAction(this);
        check = null;
    }

    public void OnEnter()
    {
        if (_entered) return;
        _entered = true;
        cacehFps = Time.TargetFrameRate;
        if (check is not null) check.checkEveryFrame = true;
        Time.TargetFrameRate = targetFps;
    }

    public void OnExit()
    {
        if (!_entered) return;
        _entered = false;
        if (check is not null) check.checkEveryFrame = false;
        Time.TargetFrameRate = cacehFps;
    }
}
