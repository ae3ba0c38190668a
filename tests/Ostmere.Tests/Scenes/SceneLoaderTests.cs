/*
 * Drives SceneResLoader directly, and SceneMgr on top of it, over the packaged scenes of
 * SceneHelpers, and checks which bundle references, operations and open copies are left after
 * loads and unloads. Each test has its own world and calls StartScenes first, since that registers
 * the modules and creates the manager. A load only starts work; Settle steps frames until it is
 * done, so checks before it see the load in progress and checks after it see the result.
 */
using CsCheck;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Scenes;

/// <summary>The scene loader's bookkeeping of bundle references and operations, and a property over random manager use.</summary>
public sealed class SceneLoaderTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Scene);

    [Fact]
    public void ProgressIsOneForASceneNeverLoadedZeroWhileItsBundleComesAndOneAgainWhenLoaded()
    {
        _world.Scene.StartScenes(scripts: false);
        SceneResLoader loader = SceneResLoader.Singleton;
        Assert.Equal(1f, loader.GetProgress("SceneA"));

        loader.LoadLevelAsset("SceneA", null);
        Assert.Equal(0f, loader.GetProgress("SceneA"));
        // The bundle is still on its way, so the engine has not been asked for the scene and there
        // is no operation to hand out.
        Assert.Null(loader.GetAsyncOper("SceneA"));
        _world.Scene.Settle();

        Assert.Equal(1f, loader.GetProgress("SceneA"));
        Assert.True(loader.GetAsyncOper("SceneA")!.IsDone);
        // Asked again: the finished operation of the earlier load does not end the new one.
        loader.LoadLevelAsset("SceneA", null);
        Assert.Equal(0f, loader.GetProgress("SceneA"));
        _world.Scene.Settle();
        // The loader opens a scene beside the ones already there unless told otherwise, and does
        // not refuse one that is open, so two loads leave two copies.
        Assert.Equal(2, SceneHelpers.OpenCopies("SceneA"));
    }

    [Fact]
    public void ASecondLoadWithoutAnUnloadGivesTheFirstReferenceBackAndTheLastUnloadAllOfThem()
    {
        _world.Scene.StartScenes(scripts: false);
        SceneResLoader loader = SceneResLoader.Singleton;

        loader.LoadLevelAsset("SceneA", null);
        _world.Scene.Settle();
        loader.LoadLevelAsset("SceneA", null);
        _world.Scene.Settle();

        // Two loads but one reference: the second load's is kept and the first one's is given
        // back.
        Assert.Equal(1, _world.Scene.RefsOf("SceneA"));
        var completions = new List<ContentOperation?>();
        loader.UnloadLevel("SceneA", completions.Add, unloadAsset: true);
        _world.Scene.Settle();
        // Zero, not -1: the bundle's record is still there, only without references.
        Assert.Equal(0, _world.Scene.RefsOf("SceneA"));
        Assert.Single(completions);
        Assert.NotNull(completions[0]);
        // An unload closes one copy, so one of the two stays open although the bundle's references
        // are all gone.
        Assert.Equal(1, SceneHelpers.OpenCopies("SceneA"));
    }

    [Fact]
    public void AnUnloadTheEngineRefusesLogsAnErrorAndCompletesWithNoneKeepingTheBundle()
    {
        _world.Scene.StartScenes(scripts: false);
        SceneResLoader loader = SceneResLoader.Singleton;
        // Loading without isAdditive replaces the start scene, which leaves SceneA as the only
        // open scene, the one the engine will not unload.
        loader.LoadLevelAsset("SceneA", null, isAdditive: false);
        _world.Scene.Settle();
        Assert.Equal(1, Engine.Objects.Scenes.SceneCount);
        var completions = new List<ContentOperation?>();

        loader.UnloadLevel("SceneA", completions.Add, unloadAsset: true);
        loader.UnloadLevel("SceneB", completions.Add, unloadAsset: true);

        // Both completions arrive within the calls, as no frame is stepped in between.
        Assert.Equal([null, null], completions);
        Assert.Contains(_world.Scene.SystemErrorLines, e => e.Contains("the engine did not start the unload of scene SceneA", StringComparison.Ordinal));
        Assert.Contains(_world.Scene.SystemWarnings, w => w.Contains("scene SceneB is not loaded", StringComparison.Ordinal));
        Assert.Equal(1, _world.Scene.RefsOf("SceneA"));
    }

    [Fact]
    public void RandomLoadsUnloadsAndCacheFlagsLeaveEverySceneBundleBackAtItsBaseline()
    {
        // The samples share this one world, so each must end where the next can start, and they
        // run on a single thread.
        _world.Scene.StartScenes(scripts: false);
        // Each step: 0 load, 1 unload, 2 forced unload, 3 toggle the cache flag, 4 mark auto-active, 5 a few frames.
        Gen.Select(Gen.Int[0, 5], Gen.Int[0, 2], Gen.Int[0, 3]).Array[1, 30].Sample(steps =>
        {
            foreach ((int op, int which, int frames) in steps)
            {
                string scene = SceneHelpers.SceneNames[which];
                switch (op)
                {
                    case 0: _world.Scene.Mgr.LoadScene(scene, null, null); break;
                    case 1: _world.Scene.Mgr.UnloadScene(scene, null); break;
                    case 2: _world.Scene.Mgr.UnloadScene(scene, null, force: true); break;
                    case 3:
                        if (_world.Scene.Mgr.CheckCacheFlag(scene)) _world.Scene.Mgr.UnMarkCacheFlag(scene);
                        else _world.Scene.Mgr.MarkCacheFlag(scene);
                        break;
                    case 4: _world.Scene.Mgr.MarkAutoActive(scene); break;
                }
                // With 0 frames the next step comes while a load or unload may still be running.
                _world.Loader.Step(frames);
            }
            _world.Scene.Settle();
            // Everything back: the current and cached scenes through the manager, the rest forced.
            _world.Scene.Mgr.UnloadAll();
            _world.Scene.Settle();
            foreach (string scene in SceneHelpers.SceneNames)
                while (SceneHelpers.OpenCopies(scene) > 0)
                {
                    // One unload takes one copy, so a scene opened several times needs several
                    // rounds.
                    _world.Scene.Mgr.UnloadScene(scene, null, force: true);
                    _world.Scene.Settle();
                }
            foreach (string scene in SceneHelpers.SceneNames)
            {
                if (_world.Scene.RefsOf(scene) > 0) return false;
                if (SceneResLoader.Singleton.HoldsBundle(scene)) return false;
            }
            return Engine.Objects.Scenes.SceneCount == 1 && !_world.Scene.Mgr.GetIsLoading() && _world.Scene.Mgr.GetUnloadingScene() is null;
        }, iter: 60, threads: 1);
        Assert.Empty(_world.Loader.AllErrors);
    }

    public void Dispose() => _world.Dispose();
}
