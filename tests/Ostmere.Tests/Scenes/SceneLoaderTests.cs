using CsCheck;
using Engine;

namespace Ostmere.Tests.SceneLoading;

/// <summary>The scene loader's bookkeeping of bundle references and operations, and a property over random manager use.</summary>
public sealed class SceneLoaderTests : SceneTestBase
{
    [Fact]
    public void ProgressIsOneForASceneNeverLoadedZeroWhileItsBundleComesAndOneAgainWhenLoaded()
    {
        StartScenes(scripts: false);
        SceneResLoader loader = SceneResLoader.Singleton;
        Assert.Equal(1f, loader.GetProgress("SceneA"));

        loader.LoadLevelAsset("SceneA", null);
        Assert.Equal(0f, loader.GetProgress("SceneA"));
        Assert.Null(loader.GetAsyncOper("SceneA"));
        Settle();

        Assert.Equal(1f, loader.GetProgress("SceneA"));
        Assert.True(loader.GetAsyncOper("SceneA")!.IsDone);
        // Asked again: the finished operation of the earlier load does not end the new one.
        loader.LoadLevelAsset("SceneA", null);
        Assert.Equal(0f, loader.GetProgress("SceneA"));
        Settle();
        Assert.Equal(2, OpenCopies("SceneA"));
    }

    [Fact]
    public void ASecondLoadWithoutAnUnloadGivesTheFirstReferenceBackAndTheLastUnloadAllOfThem()
    {
        StartScenes(scripts: false);
        SceneResLoader loader = SceneResLoader.Singleton;

        loader.LoadLevelAsset("SceneA", null);
        Settle();
        loader.LoadLevelAsset("SceneA", null);
        Settle();

        Assert.Equal(1, RefsOf("SceneA"));
        var completions = new List<ContentOperation?>();
        loader.UnloadLevel("SceneA", completions.Add, unloadAsset: true);
        Settle();
        Assert.Equal(0, RefsOf("SceneA"));
        Assert.Single(completions);
        Assert.NotNull(completions[0]);
        Assert.Equal(1, OpenCopies("SceneA"));
    }

    [Fact]
    public void AnUnloadTheEngineRefusesLogsAnErrorAndCompletesWithNoneKeepingTheBundle()
    {
        StartScenes(scripts: false);
        SceneResLoader loader = SceneResLoader.Singleton;
        loader.LoadLevelAsset("SceneA", null, isAdditive: false);
        Settle();
        Assert.Equal(1, Engine.Objects.Scenes.SceneCount);
        var completions = new List<ContentOperation?>();

        loader.UnloadLevel("SceneA", completions.Add, unloadAsset: true);
        loader.UnloadLevel("SceneB", completions.Add, unloadAsset: true);

        Assert.Equal([null, null], completions);
        Assert.Contains(SystemErrorLines, e => e.Contains("the engine did not start the unload of scene SceneA", StringComparison.Ordinal));
        Assert.Contains(SystemWarnings, w => w.Contains("scene SceneB is not loaded", StringComparison.Ordinal));
        Assert.Equal(1, RefsOf("SceneA"));
    }

    [Fact]
    public void RandomLoadsUnloadsAndCacheFlagsLeaveEverySceneBundleBackAtItsBaseline()
    {
        StartScenes(scripts: false);
        // Each step: 0 load, 1 unload, 2 forced unload, 3 toggle the cache flag, 4 mark auto-active, 5 a few frames.
        Gen.Select(Gen.Int[0, 5], Gen.Int[0, 2], Gen.Int[0, 3]).Array[1, 30].Sample(steps =>
        {
            foreach ((int op, int which, int frames) in steps)
            {
                string scene = SceneNames[which];
                switch (op)
                {
                    case 0: Mgr.LoadScene(scene, null, null); break;
                    case 1: Mgr.UnloadScene(scene, null); break;
                    case 2: Mgr.UnloadScene(scene, null, force: true); break;
                    case 3:
                        if (Mgr.CheckCacheFlag(scene)) Mgr.UnMarkCacheFlag(scene);
                        else Mgr.MarkCacheFlag(scene);
                        break;
                    case 4: Mgr.MarkAutoActive(scene); break;
                }
                Step(frames);
            }
            Settle();
            // Everything back: the current and cached scenes through the manager, the rest forced.
            Mgr.UnloadAll();
            Settle();
            foreach (string scene in SceneNames)
                while (OpenCopies(scene) > 0)
                {
                    Mgr.UnloadScene(scene, null, force: true);
                    Settle();
                }
            foreach (string scene in SceneNames)
            {
                if (RefsOf(scene) > 0) return false;
                if (SceneResLoader.Singleton.HoldsBundle(scene)) return false;
            }
            return Engine.Objects.Scenes.SceneCount == 1 && !Mgr.GetIsLoading() && Mgr.GetUnloadingScene() is null;
        }, iter: 60, threads: 1);
        Assert.Empty(AllErrors);
    }
}
