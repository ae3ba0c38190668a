using Engine.Content;
using Engine.Objects;
using Engine.Render.VirtualCameras;

namespace Engine.Anim.Director;

/// <summary>
/// What a clip plays. Its public value fields travel in bundles; <see cref="CreateNode"/> makes the
/// node a graph calls, whose behaviour gets the clip's calls. The base makes an invalid node, which no
/// call reaches. Types that bundles may name are registered with <see cref="SequenceTypes"/>.
/// </summary>
public class SequenceClipAsset
{
    public virtual ClipNode CreateNode(SequenceGraph graph, SceneObject owner) => ClipNode.Invalid;
}

/// <summary>Curves, as an animator controller's clips have them, that an <see cref="AnimationTrack"/> writes.</summary>
public class CurveClip : SequenceClipAsset
{
    public List<ClipCurve> Curves { get; } = new();

    public override ClipNode CreateNode(SequenceGraph graph, SceneObject owner) => new(new ClipBehaviour());
}

/// <summary>A reference a director resolves by name (see <see cref="SequenceDirector.SetReferenceValue"/>), else its default.</summary>
public struct ExposedReference<T> where T : class
{
    public string ExposedName;
    public T? DefaultValue;

    public ExposedReference(string exposedName, T? defaultValue = null)
    {
        ExposedName = exposedName;
        DefaultValue = defaultValue;
    }
}

/// <summary>A shot of a <see cref="CameraShotTrack"/>: the virtual camera shown while it is active.</summary>
public class CameraShot : SequenceClipAsset
{
    public ExposedReference<VirtualCamera> VirtualCamera;

    public override ClipNode CreateNode(SequenceGraph graph, SceneObject owner) => new(new ClipBehaviour());
}

/// <summary>What a clip's behaviour is told with each call: the time moved in this evaluation and the clip's weight.</summary>
public readonly record struct FrameInfo(double DeltaTime, float Weight);

/// <summary>
/// The calls a clip gets from the graph that plays it, all on the main thread: start and stop of the
/// graph, play and pause as the clip becomes active and stops being so while the graph plays, and in
/// each evaluation in which it is active a prepare call, then a process call with its track's binding.
/// </summary>
public class ClipBehaviour
{
    public virtual void OnGraphStart(ClipNode node)
    {
    }

    public virtual void OnGraphStop(ClipNode node)
    {
    }

    public virtual void OnBehaviourPlay(ClipNode node, FrameInfo info)
    {
    }

    public virtual void OnBehaviourPause(ClipNode node, FrameInfo info)
    {
    }

    public virtual void PrepareFrame(ClipNode node, FrameInfo info)
    {
    }

    public virtual void ProcessFrame(ClipNode node, FrameInfo info, object? binding)
    {
    }
}

/// <summary>A clip as a graph plays it: its behaviour and, once in a graph, its clip and time.</summary>
public sealed class ClipNode
{
    /// <summary>The node of a clip asset that plays nothing.</summary>
    public static ClipNode Invalid => new(null);

    public ClipNode(ClipBehaviour? behaviour)
    {
        Behaviour = behaviour;
        // The base behaviour answers nothing: its calls are skipped.
        Silent = behaviour is null || behaviour.GetType() == typeof(ClipBehaviour);
    }

    internal bool Silent { get; }

    public ClipBehaviour? Behaviour { get; }

    /// <summary>Whether the node has a behaviour and its graph still holds it.</summary>
    public bool IsValid => Behaviour is not null && !Destroyed;

    /// <summary>The clip's duration in seconds (0 before it joins a graph).</summary>
    public double Duration => Clip?.Duration ?? 0;

    /// <summary>The clip's local time at the last evaluation: seconds into its asset.</summary>
    public double Time { get; internal set; }

    public SequenceClip? Clip { get; internal set; }

    internal bool Destroyed { get; set; }

    /// <summary>Whether the clip got its play call and no pause since.</summary>
    internal bool Playing { get; set; }

    /// <summary>Whether the clip was in range at the last evaluation.</summary>
    internal bool InRange { get; set; }
}
