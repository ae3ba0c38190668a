using Engine.Render.VirtualCameras;

namespace Engine.Anim.Director;

/// <summary>
/// Writes the curves of the active clip into the bound animator's object, sampled at the clip's own
/// time; of overlapping clips the one that started later writes. Outside clips nothing is written.
/// </summary>
internal sealed class AnimationTrackWork(AnimationTrack track) : TrackWork
{
    private readonly ClipCurveWriter _writer = new();
    private ClipNode? _writing;

    public AnimationTrack Track { get; } = track;

    public override void Process(SequenceDirector director, object? binding, ClipNode[] nodes, double time)
    {
        ClipNode? chosen = null;
        foreach (ClipNode node in nodes)
            if (node.InRange && (chosen is null || node.Clip!.Start >= chosen.Clip!.Start))
                chosen = node;
        if (binding is not Animator animator || chosen is null || chosen.Clip!.Asset is not CurveClip clip)
        {
            _writing = null;
            return;
        }
        if (!ReferenceEquals(_writing, chosen) || !_writer.Writes(clip.Curves))
        {
            _writing = chosen;
            _writer.Begin(clip.Curves);
        }
        _writer.Write(animator.Transform, (float)chosen.Time);
    }

    public override void Release() => _writing = null;
}

/// <summary>
/// Makes the active shot's camera the bound brain's override for the frame; over an overlap both, the
/// later shot with its share of the overlap as weight. A gap, or a shot that resolves to no camera,
/// releases the brain.
/// </summary>
internal sealed class CameraShotTrackWork(CameraShotTrack track) : TrackWork
{
    private CameraBrain? _overridden;

    public CameraShotTrack Track { get; } = track;

    public override void Process(SequenceDirector director, object? binding, ClipNode[] nodes, double time)
    {
        ClipNode? first = null, second = null;
        foreach (ClipNode node in nodes)
        {
            if (!node.InRange) continue;
            if (first is null || node.Clip!.Start >= first.Clip!.Start)
            {
                second = first;
                first = node;
            }
            else if (second is null || node.Clip!.Start >= second.Clip!.Start) second = node;
        }
        VirtualCamera? later = Camera(director, first), earlier = Camera(director, second);
        if (later is null && earlier is not null)
        {
            later = earlier;
            earlier = null;
        }
        CameraBrain? brain = binding as CameraBrain;
        if (brain is null || later is null)
        {
            Release();
            return;
        }
        if (_overridden is not null && !ReferenceEquals(_overridden, brain)) Release();
        float weight = 1f;
        if (earlier is not null)
        {
            double overlapStart = first!.Clip!.Start, overlapEnd = Math.Min(second!.Clip!.End, first.Clip.End);
            weight = overlapEnd > overlapStart ? (float)Math.Clamp((time - overlapStart) / (overlapEnd - overlapStart), 0, 1) : 1f;
        }
        brain.SetOverride(this, earlier, later, weight);
        _overridden = brain;
    }

    public override void Release()
    {
        _overridden?.ReleaseOverride(this);
        _overridden = null;
    }

    private static VirtualCamera? Camera(SequenceDirector director, ClipNode? node) =>
        node?.Clip!.Asset is CameraShot shot && director.Resolve(shot.VirtualCamera) is { } cam && Engine.Objects.EngineObject.IsAlive(cam) ? cam : null;
}
