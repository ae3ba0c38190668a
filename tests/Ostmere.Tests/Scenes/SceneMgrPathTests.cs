/*
 * Runs SceneMgr through its loads, unloads, refusals and cache returns with the scene scripts
 * running, and compares what was logged, in order, with what is expected. Run turns a short text
 * of steps into manager calls, whose completions, like the manager's events and the Lua modules'
 * calls, end up on the "Main" logger that Timeline reads. Tests start the scenes, bring the
 * manager into a state, clear the timeline and then do the steps they judge. The facts after the
 * table cover what a row cannot say: log texts, progress per frame, a missing bundle, init data, a
 * second script and shutdown.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Scenes;

/// <summary>
/// The scene manager's paths as one table: a setup of steps, then the steps under test, and what the
/// timeline must show for those (the manager's events, the scene scripts' calls, the completions).
/// Steps: "auto X" and "cache X" set the flags, "load X", "unload X", "force X" (a forced unload),
/// "settle" runs frames until the work is done.
/// </summary>
public sealed class SceneMgrPathTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Scene);

    /// <summary>
    /// A row holds a label for the failure message, the setup, the steps under test and the
    /// complete timeline of those steps. "complete X none" means that no operation was handed over,
    /// which is not only a refusal: a scene brought back from the cache ends that way too. Caching
    /// shows as "hide" without "release" or "begin-unload", which is why the return has "show" but
    /// no "init". "show nil" stands in the rows because Run passes no init data.
    /// </summary>
    public static TheoryData<string, string, string, string[]> Paths => new()
    {
        {
            "a load of an auto-active scene", "auto SceneA", "load SceneA; settle",
            ["begin-load SceneA", "SceneA init", "SceneA show nil", "loaded SceneA", "active SceneA<-Untitled", "complete SceneA op"]
        },
        {
            "a load of the current scene is refused", "auto SceneA; load SceneA; settle", "load SceneA; settle",
            ["complete SceneA none"]
        },
        {
            "a load while another runs is refused", "auto SceneA; auto SceneB", "load SceneA; load SceneB; settle",
            ["begin-load SceneA", "complete SceneB none", "SceneA init", "SceneA show nil", "loaded SceneA", "active SceneA<-Untitled", "complete SceneA op"]
        },
        {
            "a replaced scene without the cache flag is unloaded", "auto SceneA; auto SceneB; load SceneA; settle", "load SceneB; settle",
            ["begin-load SceneB", "SceneB init", "SceneB show nil", "loaded SceneB", "begin-unload SceneA", "SceneA hide", "SceneA release",
             "active SceneB<-SceneA", "complete SceneB op", "unloaded SceneA"]
        },
        {
            "a replaced scene with the cache flag is cached", "cache SceneA; auto SceneA; auto SceneB; load SceneA; settle", "load SceneB; settle",
            ["begin-load SceneB", "SceneB init", "SceneB show nil", "loaded SceneB", "SceneA hide", "active SceneB<-Untitled", "complete SceneB op"]
        },
        {
            "a cached scene comes back within the call, without a reload",
            "cache SceneA; auto SceneA; auto SceneB; load SceneA; settle; load SceneB; settle", "load SceneA; settle",
            ["begin-unload SceneB", "SceneB hide", "SceneB release", "SceneA show nil", "active SceneA<-SceneB", "complete SceneA none", "unloaded SceneB"]
        },
        {
            "an unforced unload of a cached scene is refused",
            "cache SceneA; auto SceneA; auto SceneB; load SceneA; settle; load SceneB; settle", "unload SceneA; settle",
            ["complete SceneA none"]
        },
        {
            "a forced unload of a cached scene unloads it (its script is hidden already)",
            "cache SceneA; auto SceneA; auto SceneB; load SceneA; settle; load SceneB; settle", "force SceneA; settle",
            ["begin-unload SceneA", "SceneA release", "unloaded SceneA", "complete SceneA op"]
        },
        {
            "an unforced unload of a current scene with the cache flag caches it",
            "cache SceneA; auto SceneA; load SceneA; settle", "unload SceneA; settle",
            ["SceneA hide", "complete SceneA none"]
        },
        {
            "the main scene is never unloaded", "", "force Untitled; settle",
            ["complete Untitled none"]
        },
        {
            "a scene the engine has not loaded is refused", "", "unload SceneC; settle",
            ["complete SceneC none"]
        },
        {
            "a scene without the auto-active flag loads beside, raises no loaded or unloaded, and loads again after its unload",
            "load SceneC; settle", "force SceneC; settle; load SceneC; settle",
            ["begin-unload SceneC", "SceneC hide", "SceneC release", "complete SceneC op",
             "begin-load SceneC", "SceneC init", "SceneC show nil", "complete SceneC op"]
        },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void EachPathRaisesItsEventsDrivesTheScriptsAndCompletes(string label, string setup, string steps, string[] expected)
    {
        _world.Scene.StartScenes();
        Run(setup);
        // Drops the lines of the setup. A setup that loads ends with "settle", as otherwise its
        // late lines would be counted with the steps under test.
        _world.Scene.ClearTimeline();

        Run(steps);

        // The whole sequence is compared, so an extra, missing or swapped line fails. The message
        // carries the label and both timelines, because a bare comparison would not show which
        // order was got.
        Assert.True(expected.SequenceEqual(_world.Scene.Timeline()), label + ":\n  expected " + string.Join(" | ", expected) + "\n  got      " + string.Join(" | ", _world.Scene.Timeline()));
        // Refusals are logged as warnings, so even the rows that are refused must leave no error
        // behind.
        Assert.Empty(_world.Loader.AllErrors);
    }

    [Fact]
    public void RefusalsSayWhyAtWarningOnSystem()
    {
        _world.Scene.StartScenes();
        // The auto-active flag is what makes SceneA the current scene here; without it the scene
        // would load beside the current one and a second load would not be refused.
        Run("auto SceneA; load SceneA; settle");
        _world.Scene.ClearTimeline();

        // All three calls are refused at once and complete before they return, so the timeline can
        // be read without stepping a frame.
        _world.Scene.Mgr.LoadScene("SceneA", SceneHelpers.Complete("SceneA"), null);
        _world.Scene.Mgr.LoadScene("", SceneHelpers.Complete("empty"), null);
        _world.Scene.Mgr.UnloadScene("Untitled", SceneHelpers.Complete("Untitled"));

        Assert.Equal(["complete SceneA none", "complete empty none", "complete Untitled none"], _world.Scene.Timeline());
        Assert.Contains(_world.Scene.SystemWarnings, w => w.Contains("load scene SceneA refused: it is the current scene", StringComparison.Ordinal));
        Assert.Contains(_world.Scene.SystemWarnings, w => w.Contains("refused: no scene name was given", StringComparison.Ordinal));
        Assert.Contains(_world.Scene.SystemWarnings, w => w.Contains("scene unload Untitled refused: it is the main scene", StringComparison.Ordinal));
    }

    [Fact]
    public void TheLoadingStateLastsUntilTheBundleIsInAndTheEngineHasLoadedTheScene()
    {
        _world.Scene.StartScenes();
        var progress = new List<float>();
        var loading = new List<bool>();

        _world.Scene.Mgr.LoadScene("SceneC", SceneHelpers.Complete("SceneC"), null);
        // The limit of 100 frames turns a load that never ends into a failed assertion below
        // instead of a hang.
        while (_world.Scene.Mgr.GetIsLoading() && progress.Count < 100)
        {
            _world.Loader.Step();
            progress.Add(_world.Scene.Mgr.GetAsyncProgress());
            // True once exactly one copy of the scene is open after this frame; the list runs
            // parallel to the progress values.
            loading.Add(SceneHelpers.OpenCopies("SceneC") == 1);
        }

        Assert.False(_world.Scene.Mgr.GetIsLoading());
        Assert.Null(_world.Scene.Mgr.GetLoadingScene());
        // At least three frames are needed, so that the checks on all frames but the last have
        // something to look at.
        Assert.True(progress.Count > 2, "the load ended after " + progress.Count + " frames");
        Assert.Equal(1f, progress[^1]);
        Assert.All(progress[..^1], p => Assert.True(p < 1f));
        // The state ends in the frame the scene is there, not before.
        Assert.True(loading[^1]);
        Assert.All(loading[..^1], l => Assert.False(l));
    }

    [Fact]
    public void ASceneWhoseBundleCannotBeHadEndsTheLoadWithAnErrorAndCompleteNone()
    {
        // Comes before StartScenes, because that call writes the content and starts the modules on
        // it.
        _world.Loader.Content.WithoutFile("sceneb");
        _world.Scene.StartScenes();
        _world.Scene.Mgr.MarkAutoActive("SceneB");

        _world.Scene.Mgr.LoadScene("SceneB", SceneHelpers.Complete("SceneB"), null);
        _world.Scene.Settle();

        // The begin event is raised before the bundle turns out to be missing, so no "loaded"
        // follows it; only the completion tells a caller that the load is over.
        Assert.Equal(["begin-load SceneB", "complete SceneB none"], _world.Scene.Timeline());
        Assert.False(_world.Scene.Mgr.GetIsLoading());
        Assert.Contains(_world.Loader.AssetErrors, e => e.Contains("scene SceneB: its bundle sceneb cannot be loaded", StringComparison.Ordinal));
        // The load can be asked for again.
        _world.Scene.Mgr.LoadScene("SceneA", SceneHelpers.Complete("SceneA"), null);
        _world.Scene.Settle();
        Assert.Equal(1, SceneHelpers.OpenCopies("SceneA"));
    }

    [Fact]
    public void InitDataAndTheActivationCallbackAreHandedOutOnce()
    {
        _world.Scene.StartScenes();
        Run("cache SceneA; auto SceneA; auto SceneB");
        int activations = 0;
        // The only load with an activation callback. SceneB then replaces SceneA, which has the
        // cache flag and so stays open, hidden, with its script alive.
        _world.Scene.Mgr.LoadScene("SceneA", SceneHelpers.Complete("SceneA"), () => activations++, "first");
        _world.Scene.Settle();
        Run("load SceneB; settle");
        _world.Scene.ClearTimeline();

        // SceneA comes back from the cache, so its script is shown again without an init and must
        // see "second", not the "first" of the earlier load.
        _world.Scene.Mgr.LoadScene("SceneA", SceneHelpers.Complete("SceneA"), null, "second");
        Run("settle; auto SceneB; load SceneB; settle");
        // Nothing is settled after this call, since a cached scene is shown within it. It passes
        // no data, so the show must log nil; "second" here would mean that old data had been kept.
        _world.Scene.Mgr.LoadScene("SceneA", SceneHelpers.Complete("SceneA"), null);

        // SceneA was shown three times, but the callback of the first load ran only then.
        Assert.Equal(1, activations);
        Assert.Contains("SceneA show second", _world.Scene.Timeline());
        Assert.True(_world.Scene.Timeline().Last(l => l.StartsWith("SceneA show", StringComparison.Ordinal)) == "SceneA show nil", string.Join(" | ", _world.Scene.Timeline()));
        Assert.Null(_world.Scene.Mgr.GetSceneInitData("SceneA"));
    }

    [Fact]
    public void ASecondSceneScriptIsRefusedWithAWarningAndReleasesItsModuleWhenDestroyed()
    {
        // Adds a further root with its own LuaScene to each scene. Its module, such as SceneATwin,
        // is already in the "scripts" bundle, because StartScenes writes a twin for each scene.
        _world.Scene.StartScenes(extraRoots: (scene, roots) =>
        {
            var twin = new SceneObject(scene + "Twin");
            twin.AddComponent<LuaScene>().luaFile = scene + "Twin";
            roots.Add(twin);
        });
        Run("auto SceneA; load SceneA; settle");

        Assert.Contains(_world.Scene.SystemWarnings, w => w == "SceneA has more then one lua scene component!");
        // Refused as the scene's script, the twin still starts and shows itself.
        Assert.Contains("SceneATwin show nil", _world.Scene.Timeline());

        Run("force SceneA; settle");

        // The timeline was not cleared after the load, so the lines before the unload are skipped
        // here.
        string[] tail = _world.Scene.Timeline().SkipWhile(l => l != "begin-unload SceneA").ToArray();
        // There is no "SceneATwin hide": the manager hides only the script it accepted, while the
        // twin's release comes from its destruction.
        Assert.Equal(["begin-unload SceneA", "SceneA hide", "SceneA release", "SceneATwin release", "unloaded SceneA", "complete SceneA op"], tail);
    }

    [Fact]
    public void HandlersAddedBeforeShutdownAreNotCalledAfterIt()
    {
        _world.Scene.StartScenes();
        int calls = 0;
        _world.Scene.Mgr.SceneBeginLoading += _ => calls++;
        _world.Scene.Mgr.Shutdown();
        // The manager is started again after the shutdown, and the flag is set after that, so that
        // the load below can run and make SceneA current.
        _world.Scene.Mgr.Init();
        _world.Scene.Mgr.MarkAutoActive("SceneA");

        _world.Scene.Mgr.LoadScene("SceneA", null, null);
        _world.Scene.Settle();

        Assert.Equal(0, calls);
        // Shows that the load did take place, so the zero above does not come from a load that
        // never began.
        Assert.Equal("SceneA", _world.Scene.Mgr.GetCurrentSceneName());
    }

    /// <summary>
    /// Splits the text at semicolons and makes one manager call per step, in order. "auto SceneA;
    /// load SceneA; settle" marks the flag, starts the load and steps frames until it is done; an
    /// empty text does nothing. No frame passes between steps unless "settle" stands there, which
    /// is how a row gets a second load while the first is running.
    /// </summary>
    private void Run(string script)
    {
        foreach (string raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] words = raw.Split(' ');
            switch (words[0])
            {
                case "auto": _world.Scene.Mgr.MarkAutoActive(words[1]); break;
                case "cache": _world.Scene.Mgr.MarkCacheFlag(words[1]); break;
                case "load": _world.Scene.Mgr.LoadScene(words[1], SceneHelpers.Complete(words[1]), null); break;
                case "unload": _world.Scene.Mgr.UnloadScene(words[1], SceneHelpers.Complete(words[1])); break;
                case "force": _world.Scene.Mgr.UnloadScene(words[1], SceneHelpers.Complete(words[1]), force: true); break;
                case "settle": _world.Scene.Settle(); break;
                // A misspelt step must fail the test, since skipping it would change what the row
                // tests.
                default: throw new ArgumentException("unknown step " + raw);
            }
        }
    }

    public void Dispose() => _world.Dispose();
}
