using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// Records every callback as "name:callback" (the name of its object) and runs optional actions,
/// so a test can make a callback do something at an exact point of the frame.
/// </summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Events = new();

    public Action<Recorder>? WhenCreated;
    public Action<Recorder>? WhenStarted;
    public Action<Recorder>? WhenUpdated;
    public Action<Recorder>? WhenLateUpdated;
    public Action<Recorder>? WhenEnabled;
    public Action<Recorder>? WhenDestroyed;
    public Action<Recorder>? WhenQuit;

    /// <summary>A name given to newly added recorders, read in OnCreated (which runs inside AddComponent).</summary>
    public static Action<Recorder>? NextCreated;

    /// <summary>When set, events are recorded without the object name.</summary>
    public static bool Bare;

    private void Record(string what) => Events.Add(Bare ? what : Name + ":" + what);

    protected override void OnCreated()
    {
        Record("created");
        var next = NextCreated;
        NextCreated = null;
        next?.Invoke(this);
        WhenCreated?.Invoke(this);
    }

    protected override void OnEnabled()
    {
        Record("enabled");
        WhenEnabled?.Invoke(this);
    }

    protected override void OnDisabled() => Record("disabled");

    protected override void OnStart()
    {
        Record("start");
        WhenStarted?.Invoke(this);
    }

    protected override void OnUpdate()
    {
        Record("update");
        WhenUpdated?.Invoke(this);
    }

    protected override void OnLateUpdate()
    {
        Record("late");
        WhenLateUpdated?.Invoke(this);
    }

    protected override void OnDestroyed()
    {
        Record("destroyed");
        WhenDestroyed?.Invoke(this);
    }

    protected override void OnQuit()
    {
        Record("quit" + (FrameLoop.IsPlaying ? "" : "(stopped)"));
        WhenQuit?.Invoke(this);
    }

    protected override void OnFocus(bool focused) => Record(focused ? "focus" : "blur");

    protected override void OnBackKey() => Record("back");
}
