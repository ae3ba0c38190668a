/*
 * Steps a headless world frame by frame to check when a GPUInstanceMgr rebuilds its instance
 * lists, what it records on the camera, and how it clears itself on a map reload or a destroy. The
 * constructor sets the device facts and creates the camera first, because a manager consults both
 * once it starts. The tests then build managers through the static generic helper, which writes a
 * data asset, lets the test adjust the component and runs the starting frame. Assertions follow
 * the countdown, the rebuild count, the command buffers and the handler count of IdleNotifyer. The
 * device facts and the culling distance are static, so they reach beyond a single manager.
 */
using System.Numerics;
using Engine;
using Ostmere.Render;
using Ostmere.Tests.Core.GameUtil;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Scene.Instance;

public class GPUInstanceMgrTests : IDisposable
{
    private readonly FrameworkWorld _world = new();
    private readonly EngineLogRecorder _log = new();
    private readonly Camera _camera;

    public GPUInstanceMgrTests()
    {
        // Has to be in place before a manager starts: under the plain Headless facts the start
        // only logs a warning and reads no objects.
        Device.Graphics = Device.GraphicsFacts.Headless with { SupportsInstancing = true };
        // At the origin looking along +Z.
        _camera = new SceneObject("cam").AddComponent<Camera>();
        // A square view makes the visible width equal to the visible height, so which objects are
        // in view does not hang on a window size.
        _camera.Aspect = 1f;
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Mesh and material names carry the index, so two samples never share a mesh or a material
    /// instance. The radius matters to the tests because it ends up in the bounding sphere of each
    /// object that uses the sample.
    /// </summary>
    internal static GPUInstanceSample Sample(int index, int sum = 2000, float radius = 2f) => new()
    {
        index = index,
        instanceSum = sum,
        boundingSphereRadius = radius,
        mesh = new Mesh("m" + index),
        mat = new Material("mat" + index, "WorldMap/Scenery"),
    };

    /// <summary>A manager at a position over plain objects of sample 0 at the given places, started by one frame.</summary>
    internal static T Manager<T>(FrameworkWorld world, Vector3 at, IEnumerable<Vector3> places, Action<T>? setup = null, bool step = true)
        where T : GPUInstanceMgr, new()
    {
        // The component sits on an active object but does its set-up in the first frame step,
        // which is why samples and data can still be assigned after AddComponent.
        var o = new SceneObject(typeof(T).Name);
        o.Transform.Position = at;
        var mgr = o.AddComponent<T>();
        mgr.instanceSamples.Add(Sample(0));
        // A radius unlike sample 0's lets a test tell from a sphere which sample it was sized by.
        mgr.instanceSamples.Add(Sample(1, radius: 7f));
        // The same place goes in twice, as the translation of the matrix and as the position, and
        // the two must agree because the manager offsets both by its root.
        GPUInstanceObjSpec[] objects = places.Select(p => new GPUInstanceObjSpec(false, 0, Matrix4x4.CreateTranslation(p), p)).ToArray();
        mgr.instanceDataCfg = new DataAsset("map", GPUInstanceData.DataKind, GPUInstanceDataWriter.Write([], objects));
        // Runs after the default data is assigned and before the starting frame, so a callback may
        // replace the asset or flip a switch and still be seen by the set-up. With step false the
        // caller has to run that frame.
        setup?.Invoke(mgr);
        if (step) world.Host.StepFrame();
        return mgr;
    }

    private GPUInstanceMgr Manager(params Vector3[] places) => Manager<GPUInstanceMgr>(_world, Vector3.Zero, places);

    /// <summary>
    /// Sums commands over the attached buffers, so 0 results both from no buffer at all and from an
    /// empty one.
    /// </summary>
    private int BeforeOpaqueDraws() => _camera.GetCommandBuffers(CameraStage.BeforeOpaque).Sum(b => b.Count);

    [Fact]
    public void TheCountdownFollowsItsEventsAndRebuildsOnlyWhenItRunsOut()
    {
        // Arming and shortening by the events alone.
        GPUInstanceMgr idle = new SceneObject("m").AddComponent<GPUInstanceMgr>();
        (int start, bool nearby, int after)[] cases = [(-1, true, 5), (-1, false, 30), (30, true, 5), (3, true, 3), (3, false, 3), (5, false, 5)];
        foreach ((int start, bool nearby, int after) in cases)
        {
            idle.curDirtyCountDown = start;
            idle.UpdateDirtyCountDown(nearby);
            Assert.Equal(after, idle.curDirtyCountDown);
        }

        // One object ahead comes into view while the camera renders the first frame: 5, so the sixth
        // frame step after it rebuilds, and then the manager stays idle.
        GPUInstanceMgr mgr = Manager(new Vector3(0f, 0f, 20f));
        Assert.Equal(5, mgr.curDirtyCountDown);
        Assert.Equal(1, mgr.RebuildCount);
        // Five steps bring 5 down to 0 without a rebuild. Zero still counts as armed; the step
        // that finds it there rebuilds and sets -1, so a countdown of n costs n + 1 steps.
        _world.Host.StepFrames(5);
        Assert.Equal(0, mgr.curDirtyCountDown);
        Assert.Equal(1, mgr.RebuildCount);
        _world.Host.StepFrame();
        Assert.Equal(2, mgr.RebuildCount);
        Assert.Equal(-1, mgr.curDirtyCountDown);
        Assert.Equal(1, BeforeOpaqueDraws());
        // Longer than the longest countdown of 30, so a countdown armed unnoticed would have led
        // to a third rebuild by now.
        _world.Host.StepFrames(40);
        Assert.Equal(2, mgr.RebuildCount);

        // Crossing the far-cull distance (80) in a frame step arms 30, counted down in that step.
        _camera.Transform.Position = new Vector3(0f, 0f, -70f);
        // The camera at -70 is 90 away from the object at 20, beyond 80. The step both arms 30 and
        // takes one off, leaving 29; 29 more steps reach 0 and one further step rebuilds, now with
        // nothing left to draw.
        _world.Host.StepFrame();
        Assert.Equal(29, mgr.curDirtyCountDown);
        _world.Host.StepFrames(29);
        Assert.Equal(2, mgr.RebuildCount);
        _world.Host.StepFrame();
        Assert.Equal(3, mgr.RebuildCount);
        Assert.Equal(0, BeforeOpaqueDraws());
    }

    [Fact]
    public void AChangeOfLevelAloneArmsNothingAndShowsWithTheNextRebuild()
    {
        var at = new Vector3(0f, 0f, 10f);
        // The thresholds are squared distances: 400 ends level 0 at 20 units and 3600 ends level 1
        // at 60. The third value picks the sample, so level 0 draws with sample 0 and level 1 with
        // sample 1. The setup callback replaces the empty default asset.
        GPUInstanceMgr mgr = Manager<GPUInstanceMgr>(_world, Vector3.Zero, [], m => m.instanceDataCfg = new DataAsset("map", GPUInstanceData.DataKind,
            GPUInstanceDataWriter.Write([new GPUInstanceLodSpec(0, 2, [new(400f, 390f, 0, Matrix4x4.Identity), new(3600f, 3500f, 1, Matrix4x4.Identity)])],
                [new GPUInstanceObjSpec(true, 0, Matrix4x4.CreateTranslation(at), at)])));
        // Enough steps for the countdown armed by the first view, 5 plus the rebuilding step, to
        // run out, so the manager is idle before the camera moves.
        _world.Host.StepFrames(8);
        GPUInstanceObj tree = Assert.Single(mgr.instanceObjs);
        Assert.Equal(0, tree.curLODLevel);
        Assert.Equal(-1, mgr.curDirtyCountDown);
        Assert.Equal(1, mgr.instanceSamples[0].nxtMatrixIndex);
        int builds = mgr.RebuildCount;

        // From 10 to 30 away: level 1, still within the far-cull distance.
        _camera.Transform.Position = new Vector3(0f, 0f, -20f);
        // 30 squared is 900, between 400 and 3600, hence level 1. Forty steps outlast either
        // countdown, so an event wrongly raised by the level change would show as a rebuild.
        _world.Host.StepFrames(40);
        Assert.Equal(1, tree.curLODLevel);
        Assert.Equal(-1, mgr.curDirtyCountDown);
        Assert.Equal(builds, mgr.RebuildCount);
        // The matrix counts are refilled only by a rebuild, so the tree still sits in sample 0's
        // batch although its level is already 1.
        Assert.Equal(1, mgr.instanceSamples[0].nxtMatrixIndex);

        mgr.UpdateDirtyCountDown(true);
        // Armed with 5 by hand, the sixth step rebuilds and the tree moves from sample 0 to sample
        // 1.
        _world.Host.StepFrames(6);
        Assert.Equal(builds + 1, mgr.RebuildCount);
        Assert.Equal(0, mgr.instanceSamples[0].nxtMatrixIndex);
        Assert.Equal(1, mgr.instanceSamples[1].nxtMatrixIndex);
    }

    [Fact]
    public void WithoutCommandBuffersItRebuildsAndDrawsEveryFrame()
    {
        GPUInstanceMgr mgr = Manager<GPUInstanceMgr>(_world, Vector3.Zero, [new Vector3(0f, 0f, 20f)], m => m.bUseCommandBuffer = false);
        // Taken after the starting frame, so the difference covers exactly the ten steps that
        // follow.
        int before = mgr.RebuildCount;
        _world.Host.StepFrames(10);
        Assert.Equal(before + 10, mgr.RebuildCount);
        Assert.Empty(_camera.GetCommandBuffers(CameraStage.BeforeOpaque));
        // Still 1 after ten more rebuilds: the index starts over at each one instead of adding up.
        Assert.Equal(1, mgr.instanceSamples[0].nxtMatrixIndex);
    }

    [Fact]
    public void TheSetUpPlacesTheObjectsGivesThemSpheresAndRecordsBatchesOfAtMost500()
    {
        // The integer division makes rows of 40: x runs from -20 to 19 and z from 30 to 44.5 in
        // steps of 0.5. With the root at z 5 the farthest object is about 53 away, inside the
        // far-cull distance.
        var places = Enumerable.Range(0, 1200).Select(i => new Vector3(i % 40 - 20f, 0f, 30f + i / 40 * 0.5f)).ToArray();
        GPUInstanceMgr mgr = Manager<GPUInstanceMgr>(_world, new Vector3(0f, 0f, 5f), places, m =>
        {
            // Appended last, so it becomes object 1200. Its only level names sample 1, which is
            // where its radius of 7 comes from.
            var lodObjects = new GPUInstanceObjSpec(true, 0, Matrix4x4.Identity, new Vector3(1f, 0f, 1f));
            var specs = places.Select(p => new GPUInstanceObjSpec(false, 0, Matrix4x4.CreateTranslation(p), p)).Append(lodObjects).ToArray();
            m.instanceDataCfg = new DataAsset("map", GPUInstanceData.DataKind, GPUInstanceDataWriter.Write(
                [new GPUInstanceLodSpec(0, 3, [new(400f, 390f, 1, Matrix4x4.Identity)])], specs));
        });
        Assert.Equal(1201, mgr.instanceObjsCount);
        Assert.Equal(1, mgr.LODObjCount);
        // The first place is (-20, 0, 30); the root's 5 is added to z in the position as well as
        // in the matrix translation checked below.
        Assert.Equal(new Vector3(-20f, 0f, 35f), mgr.instanceObjs[0].pos);
        Assert.Equal(new Vector3(0f, 0f, 5f), mgr.rootOffset);
        Assert.Equal(35f, mgr.instanceObjs[0].matrix.M43);
        // The sample's radius, and for the LOD object its level 0's sample's.
        Assert.Equal(2f, mgr.boundingSpheres[0].Radius);
        Assert.Equal(7f, mgr.boundingSpheres[1200].Radius);
        // One sphere for each object, plain and LOD alike, which keeps sphere indices equal to
        // object indices.
        Assert.Equal(1201, mgr.cullingGroup!.Count);

        _world.Host.StepFrames(6);
        Assert.Equal(1200, mgr.instanceSamples[0].nxtMatrixIndex);
        CommandBuffer buffer = Assert.Single(_camera.GetCommandBuffers(CameraStage.BeforeOpaque));
        // 500, 500 and 200 of sample 0, one of sample 1.
        Assert.Equal(4, buffer.Count);
        Assert.Empty(_camera.GetCommandBuffers(CameraStage.AfterOpaque));
    }

    [Fact]
    public void LookupsTheSharedFarCullAndTheRowManagerSwitch()
    {
        GPUInstanceMgr mgr = Manager<GPUInstanceMgr>(_world, Vector3.Zero, [new Vector3(0f, 0f, 20f)], m => m.useGridLod = true);
        // No GridLodMgr exists in this world, so the start switches the request off again.
        Assert.False(mgr.useGridLod);
        Assert.Same(mgr.instanceSamples[0], mgr.GetInstanceSample(0));
        // The sample count is the first index past the end; it and a negative index yield null
        // instead of throwing.
        Assert.Null(mgr.GetInstanceSample(mgr.sampleCount));
        Assert.Null(mgr.GetInstanceSample(-1));
        // The data holds a plain object only, so there is no LOD object even at index 0.
        Assert.Null(mgr.GetLODObjByIndex(0));

        // A static setting that keeps its square in step: 100 gives 10000.
        GPUInstanceMgr.MaxCullingDistance = 100f;
        Assert.Equal(10000f, GPUInstanceMgr.maxCullingDistanceSqrt);
        _camera.Transform.Position = new Vector3(0f, 0f, -75f);
        _world.Host.StepFrame();
        // The object is 95 away, past the former 80 but within 100, so the new limit is the one
        // that decides.
        Assert.False(mgr.instanceObjs[0].FarCulling);
    }

    internal static GridLodMgr Rows(string tag)
    {
        var o = new SceneObject("GridLodMgr");
        // Kept inactive while the bands are assigned, so the component is first enabled with its
        // data in place.
        o.SetActive(false);
        var grid = o.AddComponent<GridLodMgr>();
        grid.datas = [new GridLodMgr.LodData { tag = tag, lods = [2, 3], width = 10 }];
        o.SetActive(true);
        return grid;
    }

    [Fact]
    public void AReloadAndADestroyClearTheManagerDetachItsBufferAndLeaveTheRows()
    {
        GridLodMgr grid = Rows("scenery");
        // The row manager must be running before the instance manager starts, or useGridLod would
        // be switched off.
        _world.Host.StepFrame();
        GPUInstanceMgr mgr = Manager<GPUInstanceMgr>(_world, Vector3.Zero, [new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 30f)], m =>
        {
            m.useGridLod = true;
            m.gridTag = "scenery";
        });
        Assert.True(mgr.useGridLod);
        Assert.Equal(2, grid.Find("scenery")!.AgentCount);
        Assert.Single(_camera.GetCommandBuffers(CameraStage.BeforeOpaque));
        Assert.Equal(["---- OnSceneReload Add! GPUInstanceMgr"], _world.ConsoleMessagesOf("System"));

        // Raises the reload by hand. The handler clears the manager, withdraws its agents from the
        // rows and unsubscribes, while the row manager itself lives on.
        IdleNotifyer.OnReloadMap();
        Assert.Contains("---- OnSceneReload Clear! GPUInstanceMgr", _world.ConsoleMessagesOf("System"));
        Assert.Empty(_camera.GetCommandBuffers(CameraStage.BeforeOpaque));
        Assert.Null(mgr.cullingGroup);
        Assert.Equal(0, grid.Find("scenery")!.AgentCount);
        // Cleared along with the subscription, which is what lets the Init below subscribe once
        // more.
        Assert.False(mgr.bSetReloadCB);
        Assert.Equal(0, IdleNotifyer.SceneReloadHandlerCount);

        // Set up again: subscribed again; destroyed: cleared once more with its own line.
        mgr.Init();
        Assert.Equal(2, grid.Find("scenery")!.AgentCount);
        EngineObject.Destroy(mgr.SceneObject);
        // Destroy is deferred, so the clearing and its log line come only with this step.
        _world.Host.StepFrame();
        Assert.Equal("---- OnSceneReload Clear Destroyed! GPUInstanceMgr", _world.ConsoleMessagesOf("System")[^1]);
        Assert.Equal(0, grid.Find("scenery")!.AgentCount);
        Assert.Empty(_camera.GetCommandBuffers(CameraStage.BeforeOpaque));
        Assert.Equal(0, IdleNotifyer.SceneReloadHandlerCount);
    }

    [Fact]
    public void ASecondSetUpLeavesNoStaleAgentInTheRows()
    {
        GridLodMgr grid = Rows("scenery");
        _world.Host.StepFrame();
        GPUInstanceMgr mgr = Manager<GPUInstanceMgr>(_world, Vector3.Zero, [new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 30f)], m =>
        {
            m.useGridLod = true;
            m.gridTag = "scenery";
        });
        // A copy taken before the list is filled again; it identifies the agents of the first
        // set-up even after Init has replaced them.
        GPUInstanceObj[] first = mgr.instanceObjs.ToArray();
        mgr.Init();
        mgr.Init();
        GridLodMgr.LodData rows = grid.Find("scenery")!;
        // Three set-ups of two objects leave 2 agents, not 6, because each Init withdraws the
        // earlier ones before filing its own.
        Assert.Equal(2, rows.AgentCount);
        Assert.DoesNotContain(rows.agentDict.Values.SelectMany(l => l), a => first.Contains(a));
    }

    [Fact]
    public void WithoutInstancingNothingIsReadOrDrawn()
    {
        // Overrides the constructor's facts before the manager exists, since its start is where
        // support is checked.
        Device.Graphics = Device.GraphicsFacts.Headless;
        GPUInstanceMgr mgr = Manager(new Vector3(0f, 0f, 20f));
        _world.Host.StepFrames(3);
        Assert.Contains("=======not supportsInstancing=====", _log.Warnings);
        Assert.Empty(mgr.instanceObjs);
        Assert.Empty(_camera.GetCommandBuffers(CameraStage.BeforeOpaque));
        Assert.Equal(0, IdleNotifyer.SceneReloadHandlerCount);
    }

    [Fact]
    public void ADestroyedRememberedCameraCountsAsNone()
    {
        GPUInstanceMgr mgr = Manager(new Vector3(0f, 0f, 20f));
        Assert.Same(_camera, mgr.mCamera);
        EngineObject.DestroyImmediate(_camera.SceneObject);
        // The C# reference is still held at this point, yet the property reports a destroyed
        // camera as null.
        Assert.Null(mgr.mCamera);
        // Frames without a camera have to pass without an exception.
        _world.Host.StepFrames(2);
        var other = new SceneObject("cam2").AddComponent<Camera>();
        // Found by the read itself, with no frame step after the new camera was created.
        Assert.Same(other, mgr.mCamera);
    }
}
