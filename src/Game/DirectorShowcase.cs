using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Anim.Director;
using Engine.Render.VirtualCameras;
using Ostmere;

namespace Game;

/// <summary>
/// The director demo, shown and hidden with the console's "director": the "demo" bundle's stage
/// (<see cref="StageTemplate"/>) drawn over the main picture by a perspective camera that a brain
/// drives. Its director loops "DirectorDemo.sequence": the mover box slides across, the view
/// cuts to the dolly camera circling the stage at 3 s and back to the front camera at 6 s. The overlay
/// line "director" shows the state, time, clock and shot, or the brain's blend once the shots are
/// released. "director pause|play|stop|step S|time T" drive it by hand.
/// </summary>
public sealed class DirectorShowcase : Behaviour
{
    public const string StageTemplate = "DirectorStage.tpl";
    public const string OverlayKey = "director";

    private readonly OverlayText _text = new();
    private SceneObject? _stage;
    private DirectorUpdateMode _playMode = DirectorUpdateMode.GameTime;

    /// <summary>Whether the stage is on the screen.</summary>
    public bool Shown => _stage is not null && EngineObject.IsAlive(_stage) && _stage.ActiveSelf;

    public SequenceDirector? Director { get; private set; }

    public CameraBrain? Brain { get; private set; }

    public SceneObject? Mover { get; private set; }

    /// <summary>The console's "director": toggles the stage, or drives its director by hand.</summary>
    public static object? Command(string[] words)
    {
        if (SceneObject.Find(DemoScene.RootName)?.GetComponent<DirectorShowcase>() is not { } demo) return "director: the demo is not running";
        string verb = words.Length > 1 ? words[1] : "";
        if (verb.Length == 0) return demo.Toggle();
        if (!demo.Shown || demo.Director is not { } director) return "director: the stage is not shown (\"director\" shows it)";
        switch (verb)
        {
            case "pause":
                director.Pause();
                break;
            case "play":
                director.TimeUpdateMode = demo._playMode;
                director.Play();
                break;
            case "stop":
                director.Stop();
                break;
            case "step" when words.Length > 2 && double.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double by):
                if (director.TimeUpdateMode != DirectorUpdateMode.Manual) demo._playMode = director.TimeUpdateMode;
                director.TimeUpdateMode = DirectorUpdateMode.Manual;
                if (director.State != DirectorState.Playing) director.Play();
                director.Graph.Evaluate(by);
                break;
            case "time" when words.Length > 2 && double.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double at) && double.IsFinite(at):
                director.Time = at;
                director.Evaluate();
                break;
            default:
                return "usage: director [pause|play|stop|step SECONDS|time SECONDS]";
        }
        return demo.Describe();
    }

    /// <summary>Shows the stage (building it on first use) or hides it; the answer says which.</summary>
    public string Toggle()
    {
        if (_stage is null || !EngineObject.IsAlive(_stage))
        {
            string? problem = Build();
            if (problem is not null) return "director: " + problem;
        }
        else _stage.SetActive(!_stage.ActiveSelf);
        if (!Shown) ScreenOverlay.RemoveLine(OverlayKey);
        return Shown ? "director: shown; " + Describe() : "director: hidden";
    }

    protected override void OnLateUpdate()
    {
        // After the directors' step: the line shows this frame's time and shot.
        if (!Shown) return;
        ScreenOverlay.SetLine(OverlayKey, Line());
    }

    /// <summary>The overlay line as text.</summary>
    public string Describe() => Line().ToString();

    private ReadOnlySpan<char> Line()
    {
        _text.Clear().Append("director: ");
        if (Director is not { } d || Brain is not { } brain) return _text.Append("not built").Span;
        _text.Append(d.State == DirectorState.Playing ? "Playing " : "Paused ").Append(d.Time, "F2").Append(" / ").Append(d.Duration, "F2")
            .Append(" s · ").Append(ModeName(d.TimeUpdateMode)).Append(" · ");
        if (d.Graph.IsValid && Shot(d) is { } shot && d.Resolve(shot.Camera) is { } camera)
            return _text.Append("shot ").Append(shot.Name).Append(" (").Append(camera.Name).Append(")").Span;
        _text.Append("no shot · ");
        if (brain.ActiveBlend is { } blend)
            return _text.Append("blending to ").Append(blend.To.Name).Append(" ").Append((int)(blend.TimeInBlend / blend.Duration * 100f)).Append(" %").Span;
        return _text.Append("showing ").Append(brain.ActiveVirtualCamera?.Name ?? "nothing").Span;
    }

    private static string ModeName(DirectorUpdateMode mode) => mode switch
    {
        DirectorUpdateMode.AudioClock => "AudioClock",
        DirectorUpdateMode.GameTime => "GameTime",
        DirectorUpdateMode.UnscaledGameTime => "UnscaledGameTime",
        _ => "Manual",
    };

    /// <summary>The shot of the shot track at the director's time, as the track picks it (the later-starting one).</summary>
    private static (string Name, ExposedReference<VirtualCamera> Camera)? Shot(SequenceDirector d)
    {
        if (d.Asset is not { } asset) return null;
        double t = d.Time;
        foreach (SequenceTrack track in asset.Tracks)
        {
            if (track is not CameraShotTrack || track.Muted) continue;
            SequenceClip? found = null;
            foreach (SequenceClip clip in track.Clips)
                if (clip.Start <= t && (t < clip.End || (t == d.Duration && clip.End == t)) && (found is null || clip.Start >= found.Start)) found = clip;
            if (found?.Asset is CameraShot shot) return (found.DisplayName, shot.VirtualCamera);
        }
        return null;
    }

    private string? Build()
    {
        if (App.GetModule<AssetSystemModule>() is not { IsRunning: true }) return "the asset system is not running";
        Template? template = AssetSystemModule.LoadAsset<Template>(StageTemplate, this);
        if (template is null) return "no template " + StageTemplate;
        _stage = Templates.Instantiate(template);
        if (_stage is null) return "the template " + StageTemplate + " made nothing";
        SceneObject.KeepAcrossLoads(_stage);
        Director = _stage.GetComponentInChildren<SequenceDirector>();
        Brain = _stage.GetComponentInChildren<CameraBrain>();
        Mover = _stage.Transform.Find("Mover")?.SceneObject;
        if (Mover?.GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = Box(0.6f);
        var carts = new List<DollyCart>();
        _stage.GetComponentsInChildren(carts);
        foreach (DollyCart cart in carts) cart.Place();
        return null;
    }

    /// <summary>A box of half-size h, its faces wound both ways so it shows from any side.</summary>
    private static Mesh Box(float h)
    {
        Vector3[] v =
        [
            new(-h, -h, -h), new(h, -h, -h), new(h, h, -h), new(-h, h, -h),
            new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h),
        ];
        int[] faces = [0, 1, 2, 3, 5, 4, 7, 6, 4, 0, 3, 7, 1, 5, 6, 2, 3, 2, 6, 7, 4, 5, 1, 0];
        var triangles = new List<int>();
        for (int f = 0; f < 6; f++)
        {
            int a = faces[f * 4], b = faces[f * 4 + 1], c = faces[f * 4 + 2], d = faces[f * 4 + 3];
            triangles.AddRange([a, b, c, a, c, d, a, c, b, a, d, c]);
        }
        return new Mesh("DirectorBox") { Vertices = v, Triangles = triangles.ToArray() };
    }
}
