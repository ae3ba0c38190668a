/*
 * Checks how scenes are loaded from bundles, unloaded, queried and announced through events. Most
 * tests open a bundle held in memory, start an operation through Scenes and then step the world's
 * host until the operation reports that it is done; the results come with stepped frames and not
 * with the call itself. The constructor's handlers write scene events as text into one list, so a
 * test can compare their order in a single assertion. A bundle has to be open before a scene in it
 * can be loaded by name.
 */
using Engine.Tests.World;

namespace Engine.Tests.Content;

/// <summary>The engine's scene service: scene assets loaded and unloaded asynchronously, the queries and the events.</summary>
public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a test starts with its own world
    /// and Dispose ends it.
    /// </summary>
    private readonly EngineWorld _world = new(EngineKind.Content);

    /// <summary>
    /// Holds the events in the order they were raised. A test that cares only about later events
    /// clears it after its setup.
    /// </summary>
    private readonly List<string> _events = new();

    public SceneLoadingTests()
    {
        Scenes.SceneLoaded += (s, mode) => _events.Add("loaded " + s.Name + " " + mode + " roots=" + s.RootCount);
        Scenes.SceneUnloaded += s => _events.Add("unloaded " + s.Name);
        Scenes.ActiveSceneChanged += (old, now) => _events.Add("active " + old.Name + "->" + now.Name);
    }

    /// <summary>A bundle with the scene "Town" ("scenes/Town.scene"): two roots whose probes point at each other.</summary>
    private static Bundle TownBundle()
    {
        var w = new BundleWriter("towns");
        var gate = new SceneObject("Gate");
        var gateProbe = gate.AddComponent<Probe>();
        gateProbe.Value = 1;
        var tower = new SceneObject("Tower");
        var towerProbe = tower.AddComponent<Probe>();
        towerProbe.Value = 2;
        // The references form a cycle and can be set only once both probes exist. Gate refers to
        // Tower, a later root, so a loader that resolved references while creating the roots one
        // by one would miss it.
        gateProbe.Other = towerProbe;
        towerProbe.Other = gateProbe;
        var child = new SceneObject("Flag");
        // Flag hangs below Tower, so it travels with that root and the root count stays at two.
        // Being inactive, it also shows that the active flag is stored.
        child.Transform.SetParent(tower.Transform, keepWorldPlacement: false);
        child.SetActive(false);
        w.AddScene("scenes/Town.scene", "Town", [gate, tower]);
        // The originals have served their purpose once AddScene has taken them. Left alive, they
        // would stay in the open scene next to the loaded copies.
        EngineObject.DestroyImmediate(gate);
        EngineObject.DestroyImmediate(tower);
        // Drops what the originals recorded, so that Probe.Seen later holds only the entries of
        // loaded objects.
        Probe.Seen.Clear();
        return Bundle.OpenBytes(w.ToBytes())!;
    }

    /// <summary>
    /// Loads by name and steps frames until the operation is done. Done does not mean successful: a
    /// failed load also ends, with a null Scene and its Error set, so callers check for that
    /// themselves.
    /// </summary>
    private SceneLoadOperation Load(string name, LoadSceneMode mode)
    {
        SceneLoadOperation? op = Scenes.LoadSceneAsync(name, mode);
        Assert.NotNull(op);
        // The limit of ten frames turns an operation that never ends into a failed assertion
        // instead of a hanging test run.
        for (int i = 0; i < 10 && !op!.IsDone; i++) _world.Host.StepFrame();
        Assert.True(op!.IsDone);
        return op;
    }

    [Fact]
    public void AnAdditiveLoadMakesANewSceneWithItsRootsAndTheirReferencesAfterTheWorkerAndTheMainThread()
    {
        TownBundle();
        Scene main = Scenes.GetActiveScene();
        var progress = new List<float>();
        // Folder and extension differ from the stored "scenes/Town.scene", so the match rests on
        // the bare name "Town".
        SceneLoadOperation op = Scenes.LoadSceneAsync("some/folder/Town.unity", LoadSceneMode.Additive)!;
        ContentOperation? completed = null;
        op.Completed += o => completed = o;

        // The first sample is taken before any frame runs and must be 0; each stepped frame then
        // adds one more.
        progress.Add(op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal(1, Scenes.SceneCount);
        while (!op.IsDone)
        {
            _world.Host.StepFrame();
            progress.Add(op.Progress);
        }

        Assert.Same(op, completed);
        Assert.Null(op.Error);
        Assert.Equal(0f, progress[0]);
        Assert.Equal(1f, progress[^1]);
        // Pairs each sample with its successor, so 0, 0.5, 1 would give (0, 0.5) and (0.5, 1). No
        // pair may fall; the samples are printed if one does.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First), string.Join(" ", progress));
        Scene town = op.Scene!;
        Assert.Equal(("Town", true, true), (town.Name, town.IsValid, town.IsLoaded));
        Assert.Same(main, Scenes.GetActiveScene());
        Assert.Equal(2, Scenes.SceneCount);
        Assert.Same(town, Scenes.GetSceneAt(1));
        Assert.Equal(["Gate", "Tower"], town.GetRootObjects().Select(o => o.Name));
        var gate = town.GetRootObjects()[0].GetComponent<Probe>()!;
        var tower = town.GetRootObjects()[1].GetComponent<Probe>()!;
        Assert.Same(tower, gate.Other);
        Assert.Same(gate, tower.Other);
        Assert.Same(town, tower.SceneObject.Transform.GetChild(0).SceneObject.Scene);
        Assert.False(tower.SceneObject.Transform.GetChild(0).SceneObject.ActiveSelf);
        // Each component saw every value of the scene when it was created, in root order.
        Assert.Equal(["Gate:created value=1 other=Tower/2", "Gate:enabled", "Tower:created value=2 other=Gate/1", "Tower:enabled"], Probe.Seen);
        // There is no "active" entry, because an additive load leaves the active scene as it was.
        Assert.Equal(["loaded Town Additive roots=2"], _events);
    }

    [Fact]
    public void ASingleLoadClosesEveryOpenSceneButTheKeptOneAndBecomesActiveInEventOrder()
    {
        TownBundle();
        Scene main = Scenes.GetActiveScene();
        // Both objects are created in the same way; only the KeepAcrossLoads call decides which
        // one outlives the load.
        var loose = new SceneObject("Loose");
        var kept = new SceneObject("Kept");
        SceneObject.KeepAcrossLoads(kept);
        // Creating a scene does not make it active: the events below name the main scene, not
        // Extra, as the one Town takes over from.
        Scene extra = Scenes.Create("Extra");

        SceneLoadOperation op = Load("Town", LoadSceneMode.Single);

        Assert.False(main.IsLoaded);
        Assert.False(extra.IsLoaded);
        Assert.False(EngineObject.IsAlive(loose));
        Assert.True(EngineObject.IsAlive(kept));
        Assert.Same(op.Scene, Scenes.GetActiveScene());
        Assert.Equal(1, Scenes.SceneCount);
        // The old scenes are announced as closed first, in the order they were opened, then the
        // change of the active scene, then the load. A handler of the loaded event therefore runs
        // when Town is already active.
        Assert.Equal(["unloaded " + main.Name, "unloaded Extra", "active " + main.Name + "->Town", "loaded Town Single roots=2"], _events);
    }

    [Fact]
    public void CopiesOfOneSceneLoadSideBySideAndTheNameQueryAnswersTheLast()
    {
        TownBundle();
        Scene first = Load("Town", LoadSceneMode.Additive).Scene!;
        Scene second = Load("Town", LoadSceneMode.Additive).Scene!;

        Assert.NotSame(first, second);
        // The scene open from the start plus the two copies.
        Assert.Equal(3, Scenes.SceneCount);
        Assert.Same(second, Scenes.GetSceneByName("Town"));
        Assert.Equal(2, first.RootCount);
        Assert.Equal(2, second.RootCount);
        Assert.NotSame(first.GetRootObjects()[0], second.GetRootObjects()[0]);
    }

    [Fact]
    public void AnUnloadDestroysTheRootsAtCompletionAndHandsTheActivePlaceOn()
    {
        TownBundle();
        Scene main = Scenes.GetActiveScene();
        Scene town = Load("Town", LoadSceneMode.Additive).Scene!;
        Assert.True(Scenes.SetActiveScene(town));
        SceneObject gate = town.GetRootObjects()[0];
        // Removes the entries left by the load and by the change of the active scene.
        _events.Clear();

        SceneUnloadOperation op = Scenes.UnloadSceneAsync(town)!;

        // The call only marks the scene. Its objects live on until the next frame completes the
        // operation, and a second request in between gets null instead of another operation.
        Assert.True(town.IsUnloading);
        Assert.True(EngineObject.IsAlive(gate));
        Assert.Null(Scenes.UnloadSceneAsync(town));
        _world.Host.StepFrame();
        Assert.True(op.IsDone);
        Assert.False(town.IsLoaded);
        Assert.False(EngineObject.IsAlive(gate));
        Assert.Same(main, Scenes.GetActiveScene());
        // The active place moves before the unload is announced, the reverse of a Single load,
        // where the closing comes first.
        Assert.Equal(["active Town->" + main.Name, "unloaded Town"], _events);
        // A name without an open scene is answered by a Scene that is not valid, not by null.
        Assert.False(Scenes.GetSceneByName("Town").IsValid);
    }

    [Fact]
    public void TheLastOpenSceneAndUnknownNamesAreRefusedWithEngineErrors()
    {
        TownBundle();
        Scene main = Scenes.GetActiveScene();

        // The three calls are refused one after the other and each logs one error. Their order
        // matters below: index 1 of the errors belongs to the load of "Village".
        Assert.Null(Scenes.UnloadSceneAsync(main));
        Assert.Null(Scenes.LoadSceneAsync("Village"));
        Assert.Null(Scenes.UnloadSceneAsync(Scenes.GetSceneByName("Village")));

        Scene unknown = Scenes.GetSceneByName("Village");
        Assert.False(unknown.IsValid);
        Assert.False(unknown.IsLoaded);
        Assert.Equal(3, _world.Errors.Count);
        Assert.Contains("no open bundle holds a scene of that name", _world.Errors[1].Message);
        Assert.True(main.IsLoaded);
        Assert.Empty(_events);
    }

    [Fact]
    public void TwoUnloadsCannotCloseEverySceneBetweenThem()
    {
        TownBundle();
        Scene main = Scenes.GetActiveScene();
        Scene town = Load("Town", LoadSceneMode.Additive).Scene!;

        // The unload of Town is still pending when main is asked to go. A scene on its way out
        // must not count as the one that stays open, or both would close and leave none.
        Assert.NotNull(Scenes.UnloadSceneAsync(town));
        Assert.Null(Scenes.UnloadSceneAsync(main));
        _world.Host.StepFrame();

        Assert.True(main.IsLoaded);
        Assert.Equal(1, Scenes.SceneCount);
    }

    [Fact]
    public void ADamagedSceneAssetEndsItsOperationWithAnErrorAndNoSceneAndTheFrameGoesOn()
    {
        // RawBundle is used to give a scene asset a payload that cannot be read as a scene.
        byte[] bytes = RawBundle.Data(RawBundle.Table("b", ("Ruin.scene", (byte)BundleAssetKind.Scene, 0, 5)), [1, 0, 1, 7, 7]);
        Bundle.OpenBytes(bytes);
        Scene main = Scenes.GetActiveScene();

        SceneLoadOperation op = Scenes.LoadSceneAsync("Ruin", LoadSceneMode.Single)!;
        for (int i = 0; i < 5 && !op.IsDone; i++) _world.Host.StepFrame();

        Assert.True(op.IsDone);
        Assert.Null(op.Scene);
        Assert.NotNull(op.Error);
        Assert.Contains(_world.Errors, e => e.Message.Contains("Scene 'Ruin'", StringComparison.Ordinal));
        Assert.Empty(_world.Exceptions);
        // Although the mode is Single, the failed load has closed nothing: the old scene is still
        // loaded and active, and no event was raised.
        Assert.True(main.IsLoaded);
        Assert.Same(main, Scenes.GetActiveScene());
        Assert.Equal(1, Scenes.SceneCount);
        Assert.Empty(_events);
    }

    [Fact]
    public void ASceneWhoseComponentTypeIsUnknownDoesNotLoadAtAll()
    {
        TownBundle();
        // The registrations go only after the bundle has been written, since writing needs them.
        // The loader then meets a component type it does not know and gives up the whole scene
        // rather than loading it without its probes.
        ComponentTypes.ResetForTests();

        SceneLoadOperation op = Load("Town", LoadSceneMode.Additive);

        Assert.Null(op.Scene);
        Assert.Contains("cannot be loaded", op.Error);
        Assert.Equal(1, Scenes.SceneCount);
    }

    [Fact]
    public void TheLoadingBudgetSpreadsFinishingWorkOverFramesAndAHigherPriorityTakesMorePerFrame()
    {
        TownBundle();
        Application.SetLoadingBudget(LoadingPriority.Low, 0f);
        Application.BackgroundLoadingPriority = LoadingPriority.Low;
        // ToList starts the four loads here, once. A lazy query would start new ones each time it
        // is counted.
        var ops = Enumerable.Range(0, 4).Select(_ => Scenes.LoadSceneAsync("Town", LoadSceneMode.Additive)!).ToList();

        var doneAfter = new List<int>();
        // Two frames more than there are operations, to show that the count stays at four once
        // they are done.
        for (int frame = 1; frame <= 6; frame++)
        {
            _world.Host.StepFrame();
            doneAfter.Add(ops.Count(o => o.IsDone));
        }

        // The stepped work runs in the first frame; with no budget one finishing step runs a frame.
        Assert.Equal([1, 2, 3, 4, 4, 4], doneAfter);

        // The budget of High has not been changed, so all four new operations finish within one
        // frame.
        Application.BackgroundLoadingPriority = LoadingPriority.High;
        var more = Enumerable.Range(0, 4).Select(_ => Scenes.LoadSceneAsync("Town", LoadSceneMode.Additive)!).ToList();
        _world.Host.StepFrame();
        Assert.All(more, o => Assert.True(o.IsDone));
    }

    [Fact]
    public void BudgetsOutsideTheRulesAreRefused()
    {
        Assert.False(Application.SetLoadingBudget(LoadingPriority.Low, -1f));
        // NaN needs its own case because it compares false with everything, so a plain test for
        // less than zero would let it pass. Zero is allowed, as the test above uses it.
        Assert.False(Application.SetLoadingBudget(LoadingPriority.Low, float.NaN));
        Assert.False(Application.SetLoadingBudget((LoadingPriority)9, 1f));
        // The refused calls have left the default budgets in place.
        Assert.Equal(2f, Application.GetLoadingBudget(LoadingPriority.Low));
        Assert.Equal(50f, Application.GetLoadingBudget(LoadingPriority.High));
    }

    public void Dispose() => _world.Dispose();
}
