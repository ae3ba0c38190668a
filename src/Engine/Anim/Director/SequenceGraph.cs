using Engine.Platform;

namespace Engine.Anim.Director;

/// <summary>
/// A director's built sequence: a node per clip, made when the director first plays or evaluates, gone
/// when it stops. A director always has one; without a built sequence it is invalid and does nothing.
/// </summary>
public sealed class SequenceGraph
{
    internal SequenceGraph(SequenceDirector? director) => Director = director;

    internal SequenceDirector? Director { get; }

    internal TrackNodes[] Tracks { get; set; } = [];

    /// <summary>Whether any node has a behaviour that gets calls.</summary>
    internal bool HasCalls { get; set; }

    public bool IsValid { get; internal set; }

    /// <summary>Whether the graph is built and its director playing.</summary>
    public bool IsPlaying => IsValid && Director is { State: DirectorState.Playing };

    /// <summary>
    /// Moves the director's time by a delta in seconds and evaluates there: the only way time moves in
    /// <see cref="DirectorUpdateMode.Manual"/>. A negative delta moves back, not below 0; a delta that is
    /// not a finite number is refused with an error and changes nothing.
    /// </summary>
    public void Evaluate(double delta)
    {
        if (!double.IsFinite(delta))
        {
            EngineLog.Error("SequenceGraph.Evaluate: the delta " + delta.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                            " is not a finite number; the time stays at " + (Director?.Time ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (!IsValid || Director is not { } director) return;
        director.Advance(delta);
    }
}

/// <summary>A track's nodes in a graph and the track's own work.</summary>
internal sealed class TrackNodes(SequenceTrack track, ClipNode[] nodes, TrackWork? work)
{
    public SequenceTrack Track { get; } = track;

    public ClipNode[] Nodes { get; } = nodes;

    public TrackWork? Work { get; } = work;

    /// <summary>Whether the track binds anything.</summary>
    public bool Binds { get; } = track.BindingType is not null;

    /// <summary>Whether any of its nodes has a behaviour that gets calls.</summary>
    public bool HasCalls { get; } = nodes.Any(n => !n.Silent);

    /// <summary>The binding last resolved, and the director's binding version it was resolved at.</summary>
    public object? Binding { get; set; }

    public int BindingVersion { get; set; }
}

/// <summary>The built-in work of a track in one evaluation, after its clips' process calls.</summary>
internal abstract class TrackWork
{
    /// <summary>Does the track's work at a time for the nodes in range; binding is null when unbound.</summary>
    public abstract void Process(SequenceDirector director, object? binding, ClipNode[] nodes, double time);

    /// <summary>Gives up whatever the work holds on others (a shot's camera, say).</summary>
    public virtual void Release()
    {
    }
}
