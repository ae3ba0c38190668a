using Engine;

namespace Ostmere;

/// <summary>When a recovery timer may cull.</summary>
public enum RecoverPointOfTimeType
{
    /// <summary>On its timer, once it runs.</summary>
    Normal = 0,

    /// <summary>Never.</summary>
    Persistent = 1,

    /// <summary>On its timer, but only while another scene than the one recorded is active.</summary>
    ChangeScene = 2,
}

/// <summary>
/// The recovery timing of something that trims itself: a countdown to the next check, an interval that
/// uses lengthen and checks shorten again, and the trim itself (<see cref="HalfCull"/>). The timing
/// rules are the static operations of <see cref="RecoverEx"/>.
/// </summary>
public interface IRecover
{
    RecoverPointOfTimeType recoverPointOfTimeType { get; }

    /// <summary>Shortest interval between checks, in seconds.</summary>
    float baseCheckSpaceTime { get; set; }

    /// <summary>Step by which a use lengthens the interval, in seconds.</summary>
    float extendTimeBuff { get; }

    /// <summary>Ceiling of the interval and of the countdown, in seconds.</summary>
    float maxCheckTime { get; }

    /// <summary>Current interval between checks, in seconds.</summary>
    float checkSpaceTime { get; set; }

    /// <summary>Countdown to the next check, in seconds.</summary>
    float nextChecckTime { get; set; }

    /// <summary>The scene recorded for <see cref="RecoverPointOfTimeType.ChangeScene"/>.</summary>
    string? sceneName { get; set; }

    /// <summary>Whether the countdown runs.</summary>
    bool checkActive { get; set; }

    /// <summary>Trims about half of what waits.</summary>
    void HalfCull();
}

/// <summary>The fields of a recovery timer; derived classes give the constant timings and the trim.</summary>
public abstract class RecoverBase : IRecover
{
    private RecoverPointOfTimeType _recoverPointOfTimeType = RecoverPointOfTimeType.Normal;
    private float _baseCheckSpaceTime;
    private float _extendTimeBuff;
    private float _maxCheckTime;

    /// <summary>Setting <see cref="RecoverPointOfTimeType.ChangeScene"/> first records the active scene's name.</summary>
    public RecoverPointOfTimeType recoverPointOfTimeType
    {
        get => _recoverPointOfTimeType;
        set
        {
            if (value == RecoverPointOfTimeType.ChangeScene) RecoverEx.SetCurrentSceneName(this);
            _recoverPointOfTimeType = value;
        }
    }

    public virtual float baseCheckSpaceTime
    {
        get => _baseCheckSpaceTime;
        set => _baseCheckSpaceTime = value;
    }

    public virtual float extendTimeBuff
    {
        get => _extendTimeBuff;
        set => _extendTimeBuff = value;
    }

    public virtual float maxCheckTime
    {
        get => _maxCheckTime;
        set => _maxCheckTime = value;
    }

    public float checkSpaceTime { get; set; }

    public float nextChecckTime { get; set; }

    public string? sceneName { get; set; }

    public bool checkActive { get; set; }

    public abstract void HalfCull();
}

/// <summary>
/// The timing rules of every recovery timer. A use (<see cref="ExtendCheckTime"/>) lengthens the
/// interval and the countdown by one step up to the ceiling; each check shortens the interval again
/// by half its excess over the base (<see cref="DampingCheckTime"/>), so a busy timer stretches towards
/// its ceiling and an idle one settles at its base.
/// </summary>
public static class RecoverEx
{
    public static void SetSceneName(IRecover recover, string? name)
    {
        ArgumentNullException.ThrowIfNull(recover);
        recover.sceneName = name;
    }

    /// <summary>Records the name of the engine's active scene.</summary>
    public static void SetCurrentSceneName(IRecover recover) => SetSceneName(recover, Scenes.Active.Name);

    public static void SetCheckActive(IRecover recover, bool active)
    {
        ArgumentNullException.ThrowIfNull(recover);
        recover.checkActive = active;
    }

    /// <summary>A use: the interval and the countdown start at the base when unset, then grow by one step each, up to the ceiling.</summary>
    public static void ExtendCheckTime(IRecover recover)
    {
        ArgumentNullException.ThrowIfNull(recover);
        if (recover.checkSpaceTime == 0f) recover.checkSpaceTime = recover.baseCheckSpaceTime;
        if (recover.nextChecckTime == 0f) recover.nextChecckTime = recover.checkSpaceTime;
        recover.checkSpaceTime = Math.Min(recover.maxCheckTime, recover.checkSpaceTime + recover.extendTimeBuff);
        recover.nextChecckTime = Math.Min(recover.maxCheckTime, recover.nextChecckTime + recover.extendTimeBuff);
    }

    /// <summary>A check: the interval loses half its excess over the base, or drops to the base when the excess is under one step.</summary>
    public static void DampingCheckTime(IRecover recover)
    {
        ArgumentNullException.ThrowIfNull(recover);
        float excess = recover.checkSpaceTime - recover.baseCheckSpaceTime;
        if (excess >= recover.extendTimeBuff) recover.checkSpaceTime -= 0.5f * excess;
        else recover.checkSpaceTime = recover.baseCheckSpaceTime;
    }

    /// <summary>
    /// One frame of the timer: a scene-bound timer waits while its scene is active and runs from the
    /// first frame another one is; a running, non-persistent timer counts down and, when it reaches 0,
    /// damps its interval, starts the next countdown and trims.
    /// </summary>
    public static void HalfCullUpdate(IRecover recover, float elapsed)
    {
        ArgumentNullException.ThrowIfNull(recover);
        RecoverPointOfTimeType type = recover.recoverPointOfTimeType;
        if (type == RecoverPointOfTimeType.ChangeScene)
        {
            if (string.Equals(Scenes.Active.Name, recover.sceneName, StringComparison.Ordinal)) return;
            recover.checkActive = true;
        }
        if (!recover.checkActive || type == RecoverPointOfTimeType.Persistent) return;
        recover.nextChecckTime -= elapsed;
        if (recover.nextChecckTime > 0f) return;
        DampingCheckTime(recover);
        recover.nextChecckTime = recover.checkSpaceTime;
        recover.HalfCull();
    }
}
