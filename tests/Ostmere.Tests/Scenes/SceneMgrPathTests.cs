using Engine;

namespace Ostmere.Tests.SceneLoading;

/// <summary>
/// The scene manager's paths as one table: a setup of steps, then the steps under test, and what the
/// timeline must show for those (the manager's events, the scene scripts' calls, the completions).
/// Steps: "auto X" and "cache X" set the flags, "load X", "unload X", "force X" (a forced unload),
/// "settle" runs frames until the work is done.
/// </summary>
public sealed class SceneMgrPathTests : SceneTestBase
{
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
        StartScenes();
        Run(setup);
        ClearTimeline();

        Run(steps);

        Assert.True(expected.SequenceEqual(Timeline()), label + ":\n  expected " + string.Join(" | ", expected) + "\n  got      " + string.Join(" | ", Timeline()));
        Assert.Empty(AllErrors);
    }

    [Fact]
    public void RefusalsSayWhyAtWarningOnSystem()
    {
        StartScenes();
        Run("auto SceneA; load SceneA; settle");
        ClearTimeline();

        Mgr.LoadScene("SceneA", Complete("SceneA"), null);
        Mgr.LoadScene("", Complete("empty"), null);
        Mgr.UnloadScene("Untitled", Complete("Untitled"));

        Assert.Equal(["complete SceneA none", "complete empty none", "complete Untitled none"], Timeline());
        Assert.Contains(SystemWarnings, w => w.Contains("load scene SceneA refused: it is the current scene", StringComparison.Ordinal));
        Assert.Contains(SystemWarnings, w => w.Contains("refused: no scene name was given", StringComparison.Ordinal));
        Assert.Contains(SystemWarnings, w => w.Contains("scene unload Untitled refused: it is the main scene", StringComparison.Ordinal));
    }

    [Fact]
    public void TheLoadingStateLastsUntilTheBundleIsInAndTheEngineHasLoadedTheScene()
    {
        StartScenes();
        var progress = new List<float>();
        var loading = new List<bool>();

        Mgr.LoadScene("SceneC", Complete("SceneC"), null);
        while (Mgr.GetIsLoading() && progress.Count < 100)
        {
            Step();
            progress.Add(Mgr.GetAsyncProgress());
            loading.Add(OpenCopies("SceneC") == 1);
        }

        Assert.False(Mgr.GetIsLoading());
        Assert.Null(Mgr.GetLoadingScene());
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
        Content.WithoutFile("sceneb");
        StartScenes();
        Mgr.MarkAutoActive("SceneB");

        Mgr.LoadScene("SceneB", Complete("SceneB"), null);
        Settle();

        Assert.Equal(["begin-load SceneB", "complete SceneB none"], Timeline());
        Assert.False(Mgr.GetIsLoading());
        Assert.Contains(AssetErrors, e => e.Contains("scene SceneB: its bundle sceneb cannot be loaded", StringComparison.Ordinal));
        // The load can be asked for again.
        Mgr.LoadScene("SceneA", Complete("SceneA"), null);
        Settle();
        Assert.Equal(1, OpenCopies("SceneA"));
    }

    [Fact]
    public void InitDataAndTheActivationCallbackAreHandedOutOnce()
    {
        StartScenes();
        Run("cache SceneA; auto SceneA; auto SceneB");
        int activations = 0;
        Mgr.LoadScene("SceneA", Complete("SceneA"), () => activations++, "first");
        Settle();
        Run("load SceneB; settle");
        ClearTimeline();

        Mgr.LoadScene("SceneA", Complete("SceneA"), null, "second");
        Run("settle; auto SceneB; load SceneB; settle");
        Mgr.LoadScene("SceneA", Complete("SceneA"), null);

        Assert.Equal(1, activations);
        Assert.Contains("SceneA show second", Timeline());
        Assert.True(Timeline().Last(l => l.StartsWith("SceneA show", StringComparison.Ordinal)) == "SceneA show nil", string.Join(" | ", Timeline()));
        Assert.Null(Mgr.GetSceneInitData("SceneA"));
    }

    [Fact]
    public void ASecondSceneScriptIsRefusedWithAWarningAndReleasesItsModuleWhenDestroyed()
    {
        StartScenes(extraRoots: (scene, roots) =>
        {
            var twin = new SceneObject(scene + "Twin");
            twin.AddComponent<LuaScene>().luaFile = scene + "Twin";
            roots.Add(twin);
        });
        Run("auto SceneA; load SceneA; settle");

        Assert.Contains(SystemWarnings, w => w == "SceneA has more then one lua scene component!");
        Assert.Contains("SceneATwin show nil", Timeline());

        Run("force SceneA; settle");

        string[] tail = Timeline().SkipWhile(l => l != "begin-unload SceneA").ToArray();
        Assert.Equal(["begin-unload SceneA", "SceneA hide", "SceneA release", "SceneATwin release", "unloaded SceneA", "complete SceneA op"], tail);
    }

    [Fact]
    public void HandlersAddedBeforeShutdownAreNotCalledAfterIt()
    {
        StartScenes();
        int calls = 0;
        Mgr.SceneBeginLoading += _ => calls++;
        Mgr.Shutdown();
        Mgr.Init();
        Mgr.MarkAutoActive("SceneA");

        Mgr.LoadScene("SceneA", null, null);
        Settle();

        Assert.Equal(0, calls);
        Assert.Equal("SceneA", Mgr.GetCurrentSceneName());
    }

    private void Run(string script)
    {
        foreach (string raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] words = raw.Split(' ');
            switch (words[0])
            {
                case "auto": Mgr.MarkAutoActive(words[1]); break;
                case "cache": Mgr.MarkCacheFlag(words[1]); break;
                case "load": Mgr.LoadScene(words[1], Complete(words[1]), null); break;
                case "unload": Mgr.UnloadScene(words[1], Complete(words[1])); break;
                case "force": Mgr.UnloadScene(words[1], Complete(words[1]), force: true); break;
                case "settle": Settle(); break;
                default: throw new ArgumentException("unknown step " + raw);
            }
        }
    }
}
