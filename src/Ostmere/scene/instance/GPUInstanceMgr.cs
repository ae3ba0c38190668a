using System.Numerics;
using Engine;

namespace Ostmere.Render;

/// <summary>
/// Turns one GPU instance data file into instanced draws. At start it reads the file, moves the objects
/// by its own position, gives each a culling sphere on its camera and records the draws of its samples
/// into one command buffer before the opaque geometry. Each frame it runs the objects' far-cull and
/// level step (unless the row level of detail sets their levels) and re-records only when a short
/// countdown, armed by visibility and far-cull changes, runs out. Without command buffers it rebuilds
/// and draws every frame.
/// </summary>
public class GPUInstanceMgr : Behaviour
{
    public const float DefaultMaxCullingDistanceSqrt = 6400f;

    /// <summary>The squared horizontal distance beyond which instance objects are far-culled; shared by every manager.</summary>
    public static float maxCullingDistanceSqrt = DefaultMaxCullingDistanceSqrt;

    /// <summary>Sets the far-cull distance of every manager at once.</summary>
    public static float MaxCullingDistance
    {
        set => maxCullingDistanceSqrt = value * value;
    }

    /// <summary>One value put into the manager's property block: a shader property name and a 4-vector.</summary>
    public sealed class PropertyBlockData
    {
        public string key = "";
        public Vector4 value;
    }

    // ---- settings ------------------------------------------------------------------------------
    public bool useGridLod;
    public string gridTag = "";
    public List<GPUInstanceSample> instanceSamples = new();
    public DataAsset? instanceDataCfg;
    public int MixDirtyCountDownFrame = 5;
    public int MaxDirtyCountDownFrame = 30;
    public float SlowUpdateDistanceBound = 40f;
    public bool bUsePropertyBlock = true;
    public List<PropertyBlockData> PropertyBlockAry = new();
    public bool bUseCommandBuffer = true;

    /// <summary>Not read by any operation.</summary>
    public SceneObject? InstanceRoot;

    // ---- state ---------------------------------------------------------------------------------
    public List<GPUInstanceObj> instanceObjs = new();
    public List<GPUInstanceLODObjInfo> instanceLODObjs = new();
    public BoundingSphere[] boundingSpheres = [];
    public CullingGroup? cullingGroup;

    /// <summary>-1: idle; above 0: frame steps left; 0: rebuild due.</summary>
    public int curDirtyCountDown = -1;

    public Camera? camera;
    public bool bActive = true;
    public CommandBuffer? commandBuffer;
    public bool supportsInstancing;
    public bool bSetReloadCB;
    public Vector3 rootOffset;
    protected MaterialPropertyBlock? propBlock;

    // The objects filed with the row level of detail, with the tag and manager they went under.
    private GPUInstanceObj[]? _filedAgents;
    private string _filedTag = "";
    private GridLodMgr? _filedWith;
    private Action? _onSceneReload;

    public int instanceObjsCount => instanceObjs.Count;

    public int LODObjCount => instanceLODObjs.Count;

    public int sampleCount => instanceSamples.Count;

    /// <summary>Draws go through a camera command buffer: while playing with <see cref="bUseCommandBuffer"/>.</summary>
    public bool UseCommandBuffer => FrameLoop.IsPlaying && bUseCommandBuffer;

    /// <summary>The camera set when it is alive, else the main camera, which is then remembered.</summary>
    public Camera? mCamera
    {
        get
        {
            if (EngineObject.IsAlive(camera)) return camera;
            camera = Camera.Main;
            return EngineObject.IsAlive(camera) ? camera : null;
        }
    }

    public virtual MaterialPropertyBlock? PropBlock => propBlock;

    /// <summary>Runs before the set-up; nothing here.</summary>
    public virtual void BeforeInit()
    {
    }

    /// <summary>Runs after the set-up; nothing here.</summary>
    public virtual void AfterInit()
    {
    }

    /// <summary>Records every sample's draws into the command buffer.</summary>
    public virtual void UpdateInstancedCommandBuffer()
    {
        foreach (GPUInstanceSample s in instanceSamples) s.UpdateInstancedCommandBuffer(this, null);
    }

    public GPUInstanceSample? GetSampleByIndex(int index) =>
        (uint)index < (uint)instanceSamples.Count ? instanceSamples[index] : null;

    public GPUInstanceSample? GetInstanceSample(int index) => GetSampleByIndex(index);

    public GPUInstanceLODObjInfo? GetLODObjByIndex(int index) =>
        (uint)index < (uint)instanceLODObjs.Count ? instanceLODObjs[index] : null;

    protected override void OnStart() => Init();

    /// <summary>The set-up: nothing on a device without instanced drawing.</summary>
    public void Init()
    {
        supportsInstancing = Device.SupportsInstancing;
        if (!supportsInstancing)
        {
            EngineLog.Warning("=======not supportsInstancing=====");
            return;
        }
        BeforeInit();
        if (!bActive) return;
        InitSetting();
        AfterInit();
    }

    /// <summary>The body of the set-up; a repeated one first takes the earlier objects out of the rows.</summary>
    public void InitSetting()
    {
        if (!bActive) return;
        LeaveRows();
        if (!EngineObject.IsAlive(camera)) camera = Camera.Main;
        ReadInstanceObjData();
        rootOffset = Transform.Position;
        foreach (GPUInstanceObj o in instanceObjs) o.DoMatrixOffset(rootOffset);
        int count = instanceObjs.Count;
        boundingSpheres = new BoundingSphere[count];
        for (int i = 0; i < count; i++)
        {
            (Vector3 centre, float radius) = instanceObjs[i].GetBoundingSphere(this);
            boundingSpheres[i] = new BoundingSphere(centre, radius);
        }
        if (FrameLoop.IsPlaying)
        {
            cullingGroup?.Dispose();
            cullingGroup = new CullingGroup { TargetCamera = mCamera, StateChanged = OnStateChanged };
            cullingGroup.SetSpheres(boundingSpheres, count);
        }
        if (bUsePropertyBlock)
        {
            propBlock = new MaterialPropertyBlock();
            foreach (PropertyBlockData d in PropertyBlockAry)
                if (!string.IsNullOrEmpty(d.key)) propBlock.SetVector(d.key, d.value);
        }
        foreach (GPUInstanceSample s in instanceSamples) s.InitMaterial();
        RebuildCommandBuffer();
        RebuildCount++;
        InitOnReloadMapCallback();
        if (FrameLoop.IsPlaying && GridLodMgr.Instance is null) useGridLod = false;
        if (useGridLod && GridLodMgr.Instance is { } grid)
        {
            GPUInstanceObj[] agents = instanceObjs.ToArray();
            grid.AddAgents(gridTag, agents);
            _filedAgents = agents;
            _filedTag = gridTag;
            _filedWith = grid;
        }
    }

    /// <summary>Reads the data file into the LOD and object lists; nothing without one.</summary>
    public void ReadInstanceObjData()
    {
        if (instanceDataCfg is not { } data) return;
        GPUInstanceData.Read(data.Bytes, this);
    }

    /// <summary>Arms the countdown, or shortens a running one for an object that became visible nearby.</summary>
    public void UpdateDirtyCountDown(bool bCloseObjVisible)
    {
        if (curDirtyCountDown == -1)
            curDirtyCountDown = bCloseObjVisible ? MixDirtyCountDownFrame : MaxDirtyCountDownFrame;
        else if (bCloseObjVisible && curDirtyCountDown > MixDirtyCountDownFrame)
            curDirtyCountDown = MixDirtyCountDownFrame;
    }

    public void ClearInstanceSampleMatrix(bool bForceInit)
    {
        foreach (GPUInstanceSample s in instanceSamples) s.Reset(bForceInit);
    }

    /// <summary>Detaches the command buffer from the camera and forgets it.</summary>
    public void RemoveCommandBuffer()
    {
        if (commandBuffer is null || mCamera is not { } cam) return;
        cam.RemoveCommandBuffer(CameraStage.BeforeOpaque, commandBuffer);
        commandBuffer.Dispose();
        commandBuffer = null;
    }

    public void InitOnReloadMapCallback()
    {
        if (bSetReloadCB) return;
        Log.System.Info("---- OnSceneReload Add! {0}", SceneObject.Name);
        IdleNotifyer.OnSceneReload += _onSceneReload ??= OnSceneReload;
        bSetReloadCB = true;
    }

    /// <summary>The idle map reloads: the instances are cleared and the subscription dropped.</summary>
    public void OnSceneReload()
    {
        Log.System.Info("---- OnSceneReload Clear! {0}", SceneObject.Name);
        Clear();
        IdleNotifyer.OnSceneReload -= _onSceneReload ??= OnSceneReload;
        bSetReloadCB = false;
    }

    protected override void OnDestroyed()
    {
        Log.System.Info("---- OnSceneReload Clear Destroyed! {0}", SceneObject.Name);
        Clear();
        IdleNotifyer.OnSceneReload -= _onSceneReload ??= OnSceneReload;
        bSetReloadCB = false;
    }

    /// <summary>Disposes the culling group, detaches the command buffer and takes the objects out of the rows.</summary>
    public void Clear()
    {
        cullingGroup?.Dispose();
        cullingGroup = null;
        RemoveCommandBuffer();
        LeaveRows();
    }

    private void LeaveRows()
    {
        if (_filedAgents is { } agents && EngineObject.IsAlive(_filedWith)) _filedWith.RemoveAgents(_filedTag, agents);
        _filedAgents = null;
        _filedWith = null;
    }

    protected override void OnUpdate()
    {
        if (!bActive) return;
        if (cullingGroup is { } group && !EngineObject.IsAlive(group.TargetCamera)) group.TargetCamera = mCamera;
        if (!useGridLod && mCamera is { } cam)
        {
            Vector3 at = cam.Transform.Position;
            foreach (GPUInstanceObj o in instanceObjs)
                if (o.isActive) o.UpdateLODAndCullingState(at.X, at.Z, this);
        }
        bool useBuffer = UseCommandBuffer;
        if (!useBuffer || curDirtyCountDown == 0)
        {
            ClearInstanceSampleMatrix(false);
            foreach (GPUInstanceObj o in instanceObjs)
                if (o.isActive) o.UpdateMatrix();
            RebuildCommandBuffer();
            RebuildCount++;
        }
        if (curDirtyCountDown >= 0) curDirtyCountDown--;
        if (!useBuffer)
            foreach (GPUInstanceSample s in instanceSamples) s.DrawMeshInstance(this);
    }

    /// <summary>Counts the set-ups and the frame steps' rebuilds (collected matrices, re-recorded buffer), for the overlay.</summary>
    public int RebuildCount { get; private set; }

    private void RebuildCommandBuffer()
    {
        if (!UseCommandBuffer || mCamera is not { } cam) return;
        // The buffer is reused: cleared and recorded again, so a rebuild allocates nothing once warm.
        if (commandBuffer is { IsDisposed: false } buffer)
        {
            cam.RemoveCommandBuffer(CameraStage.BeforeOpaque, buffer);
            buffer.Clear();
        }
        else
        {
            commandBuffer = new CommandBuffer(SceneObject.Name);
        }
        UpdateInstancedCommandBuffer();
        cam.AddCommandBuffer(CameraStage.BeforeOpaque, commandBuffer);
    }

    private void OnStateChanged(CullingEvent e)
    {
        if ((uint)e.Index >= (uint)instanceObjs.Count) return;
        GPUInstanceObj o = instanceObjs[e.Index];
        bool nearby;
        if (e.Visible)
        {
            o.OnBecameVisble();
            nearby = SlowUpdateDistanceBound >= e.Band;
        }
        else
        {
            o.OnBecameInVisble();
            nearby = false;
        }
        UpdateDirtyCountDown(nearby);
    }

    internal static void ResetForTests() => maxCullingDistanceSqrt = DefaultMaxCullingDistanceSqrt;
}
