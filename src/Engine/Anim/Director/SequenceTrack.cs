using Engine.Render.VirtualCameras;

namespace Engine.Anim.Director;

/// <summary>
/// A track of a sequence: a name (which template bindings use), a switch that mutes it, and its clips.
/// It takes clip assets of <see cref="ClipAssetType"/> and binds an object of <see cref="BindingType"/>
/// (none: it needs no binding). Types of tracks that bundles may name are registered with
/// <see cref="SequenceTypes"/>.
/// </summary>
public abstract class SequenceTrack
{
    private readonly List<SequenceClip> _clips = new();

    public string Name { get; set; } = "";

    /// <summary>A muted track's clips are not called and its built-in work is not done.</summary>
    public bool Muted { get; set; }

    public IReadOnlyList<SequenceClip> Clips => _clips;

    /// <summary>The type of clip asset the track takes.</summary>
    public virtual Type ClipAssetType => typeof(SequenceClipAsset);

    /// <summary>The type of object the track binds; null when it binds nothing.</summary>
    public virtual Type? BindingType => null;

    /// <summary>Adds a clip of an asset the track takes, starting at a time and lasting a duration.</summary>
    public SequenceClip CreateClip(SequenceClipAsset asset, double start, double duration, string? displayName = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!ClipAssetType.IsInstanceOfType(asset))
            throw new ArgumentException("the track " + Name + " takes " + ClipAssetType.Name + " clips, not " + asset.GetType().Name, nameof(asset));
        var clip = new SequenceClip(asset) { Start = start, Duration = duration, DisplayName = displayName ?? "" };
        _clips.Add(clip);
        return clip;
    }

    /// <summary>The track's own work over an evaluation (the built-in tracks'), made once per graph.</summary>
    internal virtual TrackWork? CreateWork() => null;
}

/// <summary>A clip on a track: where it starts and how long it lasts, where into its asset it starts, how fast it plays.</summary>
public sealed class SequenceClip
{
    private double _start, _duration, _clipIn;
    private double _speed = 1;

    internal SequenceClip(SequenceClipAsset asset) => Asset = asset;

    public SequenceClipAsset Asset { get; }

    public string DisplayName { get; set; } = "";

    public double Start
    {
        get => _start;
        set => _start = Time(value, nameof(Start));
    }

    public double Duration
    {
        get => _duration;
        set => _duration = Time(value, nameof(Duration));
    }

    /// <summary>Seconds into the asset at which the clip starts.</summary>
    public double ClipIn
    {
        get => _clipIn;
        set => _clipIn = Time(value, nameof(ClipIn));
    }

    /// <summary>Factor on the pace the asset plays at.</summary>
    public double Speed
    {
        get => _speed;
        set => _speed = double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a clip's speed is finite");
    }

    public double End => _start + _duration;

    private static double Time(double value, string what) =>
        double.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(what, value, "a clip's times are finite and not negative");
}

/// <summary>Plays curve clips into the transforms below a bound animator's object.</summary>
public class AnimationTrack : SequenceTrack
{
    public override Type ClipAssetType => typeof(CurveClip);

    public override Type? BindingType => typeof(Animator);

    internal override TrackWork CreateWork() => new AnimationTrackWork(this);
}

/// <summary>Shows the virtual camera of the active shot on a bound camera brain.</summary>
public class CameraShotTrack : SequenceTrack
{
    public override Type ClipAssetType => typeof(CameraShot);

    public override Type? BindingType => typeof(CameraBrain);

    internal override TrackWork CreateWork() => new CameraShotTrackWork(this);
}
