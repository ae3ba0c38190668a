using Engine.Platform;

namespace Engine.Anim;

/// <summary>
/// The chained settings of a tween; each returns the tween it was called on. Set them in the frame
/// the tween was made, before its first step: the ease, the loops and the callbacks may change later,
/// the start-related ones (relative, from, speed-based) may not.
/// </summary>
public static class TweenSettings
{
    /// <summary>Sets the ease (Back's overshoot, Elastic's amplitude and period keep their defaults); drops a curve set before.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween => tween.SetEase(ease, Easing.DefaultOvershoot, 0f);

    /// <summary>Sets the ease with Back's overshoot (Elastic's amplitude, the Flash family's count).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot) where T : Tween => tween.SetEase(ease, overshoot, 0f);

    /// <summary>Sets the ease with Elastic's amplitude and period (the Flash family's count and damping); a period of 0 takes the default.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float amplitude, float period) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!Enum.IsDefined(ease))
        {
            EngineLog.Error("Unknown ease " + (int)ease + "; the tween keeps its ease");
            return tween;
        }
        tween.EaseType = ease;
        tween.Overshoot = float.IsFinite(amplitude) ? amplitude : Easing.DefaultOvershoot;
        tween.Period = float.IsFinite(period) ? period : 0f;
        tween.Curve = null;
        return tween;
    }

    /// <summary>Eases by a curve over 0..1 (its value at the progress); null goes back to the ease.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve? curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Curve = curve;
        return tween;
    }

    /// <summary>Seconds to wait before the first loop.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Delay = seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;
        return tween;
    }

    /// <summary>Loops to play (−1 or less: without end; 0 counts as 1) and what each loop end does.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!Enum.IsDefined(loopType))
        {
            EngineLog.Error("Unknown loop type " + (int)loopType + "; the loops restart");
            loopType = LoopType.Restart;
        }
        int count = loops < 0 ? -1 : Math.Max(1, loops);
        if (count < 0 && tween.Owner is not null)
        {
            EngineLog.Warning("A tween with endless loops plays one loop inside a sequence");
            count = 1;
        }
        tween.Loops = count;
        tween.LoopType = loopType;
        return tween;
    }

    /// <summary>Makes the end value an offset from the start value.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetRelativeCore(relative);
        return tween;
    }

    /// <summary>Runs backwards: the target jumps to the end value now and runs back to the value it had (relative: the end value is an offset from it).</summary>
    public static T From<T>(this T tween, bool relative = false) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.FromCore(relative);
        return tween;
    }

    /// <summary>Reads the duration as units a second (degrees for rotations); the duration is then worked out when the tween starts.</summary>
    public static T SetSpeedBased<T>(this T tween, bool speedBased = true) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetSpeedBasedCore(speedBased);
        return tween;
    }

    /// <summary>An identity for the static controls.</summary>
    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Id = id;
        return tween;
    }

    /// <summary>The target the static controls find the tween by (the destroyed check keeps watching what the tween moves).</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Target = target;
        return tween;
    }

    /// <summary>Which step moves the tween, and whether it runs on unscaled time.</summary>
    public static T SetUpdate<T>(this T tween, UpdateType type, bool ignoreTimeScale = false) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!Enum.IsDefined(type)) type = UpdateType.Normal;
        tween.SetUpdateCore(type, ignoreTimeScale);
        return tween;
    }

    /// <summary>Whether the tween runs on unscaled time, in the normal step.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : Tween => tween.SetUpdate(UpdateType.Normal, ignoreTimeScale);

    /// <summary>The tween's own time factor.</summary>
    public static T SetTimeScale<T>(this T tween, float scale) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.TimeScale = float.IsFinite(scale) && scale > 0f ? scale : 0f;
        return tween;
    }

    /// <summary>Called once when the tween completes; replaces the one set before (null sets none).</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.CompleteAction = action;
        return tween;
    }

    /// <summary>Called at the end of every loop; replaces the one set before.</summary>
    public static T OnStepComplete<T>(this T tween, Action? action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.StepCompleteAction = action;
        return tween;
    }

    /// <summary>Called after every step that moved the value; replaces the one set before.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.UpdateAction = action;
        return tween;
    }

    /// <summary>Called once when the tween is killed (also after its completion); replaces the one set before.</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.KillAction = action;
        return tween;
    }
}
