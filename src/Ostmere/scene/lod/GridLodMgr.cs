using System.Numerics;
using Engine;

namespace Ostmere;


/// <summary>An agent of the row level of detail: filed under the row of its position along z.</summary>
public interface IGridLodAgent
{
    Vector3 pos { get; }

    int gridId { get; set; }

    int curLODLevel { get; set; }
}

/// <summary>
/// Level of detail by camera row. The manager's own position is the camera's; each band
/// configuration (<see cref="LodData"/>) is found by its tag. The first enabled manager is
/// <see cref="Instance"/>.
/// </summary>
public class GridLodMgr : Behaviour
{
    public static GridLodMgr? Instance;

    public LodData[]? datas;
    public Dictionary<string, LodData>? dataDict;

    /// <summary>One band configuration with its agents by row.</summary>
    public sealed class LodData
    {
        public const int NoRow = -99999;

        public string tag = "";
        public int addAgentStepCount;
        public bool ignoreBack;
        public int width = 10;
        public int[]? lods;
        public Color[]? colors;
        public bool debug;

        public readonly ObjectPool<List<IGridLodAgent?>> listPool = new();
        public readonly Dictionary<int, List<IGridLodAgent?>> agentDict = new();
        public readonly List<IGridLodAgent> cacheAddAgent = new();
        public int _cameraGridId = NoRow;

        private readonly List<int> _walkRows = new();
        private readonly List<IGridLodAgent> _adding = new();
        private readonly HashSet<int> _holeRows = new();
        private int _walking;
        private bool _addCancelled;

        public int cameraGrid => _cameraGridId;

        public bool addAgentStep => addAgentStepCount > 0;

        /// <summary>Agents whose level the last change of camera row wrote.</summary>
        public int LastVisited { get; private set; }

        /// <summary>Agents filed in rows.</summary>
        public int AgentCount
        {
            get
            {
                int n = 0;
                foreach (List<IGridLodAgent?> list in agentDict.Values)
                    foreach (IGridLodAgent? a in list)
                        if (a is not null) n++;
                return n;
            }
        }

        /// <summary>The row of a world z: ceil(z / width).</summary>
        public int GetGridId(float z) => (int)MathF.Ceiling(z / width);

        /// <summary>The band of a row against the camera row; one past the last band beyond them all.</summary>
        public int GetLodLevel(int row)
        {
            if (lods is null) return 0;
            long a = Math.Abs((long)row - _cameraGridId);
            long cum = 0;
            for (int i = 0; i < lods.Length; i++)
            {
                cum += lods[i];
                if (cum > a) return i;
            }
            return lods.Length;
        }

        public List<IGridLodAgent?>? GetAgents(int row, bool autoCreate)
        {
            if (agentDict.TryGetValue(row, out List<IGridLodAgent?>? list)) return list;
            if (!autoCreate) return null;
            list = listPool.Get();
            list.Clear();
            agentDict.Add(row, list);
            return list;
        }

        public void DespownAgentsList(int row, List<IGridLodAgent?> list)
        {
            agentDict.Remove(row);
            list.Clear();
            listPool.Release(list);
        }

        public void AddAgent(IGridLodAgent agent)
        {
            ArgumentNullException.ThrowIfNull(agent);
            if (addAgentStepCount <= 0) _AddAgent(agent);
            else cacheAddAgent.Add(agent);
        }

        public void AddAgents(IGridLodAgent[] agents)
        {
            ArgumentNullException.ThrowIfNull(agents);
            if (addAgentStepCount > 0)
            {
                cacheAddAgent.AddRange(agents);
                return;
            }
            for (int i = agents.Length - 1; i >= 0; i--) _AddAgent(agents[i]);
        }

        /// <summary>
        /// Files an agent at once: its row, its level, then the row list. An agent that withdraws from
        /// inside its own level write is not filed, and one that registers again from there is filed once.
        /// </summary>
        public void _AddAgent(IGridLodAgent agent)
        {
            if (_adding.Contains(agent)) return;
            _adding.Add(agent);
            bool cancelled;
            try
            {
                _addCancelled = false;
                agent.gridId = GetGridId(agent.pos.Z);
                agent.curLODLevel = GetLodLevel(agent.gridId);
            }
            finally
            {
                cancelled = _addCancelled;
                _addCancelled = false;
                _adding.Remove(agent);
            }
            if (!cancelled) GetAgents(agent.gridId, true)!.Add(agent);
        }

        public void RemoveAgent(IGridLodAgent agent)
        {
            ArgumentNullException.ThrowIfNull(agent);
            if (_adding.Contains(agent)) _addCancelled = true;
            List<IGridLodAgent?>? list = GetAgents(agent.gridId, false);
            int at = list?.IndexOf(agent) ?? -1;
            if (list is null || at < 0)
            {
                if (addAgentStepCount > 0) cacheAddAgent.Remove(agent);
                return;
            }
            if (_walking > 0)
            {
                // The walk holds this list: leave a hole, closed when the walk ends.
                list[at] = null;
                _holeRows.Add(agent.gridId);
                return;
            }
            list.RemoveAt(at);
            if (list.Count == 0) DespownAgentsList(agent.gridId, list);
        }

        public void RemoveAgents(IGridLodAgent[] agents)
        {
            ArgumentNullException.ThrowIfNull(agents);
            for (int i = agents.Length - 1; i >= 0; i--) RemoveAgent(agents[i]);
        }

        public void RemoveCacheAddList(IGridLodAgent agent)
        {
            if (addAgentStepCount > 0) cacheAddAgent.Remove(agent);
        }

        public void CalaulateCameraGridId(Vector3 cameraPos)
        {
            int row = GetGridId(cameraPos.Z);
            if (row != _cameraGridId) OnCameraGridChange(_cameraGridId, row);
        }

        /// <summary>Completes waiting registrations (at most the step count), then follows the camera.</summary>
        public void Update(Vector3 cameraPos)
        {
            if (addAgentStepCount > 0 && cacheAddAgent.Count > 0)
            {
                int n = Math.Min(addAgentStepCount, cacheAddAgent.Count);
                IGridLodAgent[] batch = new IGridLodAgent[n];
                cacheAddAgent.CopyTo(0, batch, 0, n);
                cacheAddAgent.RemoveRange(0, n);
                foreach (IGridLodAgent agent in batch) _AddAgent(agent);
            }
            CalaulateCameraGridId(cameraPos);
        }

        /// <summary>
        /// Re-levels after the camera changed row. A step of one row re-levels the two rows per band
        /// whose level changes; a longer jump re-levels every filed row. With <see cref="ignoreBack"/>
        /// rows behind the camera (towards -z) are left as they are.
        /// </summary>
        public void OnCameraGridChange(int oldId, int newId)
        {
            _cameraGridId = newId;
            if (lods is null) return;
            int visited = 0;
            _walking++;
            try
            {
                long step = (long)newId - oldId;
                if (step == 1 || step == -1)
                {
                    int s = 0;
                    foreach (int band in lods)
                    {
                        if (step == 1)
                        {
                            visited += Relevel(oldId + s + band);
                            s += band;
                            if (!ignoreBack) visited += Relevel(oldId + 1 - s);
                        }
                        else
                        {
                            // The mirror image: rows ahead move away, rows behind come nearer.
                            visited += Relevel(oldId - 1 + s + band);
                            s += band;
                            if (!ignoreBack) visited += Relevel(oldId - s);
                        }
                    }
                }
                else
                {
                    _walkRows.Clear();
                    foreach (int row in agentDict.Keys)
                        if (!ignoreBack || row >= newId) _walkRows.Add(row);
                    foreach (int row in _walkRows) visited += Relevel(row);
                }
            }
            finally
            {
                _walking--;
                if (_walking == 0) CloseHoles();
                LastVisited = visited;
            }
        }

        private int Relevel(int row)
        {
            if (!agentDict.TryGetValue(row, out List<IGridLodAgent?>? list)) return 0;
            int level = GetLodLevel(row);
            int count = list.Count;
            int visited = 0;
            // Agents added to the row meanwhile come after count and keep the level they were filed with.
            for (int i = 0; i < count && i < list.Count; i++)
            {
                if (list[i] is not { } agent) continue;
                agent.curLODLevel = level;
                visited++;
            }
            return visited;
        }

        private void CloseHoles()
        {
            if (_holeRows.Count == 0) return;
            foreach (int row in _holeRows)
            {
                if (!agentDict.TryGetValue(row, out List<IGridLodAgent?>? list)) continue;
                list.RemoveAll(static a => a is null);
                if (list.Count == 0) DespownAgentsList(row, list);
            }
            _holeRows.Clear();
        }

        /// <summary>Empties the waiting queue, the list pool and the rows; agents are not told.</summary>
        public void Clear()
        {
            cacheAddAgent.Clear();
            listPool.Clear();
            agentDict.Clear();
        }

        /// <summary>
        /// The editor's view of the configuration around a centre: per band a line across each of its
        /// rows ahead (and behind unless ignoreBack), then a sphere at every agent in its level's colour.
        /// </summary>
        public void DrawDebug(Vector3 center)
        {
            if (!Application.IsEditor || lods is null) return;
            int s = 0;
            for (int i = 0; i < lods.Length; i++)
            {
                Color c = ColorOf(i);
                for (int k = 0; k < lods[i]; k++)
                {
                    int d = s + k;
                    Row(_cameraGridId + d, c, center);
                    if (!ignoreBack && d > 0) Row(_cameraGridId - d, c, center);
                }
                s += lods[i];
            }
            foreach (List<IGridLodAgent?> list in agentDict.Values)
                foreach (IGridLodAgent? a in list)
                    if (a is not null) SceneGizmos.WireSphere(a.pos, 10f, ColorOf(a.curLODLevel));
        }

        /// <summary>The debug colour of a band or level, clamped to the colour table; white without one.</summary>
        public Color ColorOf(int level)
        {
            if (colors is not { Length: > 0 } table) return Color.White;
            return table[Math.Clamp(level, 0, table.Length - 1)];
        }

        private void Row(int row, Color color, Vector3 center)
        {
            float z = row * width;
            SceneGizmos.Line(new Vector3(center.X - 50f, center.Y, z), new Vector3(center.X + 50f, center.Y, z), color);
        }
    }

    protected override void OnCreated() => Prepare();

    protected override void OnEnabled()
    {
        Prepare();
        Instance ??= this;
    }

    protected override void OnDisabled()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (datas is null) return;
        foreach (LodData d in datas) d.Clear();
    }

    protected override void OnUpdate()
    {
        if (datas is null) return;
        Prepare();
        Vector3 p = Transform.Position;
        foreach (LodData d in datas) d.Update(p);
    }

    // Scenes set the configurations before creation; code sets them after, so the first enabling
    // or frame prepares them too.
    private void Prepare()
    {
        if (datas is null || dataDict is not null) return;
        Vector3 p = Transform.Position;
        foreach (LodData d in datas) d.CalaulateCameraGridId(p);
        dataDict = new Dictionary<string, LodData>(StringComparer.Ordinal);
        foreach (LodData d in datas) dataDict.TryAdd(d.tag, d);
    }

    public LodData? Find(string tag)
    {
        Prepare();
        return datas is not null && dataDict is not null && dataDict.TryGetValue(tag, out LodData? d) ? d : null;
    }

    public void AddAgent(string tag, IGridLodAgent agent) => Find(tag)?.AddAgent(agent);

    public void AddAgents(string tag, IGridLodAgent[] agents) => Find(tag)?.AddAgents(agents);

    public void RemoveAgent(string tag, IGridLodAgent agent) => Find(tag)?.RemoveAgent(agent);

    public void RemoveAgents(string tag, IGridLodAgent[] agents) => Find(tag)?.RemoveAgents(agents);

    internal static void ResetForTests() => Instance = null;
}

/// <summary>A scene component filed as a row agent of the active manager while it is enabled.</summary>
public abstract class GridLopComponent : Behaviour, IGridLodAgent
{
    public string tag = "";
    public int _curLODLevel;

    public int gridId { get; set; }

    public virtual Vector3 pos => Transform.Position;

    /// <summary>Tells the subclass first, even when the level is the same, then stores it.</summary>
    public virtual int curLODLevel
    {
        get => _curLODLevel;
        set
        {
            OnLodValueChange(value, _curLODLevel);
            _curLODLevel = value;
        }
    }

    protected override void OnEnabled() => GridLodMgr.Instance?.AddAgent(tag, this);

    protected override void OnDisabled() => GridLodMgr.Instance?.RemoveAgent(tag, this);

    public abstract void OnLodValueChange(int current, int old);
}

/// <summary>Shows its own object up to a level.</summary>
public class GridLodActive : GridLopComponent
{
    public int showLodLevel;

    public override void OnLodValueChange(int current, int old)
    {
        bool show = showLodLevel >= current;
        if (show != SceneObject.ActiveSelf) SceneObject.SetActive(show);
    }
}

/// <summary>Enables a component up to a level.</summary>
public class GridLodEnable : GridLopComponent
{
    public int showLodLevel;
    public Behaviour? cp;

    public override void OnLodValueChange(int current, int old)
    {
        if (!EngineObject.IsAlive(cp)) return;
        bool show = showLodLevel >= current;
        if (show != cp.Enabled) cp.Enabled = show;
    }
}

/// <summary>Plays a particle system up to a level.</summary>
public class GridLodParticleSystem : GridLopComponent
{
    public int showLodLevel;
    public Engine.Render.ParticleSystem? ps;

    public override void OnLodValueChange(int current, int old)
    {
        if (!EngineObject.IsAlive(ps)) return;
        bool show = showLodLevel >= current;
        if (!show && ps.IsPlaying) ps.Stop();
        else if (show && !ps.IsPlaying) ps.Play();
    }
}

