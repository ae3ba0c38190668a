/*
 * Steps a simulated world frame by frame to check how HexagonLodMgr files agents by hexagon cell
 * and hands them a level equal to their cell distance from the camera. The walk tests place a
 * camera, register agents through the Agent helper, move the camera to another cell and step one
 * frame, in which the manager writes curLODLevel. Other tests write the level directly to see what
 * an agent does with it. The manager is one shared instance, and the agents' cells are computed
 * from its hexagon size, so the walk tests set up the camera first.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.Core.GameUtil;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Scene.Hexagon;

public class HexagonLodTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    // Subscribed after the world's reset, which drops the engine log's subscribers.
    private readonly EngineLogRecorder _log;

    public HexagonLodTests() => _log = new EngineLogRecorder();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private HexagonLodMgr Mgr => HexagonLodMgr.instance;

    /// <summary>
    /// The component registers with the manager as soon as it is added, before size can be
    /// assigned, so the size is also handed to the manager here. Agents belong after this call,
    /// since their cells depend on it.
    /// </summary>
    private static HexagonCamera Camera(Vector3 at, float size = 5f)
    {
        var o = new SceneObject("HexCamera");
        o.Transform.Position = at;
        var camera = o.AddComponent<HexagonCamera>();
        camera.size = size;
        HexagonLodMgr.instance.SetHexagonSize(size);
        return camera;
    }

    /// <summary>Counts its level writes; optionally switches itself off from inside one.</summary>
    private sealed class CountingAgent : Behaviour, ILodAgent
    {
        public int Writes;
        public bool HideOnWrite;
        public Action? OnWrite;
        private int _level;

        public Vector3 pos => Transform.Position;

        public HexagonAxial gridId { get; set; }

        /// <summary>
        /// The setter counts and stores first, then runs OnWrite, and disables last. Disabling
        /// calls RemoveAgent through OnDisabled, so a write made by the manager's walk can change
        /// the list being walked.
        /// </summary>
        public int curLODLevel
        {
            get => _level;
            set
            {
                Writes++;
                _level = value;
                OnWrite?.Invoke();
                if (HideOnWrite) Enabled = false;
            }
        }

        protected override void OnEnabled() => HexagonLodMgr.instance.AddAgent(this);

        protected override void OnDisabled() => HexagonLodMgr.instance.RemoveAgent(this);
    }

    /// <summary>
    /// Keeps the object inactive while position and fields are set, so that OnEnabled, and
    /// registration with it, runs at the final SetActive, when the agent's cell and settings are
    /// already in place.
    /// </summary>
    private static T Agent<T>(Vector3 at, Action<T>? setUp = null) where T : Behaviour, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.SetActive(false);
        o.Transform.Position = at;
        var agent = o.AddComponent<T>();
        setUp?.Invoke(agent);
        o.SetActive(true);
        return agent;
    }

    private static Vector3 Centre(int q, int r) => new HexagonAxial(q, r).CenterPoint(5f);

    [Fact]
    public void AgentsTakeTheirCellDistanceOnlyWhenTheCameraChangesCell()
    {
        HexagonCamera camera = Camera(Centre(0, 0));
        var near = Agent<CountingAgent>(Centre(1, 0));
        var far = Agent<CountingAgent>(Centre(3, -1));
        _world.Host.StepFrame();
        Assert.Equal((0, 0), (near.Writes, far.Writes));

        // About 1.8 from the centre, inside the hexagon's inner radius of 4.33, so the cell stays
        // (0, 0) and nothing is written.
        camera.Transform.Position = Centre(0, 0) + new Vector3(1.5f, 0f, 1f);
        _world.Host.StepFrame();
        Assert.Equal((0, 0), (near.Writes, far.Writes));

        // From (-1, 0) the cell (1, 0) is 2 steps away. For (3, -1) the cube differences are 4, 3
        // and 1, so the level is 4.
        camera.Transform.Position = Centre(-1, 0);
        _world.Host.StepFrame();
        Assert.Equal((2, 4), (near.curLODLevel, far.curLODLevel));
        Assert.Equal(new HexagonAxial(-1, 0), Mgr.cameraAxial);

        // A later agent keeps its level until the next change of cell.
        var late = Agent<CountingAgent>(Centre(-1, 1));
        _world.Host.StepFrame();
        Assert.Equal(0, late.Writes);
    }

    [Fact]
    public void ACellsWalkStopsAtTheFirstAgentWithTheDistanceAlready()
    {
        Camera(Centre(0, 0));
        var first = Agent<CountingAgent>(Centre(2, 0));
        var second = Agent<CountingAgent>(Centre(2, 0) + new Vector3(0.5f, 0f, 0f));
        first.curLODLevel = 2;
        first.Writes = 0;
        // A stale camera cell makes the next step see a change from (9, 9) to (0, 0) and walk,
        // although the camera has not moved. first already holds the distance 2, so the walk of
        // its cell ends there and second keeps level 0.
        Mgr.cameraAgent!.gridId = new HexagonAxial(9, 9);
        _world.Host.StepFrame();
        Assert.Equal((0, 0), (first.Writes, second.Writes));
        Assert.Equal(0, second.curLODLevel);
    }

    [Fact]
    public void AgentsThatWithdrawOrRegisterInsideTheWalkAreNeitherSkippedNorVisitedTwice()
    {
        HexagonCamera camera = Camera(Centre(0, 0));
        Vector3 cell = Centre(3, 0);
        // One agent of the cell registers another in the same cell, then withdraws itself.
        CountingAgent? added = null;
        // OnWrite fires before the withdrawal, and ??= limits it to a single registration. The new
        // agent joins the cell being walked but is not visited in that walk, hence its 0 writes
        // below.
        var joiner = Agent<CountingAgent>(cell, a => a.OnWrite = () => added ??= Agent<CountingAgent>(cell));
        joiner.HideOnWrite = true;
        var middle = Agent<CountingAgent>(cell);
        var last = Agent<CountingAgent>(cell);
        // A cell whose only agent empties it while the map is walked.
        var lonely = Agent<CountingAgent>(Centre(-2, 0), a => a.HideOnWrite = true);
        var beyond = Agent<CountingAgent>(Centre(0, 4));

        camera.Transform.Position = Centre(0, 1);
        _world.Host.StepFrame();

        Assert.Equal([1, 1, 1, 1, 1], new[] { joiner.Writes, middle.Writes, last.Writes, lonely.Writes, beyond.Writes });
        Assert.NotNull(added);
        Assert.Equal(0, added!.Writes);
        Assert.Equal(3, middle.curLODLevel);
        // What withdrew is gone, what joined is filed, and the emptied cell is no longer kept.
        var filed = new List<ILodAgent?>();
        foreach (var (_, list) in Mgr) filed.AddRange(list);
        Assert.DoesNotContain(null, filed);
        Assert.DoesNotContain(joiner, filed);
        Assert.DoesNotContain(lonely, filed);
        Assert.Contains(added, filed);
        Assert.DoesNotContain(HexagonAxial.PointToAxial(Centre(-2, 0), 5f), Mgr.agents.Keys);
    }

    [Fact]
    public void AHexagonLodActiveWhoseTargetsCarryAgentsSwitchesThemDuringTheWalk()
    {
        HexagonCamera camera = Camera(Centre(0, 0));
        Vector3 cell = Centre(4, 0);
        var targets = new SceneObject[3];
        var carried = new CountingAgent[3];
        for (int i = 0; i < 3; i++)
        {
            carried[i] = Agent<CountingAgent>(cell);
            targets[i] = carried[i].SceneObject;
        }
        // Registered after the carried agents, so the walk reaches carried[0] first and then this
        // one, whose write hides targets[0] and shows targets[2]. That removes carried[0] and
        // registers carried[2] in the cell under the walk, and the agent named after must still
        // get exactly one write.
        var lod = Agent<HexagonLodActive>(cell, a =>
        {
            a.lodLevel = [1, 3];
            a.actives = targets;
            a.defaultLodLevel = 0;
        });
        var after = Agent<CountingAgent>(cell);
        // Only actives[0] is shown: the others withdrew when their objects went inactive.
        Assert.Equal([true, false, false], targets.Select(t => t.ActiveSelf).ToArray());

        camera.Transform.Position = Centre(0, 1);
        _world.Host.StepFrame();
        // Distance 4 ≥ 3 + 1: index 2 (the last, after the added step 4) shows, index 0 hides.
        Assert.Equal(2, lod.lod);
        Assert.Equal([false, false, true], targets.Select(t => t.ActiveSelf).ToArray());
        Assert.Equal(1, after.Writes);
        Assert.Equal(1, carried[0].Writes);
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(GraphicsLevel.COMMON)]
    [InlineData((GraphicsLevel)7)]
    public void AnActiveAgentShowsUpToItsDisableLevelAndHidesFromTwoBeyond(GraphicsLevel level)
    {
        GraphicsMgr.instance.SetLevel(level);
        Camera(Centre(0, 0));
        var agent = Agent<HexagonActive>(Centre(5, 0), a =>
        {
            a.common = 2;
            a.height = 2;
        });
        _world.Host.StepFrame();
        Assert.False(agent.SceneObject.ActiveSelf);
        var seen = new List<bool>();
        // Level 3 lies between showing at 2 and hiding at 4, so it keeps the current state: still
        // hidden on the first 3, still shown on the second.
        foreach (int v in new[] { 3, 2, 3, 4 })
        {
            agent.curLODLevel = v;
            seen.Add(agent.SceneObject.ActiveSelf);
        }
        Assert.Equal([false, true, true, false], seen);
    }

    [Fact]
    public void AnActiveAgentHearsOfLevelChangesOnlyWhileEnabled()
    {
        Camera(Centre(0, 0));
        var agent = Agent<HexagonActiveComponent>(Centre(1, 0));
        _world.Host.StepFrame();
        Assert.Equal(GraphicsLevel.LOW, agent.currentGraphicsLevel);
        GraphicsMgr.instance.SetLevel(GraphicsLevel.HEIGHT);
        Assert.Equal(GraphicsLevel.HEIGHT, agent.currentGraphicsLevel);
        // While disabled the agent misses the change to COMMON, and enabling it again does not
        // read the current level, so it still holds HEIGHT.
        agent.Enabled = false;
        GraphicsMgr.instance.SetLevel(GraphicsLevel.COMMON);
        agent.Enabled = true;
        Assert.Equal(GraphicsLevel.HEIGHT, agent.currentGraphicsLevel);
        Assert.Equal(3, agent.DisableLevel);
    }

    private sealed class StepRecorder : HexagonAgentLod
    {
        public readonly List<(int Index, int LodBefore)> Calls = new();

        public override void OnLodChange(int current) => Calls.Add((current, lod));
    }

    [Fact]
    public void AnAgentLodStepsThroughItsThresholdsAsWalked()
    {
        Camera(Centre(0, 0));
        var agent = Agent<StepRecorder>(Centre(1, 0), a => a.lodLevel = [2, 4]);
        // By the time the agent is active, its list has gained the last threshold plus one, here
        // 5.
        Assert.Equal([2, 4, 5], agent.lodLevel);
        var indexes = new List<int>();
        // The index moves up when the level reaches the current threshold plus one: 3 reaches 2 +
        // 1 and gives 1, 6 reaches 4 + 1 and gives 2, while the final 2 stays at 0. Going down
        // takes one index for a write, so 0 leads from 2 to 1 and the next write of 1 leads to 0.
        foreach (int v in new[] { 3, 6, 0, 1, 2 })
        {
            agent.curLODLevel = v;
            indexes.Add(agent.lod);
        }
        Assert.Equal([1, 2, 1, 0, 0], indexes);
        // The override sees the old index while it is told the new one.
        Assert.Equal([(1, 0), (2, 1), (1, 2), (0, 1)], agent.Calls);
    }

    [Fact]
    public void AHexagonLodActiveShowsItsDefaultFirstAndSwapsFromTheCurrentIndex()
    {
        Camera(Centre(0, 0));
        var objects = Enumerable.Range(0, 3).Select(i => new SceneObject("lod" + i)).ToArray();
        var agent = Agent<HexagonLodActive>(Centre(1, 0), a =>
        {
            a.lodLevel = [1, 2];
            a.actives = objects;
            a.defaultLodLevel = 1;
        });
        // The default decides which object is shown at activation but does not set lod, which
        // stays 0. OnLodChange(2) then hides objects[0], already hidden, and shows objects[2], so
        // objects[1] remains visible.
        Assert.Equal([false, true, false], objects.Select(o => o.ActiveSelf).ToArray());
        Assert.Equal(0, agent.lod);
        agent.OnLodChange(2);
        Assert.Equal([false, true, true], objects.Select(o => o.ActiveSelf).ToArray());
    }

    [Fact]
    public void ASecondCameraIsRefusedAndTheStepWithoutACameraDoesNothing()
    {
        HexagonCamera first = Camera(Centre(0, 0));
        var second = new SceneObject("second").AddComponent<HexagonCamera>();
        Assert.Equal(["禁止重複的CameraAgent"], _log.Errors);
        Assert.Same(first, Mgr.cameraAgent);
        Assert.Equal(5f, Mgr.GetHexagonSize());

        first.Enabled = false;
        Assert.Null(Mgr.cameraAgent);
        var agent = Agent<CountingAgent>(Centre(2, 0));
        // Registering an agent can install a camera agent when there is a main camera, so the
        // property is cleared again to make sure the steps run without one.
        Mgr.cameraAgent = null;
        // The second camera still steps the manager each frame: without a camera agent nothing happens.
        _world.Host.StepFrames(3);
        Mgr.OnCameraUpdate();
        Assert.Equal(0, agent.Writes);
        Assert.True(second.Enabled);
    }

    [Fact]
    public void RegisteringPutsAHexagonCameraOnTheMainCamera()
    {
        var main = new SceneObject("Main").AddComponent<Engine.Render.Camera>();
        main.IsMain = true;
        Agent<HexageAgent>(Centre(1, 1));
        Assert.NotNull(main.GetComponent<HexagonCamera>());
        Assert.Same(main.GetComponent<HexagonCamera>(), Mgr.cameraAgent);
    }

    [Fact]
    public void RemovalUsesTheCellStoredAtRegistration()
    {
        Camera(Centre(0, 0));
        var agent = Agent<HexageAgent>(Centre(2, 0));
        // The move changes the position but not the stored gridId, so removal finds the agent
        // under (2, 0) and drops the emptied cell. The second RemoveAgent finds nothing and must
        // not throw.
        agent.Transform.Position = Centre(-4, 3);
        agent.Enabled = false;
        Assert.Empty(Mgr.agents);
        Mgr.RemoveAgent(agent);
        Mgr.agents[new HexagonAxial(7, 7)] = new List<ILodAgent?>();
        Mgr.ClearEmptyList();
        Assert.Empty(Mgr.agents);
    }

    [Fact]
    public void InTheEditorActiveAgentsDrawGreenOrRedSpheres()
    {
        Camera(Centre(0, 0));
        var shown = Agent<HexagonActive>(Centre(1, 0));
        var hidden = Agent<HexagonActiveGroup>(Centre(2, 0));
        _world.Host.StepFrame();
        // Level 0 activates the object and turns its sphere green; hidden gets no level, stays
        // inactive and draws red.
        shown.curLODLevel = 0;
        shown.OnDrawGizmos();
        Assert.Empty(SceneGizmos.Shapes);

        Application.IsEditor = true;
        shown.OnDrawGizmos();
        hidden.OnDrawGizmos();
        Assert.Equal([Color.Green, Color.Red], SceneGizmos.Shapes.Select(s => s.Color).ToArray());
        Assert.All(SceneGizmos.Shapes, s => Assert.Equal(1f, s.Radius));
        Assert.Equal(Centre(1, 0), SceneGizmos.Shapes[0].Center);
    }

    [Fact]
    public void AParticleAgentWithoutAParticleSystemRemovesItself()
    {
        Camera(Centre(0, 0));
        var agent = Agent<HexagonParticleSystem>(Centre(1, 0));
        _world.Host.StepFrame();
        // Without a particle system the component is destroyed within the frame and its cell is
        // dropped. The second object gets its particle system first, so its agent stays
        // registered.
        Assert.False(EngineObject.IsAlive(agent));
        Assert.Empty(Mgr.agents);

        var ps = new SceneObject("ps");
        ps.AddComponent<Engine.Render.ParticleSystem>();
        var withSystem = ps.AddComponent<HexagonParticleSystem>();
        _world.Host.StepFrame();
        Assert.Single(Mgr.agents);
        withSystem.curLODLevel = 0;
        Assert.True(withSystem.target!.IsPlaying);
    }
}
