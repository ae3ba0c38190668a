using System.Globalization;
using Engine.Content;
using Engine.Loop;
using Engine.Objects;
using Engine.Platform;

namespace Engine.Anim.Director;

/// <summary>Which clock a director's time follows. The numbers are fixed: scripts pass them.</summary>
public enum DirectorUpdateMode
{
    /// <summary>Unscaled frame time (there is no separate audio clock).</summary>
    AudioClock = 0,
    GameTime = 1,
    UnscaledGameTime = 2,

    /// <summary>Time moves only through <see cref="SequenceGraph.Evaluate"/>.</summary>
    Manual = 3,
}

/// <summary>What a director does at the end of its sequence.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays at the end, playing.</summary>
    Hold = 0,

    /// <summary>Starts again from 0.</summary>
    Loop = 1,

    /// <summary>Evaluates the end, then stops.</summary>
    None = 2,
}

public enum DirectorState
{
    Paused = 0,
    Playing = 1,
}

/// <summary>
/// Plays a <see cref="SequenceAsset"/> on its object. Playing directors move on a frame step after the
/// updates (so what their tracks write wins over animators) and before the tweens, by their clock's frame
/// time, and evaluate there; their first frame evaluates the start time. An evaluation at a time: clips
/// no longer active get their pause call, newly active ones their play call (only while playing), then
/// every active clip its prepare call, then its process call and the track's own work; tracks in the
/// sequence's order, clips in their track's order. A clip is active from its start up to (not at) its
/// end, and at the sequence's end when it ends there; a clip stepped over within one delta gets no call.
/// A callback that throws is logged and the evaluation goes on; one that stops or destroys the director
/// ends it. A disabled director is left alone; a destroyed one stops.
/// </summary>
public sealed class SequenceDirector : Behaviour
{
    private static readonly SlotList<SequenceDirector> s_live = new(RegistryKind);

    public SequenceDirector() => _graph = new SequenceGraph(this);

    private readonly Dictionary<SequenceTrack, object> _bindings = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, EngineObject> _references = new(StringComparer.Ordinal);
    private SequenceGraph _graph;
    private double _time;
    private double _initialTime;
    private bool _firstFrame;
    private bool _stopping;

    // Bumped by every change of bindings, so each track's resolved binding is looked up again.
    private int _bindingVersion = 1;

    /// <summary>The sequence played; setting it while a graph is built stops that graph.</summary>
    public SequenceAsset? Asset
    {
        get;
        set
        {
            if (ReferenceEquals(field, value)) return;
            if (_graph.IsValid) Stop();
            field = value;
        }
    }

    /// <summary>Whether the director plays when it starts (read then, unless it plays already).</summary>
    public bool PlayOnAwake { get; set; } = true;

    public DirectorUpdateMode TimeUpdateMode { get; set; } = DirectorUpdateMode.GameTime;

    public DirectorWrapMode WrapMode { get; set; } = DirectorWrapMode.None;

    /// <summary>The time a new graph starts at, and the time a stop goes back to.</summary>
    public double InitialTime
    {
        get => _initialTime;
        set => _initialTime = double.IsFinite(value) && value >= 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the initial time is finite and not negative");
    }

    /// <summary>The time in seconds; set, it is taken at the next evaluation.</summary>
    public double Time
    {
        get => _time;
        set
        {
            if (!double.IsFinite(value))
            {
                EngineLog.Error("SequenceDirector on " + Name + ": the time " + value.ToString(CultureInfo.InvariantCulture) + " is not a finite number");
                return;
            }
            _time = Math.Max(0, value);
        }
    }

    public double Duration => Asset?.Duration ?? 0;

    public DirectorState State { get; private set; }

    /// <summary>The built graph; an invalid one while none is built.</summary>
    public SequenceGraph Graph => _graph;

    /// <summary>For templates: the track names of bindings, beside <see cref="BindingTargets"/>.</summary>
    public string[] BindingNames
    {
        get;
        set
        {
            field = value ?? [];
            _bindingVersion++;
        }
    } = [];

    /// <summary>For templates: the objects bound, whose component of the track's binding type is the binding.</summary>
    public SceneObject?[] BindingTargets
    {
        get;
        set
        {
            field = value ?? [];
            _bindingVersion++;
        }
    } = [];

    /// <summary>For templates: the exposed names of references, beside <see cref="ReferenceTargets"/>.</summary>
    public string[] ReferenceNames { get; set; } = [];

    /// <summary>For templates: the objects held, whose component of the reference's type is what it resolves to.</summary>
    public SceneObject?[] ReferenceTargets { get; set; } = [];

    /// <summary>Resumes a paused graph, else builds one at <see cref="InitialTime"/> and plays it.</summary>
    public void Play()
    {
        if (_graph.IsValid)
        {
            State = DirectorState.Playing;
            return;
        }
        if (Asset is null)
        {
            EngineLog.Warning("SequenceDirector on " + Name + ": there is no sequence to play");
            return;
        }
        _time = _initialTime;
        State = DirectorState.Playing;
        _firstFrame = true;
        Build();
    }

    /// <summary>Stops, takes the sequence and plays it from the start.</summary>
    public void Play(SequenceAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Stop();
        Asset = asset;
        Play();
    }

    /// <summary>Holds the time; the active clips get their pause calls.</summary>
    public void Pause()
    {
        if (State != DirectorState.Playing) return;
        State = DirectorState.Paused;
        PauseAll(0);
    }

    /// <summary>Active clips get their pause calls, every clip its stop call; the graph goes and the time returns to <see cref="InitialTime"/>.</summary>
    public void Stop()
    {
        if (_stopping) return;
        State = DirectorState.Paused;
        _time = _initialTime;
        SequenceGraph graph = _graph;
        if (!graph.IsValid) return;
        _stopping = true;
        try
        {
            foreach (TrackNodes t in graph.Tracks)
                foreach (ClipNode node in t.Nodes)
                    if (node.Playing)
                    {
                        node.Playing = false;
                        Call(node, Callback.Pause, default, null);
                    }
            foreach (TrackNodes t in graph.Tracks)
            {
                t.Work?.Release();
                foreach (ClipNode node in t.Nodes)
                    if (node.IsValid) Call(node, Callback.GraphStop, default, null);
            }
        }
        finally
        {
            foreach (TrackNodes t in graph.Tracks)
                foreach (ClipNode node in t.Nodes)
                    node.Destroyed = true;
            graph.IsValid = false;
            if (ReferenceEquals(_graph, graph)) _graph = new SequenceGraph(this);
            _stopping = false;
        }
    }

    /// <summary>Evaluates the current time with no time moved, building the graph when there is none (without playing it).</summary>
    public void Evaluate()
    {
        if (!_graph.IsValid)
        {
            if (Asset is null) return;
            Build();
            if (!_graph.IsValid) return;
        }
        EvaluateAt(_time, 0);
    }

    /// <summary>Binds an object to a track (null unbinds it); a code binding comes before the template's.</summary>
    public void SetGenericBinding(SequenceTrack track, object? binding)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (binding is null) _bindings.Remove(track);
        else _bindings[track] = binding;
        _bindingVersion++;
    }

    /// <summary>The track's binding: the code's, else the template's entry of the track's name; null when none is alive.</summary>
    public object? GetGenericBinding(SequenceTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (_bindings.TryGetValue(track, out object? bound))
            return bound is EngineObject o && !EngineObject.IsAlive(o) ? null : bound;
        int n = Math.Min(BindingNames.Length, BindingTargets.Length);
        for (int i = 0; i < n; i++)
            if (string.Equals(BindingNames[i], track.Name, StringComparison.Ordinal))
            {
                if (BindingTargets[i] is not { } target || !EngineObject.IsAlive(target)) return null;
                return track.BindingType is { } type && typeof(Component).IsAssignableFrom(type) ? target.GetComponent(type) : target;
            }
        return null;
    }

    public void SetReferenceValue(string name, EngineObject? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (value is null) _references.Remove(name);
        else _references[name] = value;
    }

    /// <summary>The object held under an exposed name (the code's, else the template's); null when none is alive.</summary>
    public EngineObject? GetReferenceValue(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_references.TryGetValue(name, out EngineObject? held)) return EngineObject.IsAlive(held) ? held : null;
        int n = Math.Min(ReferenceNames.Length, ReferenceTargets.Length);
        for (int i = 0; i < n; i++)
            if (string.Equals(ReferenceNames[i], name, StringComparison.Ordinal))
                return ReferenceTargets[i] is { } target && EngineObject.IsAlive(target) ? target : null;
        return null;
    }

    /// <summary>An exposed reference as this director resolves it: what it holds under the name, else the default.</summary>
    public T? Resolve<T>(ExposedReference<T> reference) where T : class
    {
        if (!string.IsNullOrEmpty(reference.ExposedName))
            switch (GetReferenceValue(reference.ExposedName))
            {
                case T held: return held;
                case SceneObject so when so.GetComponent<T>() is { } component: return component;
            }
        return reference.DefaultValue is EngineObject o && !EngineObject.IsAlive(o) ? null : reference.DefaultValue;
    }

    protected override void OnStart()
    {
        if (PlayOnAwake && State != DirectorState.Playing && Asset is not null) Play();
    }

    protected override void OnEnabled() => s_live.Add(this);

    protected override void OnDisabled()
    {
        s_live.Remove(this);
        foreach (TrackNodes t in _graph.Tracks) t.Work?.Release();
    }

    protected override void OnDestroyed()
    {
        s_live.Remove(this);
        Stop();
    }

    /// <summary>The frame step of every live, playing director.</summary>
    internal static void RunFrameStep()
    {
        s_live.BeginPass();
        try
        {
            int count = s_live.Count;
            for (int i = 0; i < count; i++)
            {
                SequenceDirector? d = s_live[i];
                if (d is null || !d.IsActiveAndEnabled) continue;
                try { d.Step(); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        finally
        {
            s_live.EndPass();
        }
    }

    internal static void ResetForTests() => s_live.Clear();

    private void Step()
    {
        if (State != DirectorState.Playing || !_graph.IsValid) return;
        if (_firstFrame)
        {
            // Every mode shows where it starts; only the clocks move on from there.
            _firstFrame = false;
            EvaluateAt(_time, 0);
            return;
        }
        if (TimeUpdateMode == DirectorUpdateMode.Manual) return;
        Advance(TimeUpdateMode == DirectorUpdateMode.GameTime ? Engine.Loop.Time.DeltaTime : Engine.Loop.Time.UnscaledDeltaTime);
    }

    /// <summary>Moves the time by a delta and evaluates there, applying the wrap mode at the end.</summary>
    internal void Advance(double delta)
    {
        _firstFrame = false;
        double t = Math.Max(0, _time + delta);
        double duration = Duration;
        if (delta > 0 && t >= duration)
        {
            switch (WrapMode)
            {
                case DirectorWrapMode.None:
                {
                    _time = duration;
                    SequenceGraph graph = _graph;
                    EvaluateAt(duration, delta);
                    if (ReferenceEquals(graph, _graph) && graph.IsValid) Stop();
                    return;
                }
                case DirectorWrapMode.Hold:
                    _time = duration;
                    EvaluateAt(duration, delta);
                    return;
                case DirectorWrapMode.Loop:
                    t = duration > 0 ? t % duration : 0;
                    // Clips across the wrap are left and entered again.
                    PauseAll(delta);
                    if (!_graph.IsValid) return;
                    break;
            }
        }
        _time = t;
        EvaluateAt(t, delta);
    }

    private void PauseAll(double delta)
    {
        SequenceGraph graph = _graph;
        foreach (TrackNodes t in graph.Tracks)
            foreach (ClipNode node in t.Nodes)
            {
                if (!node.Playing) continue;
                node.Playing = false;
                if (!Call(node, Callback.Pause, new FrameInfo(delta, 1f), null) || !ReferenceEquals(graph, _graph)) return;
            }
    }

    private void Build()
    {
        SequenceAsset asset = Asset!;
        var graph = new SequenceGraph(this) { IsValid = true };
        var tracks = new TrackNodes[asset.Tracks.Count];
        for (int i = 0; i < tracks.Length; i++)
        {
            SequenceTrack track = asset.Tracks[i];
            var nodes = new ClipNode[track.Clips.Count];
            for (int c = 0; c < nodes.Length; c++)
            {
                SequenceClip clip = track.Clips[c];
                ClipNode node;
                try { node = clip.Asset.CreateNode(graph, SceneObject) ?? ClipNode.Invalid; }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                    node = ClipNode.Invalid;
                }
                node.Clip = clip;
                nodes[c] = node;
            }
            tracks[i] = new TrackNodes(track, nodes, track.CreateWork());
        }
        graph.Tracks = tracks;
        graph.HasCalls = tracks.Any(t => t.HasCalls);
        _graph = graph;
        foreach (TrackNodes t in tracks)
            foreach (ClipNode node in t.Nodes)
                if (node.IsValid && !Call(node, Callback.GraphStart, default, null))
                    return;
    }

    private static bool IsActive(SequenceClip clip, double t, double duration) =>
        clip.Start <= t && (t < clip.End || (t == duration && clip.End == duration));

    private void EvaluateAt(double t, double delta)
    {
        SequenceGraph graph = _graph;
        if (!graph.IsValid) return;
        double duration = Duration;
        bool playing = State == DirectorState.Playing;
        var info = new FrameInfo(delta, 1f);
        TrackNodes[] tracks = graph.Tracks;
        if (!graph.HasCalls)
        {
            // Nothing to call back: each track's nodes and work in one pass.
            foreach (TrackNodes tn in tracks)
            {
                bool muted = tn.Track.Muted;
                foreach (ClipNode node in tn.Nodes) Place(node, t, duration, muted, playing);
                if (tn.Work is not { } work) continue;
                if (muted) work.Release();
                else
                {
                    try { work.Process(this, tn.Binds ? BindingOf(tn) : null, tn.Nodes, t); }
                    catch (Exception ex) { EngineLog.Exception(ex); }
                }
            }
            return;
        }

        // Nodes whose behaviour answers nothing get no calls: their state is kept here in one pass, and
        // the passes of calls visit only the tracks that have nodes with calls.
        foreach (TrackNodes tn in tracks)
        {
            bool muted = tn.Track.Muted;
            foreach (ClipNode node in tn.Nodes)
            {
                bool inRange = !muted && node.IsValid && IsActive(node.Clip!, t, duration);
                node.InRange = inRange;
                if (inRange)
                {
                    SequenceClip clip = node.Clip!;
                    node.Time = clip.ClipIn + (t - clip.Start) * clip.Speed;
                }
                if (node.Silent)
                {
                    node.Playing = inRange && (playing || node.Playing);
                    continue;
                }
                if (inRange || !node.Playing) continue;
                node.Playing = false;
                if (!Call(node, Callback.Pause, info, null) || !ReferenceEquals(graph, _graph)) return;
            }
        }
        if (playing)
            foreach (TrackNodes tn in tracks)
            {
                if (!tn.HasCalls) continue;
                foreach (ClipNode node in tn.Nodes)
                {
                    if (!node.InRange || node.Playing) continue;
                    node.Playing = true;
                    if (!Call(node, Callback.Play, info, null) || !ReferenceEquals(graph, _graph)) return;
                }
            }
        foreach (TrackNodes tn in tracks)
        {
            if (!tn.HasCalls) continue;
            foreach (ClipNode node in tn.Nodes)
            {
                if (!node.InRange) continue;
                if (!Call(node, Callback.Prepare, info, null) || !ReferenceEquals(graph, _graph)) return;
            }
        }
        foreach (TrackNodes tn in tracks)
        {
            object? binding = tn.Binds ? BindingOf(tn) : null;
            if (tn.HasCalls)
                foreach (ClipNode node in tn.Nodes)
                {
                    if (!node.InRange) continue;
                    if (!Call(node, Callback.Process, info, binding) || !ReferenceEquals(graph, _graph)) return;
                }
            if (tn.Work is not { } work) continue;
            if (tn.Track.Muted) work.Release();
            else
            {
                try { work.Process(this, binding, tn.Nodes, t); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
    }

    private static void Place(ClipNode node, double t, double duration, bool muted, bool playing)
    {
        SequenceClip clip = node.Clip!;
        bool inRange = !muted && node.IsValid && IsActive(clip, t, duration);
        node.InRange = inRange;
        if (inRange) node.Time = clip.ClipIn + (t - clip.Start) * clip.Speed;
        node.Playing = inRange && (playing || node.Playing);
    }

    /// <summary>A track's binding, resolved again only after a change of bindings or when what it found is gone.</summary>
    private object? BindingOf(TrackNodes tn)
    {
        if (tn.BindingVersion == _bindingVersion && tn.Binding is { } cached && (cached is not EngineObject o || EngineObject.IsAlive(o))) return cached;
        object? binding = GetGenericBinding(tn.Track);
        tn.Binding = binding;
        tn.BindingVersion = _bindingVersion;
        return binding;
    }

    private enum Callback
    {
        GraphStart,
        GraphStop,
        Play,
        Pause,
        Prepare,
        Process,
    }

    /// <summary>Calls a node's behaviour, logging what it throws; false when the director is gone or stopped afterwards.</summary>
    private bool Call(ClipNode node, Callback which, FrameInfo info, object? binding)
    {
        if (node.Silent) return true;
        SequenceGraph graph = _graph;
        ClipBehaviour? behaviour = node.Behaviour;
        if (behaviour is null) return true;
        try
        {
            switch (which)
            {
                case Callback.GraphStart: behaviour.OnGraphStart(node); break;
                case Callback.GraphStop: behaviour.OnGraphStop(node); break;
                case Callback.Play: behaviour.OnBehaviourPlay(node, info); break;
                case Callback.Pause: behaviour.OnBehaviourPause(node, info); break;
                case Callback.Prepare: behaviour.PrepareFrame(node, info); break;
                case Callback.Process: behaviour.ProcessFrame(node, info, binding); break;
            }
        }
        catch (Exception ex)
        {
            EngineLog.Error("SequenceDirector on " + Name + ": a clip of " + (node.Clip?.DisplayName ?? "?") + " threw in " + which + ": " + ex);
        }
        if (_stopping) return true;
        return !IsDestroyed && ReferenceEquals(graph, _graph) && graph.IsValid;
    }
}
