using System.Numerics;
using Engine.Content;
using Engine.Loop;
using Engine.Objects;
using Engine.Platform;
using Engine.Render;
using Engine.UI;
using Engine.Values;

namespace Engine.Anim;

/// <summary>
/// Makes tweens and controls them by target or id. A new tween plays from the next tween step:
/// the frame loop steps the normal tweens after the behaviours' updates and the late ones after the
/// late updates, each by the frame's scaled time (or unscaled time, when the tween asks for it)
/// times <see cref="TimeScale"/> and the tween's own scale; with the game's time scale at 0,
/// scaled tweens stand still and unscaled ones go on. A tween whose target is destroyed, or
/// whose getter or setter throws, is killed at its next step without touching the target, with one
/// log line. The live lists are walked without allocating.
/// </summary>
public static class Tweens
{
    private static readonly SlotList<Tween> s_normal = new(Tween.NormalKind, 256);
    private static readonly SlotList<Tween> s_late = new(Tween.LateKind, 64);
    private static float s_timeScale = 1f;
    private static Random s_random = new(RandomSeed);

    private const int RandomSeed = 7;

    /// <summary>The ease of <see cref="Ease.Unset"/>, the one new tweens have.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Factor on the time of every tween, scaled or not. A negative or non-finite value is refused with an error.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                EngineLog.Error("Tween time scale must be finite and not negative: " + value);
                return;
            }
            s_timeScale = value;
        }
    }

    /// <summary>Tweens in the live lists (playing or paused), not counting those inside sequences.</summary>
    public static int ActiveCount => s_normal.LiveCount + s_late.LiveCount;

    // ---- makers -----------------------------------------------------------------------------

    /// <summary>Moves the world position to end; with snapping the values are whole numbers.</summary>
    public static Tweener<Vector3> Move(Transform transform, Vector3 end, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Made<Tweener<Vector3>>(new PositionTweener(transform, end, duration) { Snapping = snapping }, transform);
    }

    /// <summary>Moves the local position to end; with snapping the values are whole numbers.</summary>
    public static Tweener<Vector3> LocalMove(Transform transform, Vector3 end, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Made<Tweener<Vector3>>(new LocalPositionTweener(transform, end, duration) { Snapping = snapping }, transform);
    }

    /// <summary>Scales the local scale to end.</summary>
    public static Tweener<Vector3> Scale(Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Made<Tweener<Vector3>>(new LocalScaleTweener(transform, end, duration), transform);
    }

    /// <summary>Scales the local scale to end on every axis.</summary>
    public static Tweener<Vector3> Scale(Transform transform, float end, float duration) => Scale(transform, new Vector3(end), duration);

    /// <summary>Turns the world rotation towards Euler angles (degrees) in the given mode.</summary>
    public static Tweener Rotate(Transform transform, Vector3 endAngles, float duration, RotateMode mode = RotateMode.Fast)
    {
        ArgumentNullException.ThrowIfNull(transform);
        switch (mode)
        {
            case RotateMode.FastBeyond360:
                return Made(new Tweener<Vector3>(() => transform.EulerAngles, v => transform.EulerAngles = v, endAngles, duration), transform);
            case RotateMode.WorldAxisAdd:
            case RotateMode.LocalAxisAdd:
            {
                bool local = mode == RotateMode.LocalAxisAdd;
                var start = new StrongBoxed<Quaternion>();
                return Made(new Tweener<Vector3>(
                    () =>
                    {
                        start.Value = transform.Rotation;
                        return Vector3.Zero;
                    },
                    v => transform.Rotation = local ? start.Value * Euler.ToQuaternion(v) : Euler.ToQuaternion(v) * start.Value,
                    endAngles, duration), transform);
            }
            case RotateMode.Fast:
                return RotateQuaternion(transform, Euler.ToQuaternion(endAngles), duration);
            default:
                EngineLog.Error("Unknown rotate mode " + (int)mode + "; the rotation turns the shortest way");
                return RotateQuaternion(transform, Euler.ToQuaternion(endAngles), duration);
        }
    }

    /// <summary>Turns the world rotation the shortest way to the quaternion.</summary>
    public static Tweener<Quaternion> RotateQuaternion(Transform transform, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Made(new Tweener<Quaternion>(() => transform.Rotation, v => transform.Rotation = v, Quaternion.Normalize(end), duration), transform);
    }

    /// <summary>
    /// Punches the local position along punch and back, vibrato times; elasticity (0 to 1) is how far
    /// it swings past the start. Ends exactly where it started.
    /// </summary>
    public static Tweener<Vector3> PunchPosition(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Made(new PunchTweener(() => transform.LocalPosition, v => transform.LocalPosition = v, punch, duration, vibrato, elasticity) { Snapping = snapping }, transform);
    }

    /// <summary>Punches the local scale by punch and back (see <see cref="PunchPosition"/>).</summary>
    public static Tweener<Vector3> PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Made(new PunchTweener(() => transform.LocalScale, v => transform.LocalScale = v, punch, duration, vibrato, elasticity), transform);
    }

    /// <summary>Punches the local rotation by Euler angles (degrees) and back (see <see cref="PunchPosition"/>).</summary>
    public static Tweener<Vector3> PunchRotation(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var start = new StrongBoxed<Quaternion>();
        return Made(new PunchTweener(
            () =>
            {
                start.Value = transform.LocalRotation;
                return Vector3.Zero;
            },
            v => transform.LocalRotation = start.Value * Euler.ToQuaternion(v), punch, duration, vibrato, elasticity), transform);
    }

    /// <summary>
    /// Shakes the local position in its XY plane: vibrato jumps of strength, each turned from the
    /// opposite of the last by up to randomness degrees, smaller and smaller when fadeOut. Ends
    /// exactly where it started.
    /// </summary>
    public static Tweener<Vector3> ShakePosition(Transform transform, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Made(new ShakeTweener(() => transform.LocalPosition, v => transform.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut) { Snapping = snapping }, transform);
    }

    /// <summary>Shakes a camera's position (see <see cref="ShakePosition(Transform, float, float, int, float, bool, bool)"/>); the camera is the target.</summary>
    public static Tweener<Vector3> ShakePosition(Camera camera, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Transform transform = camera.Transform;
        var tween = ShakePosition(transform, duration, strength, vibrato, randomness, snapping: false, fadeOut);
        tween.Target = camera;
        tween.Guard = camera;
        return tween;
    }

    /// <summary>Colours a UI graphic (an image, a text) to end.</summary>
    public static Tweener<Color> GraphicColor(Graphic graphic, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Made(new Tweener<Color>(() => graphic.Color, v => graphic.Color = v, end, duration), graphic);
    }

    /// <summary>Fades a UI graphic's colour alpha to end.</summary>
    public static Tweener<float> GraphicAlpha(Graphic graphic, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Made(new Tweener<float>(() => graphic.Color.A, v => graphic.Color = graphic.Color.WithAlpha(v), end, duration), graphic);
    }

    /// <summary>Fades a canvas group's alpha to end.</summary>
    public static Tweener<float> GroupAlpha(CanvasGroup group, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Made(new Tweener<float>(() => group.Alpha, v => group.Alpha = v, end, duration), group);
    }

    /// <summary>Colours a material's colour property (white where it has none yet) to end.</summary>
    public static Tweener<Color> MaterialColor(Material material, Color end, float duration, string property = "_Color")
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(property);
        return Made(new Tweener<Color>(() => material.TryGet(property, out Color c) ? c : Color.White, v => material.Set(property, v), end, duration), material);
    }

    /// <summary>Fades the alpha of a material's colour property (white where it has none yet) to end.</summary>
    public static Tweener<float> MaterialAlpha(Material material, float end, float duration, string property = "_Color")
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(property);
        return Made(new Tweener<float>(
            () => material.TryGet(property, out Color c) ? c.A : 1f,
            v => material.Set(property, (material.TryGet(property, out Color c) ? c : Color.White).WithAlpha(v)),
            end, duration), material);
    }

    /// <summary>A float running from start to end, handed to the setter at every step.</summary>
    public static Tweener<float> Float(Action<float> setter, float start, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var tween = new Tweener<float>(() => start, setter, end, duration);
        return Made(tween, null);
    }

    /// <summary>Any float, vector, quaternion or colour read through getter and written through setter.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration) where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Made(new Tweener<T>(getter, setter, end, duration), null);
    }

    /// <summary>A new empty sequence, playing like any tween once filled.</summary>
    public static Sequence Sequence()
    {
        var sequence = new Sequence();
        Add(sequence);
        return sequence;
    }

    private static TTween Made<TTween>(TTween tween, object? target) where TTween : Tween
    {
        tween.Target = target;
        tween.Guard = target;
        Add(tween);
        return tween;
    }

    // ---- controls by target or id -----------------------------------------------------------

    // A null key (a script's nil) matches nothing: the controls by key then answer 0.

    /// <summary>Kills every tween whose target or id is the key (completing them first when complete); returns how many.</summary>
    public static int Kill(object? targetOrId, bool complete = false) =>
        targetOrId is null ? 0 : Apply(targetOrId, complete ? Control.KillComplete : Control.Kill, false);

    /// <summary>Completes every tween whose target or id is the key; returns how many.</summary>
    public static int Complete(object? targetOrId) => targetOrId is null ? 0 : Apply(targetOrId, Control.Complete, false);

    /// <summary>Restarts every tween whose target or id is the key, with or without its delay; returns how many.</summary>
    public static int Restart(object? targetOrId, bool includeDelay = true) => targetOrId is null ? 0 : Apply(targetOrId, Control.Restart, includeDelay);

    /// <summary>Pauses every playing tween whose target or id is the key; returns how many.</summary>
    public static int Pause(object? targetOrId) => targetOrId is null ? 0 : Apply(targetOrId, Control.Pause, false);

    /// <summary>Plays every paused tween whose target or id is the key; returns how many.</summary>
    public static int Play(object? targetOrId) => targetOrId is null ? 0 : Apply(targetOrId, Control.Play, false);

    /// <summary>Kills every tween (completing them first when complete); returns how many.</summary>
    public static int KillAll(bool complete = false) => Apply(null, complete ? Control.KillComplete : Control.Kill, false);

    private enum Control
    {
        Kill,
        KillComplete,
        Complete,
        Restart,
        Pause,
        Play,
    }

    // A tween inside a sequence is reached through the sequence: a match anywhere in it acts on the sequence.
    // No key: every tween.
    private static int Apply(object? key, Control control, bool includeDelay)
    {
        return Apply(s_normal, key, control, includeDelay) + Apply(s_late, key, control, includeDelay);
    }

    private static int Apply(SlotList<Tween> list, object? key, Control control, bool includeDelay)
    {
        int done = 0;
        list.BeginPass();
        try
        {
            int count = list.Count;
            for (int i = 0; i < count; i++)
            {
                Tween? t = list[i];
                if (t is null || !t.IsActive) continue;
                if (key is not null && !Matches(t, key) && !(t is Sequence s && s.Holds(key))) continue;
                switch (control)
                {
                    case Control.Kill:
                        t.KillCore(false);
                        done++;
                        break;
                    case Control.KillComplete:
                        t.KillCore(true);
                        done++;
                        break;
                    case Control.Complete:
                        if (t.IsComplete) continue;
                        t.CompleteCore();
                        done++;
                        break;
                    case Control.Restart:
                        t.RestartCore(includeDelay);
                        done++;
                        break;
                    case Control.Pause:
                        if (!t.IsPlaying) continue;
                        t.Pause();
                        done++;
                        break;
                    case Control.Play:
                        if (t.IsPlaying) continue;
                        t.Play();
                        done++;
                        break;
                }
            }
        }
        finally
        {
            list.EndPass();
        }
        return done;
    }

    internal static bool Matches(Tween tween, object key) => Equals(tween.Target, key) || Equals(tween.Id, key);

    // ---- the frame loop's steps -------------------------------------------------------------

    /// <summary>Steps the live tweens of one update type; tweens made during the step wait for the next.</summary>
    internal static void Step(UpdateType type)
    {
        SlotList<Tween> list = type == UpdateType.Late ? s_late : s_normal;
        if (list.LiveCount == 0) return;
        float scaled = Time.DeltaTime * s_timeScale;
        float unscaled = Time.UnscaledDeltaTime * s_timeScale;
        list.BeginPass();
        try
        {
            int count = list.Count;
            for (int i = 0; i < count; i++)
            {
                Tween? t = list[i];
                if (t is null) continue;
                try { t.StepRoot(scaled, unscaled); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    internal static void Add(Tween tween)
    {
        if (tween.UpdateType == UpdateType.Late) s_late.Add(tween);
        else s_normal.Add(tween);
    }

    internal static void Remove(Tween tween)
    {
        s_normal.Remove(tween);
        s_late.Remove(tween);
    }

    /// <summary>A number in [0, 1) for shakes; the sequence restarts with every reset, so tests see the same shakes.</summary>
    internal static float NextRandom() => (float)s_random.NextDouble();

    /// <summary>Drops every tween (without callbacks) and puts the time scale, default ease and shake numbers back.</summary>
    internal static void ResetForTests()
    {
        s_normal.Clear();
        s_late.Clear();
        s_timeScale = 1f;
        DefaultEase = Ease.OutQuad;
        s_random = new Random(RandomSeed);
    }

    /// <summary>A mutable box for a value a tween's getter and setter share.</summary>
    private sealed class StrongBoxed<T>
    {
        public T? Value;
    }
}
