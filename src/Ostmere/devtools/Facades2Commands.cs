using System.Numerics;
using Engine;

namespace Ostmere;

/// <summary>
/// The console command "facades2": sets out a small stage under the object "Facades2Stage" (a box to
/// fade, an animated object, a speaker with the click sound, an effect, a looped path with a cart and
/// a label) and runs the sample scripts' demo of renderers, animators, sounds, effects, cameras, paths
/// and labels by id (the Lua module <see cref="ModuleName"/>), which finds every part through the
/// registry look-ups from the stage's id and prints each step to the console and the "Main" logger.
/// The program runs the same demo on F10. Parts the demo used up (the killed effect) are set out again.
/// </summary>
public static class Facades2Commands
{
    public const string Command = "facades2";

    /// <summary>The Lua module of the demo; its run(stageId) starts it and answers a line.</summary>
    public const string ModuleName = "Facades2Demo";

    public const string StageName = "Facades2Stage";

    /// <summary>The sound the speaker plays.</summary>
    public const string ClickSound = "click.wav";

    public static void Register() =>
        GM.AddCommand(Command, _ => Run(), "run the scripts' demo of renderers, animators, sounds, effects, cameras, paths and labels by id (F10 does the same)");

    public static string Run()
    {
        if (App.GetModule<ScriptMgr>() is not { luaEnv: not null } scripts) return "facades2: no Lua machine is running";
        SceneObject stage = SetOut();
        int id = ObjProcessor<SceneObject>.RegistInstanceID(stage);
        object?[]? results = scripts.Eval("return require('" + ModuleName + "').run(" + id + ")");
        return results is [string line, ..] ? line : "facades2: the demo answered nothing";
    }

    /// <summary>The stage, made or completed.</summary>
    internal static SceneObject SetOut()
    {
        SceneObject stage = SceneObject.Find(StageName) ?? new SceneObject(StageName);
        Part(stage, "Box", new Vector3(-6.5f, -3.2f, 0f), go =>
        {
            var quad = go.AddComponent<QuadRenderer>();
            quad.Size = new Vector2(1.2f, 1.2f);
            quad.Color = new Color(0.3f, 0.7f, 1f, 1f);
            quad.SortingOrder = 4;
        });
        Part(stage, "Dancer", new Vector3(-4.5f, -3.2f, 0f), go =>
        {
            go.AddComponent<Animator>().Controller = new AnimatorController("Facades2Dance",
                [new AnimatorClip("wave", 1.5f)], [new AnimatorState("idle", ""), new AnimatorState("wave", "wave")]);
        });
        Part(stage, "Speaker", new Vector3(-3f, -3.2f, 0f), go =>
        {
            var source = go.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Clip = ObjectResLoader.Singleton.LoadAsset(ClickSound, go) as AudioClip;
        });
        Part(stage, "Spark", new Vector3(-1.5f, -3.2f, 0f), go =>
        {
            var effect = go.AddComponent<EffectCtl>();
            var particles = go.AddComponent<ParticleSystem>();
            particles.Stop();
            effect._ps = [particles];
            go.AddComponent<LegacyAnimation>().clipNames = [EffectCtl.PlayState];
            var timer = go.AddComponent<EffLifeTimer>();
            timer.addedInTemplate = true;
            timer.duration = 3f;
        });
        Part(stage, "Path", new Vector3(3.5f, -2.6f, 0f), go =>
        {
            var path = go.AddComponent<SmoothPath>();
            path.Waypoints = [new Vector4(-2.5f, 0f, 0f, 0f), new Vector4(0f, 1.2f, 0f, 0f), new Vector4(2.5f, 0f, 0f, 0f), new Vector4(0f, -1.2f, 0f, 0f)];
            path.Looped = true;
        });
        Part(stage, "Cart", Vector3.Zero, go =>
        {
            var cart = go.AddComponent<DollyCart>();
            cart.Path = stage.Transform.Find("Path")!.SceneObject.GetComponent<SmoothPath>();
            cart.Speed = 2f;
            var label = go.AddComponent<TextLabel>();
            label.Text = "cart";
            label.Color = new Color(1f, 0.9f, 0.3f, 1f);
        });
        Part(stage, "Caption", new Vector3(0f, -4.4f, 0f), go =>
        {
            go.AddComponent<RectTransform>();
            go.AddComponent<Text>();
        });
        return stage;
    }

    private static void Part(SceneObject stage, string name, Vector3 position, Action<SceneObject> make)
    {
        if (stage.Transform.Find(name) is not null) return;
        var go = new SceneObject(name);
        go.Transform.SetParent(stage.Transform);
        go.Transform.LocalPosition = position;
        make(go);
    }
}
