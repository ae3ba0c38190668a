/*
 * Exercises GridLodMgr, which files agents in rows along z and gives each a level by how many rows
 * it lies from the camera's row. The manager's own position supplies that row; when a frame step
 * finds it changed, the affected rows are walked and levels written to their agents. Small helpers
 * build bands, managers and agents, and the tests then compare written levels with GetLodLevel,
 * the direct calculation. Others cover queued registration, agents that withdraw during a walk,
 * the shared Instance and the debug drawing.
 */
using System.Numerics;
using CsCheck;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Scene.Lod;

public class GridLodTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    /// <summary>
    /// Counts writes as well as keeping the level, so a test can tell an agent that was visited
    /// from one that merely holds the right value.
    /// </summary>
    private sealed class Agent : IGridLodAgent
    {
        public Agent(float z) => pos = new Vector3(0f, 0f, z);

        public int Writes;
        private int _level;

        public Vector3 pos { get; set; }

        public int gridId { get; set; }

        public int curLODLevel
        {
            get => _level;
            set
            {
                Writes++;
                _level = value;
            }
        }
    }

    /// <summary>
    /// Each entry is the number of rows in a band. With [2, 3] distances 0 and 1 are level 0, 2 to
    /// 4 are level 1, and 5 or more are level 2.
    /// </summary>
    private static GridLodMgr.LodData Bands(params int[] lods) => new() { tag = "t", lods = lods, width = 10 };

    /// <summary>
    /// Position and bands are set while the object is inactive, so enabling it already yields the
    /// right camera row: z 100 with width 10 gives row 10 without a frame step.
    /// </summary>
    private static GridLodMgr Manager(float z, params GridLodMgr.LodData[] datas)
    {
        var o = new SceneObject("GridLodMgr");
        o.SetActive(false);
        o.Transform.Position = new Vector3(0f, 0f, z);
        var mgr = o.AddComponent<GridLodMgr>();
        mgr.datas = datas;
        o.SetActive(true);
        return mgr;
    }

    /// <summary>
    /// Row r covers z above 10(r - 1) up to and including 10r. So 10 is still row 1 and 10.5 is row
    /// 2, while -5 gives the ceiling of -0.5, which is 0, and -10.5 gives -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 1)]
    [InlineData(10f, 1)]
    [InlineData(10.5f, 2)]
    [InlineData(-5f, 0)]
    [InlineData(-10f, -1)]
    [InlineData(-10.5f, -1)]
    public void ARowIsTheCeilingOfZOverTheWidth(float z, int row) => Assert.Equal(row, Bands(2, 3).GetGridId(z));

    [Fact]
    public void LevelsRiseBandByBandAndOnePastTheLastBeyond()
    {
        var d = Bands(2, 3);
        // Sets the camera row directly, so the level rule is tested without a manager or a frame.
        d._cameraGridId = 10;
        int[] levels = Enumerable.Range(0, 9).Select(a => d.GetLodLevel(10 + a)).ToArray();
        Assert.Equal([0, 0, 1, 1, 1, 2, 2, 2, 2], levels);
        // Rows behind count by the same distance: row 6 is 4 away and level 1, row 5 is 5 away and
        // level 2.
        Assert.Equal(1, d.GetLodLevel(6));
        Assert.Equal(2, d.GetLodLevel(5));
    }

    [Fact]
    public void AOneRowStepRelevelsTwoRowsPerBand()
    {
        GridLodMgr.LodData d = Bands(2, 3);
        GridLodMgr mgr = Manager(100f, d);
        Assert.Equal(10, d.cameraGrid);
        // Each agent stands exactly on a row's upper edge, so its index here equals its row; the
        // lookup by row further down relies on that.
        var agents = Enumerable.Range(0, 21).Select(row => new Agent(row * 10f)).ToArray();
        foreach (Agent a in agents) d.AddAgent(a);
        // Filing an agent writes its level, so the counts are reset to show the writes of the step
        // alone.
        foreach (Agent a in agents) a.Writes = 0;

        mgr.Transform.Position = new Vector3(0f, 0f, 110f);
        _world.Host.StepFrame();
        Assert.Equal(11, d.cameraGrid);
        int[] touched = agents.Where(a => a.Writes > 0).Select(a => a.gridId).Order().ToArray();
        // Moving from row 10 to 11 takes row 6 from distance 4 to 5, row 9 from 1 to 2, row 12
        // from 2 to 1 and row 15 from 5 to 4. These are the rows that cross a band's edge; the
        // others keep their level.
        Assert.Equal([6, 9, 12, 15], touched);
        Assert.Equal([2, 1, 0, 1], new[] { 6, 9, 12, 15 }.Select(r => agents[r].curLODLevel).ToArray());
        Assert.Equal(4, d.LastVisited);
        // After the step every agent holds the level of its row.
        Assert.All(agents, a => Assert.Equal(d.GetLodLevel(a.gridId), a.curLODLevel));
    }

    [Fact]
    public void StepsBackwardsAndJumpsLeaveEveryAgentAtItsRowsLevel()
    {
        GridLodMgr.LodData d = Bands(1, 2, 3);
        GridLodMgr mgr = Manager(0f, d);
        // Rows -30 to 30 reach past the camera's range of -25 to 25, so there are filed rows on
        // both sides at each position.
        var agents = Enumerable.Range(-30, 61).Select(row => new Agent(row * 10f)).ToArray();
        foreach (Agent a in agents) d.AddAgent(a);
        // Random walks of 1 to 20 positions, repeats included. The manager and its agents carry
        // over from one sample to the next, which is why the sampling must stay on one thread.
        // Levels are compared after each move, so an error is caught at the step that made it.
        Gen.Int[-25, 25].Array[1, 20].Sample(rows =>
        {
            foreach (int row in rows)
            {
                mgr.Transform.Position = new Vector3(0f, 0f, row * 10f);
                _world.Host.StepFrame();
                Assert.All(agents, a => Assert.Equal(d.GetLodLevel(a.gridId), a.curLODLevel));
            }
        }, threads: 1, iter: 50);
    }

    [Fact]
    public void AJumpOfFiveRowsRelevelsEveryFiledRow()
    {
        GridLodMgr.LodData d = Bands(2, 3);
        GridLodMgr mgr = Manager(0f, d);
        var agents = Enumerable.Range(-10, 31).Select(row => new Agent(row * 10f)).ToArray();
        foreach (Agent a in agents) d.AddAgent(a);
        mgr.Transform.Position = new Vector3(0f, 0f, 50f);
        _world.Host.StepFrame();
        Assert.Equal(5, d.cameraGrid);
        // Visited counts agents whose level did not change too: row 20 goes from distance 20 to 15
        // and stays at level 2. A jump as long as both bands together, 2 + 3 rows, walks all filed
        // rows.
        Assert.Equal(agents.Length, d.LastVisited);
        Assert.All(agents, a => Assert.Equal(d.GetLodLevel(a.gridId), a.curLODLevel));
    }

    [Fact]
    public void WithIgnoreBackRowsBehindKeepTheirLevels()
    {
        GridLodMgr.LodData d = Bands(2, 3);
        d.ignoreBack = true;
        GridLodMgr mgr = Manager(100f, d);
        var behind = new Agent(60f);
        var ahead = new Agent(150f);
        d.AddAgent(behind);
        d.AddAgent(ahead);
        // The option does not affect filing: row 6 is 4 behind the camera and gets level 1 as
        // usual.
        Assert.Equal(1, behind.curLODLevel);
        mgr.Transform.Position = new Vector3(0f, 0f, 110f);
        _world.Host.StepFrame();
        // At camera row 11 the agent ahead in row 15 comes within 4 and drops from level 2 to 1.
        // The one in row 6 is now 5 behind and keeps 1, although GetLodLevel gives 2 for its row.
        Assert.Equal((1, 1), (behind.curLODLevel, ahead.curLODLevel));
        Assert.Equal(2, d.GetLodLevel(behind.gridId));
    }

    [Fact]
    public void QueuedRegistrationCompletesOverFramesAndARemovalWhileWaitingCancelsIt()
    {
        GridLodMgr.LodData d = Bands(2, 3);
        // With a step count set, AddAgents only queues, and each frame files at most 100.
        d.addAgentStepCount = 100;
        var mgr = Manager(0f, d);
        var agents = Enumerable.Range(0, 250).Select(i => new Agent(i % 7 * 10f)).ToArray();
        mgr.AddAgents("t", agents);
        // Removed while still in the queue, so it must vanish from there; 249 remain and its level
        // is never written.
        mgr.RemoveAgent("t", agents[240]);
        Assert.Equal(249, d.cacheAddAgent.Count);
        var filed = new List<int>();
        for (int frame = 0; frame < 4; frame++)
        {
            _world.Host.StepFrame();
            filed.Add(d.AgentCount);
        }
        // 100 a frame, then the remaining 49; the fourth frame finds the queue empty and changes
        // nothing.
        Assert.Equal([100, 200, 249, 249], filed);
        Assert.Equal(0, agents[240].Writes);
        Assert.True(d.addAgentStep);
    }

    [Fact]
    public void AddingAnArrayAtOnceFilesItFromTheLastElement()
    {
        GridLodMgr.LodData d = Bands(2, 3);
        var mgr = Manager(0f, d);
        var a = new Agent(5f);
        var b = new Agent(6f);
        var c = new Agent(7f);
        mgr.AddAgents("t", [a, b, c]);
        // All three lie in row 1, and no frame step is needed since no step count is set. The list
        // shows the filing order, last element first.
        Assert.Equal<IGridLodAgent?>([c, b, a], d.GetAgents(1, false)!);
        mgr.RemoveAgents("t", [a, b, c]);
        // A row that loses its last agent reads as null, not as an empty list.
        Assert.Null(d.GetAgents(1, false));
        // Unknown tags do nothing.
        mgr.AddAgent("other", a);
        Assert.Equal(0, d.AgentCount);
    }

    /// <summary>
    /// Tag and level are set before activation because enabling the object is what registers it,
    /// and a manager must already exist for that to file it.
    /// </summary>
    private static GridLodActive Active(float z, int show)
    {
        var o = new SceneObject("active");
        o.SetActive(false);
        o.Transform.Position = new Vector3(0f, 0f, z);
        var active = o.AddComponent<GridLodActive>();
        active.tag = "t";
        active.showLodLevel = show;
        o.SetActive(true);
        return active;
    }

    [Fact]
    public void AnAgentHidingItselfInsideTheWalkLeavesTheRestOfItsRowVisited()
    {
        GridLodMgr.LodData d = Bands(2, 3);
        GridLodMgr mgr = Manager(100f, d);
        // Row 14, distance 4: level 1, shown while showLodLevel is 1.
        var hiders = Enumerable.Range(0, 3).Select(_ => Active(140f, 1)).ToArray();
        // Filed after the hiders, so it stands behind them in the row's list, where it would be
        // skipped if their withdrawal shifted the list under the walk.
        var after = new Agent(140f);
        d.AddAgent(after);
        Assert.All(hiders, h => Assert.True(h.SceneObject.ActiveSelf));

        // One row back: row 14 goes to distance 5, level 2, and all three hide (and withdraw) inside the walk.
        mgr.Transform.Position = new Vector3(0f, 0f, 90f);
        _world.Host.StepFrame();
        Assert.All(hiders, h => Assert.False(h.SceneObject.ActiveSelf));
        // One write from the filing and one from the walk: it was visited once, neither missed nor
        // repeated.
        Assert.Equal((2, 2), (after.Writes, after.curLODLevel));
        Assert.Equal<IGridLodAgent?>([after], d.GetAgents(14, false)!);

        // Shown again from outside, each registers anew, once.
        mgr.Transform.Position = new Vector3(0f, 0f, 100f);
        _world.Host.StepFrame();
        // Hidden agents are no longer filed, so moving the camera back cannot show them; they have
        // to be activated from outside.
        foreach (GridLodActive h in hiders) h.SceneObject.SetActive(true);
        // Three hiders and the plain agent; a larger count would mean a hider was filed twice.
        Assert.Equal(4, d.GetAgents(14, false)!.Count);
        Assert.All(hiders, h => Assert.True(h.SceneObject.ActiveSelf));
    }

    [Fact]
    public void AnAgentThatHidesItselfInItsOwnRegistrationIsNotFiled()
    {
        GridLodMgr.LodData d = Bands(2, 3);
        Manager(0f, d);
        // Row 30 is far past the bands, so the level written during registration is 2, above the 0
        // it may show at. It hides inside that call, and the registration must then not file it.
        GridLodActive far = Active(300f, 0);
        Assert.False(far.SceneObject.ActiveSelf);
        Assert.Equal(0, d.AgentCount);
        // Row 1 is at distance 1 and level 0, so this one stays visible and is filed.
        GridLodActive near = Active(5f, 0);
        Assert.True(near.SceneObject.ActiveSelf);
        Assert.Equal(1, d.AgentCount);
    }

    private sealed class Recorder : GridLopComponent
    {
        public readonly List<(int Current, int Old)> Calls = new();

        public override void OnLodValueChange(int current, int old) => Calls.Add((current, old));
    }

    [Fact]
    public void WritingTheSameLevelTwiceStillTellsTheComponent()
    {
        var r = new SceneObject("r").AddComponent<Recorder>();
        r.curLODLevel = 2;
        r.curLODLevel = 2;
        // The setter does not compare before notifying: the second write reports 2 to 2. The first
        // reports 0 as the old level, the field's default.
        Assert.Equal([(2, 0), (2, 2)], r.Calls);
    }

    [Fact]
    public void TheFirstEnabledManagerIsTheInstanceAndItsDestructionClearsIt()
    {
        GridLodMgr.LodData d = Bands(2);
        GridLodMgr first = Manager(0f, d);
        GridLodMgr second = Manager(0f, Bands(2));
        Assert.Same(first, GridLodMgr.Instance);
        d.AddAgent(new Agent(1f));
        EngineObject.DestroyImmediate(first.SceneObject);
        // The second manager is enabled but does not step in by itself; it takes the place only
        // when it is enabled again below.
        Assert.Null(GridLodMgr.Instance);
        // Destroying the manager empties its rows even though the test still holds the data
        // object.
        Assert.Empty(d.agentDict);
        second.Enabled = false;
        second.Enabled = true;
        Assert.Same(second, GridLodMgr.Instance);
    }

    [Fact]
    public void InTheEditorTheDebugViewDrawsBandRowsAndAgentsInTheirColours()
    {
        GridLodMgr.LodData d = Bands(1, 2);
        d.colors = [Color.Green, Color.Yellow];
        Manager(0f, d);
        // Row 20 lies beyond the 1 + 2 rows of the bands, so its level is 2, one past the two
        // colours; it is drawn in the last one, yellow.
        var far = new Agent(200f);
        d.AddAgent(far);
        d.DrawDebug(Vector3.Zero);
        // Outside the editor the call draws nothing, so the shapes counted later come from the
        // second call only.
        Assert.Empty(SceneGizmos.Shapes);
        Application.IsEditor = true;
        d.DrawDebug(Vector3.Zero);
        GizmoShape[] lines = SceneGizmos.Shapes.Where(s => s.IsLine).ToArray();
        // Band 0: the camera row; band 1: rows 1 and 2 ahead and behind.
        Assert.Equal([0f, 10f, -10f, 20f, -20f], lines.Select(l => l.Center.Z).ToArray());
        Assert.Equal(Color.Yellow, SceneGizmos.Shapes.Single(s => !s.IsLine).Color);
    }

    public void Dispose() => _world.Dispose();
}
