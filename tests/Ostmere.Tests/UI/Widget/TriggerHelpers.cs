using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.UI.Widget;

/// <summary>
/// An 800 × 600 screen with an event system and its input module under the manual clock, a canvas,
/// helpers to build hit boxes and drive the pointer, and a log of what trigger callbacks receive.
/// </summary>
internal sealed class TriggerHelpers
{
    private readonly FrameworkWorld _world;

    public TriggerHelpers(FrameworkWorld world)
    {
        _world = world;
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 600;
        var es = new SceneObject("EventSystem");
        Sys = es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var canvasObject = new SceneObject("ui");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        Canvas = canvasObject.Transform;
    }

    public EventSystem Sys { get; }

    public Transform Canvas { get; }

    /// <summary>"name:event" entries: down, up, click, long (longPress) and ing (longPressing).</summary>
    public List<string> Events { get; } = new();

    /// <summary>The data objects the callbacks received, in order.</summary>
    public List<object?> Data { get; } = new();

    /// <summary>The seconds held that longPress received.</summary>
    public List<float> Held { get; } = new();

    /// <summary>The progress values longPressing received.</summary>
    public List<float> Progress { get; } = new();

    /// <summary>A callback that logs "object:what" and keeps the data.</summary>
    public Action<SceneObject, object?> Record(string what) => (go, data) =>
    {
        Events.Add(go.Name + ":" + what);
        Data.Add(data);
    };

    /// <summary>Binds the callbacks named in which ("down up click longPress longPressing") to the log.</summary>
    public ClickEventTrigger Bind(SceneObject go, string which)
    {
        ClickEventTrigger t = ClickEventTrigger.Get(go);
        foreach (string name in which.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (name)
            {
                case "down": t.down = Record("down"); break;
                case "up": t.up = Record("up"); break;
                case "click": t.click = Record("click"); break;
                case "longPress":
                    t.longPress = (o, d) =>
                    {
                        Events.Add(o.Name + ":long");
                        Held.Add((float)d!);
                    };
                    break;
                case "longPressing":
                    t.longPressing = (o, d) =>
                    {
                        Events.Add(o.Name + ":ing");
                        Progress.Add((float)d!);
                    };
                    break;
                default: throw new ArgumentException(name);
            }
        }
        return t;
    }

    public void Pointer(float x, float y, bool down, float dt = HeadlessHost.DefaultFrameTime)
    {
        InputFeed.SetPointer(new Vector2(x, y), down);
        _world.Host.StepFrame(dt);
    }

    /// <summary>Presses at (x, y) in a frame of firstFrame seconds, then holds until seconds have passed, then releases.</summary>
    public void Hold(float x, float y, double seconds, float firstFrame = HeadlessHost.DefaultFrameTime, float dt = HeadlessHost.DefaultFrameTime)
    {
        Pointer(x, y, true, firstFrame);
        _world.Host.StepSeconds(seconds - firstFrame, dt);
        Pointer(x, y, false, dt);
    }

    /// <summary>The log without the progress entries, joined by spaces.</summary>
    public string Calls => string.Join(" ", Events.Where(e => !e.EndsWith(":ing", StringComparison.Ordinal)));

    public void ClearLog()
    {
        Events.Clear();
        Data.Clear();
        Progress.Clear();
        Held.Clear();
    }
}
