/*
 * Drives the script-facing processors from Lua and checks the outcome on the engine objects behind
 * them. The constructor builds the objects, registers each one and publishes its id as a Lua
 * global of the same name; tests then call the processors through Run and Show, and advance time
 * with Frames. The id -4242 is used throughout as one that nothing is registered under. Small edge
 * cases live in two tables, Cases and Answers, joined by name, while behaviour that needs frames
 * or C# state has a test of its own.
 */
using Engine;
using Ostmere.Tests.Assets.Pools;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Registry;

/// <summary>
/// Renderers, animators, curves, sounds, effects and post-processing by id from Lua, with the pools and
/// the asset system running ("Warm.asset" a profile, "Plain.asset" data) and a world of one of each:
/// box (a quad renderer), anim (an animator with the states idle and spin), player (a renderer
/// animation player), fx (an effect with a particle system, an animator and a plain clip "play"),
/// timed and runtime (effects with a life timer from a template and one added by code), post (a
/// post-processing component), curve (a linear curve from 0 to 10 over a second), plain (a host
/// object that is no curve), speaker (a scene object's audio player on a source).
/// </summary>
public sealed class RenderingFacadeTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pool);

    private readonly LuaMachine _lua = new();
    /// <summary>
    /// Each key becomes a Lua global holding the id, so it must be a valid Lua name and must not
    /// clash with the processor aliases such as R or AP.
    /// </summary>
    private readonly Dictionary<string, int> _ids = new();
    private readonly QuadRenderer _box;
    private readonly EffectCtl _fx;
    private readonly PostProcessingBehaviour _post;

    /// <summary>
    /// The order matters: the pools start before "Spark" is popped, and the ids are collected
    /// before the last loop hands them to Lua.
    /// </summary>
    public RenderingFacadeTests()
    {
        _world.Pool.StartPools(content =>
        {
            BundleWriter looks = content.Bundle("looks");
            looks.AddPostProcessingProfile(new PostProcessingProfile("Warm.asset") { ColorFilter = new Color(1f, 0.5f, 0f, 0.2f) });
            content.IndexOnly("Warm.asset", "looks");
            content.Data(looks, "Plain.asset");
        });
        _box = new SceneObject("box").AddComponent<QuadRenderer>();
        _ids["box"] = ObjProcessor<Renderer>.RegistInstanceID(_box);
        _ids["boxgo"] = ObjProcessor<SceneObject>.RegistInstanceID(_box.SceneObject);

        // Shared by "anim" and the effect's animator. The idle state names no clip, while spin and
        // play name one each.
        var controller = new AnimatorController("c", [new AnimatorClip("spin", 2f), new AnimatorClip("play", 1f)],
            [new AnimatorState("idle", ""), new AnimatorState("spin", "spin"), new AnimatorState("play", "play")]);
        var animator = new SceneObject("anim").AddComponent<Animator>();
        animator.Controller = controller;
        _ids["anim"] = ObjProcessor<Animator>.RegistInstanceID(animator);

        _ids["player"] = ObjProcessor<RendererAnimPlayer>.RegistInstanceID(new SceneObject("player").AddComponent<RendererAnimPlayer>());

        // Taken from the pool and not built by hand, so that E.Kill later has a pool named "Spark"
        // to return it to.
        SceneObject fxObject = _world.Pool.Pools.PopOrInstSimple("Spark", null, System.Numerics.Vector3.Zero)!;
        _fx = fxObject.AddComponent<EffectCtl>();
        var ps = fxObject.AddComponent<ParticleSystem>();
        // Stopped here, and the animator disabled below, so that a playing state seen later can
        // only come from E.Play.
        ps.Stop();
        var fxAnimator = fxObject.AddComponent<Animator>();
        fxAnimator.Controller = controller;
        fxAnimator.Enabled = false;
        _fx._ps = [ps];
        _fx._animators = [fxAnimator];
        fxObject.AddComponent<LegacyAnimation>().clipNames = ["play"];
        _ids["fx"] = ObjProcessor<EffectCtl>.RegistInstanceID(_fx);

        var timed = new SceneObject("timed");
        // This flag is what sets "timed" apart from "runtime": both timers last one second, but
        // only the one marked as coming from a template may be started by E.StartLifeTime.
        timed.AddComponent<EffLifeTimer>().addedInTemplate = true;
        timed.GetComponent<EffLifeTimer>()!.duration = 1f;
        _ids["timed"] = ObjProcessor<EffectCtl>.RegistInstanceID(timed.AddComponent<EffectCtl>());
        var runtime = new SceneObject("runtime");
        runtime.AddComponent<EffLifeTimer>().duration = 1f;
        _ids["runtime"] = ObjProcessor<EffectCtl>.RegistInstanceID(runtime.AddComponent<EffectCtl>());

        var camera = new SceneObject("cam");
        camera.AddComponent<Camera>();
        _post = camera.AddComponent<PostProcessingBehaviour>();
        _ids["post"] = ObjProcessor<PostProcessingBehaviour>.RegistInstanceID(_post);

        _ids["curve"] = HostObjProcessor.RegistInstanceID(AnimationCurve.Linear(0f, 0f, 1f, 10f));
        // A valid host id whose object has the wrong type, which must be treated differently from
        // an id that is unknown.
        _ids["plain"] = HostObjProcessor.RegistInstanceID(new object());

        var speakerObject = new SceneObject("speaker");
        var source = speakerObject.AddComponent<AudioSource>();
        // Without this the source could start by itself and the IsPlaying checks would prove
        // nothing.
        source.PlayOnAwake = false;
        source.Clip = AudioClip.FromWav("click.wav", TestSupport.WavFile.Make(800));
        var speaker = speakerObject.AddComponent<AudioPlayerForSceneObj>();
        speaker.cue = "click";
        speaker.audioSource = source;
        speaker.rootObj = speakerObject;
        _ids["speaker"] = ObjProcessor<AudioPlayerForSceneObj>.RegistInstanceID(speaker);
        _ids["source"] = ObjProcessor<AudioSource>.RegistInstanceID(source);

        _lua.Run(GOProcessorTests.Prelude);
        _lua.Run("R = Ostmere.RendererProcessor; A = Ostmere.AnimatorProcessor; P = Ostmere.RendererAnimPlayerProcessor; " +
                 "E = Ostmere.EffectCtlProcessor; PP = Ostmere.PostProcessingBehaviourProcessor; H = Ostmere.AnimatorHashKeyMgr; " +
                 "C = Ostmere.AnimationCurveProcessor; AU = Ostmere.AudioProcessor; AP = Ostmere.AudioPlayerSceneObjProcessor");
        // Lua gets plain numbers, copied once. A script that empties a registry must fetch the id
        // again, as the "after Clear a fresh block" case does with R.GetFromGO(boxgo).
        foreach (var (name, id) in _ids) _lua.Run(name + " = " + id);
    }

    /// <summary>
    /// Lua closes first, while the world its scripts call into still exists.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The code may yield several values, which show joins with spaces into one string: a count of
    /// 2 and an alpha of 0.5 read "2 0.5".
    /// </summary>
    private string Show(string code) => (string)_lua.Run("return show(" + code + ")")![0]!;

    private void Run(string code) => _lua.Run(code);

    /// <summary>
    /// A frame lasts a quarter of a second, so two frames make 0.5 s and four make the full second
    /// of the life timers.
    /// </summary>
    private void Frames(int n) => _world.Host.StepFrames(n, 0.25f);

    /// <summary>
    /// The first column is the key into Answers, so a new row needs a row there with exactly the
    /// same name.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // case                                  setup (Lua)                                                                  answer
        { "two floats kept in one block",        "R.SetFloat(box, '_Alpha', 0.5); R.SetFloat(box, '_Brightness', 2)",         "R.GetMPB(box).Count, R.GetMPB(box):GetFloat('_Alpha')" },
        { "an unknown id keeps an empty block",  "local b = R.GetMPB(-4242); b:SetFloat('_Alpha', 1)",                        "R.GetMPB(-4242):GetFloat('_Alpha'), R.GetMPB(-4242).IsEmpty" },
        { "after Clear a fresh block",           "R.SetFloat(box, '_Alpha', 0.5); R.Clear(); box = R.GetFromGO(boxgo); R.SetFloat(box, '_Brightness', 2)", "R.GetMPB(box).Count, R.GetMPB(box):GetFloat('_Alpha')" },
        { "hash computed once",                  "first = H.GetHash('Run')",                                                  "H.GetHash('Run') == first, first == H.GetHash('Run2')" },
        { "state info of an unknown id",         "",                                                                          "A.GetCurrentStateInfo(-4242)" },
        { "a state played and read",             "A.Play(anim, 'spin')",                                                      "A.IsStateIsName(anim, 'spin'), A.IsStateIsName(anim, 'idle'), A.IsStateIsName(-4242, 'spin')" },
        { "a curve by id",                       "",                                                                          "C.Evaluate(curve, 0.5), C.Evaluate(-4242, 0.5)" },
        { "profile of an unknown id",            "",                                                                          "PP.HasProfile(-4242)" },
        { "a profile loaded by its base name",   "PP.SetProfile(post, 'Warm')",                                               "PP.HasProfile(post)" },
        { "a missing profile leaves the old",    "PP.SetProfile(post, 'Warm'); PP.SetProfile(post, 'Missing')",               "PP.HasProfile(post)" },
        { "an asset of another kind clears it",  "PP.SetProfile(post, 'Warm'); PP.SetProfile(post, 'Plain')",                 "PP.HasProfile(post)" },
        { "a profile removed",                   "PP.SetProfile(post, 'Warm'); PP.RemoveProfile(post)",                        "PP.HasProfile(post)" },
    };

    /// <summary>
    /// Some answers follow from the fixture: the curve from 0 to 10 gives 5 at 0.5 and 0 for an
    /// unknown id, and the fresh block after Clear holds only _Brightness, so its count is 1 and
    /// _Alpha reads 0.
    /// </summary>
    public static TheoryData<string, string> Answers => new()
    {
        { "two floats kept in one block",        "2 0.5" },
        { "an unknown id keeps an empty block",  "1 false" },
        { "after Clear a fresh block",           "1 0" },
        { "hash computed once",                  "true false" },
        { "state info of an unknown id",         "0 0 0" },
        { "a state played and read",             "true false false" },
        { "a curve by id",                       "5 0" },
        { "profile of an unknown id",            "false" },
        { "a profile loaded by its base name",   "true" },
        { "a missing profile leaves the old",    "true" },
        { "an asset of another kind clears it",  "false" },
        { "a profile removed",                   "false" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EdgeCasesFromLua(string name, string setup, string query)
    {
        Run(setup);
        // Single throws when the name is missing or occurs twice, so a mismatch between the tables
        // fails the test instead of passing unnoticed.
        string expected = Answers.Single(a => (string)a[0] == name)[1].ToString()!;
        Assert.Equal(expected, Show(query));
    }

    [Fact]
    public void BothFloatsReachTheDrawnQuadAndTheHashIsComputedOnce()
    {
        // The counter is a running total, so the test compares against its value beforehand. Two
        // requests for "Jump" may add only one, which also requires that nothing hashed that name
        // earlier.
        int before = AnimatorHashKeyMgr.Computed;
        Run("R.SetFloat(box, '_Alpha', 0.5); R.SetFloat(box, '_Brightness', 0.5); H.GetHash('Jump'); H.GetHash('Jump')");
        Assert.True(_box.TryGetQuad(out RenderQuad quad));
        // Both settings must show in a single colour, so the second SetFloat may not discard the
        // first.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), quad.Color);
        Assert.Equal(before + 1, AnimatorHashKeyMgr.Computed);
        Assert.Equal(Animator.StringToHash("Jump"), AnimatorHashKeyMgr.GetHash("Jump"));
    }

    [Fact]
    public void APrunedRendererTakesItsBlockAlongAndAnUnseenIdKeepsItsOwn()
    {
        // Merely asking for the block of an unseen id creates one, hence a count of 2: the box's
        // and the one for -4242.
        Run("R.SetFloat(box, '_Alpha', 0.5); R.GetMPB(-4242)");
        Assert.Equal(2, RendererProcessor.BlockCount);
        EngineObject.DestroyImmediate(_box.SceneObject);
        // Until the sweep the stale id still holds its block; the sweep takes both out together.
        Assert.Equal(2, RendererProcessor.BlockCount);
        // Sweeps at once, without stepping the frames of a whole sweep interval.
        ObjRegistries.SweepNow();
        Assert.Null(ObjProcessor<Renderer>.Get(_ids["box"]));
        Assert.Equal(1, RendererProcessor.BlockCount);
        // Asked only after the count, because GetMPB would create a missing block itself and hide
        // its loss.
        Assert.Equal("true", Show("R.GetMPB(-4242).IsEmpty"));
    }

    [Fact]
    public void ACurveIdOfAnotherKindIsAScriptError()
    {
        // On an error pcall returns false and a message; the inner parentheses keep only the first
        // value. An unknown id, by contrast, evaluates to 0 without an error.
        Assert.Equal("false", Show("(pcall(C.Evaluate, plain, 0.5))"));
    }

    [Fact]
    public void RendererAnimPlayersPlayAtOnceWithoutDelayAndLaterWithOne()
    {
        var player = ObjProcessor<RendererAnimPlayer>.Get(_ids["player"])!;
        Run("P.PlayWithDelay(player, 0)");
        // A delay of 0 starts the player within the call, before a frame has passed.
        Assert.True(player.IsPlaying);
        Frames(2);
        // Two frames of 0.25 s give 0.5; the paused frame below adds nothing, and the one after
        // Continue brings it to 0.75.
        Assert.Equal(0.5f, player.Time, 4);
        Run("P.Pause(player)");
        Frames(1);
        Assert.Equal(0.5f, player.Time, 4);
        Run("P.Continue(player)");
        Frames(1);
        Assert.Equal(0.75f, player.Time, 4);
        Run("P.Stop(player); P.PlayWithDelay(player, 0.5)");
        // Stop has put the time back to 0, and the 0.5 s delay needs two more frames before
        // playing starts.
        Assert.Equal((false, 0f), (player.IsPlaying, player.Time));
        Frames(2);
        Assert.True(player.IsPlaying);
        // Unknown ids must be ignored; the calls pass by not raising a script error.
        Run("P.Play(-4242); P.Stop(-4242)");
    }

    [Fact]
    public void SceneAudioPlayersHandTheirCueToTheMiddlemanAtOnceOrLater()
    {
        var source = ObjProcessor<AudioSource>.Get(_ids["source"])!;
        Run("AP.PlayWithDelay(speaker, 0)");
        // The entry joins the cue and the object's name with an at sign.
        Assert.Equal(["click@speaker"], IdleHostLuaMiddleware.Journal);
        Assert.True(source.IsPlaying);
        Run("AP.PlayWithDelay(speaker, 0.5); AP.Play(-4242)");
        // Still one entry: the delayed call has not fired and the unknown id added nothing. Two
        // frames later the delay is over and the second arrives.
        Assert.Single(IdleHostLuaMiddleware.Journal);
        Frames(2);
        Assert.Equal(2, IdleHostLuaMiddleware.Journal.Count);
        // Stopped first, so that the last check can be satisfied only by AU.Play.
        source.Stop();
        Run("AU.Play(source)");
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void AnEffectPlaysItsPartsAndIsKilledThroughItsTimerOrItsPool()
    {
        Run("E.Play(fx)");
        Assert.True(_fx._ps![0].IsPlaying);
        Animator fxAnimator = _fx._animators![0];
        Assert.True(fxAnimator.Enabled);
        Assert.Equal("play", fxAnimator.CurrentStateName);
        Assert.True(_fx.GetComponent<LegacyAnimation>()!.IsPlaying);
        Run("E.Stop(fx)");
        Assert.False(_fx._ps[0].IsPlaying);
        // E.Stop halts the animator by setting its speed to 0, so the check reads Speed and not
        // Enabled.
        Assert.Equal(0f, fxAnimator.Speed);

        // Without a life timer the object goes back, hidden, to the pool of its name.
        Run("E.Kill(fx)");
        // Alive with one unused instance in the pool means the effect was returned and not
        // destroyed.
        Assert.True(EngineObject.IsAlive(_fx));
        Assert.Equal(1, _world.Pool.PoolOf("Spark").unUseCount);
    }

    [Fact]
    public void StartLifeTimeStartsOnlyATemplatesTimer()
    {
        // Both timers are fetched now, because the frames below destroy the timed object; the kept
        // reference can still be asked whether it is alive.
        var timed = ObjProcessor<EffectCtl>.Get(_ids["timed"])!.GetComponent<EffLifeTimer>()!;
        var runtime = ObjProcessor<EffectCtl>.Get(_ids["runtime"])!.GetComponent<EffLifeTimer>()!;
        Run("E.StartLifeTime(timed); E.StartLifeTime(runtime); E.StartLifeTime(-4242)");
        Assert.True(timed.IsLiving);
        Assert.False(runtime.IsLiving);
        // Four frames of 0.25 s use up exactly the one-second duration.
        Frames(4);
        // The life ended: the effect left through its pools (destroyed, as there is no pool of its name).
        Assert.False(timed.IsLiving);
        Assert.False(EngineObject.IsAlive(timed));
    }

    [Fact]
    public void AZeroLifeIsLoggedWithTheObjectsName()
    {
        // No duration is set, which is the case under test: StartLife must log its message
        // followed by the object's name, "Flash".
        var timer = new SceneObject("Flash").AddComponent<EffLifeTimer>();
        timer.StartLife();
        Assert.Contains(_world.Pool.EngineErrors, e => e.Contains(EffLifeTimer.ZeroLifeMessage + "Flash"));
    }

    [Fact]
    public void SetLayerMovesTheRenderersObjectByName()
    {
        Layers.EnsureUserInterfaceLayers();
        int ui = Layers.NameToLayer("UI");
        // Guards the comparisons below, which would mean little if the layer had not been found.
        Assert.True(ui >= 0);
        Run("R.SetLayer(box, 'UI'); R.SetLayer(-4242, 'UI')");
        Assert.Equal(ui, _box.SceneObject.Layer);
        // An unknown layer name must leave the object on the layer it already has, just as an
        // unknown id above is ignored.
        Run("R.SetLayer(box, 'NoSuchLayer')");
        Assert.Equal(ui, _box.SceneObject.Layer);
    }
}
