using System.Numerics;
using Engine;

namespace Ostmere;


/// <summary>An agent of the hexagon level of detail: its level is its distance in cells to the camera's cell.</summary>
public interface ILodAgent
{
    Vector3 pos { get; }

    HexagonAxial gridId { get; set; }

    int curLODLevel { get; set; }
}

/// <summary>The camera of the hexagon level of detail.</summary>
public interface ICameraAgent
{
    Vector3 cameraPoint { get; }

    HexagonAxial gridId { get; set; }
}

/// <summary>
/// Files agents by the hexagon cell that holds them and, whenever the camera enters another cell,
/// gives each agent its distance in cells. Agents may register, withdraw or switch other agents from
/// inside their level write: the walk goes over the cells and list entries present when it began,
/// entries withdrawn meanwhile are skipped and removed once it is over, and agents added meanwhile
/// wait for the next change of cell.
/// </summary>
public sealed class HexagonLodMgr
{
    private static HexagonLodMgr? s_instance;

    public ICameraAgent? cameraAgent;
    public readonly Dictionary<HexagonAxial, List<ILodAgent?>> agents = new();
    public readonly List<HexagonAxial> tmpList = new();
    public float hexagonSize = 1f;

    private readonly List<HexagonAxial> _walkCells = new();
    private int _walking;
    private bool _holes;

    public static HexagonLodMgr instance => s_instance ??= new HexagonLodMgr();

    /// <summary>Agents whose level was written by the last re-levelling (a measure of its work).</summary>
    public int LastVisited { get; private set; }

    public void SetHexagonSize(float size) => hexagonSize = size;

    public float GetHexagonSize() => hexagonSize;

    public Vector3 cameraPos => cameraAgent?.cameraPoint ?? Vector3.Zero;

    public HexagonAxial cameraAxial => cameraAgent?.gridId ?? default;

    public Dictionary<HexagonAxial, List<ILodAgent?>>.Enumerator GetEnumerator() => agents.GetEnumerator();

    /// <summary>Puts a hexagon camera on the main camera when no camera agent is registered.</summary>
    public void CheckCamera()
    {
        if (cameraAgent is not null) return;
        if (Camera.Main is { } main) main.SceneObject.AddComponent<HexagonCamera>();
    }

    /// <summary>Files an agent under the cell of its position; its level is left as it is.</summary>
    public void AddAgent(ILodAgent agent)
    {
        ArgumentNullException.ThrowIfNull(agent);
        CheckCamera();
        Vector3 p = agent.pos;
        HexagonAxial cell = HexagonAxial.PointToAxial(p.X, p.Z, hexagonSize);
        agent.gridId = cell;
        if (!agents.TryGetValue(cell, out List<ILodAgent?>? list)) agents.Add(cell, list = new List<ILodAgent?>());
        list.Add(agent);
    }

    /// <summary>Takes an agent out of the cell it was filed under; an agent not filed is ignored.</summary>
    public void RemoveAgent(ILodAgent agent)
    {
        ArgumentNullException.ThrowIfNull(agent);
        if (!agents.TryGetValue(agent.gridId, out List<ILodAgent?>? list)) return;
        int at = list.IndexOf(agent);
        if (at < 0) return;
        if (_walking > 0)
        {
            // The walk holds this list: leave a hole, closed when the walk ends.
            list[at] = null;
            _holes = true;
            return;
        }
        list.RemoveAt(at);
        if (list.Count == 0) agents.Remove(agent.gridId);
    }

    /// <summary>Removes every cell whose list is empty.</summary>
    public void ClearEmptyList()
    {
        tmpList.Clear();
        foreach (var (cell, list) in agents)
            if (list.Count == 0) tmpList.Add(cell);
        foreach (HexagonAxial cell in tmpList) agents.Remove(cell);
        tmpList.Clear();
    }

    /// <summary>
    /// Gives every filed agent its distance in cells to the camera's cell. A cell's walk stops at the
    /// first agent that has that level already.
    /// </summary>
    public void OnCameraUpdate()
    {
        if (cameraAgent is null) return;
        HexagonCube c = cameraAgent.gridId.ToCube();
        int visited = 0;
        _walking++;
        try
        {
            _walkCells.Clear();
            foreach (HexagonAxial cell in agents.Keys) _walkCells.Add(cell);
            foreach (HexagonAxial cell in _walkCells)
            {
                if (!agents.TryGetValue(cell, out List<ILodAgent?>? list)) continue;
                int d = HexagonCube.Distance(cell.ToCube(), c);
                int count = list.Count;
                for (int i = 0; i < count && i < list.Count; i++)
                {
                    ILodAgent? agent = list[i];
                    if (agent is null) continue;
                    if (agent.curLODLevel == d) break;
                    visited++;
                    agent.curLODLevel = d;
                }
            }
        }
        finally
        {
            _walking--;
            if (_walking == 0) CloseHoles();
            LastVisited = visited;
        }
    }

    /// <summary>The per-frame step: re-levels when the camera entered another cell; nothing without a camera agent.</summary>
    public void Update()
    {
        if (cameraAgent is not { } camera) return;
        HexagonAxial old = camera.gridId;
        Vector3 p = camera.cameraPoint;
        HexagonAxial now = HexagonAxial.PointToAxial(p.X, p.Z, hexagonSize);
        camera.gridId = now;
        if (now.q != old.q || now.r != old.r) OnCameraUpdate();
    }

    private void CloseHoles()
    {
        if (!_holes) return;
        _holes = false;
        tmpList.Clear();
        foreach (var (cell, list) in agents)
        {
            list.RemoveAll(static a => a is null);
            if (list.Count == 0) tmpList.Add(cell);
        }
        foreach (HexagonAxial cell in tmpList) agents.Remove(cell);
        tmpList.Clear();
    }

    internal static void ResetForTests() => s_instance = null;
}

/// <summary>The camera agent: its own position is the camera point; it steps the manager each frame.</summary>
public class HexagonCamera : Behaviour, ICameraAgent
{
    public float size = 5f;

    public HexagonAxial gridId { get; set; }

    public Vector3 cameraPoint => Transform.Position;

    protected override void OnCreated() => HexagonLodMgr.instance.SetHexagonSize(size);

    protected override void OnEnabled()
    {
        HexagonLodMgr mgr = HexagonLodMgr.instance;
        if (mgr.cameraAgent is not null && !ReferenceEquals(mgr.cameraAgent, this))
        {
            EngineLog.Error("禁止重複的CameraAgent");
            return;
        }
        mgr.cameraAgent = this;
    }

    protected override void OnDisabled()
    {
        HexagonLodMgr mgr = HexagonLodMgr.instance;
        if (ReferenceEquals(mgr.cameraAgent, this)) mgr.cameraAgent = null;
    }

    protected override void OnUpdate() => HexagonLodMgr.instance.Update();
}

/// <summary>An agent that only registers while enabled; its cell and level are stored values.</summary>
public class HexageAgent : Behaviour, ILodAgent
{
    public HexagonAxial gridId { get; set; }

    public int curLODLevel { get; set; }

    public Vector3 pos => Transform.Position;

    protected override void OnEnabled() => HexagonLodMgr.instance.AddAgent(this);

    protected override void OnDisabled() => HexagonLodMgr.instance.RemoveAgent(this);
}

