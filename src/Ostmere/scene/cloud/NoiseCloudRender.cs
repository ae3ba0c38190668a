using System.Numerics;
using Engine;

namespace Ostmere.Render;

/// <summary>
/// A cloud of the world map: one mesh drawn as a stack of shells, the same mesh and transform drawn n
/// times in one instanced draw, n following the horizontal distance to the reference camera within the
/// graphics level's preset. All clouds share one culling group and, while playing with command buffers,
/// two buffers on the reference camera (colour after the opaque geometry, a depth pre-pass before it),
/// re-recorded late in a frame only when something changed. Clouds are keyed by instance id, in the
/// order they registered; a removed cloud leaves an empty entry.
/// </summary>
[NoOverrideSlots]
public sealed class NoiseCloudRender : Behaviour
{
    public const int StepCount = 20;

    /// <summary>The depth pre-pass records the shader's first pass.</summary>
    public const int PreZPass = 0;

    /// <summary>
    /// The colour buffer records every pass of the shader (-1) while the engine's shaders declare one
    /// pass; with a depth-only first pass it is to become the second pass, 1.
    /// </summary>
    public const int ColourPass = -1;

    // ---- settings ------------------------------------------------------------------------------
    public int LayerLimit = 16;
    public float MaxLayerRange = 40f;
    public float MidLayerRange = 60f;
    public float MixLayerRange = 180f;
    public float ZeroLayerRangeForce = 200f;
    public float cullingSphereRadius = 10f;
    public float vDotCForwardLimit = -0.2f;

    // ---- state ---------------------------------------------------------------------------------
    public int curLayer = 1;
    public float MaxLayerRangePow2 = -1f;
    public float MidLayerRangePow2 = -1f;
    public float MixLayerRangePow2 = -1f;
    public float ZeroLayerRangeForcePow2 = -1f;
    public float CullingSphereRadiusPow2 = -1f;
    public Mesh? mesh;
    public Material? material;
    public Material? material_noIns;
    public MeshRenderer? mr;
    public Matrix4x4[]? matrixAry;
    public MaterialPropertyBlock? matProperty;
    public int lightmapIndex = -1;
    public Vector4 lightmapData = Vector4.One;
    public bool bViewFrustum;
    public bool bFarCulling;
    public int index = -1;
    public int realDrawLayer;
    public float lastDisPow2;
    public float lastXFromView;
    public float lastZFromView;

    // Registered with the shared map and the count: only a registered cloud unregisters.
    private bool _registered;

    // ---- shared state --------------------------------------------------------------------------
    public static CullingGroup? cullingGroup;

    // The map of registered clouds: entries in registration order (empty when removed), found by instance id.
    private static List<NoiseCloudRender?>? s_entries;
    private static readonly Dictionary<int, int> s_entryById = new();

    public static NoiseCloudRender?[]? cloudRenderArray;
    public static List<NoiseCloudRender>? cloudRenderList;
    public static bool bCommandDirty = true;
    public static bool bCullingSphereDirty = true;
    public static Camera? referCamera;
    public static bool bUseCommandBuffer = true;
    public static bool bPreZCommandBuffer = true;
    public static CommandBuffer? cb;
    public static CommandBuffer? preZ_cb;
    public static float[]? stepSingleAry;
    public static int MaxLayer = 20;
    public static int MidLayer = 6;
    public static int MinLayer = 4;
    public static float CloudThickness = 3.16f;
    public static float ThicknessRadio = 1f;
    public static int LayerCanUsed = -1;
    public static bool bFinishInitCloudSetting;
    public static int CloudSum;
    public static int oriSumLayer;
    public static int drawSumLayer;
    public static float SortZTolerance = 15f;

    private static BoundingSphere[] s_spheres = [];
    private static readonly Action<GraphicsLevel, GraphicsLevel> s_onLevelChange = OnLevelChange;
    private static readonly Action<string> s_onSceneMoved = OnSceneMoved;
    private static readonly Action<CullingEvent> s_onStateChanged = OnStateChanged;

    private static readonly int s_clipStepId = Shader.PropertyToID("_ClipStep");
    private static readonly int s_clipFactorId = Shader.PropertyToID("_ClipFactor");
    private static readonly int s_thicknessId = Shader.PropertyToID("_Thickness");
    private static readonly int s_lightMapId = Shader.PropertyToID("_LightMap");
    private static readonly int s_lightmapDataId = Shader.PropertyToID("_LightmapData");

    /// <summary>The map's entries in registration order; a removed cloud's entry is empty.</summary>
    public static IReadOnlyList<NoiseCloudRender?>? cloudRenders => s_entries;

    public static bool UseCommandBuffer => FrameLoop.IsPlaying && bUseCommandBuffer;

    public static bool PreZCommandBuffer => FrameLoop.IsPlaying && bPreZCommandBuffer;

    /// <summary>The remembered camera while it lives; else the "IdleCamera" object's camera, else the main camera.</summary>
    public static Camera? ReferCamera
    {
        get
        {
            if (EngineObject.IsAlive(referCamera)) return referCamera;
            referCamera = SceneObject.FindWithTag("IdleCamera")?.GetComponent<Camera>();
            if (!EngineObject.IsAlive(referCamera)) referCamera = Camera.Main;
            return EngineObject.IsAlive(referCamera) ? referCamera : null;
        }
    }

    public bool isShow => bViewFrustum && !bFarCulling;

    public bool isInViewFrustum
    {
        get => bViewFrustum;
        set
        {
            if (bViewFrustum == value) return;
            bViewFrustum = value;
            TriggerCommandUpdate();
        }
    }

    public bool isFarCulling
    {
        get => bFarCulling;
        set
        {
            if (bFarCulling == value) return;
            bFarCulling = value;
            TriggerCommandUpdate();
        }
    }

    // ---- per cloud ---------------------------------------------------------------------------

    protected override void OnStart()
    {
        Init();
        AddCloudRenders(this);
    }

    public void Init()
    {
        InitCloudSetting(GraphicsMgr.instance.GetLevel(), false);
        if (LayerLimit <= 0)
        {
            LayerLimit = 1;
            return;
        }
        InitRangeSetting();
        if (SceneObject.GetComponent<MeshRenderer>() is not { } renderer) return;
        mr = renderer;
        if (FrameLoop.IsPlaying && renderer.Enabled) renderer.Enabled = false;
        material = renderer.SharedMaterial;
        if (material is not null) material_noIns = new Material(material) { EnableInstancing = false };
        if (SceneObject.GetComponent<MeshFilter>() is { } filter) mesh = filter.SharedMesh;
        if (renderer.LightmapIndex != -1)
        {
            lightmapIndex = renderer.LightmapIndex;
            lightmapData = renderer.LightmapScaleOffset;
        }
        CreateMatrixAry();
        matProperty = new MaterialPropertyBlock();
        matProperty.SetVector(s_lightmapDataId, lightmapData);
        if (lightmapIndex != -1 && Lighting.Lightmap(lightmapIndex) is { } lightmap) matProperty.SetTexture(s_lightMapId, lightmap);
        matProperty.SetFloat(s_clipFactorId, 1f / curLayer);
    }

    public void InitRangeSetting()
    {
        float r = cullingSphereRadius;
        MidLayerRangePow2 = (MidLayerRange + r) * (MidLayerRange + r);
        MixLayerRangePow2 = (MixLayerRange + r) * (MixLayerRange + r);
        MaxLayerRangePow2 = (MaxLayerRange + r) * (MaxLayerRange + r);
        ZeroLayerRangeForcePow2 = (ZeroLayerRange + r) * (ZeroLayerRange + r);
        CullingSphereRadiusPow2 = r * r;
    }

    private float ZeroLayerRange => ZeroLayerRangeForce;

    /// <summary><see cref="LayerLimit"/> copies of the matrix of the world position, world rotation and local scale.</summary>
    public void CreateMatrixAry()
    {
        Matrix4x4 m = Matrix4x4.CreateScale(Transform.LocalScale) * Matrix4x4.CreateFromQuaternion(Transform.Rotation)
            * Matrix4x4.CreateTranslation(Transform.Position);
        if (matrixAry is null || matrixAry.Length != LayerLimit) matrixAry = new Matrix4x4[LayerLimit];
        Array.Fill(matrixAry, m);
    }

    protected override void OnUpdate()
    {
        if (mesh is null || material is null) return;
        if (ReferCamera is { } cam)
        {
            Vector3 d = Transform.Position - cam.Transform.Position;
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation);
            lastXFromView = d.X;
            lastZFromView = d.Z;
            SetCurLayer(d.X * d.X + d.Z * d.Z, Vector3.Dot(forward, d));
        }
        if (UseCommandBuffer || matrixAry is null) return;
        int n = Math.Min(Math.Min(curLayer, matrixAry.Length), Graphics.MaxInstancedMatrices);
        if (n > 1) Graphics.DrawMeshInstanced(mesh, 0, material, matrixAry, n, matProperty);
        else if (material_noIns is not null) Graphics.DrawMesh(mesh, matrixAry[0], material_noIns, 0, ReferCamera, 0, matProperty);
    }

    protected override void OnLateUpdate()
    {
        CheckBindSphereUpdate();
        CheckCommandUpdate();
    }

    protected override void OnDestroyed()
    {
        matrixAry = null;
        matProperty = null;
        if (_registered) RemoveCloudRender(this);
    }

    /// <summary>The layer rule by squared horizontal distance and the camera's forward dot product.</summary>
    public void SetCurLayer(float disPow2, float cosValue)
    {
        lastDisPow2 = disPow2;
        if ((cosValue < vDotCForwardLimit && disPow2 - CullingSphereRadiusPow2 > 0f) || disPow2 >= ZeroLayerRangeForcePow2)
        {
            isFarCulling = true;
            return;
        }
        isFarCulling = false;
        int layers;
        if (disPow2 >= MixLayerRangePow2) layers = MinLayer;
        else if (disPow2 >= MidLayerRangePow2) layers = MidLayer;
        else
        {
            float t = Math.Clamp((disPow2 - MaxLayerRangePow2) / (MidLayerRangePow2 - MaxLayerRangePow2), 0f, 1f);
            int k = Math.Max(1, (int)((1f - t) * LayerLimit));
            layers = Math.Min(MaxLayer, Math.Max(MidLayer, k));
        }
        if (layers == curLayer) return;
        curLayer = layers;
        if (!UseCommandBuffer) matProperty?.SetFloat(s_clipFactorId, 1f / curLayer);
        TriggerCommandUpdate();
    }

    /// <summary>
    /// Records the cloud's shells into a buffer: layerForce of them, or its own count for -1, never more
    /// than its <see cref="LayerLimit"/> matrices; "_ClipFactor" is 1 over the shells recorded.
    /// </summary>
    public int CommandBufferDraw(CommandBuffer buffer, int layerForce, bool bIsPreZ)
    {
        if (!isShow || mesh is null || material is null || matrixAry is null || matProperty is null)
        {
            realDrawLayer = 0;
            return 0;
        }
        int n = layerForce == -1 ? curLayer : layerForce;
        n = Math.Clamp(n, 1, Math.Min(matrixAry.Length, Graphics.MaxInstancedMatrices));
        matProperty.SetFloat(s_clipFactorId, 1f / n);
        int pass = bIsPreZ ? PreZPass : ColourPass;
        if (n == 1) buffer.DrawMesh(mesh, matrixAry[0], material, 0, pass, matProperty);
        else buffer.DrawMeshInstanced(mesh, 0, material, pass, matrixAry, n, matProperty);
        realDrawLayer = n;
        return n;
    }

    // ---- shared --------------------------------------------------------------------------------

    public static void AddCloudRenders(NoiseCloudRender cloud)
    {
        s_entries ??= new List<NoiseCloudRender?>();
        if (s_entryById.TryGetValue(cloud.InstanceId, out int at) && at < s_entries.Count) s_entries[at] = cloud;
        else
        {
            s_entryById[cloud.InstanceId] = s_entries.Count;
            s_entries.Add(cloud);
        }
        cloud._registered = true;
        TriggerSphereDirty();
        SetLevelChangeEvent(true);
    }

    public static void RemoveCloudRender(NoiseCloudRender cloud)
    {
        if (!cloud._registered) return;
        cloud._registered = false;
        if (s_entries is not null && s_entryById.TryGetValue(cloud.InstanceId, out int at) && at < s_entries.Count
            && ReferenceEquals(s_entries[at], cloud))
            s_entries[at] = null;
        if (cloud.index >= 0 && cloudRenderArray is not null)
        {
            if (cloud.index < cloudRenderArray.Length && ReferenceEquals(cloudRenderArray[cloud.index], cloud)) cloudRenderArray[cloud.index] = null;
            cloudRenderList?.Remove(cloud);
        }
        TriggerSphereDirty();
        SetLevelChangeEvent(false);
    }

    public static void SetLevelChangeEvent(bool bAdd)
    {
        if (CloudSum == 0)
        {
            GraphicsMgr.instance.OnGraphicsChanged += s_onLevelChange;
            IdleSceneChangeNotify.OnSceneMoved += s_onSceneMoved;
        }
        CloudSum += bAdd ? 1 : -1;
        if (CloudSum == 0)
        {
            GraphicsMgr.instance.OnGraphicsChanged -= s_onLevelChange;
            IdleSceneChangeNotify.OnSceneMoved -= s_onSceneMoved;
        }
    }

    public static void TriggerCommandUpdate()
    {
        if (UseCommandBuffer) bCommandDirty = true;
    }

    public static void TriggerSphereDirty()
    {
        bCullingSphereDirty = true;
        TriggerCommandUpdate();
    }

    public static void OnLevelChange(GraphicsLevel now, GraphicsLevel last) => InitCloudSetting(now, true);

    /// <summary>Every registered cloud takes its matrices from its transform again.</summary>
    public static void OnSceneMoved(string sceneName)
    {
        if (s_entries is null) return;
        bool any = false;
        foreach (NoiseCloudRender? cloud in s_entries)
        {
            if (!EngineObject.IsAlive(cloud)) continue;
            cloud.CreateMatrixAry();
            any = true;
        }
        if (any) TriggerSphereDirty();
    }

    /// <summary>The idle map reloads: every cloud is forgotten, the culling group and both buffers go.</summary>
    public static void OnReloadMap()
    {
        s_entries = null;
        s_entryById.Clear();
        cloudRenderArray = null;
        cloudRenderList = null;
        ClearCullingGroup();
        ClearCommandBuffer();
    }

    private static void OnStateChanged(CullingEvent e)
    {
        if (cloudRenderArray is { } array && (uint)e.Index < (uint)array.Length && array[e.Index] is { } cloud)
            cloud.isInViewFrustum = e.Visible;
    }

    public static void LODSetting(int maxLayer, int midLayer, int minLayer, float cloudThickness, int layerSum)
    {
        MaxLayer = maxLayer;
        MidLayer = midLayer;
        MinLayer = minLayer;
        CloudThickness = cloudThickness;
        LayerCanUsed = layerSum;
        ThicknessRadio = 1f / Math.Max(MaxLayer, 1);
    }

    /// <summary>The preset of a level (once, unless forced); a device without instancing gets one layer.</summary>
    public static void InitCloudSetting(GraphicsLevel level, bool bForceInit)
    {
        if (bFinishInitCloudSetting && !bForceInit) return;
        if (!Device.SupportsInstancing) LODSetting(1, 1, 1, 0f, -1);
        else if (!FrameLoop.IsPlaying) LODSetting(10, 6, 4, 1.8f, -1);
        else if (level == GraphicsLevel.HEIGHT) LODSetting(16, 9, 6, 2.2f, -1);
        else if (level == GraphicsLevel.COMMON) LODSetting(10, 6, 4, 1.8f, -1);
        else if (level == GraphicsLevel.LOW) LODSetting(4, 4, 1, 1f, -1);
        else return;
        bFinishInitCloudSetting = true;
        GenStepPropertyArray();
        Shader.SetGlobalFloat(s_thicknessId, CloudThickness);
    }

    public static void GenStepPropertyArray()
    {
        if (stepSingleAry is not null) return;
        stepSingleAry = new float[StepCount];
        for (int i = 0; i < StepCount; i++) stepSingleAry[i] = i + 1;
        Shader.SetGlobalFloatArray(s_clipStepId, stepSingleAry);
    }

    public static void ClearCommandBuffer()
    {
        if (!bUseCommandBuffer) return;
        Camera? cam = ReferCamera;
        if (cb is not null)
        {
            cam?.RemoveCommandBuffer(CameraStage.AfterOpaque, cb);
            cb.Clear();
            cb = null;
        }
        if (PreZCommandBuffer && preZ_cb is not null)
        {
            cam?.RemoveCommandBuffer(CameraStage.BeforeOpaque, preZ_cb);
            preZ_cb.Clear();
            preZ_cb = null;
        }
    }

    public static void ClearCullingGroup()
    {
        cullingGroup?.Dispose();
        cullingGroup = null;
    }

    /// <summary>Late in the frame: the spheres again when clouds came or went or the scene moved.</summary>
    public static void CheckBindSphereUpdate()
    {
        if (ReferCamera is not { } cam) return;
        cullingGroup ??= new CullingGroup();
        cullingGroup.StateChanged ??= s_onStateChanged;
        if (!bCullingSphereDirty) return;
        bCullingSphereDirty = false;
        if (s_entries is not { } entries) return;
        int count = entries.Count;
        if (s_spheres.Length < count) s_spheres = new BoundingSphere[count];
        cloudRenderArray = new NoiseCloudRender?[count];
        cloudRenderList = new List<NoiseCloudRender>(count);
        int i = 0;
        foreach (NoiseCloudRender? cloud in entries)
        {
            if (!EngineObject.IsAlive(cloud)) continue;
            s_spheres[i] = new BoundingSphere(cloud.Transform.Position, cloud.cullingSphereRadius);
            cloudRenderArray[i] = cloud;
            cloudRenderList.Add(cloud);
            cloud.index = i;
            i++;
        }
        cullingGroup.SetSpheres(s_spheres, i);
        cullingGroup.TargetCamera = cam;
    }

    /// <summary>Late in the frame, after the spheres: both buffers again when something changed.</summary>
    public static void CheckCommandUpdate()
    {
        if (!bCommandDirty) return;
        bCommandDirty = false;
        if (ReferCamera is not { } cam || !UseCommandBuffer) return;
        if (cloudRenderList is { } list) SortByDrawingOrder(list);
        cb ??= new CommandBuffer("NoiseCloud");
        cb.Clear();
        DrawCloudRender(cb, false);
        cam.RemoveCommandBuffer(CameraStage.AfterOpaque, cb);
        cam.AddCommandBuffer(CameraStage.AfterOpaque, cb);
        if (!PreZCommandBuffer) return;
        preZ_cb ??= new CommandBuffer("NoiseCloudPreZ");
        preZ_cb.Clear();
        DrawCloudRender(preZ_cb, true);
        cam.RemoveCommandBuffer(CameraStage.BeforeOpaque, preZ_cb);
        cam.AddCommandBuffer(CameraStage.BeforeOpaque, preZ_cb);
    }

    /// <summary>Records the shown clouds in order within the shared budget; <see cref="drawSumLayer"/> is the sum.</summary>
    public static void DrawCloudRender(CommandBuffer buffer, bool bIsPreZ)
    {
        if (cloudRenderList is not { } list) return;
        int remaining = LayerCanUsed;
        int sum = 0;
        foreach (NoiseCloudRender cloud in list)
        {
            if (!EngineObject.IsAlive(cloud) || !cloud.isShow) continue;
            if (LayerCanUsed == -1) sum += cloud.CommandBufferDraw(buffer, -1, bIsPreZ);
            else if (remaining > 0)
            {
                int n;
                if (cloud.curLayer < remaining) n = cloud.CommandBufferDraw(buffer, -1, bIsPreZ);
                else
                {
                    n = Math.Max(remaining, MinLayer);
                    cloud.CommandBufferDraw(buffer, n, bIsPreZ);
                }
                remaining -= n;
                sum += n;
            }
            else sum += cloud.CommandBufferDraw(buffer, 1, bIsPreZ);
        }
        drawSumLayer = sum;
    }

    /// <summary>
    /// Whether a is drawn before b: clouds whose depth ranges overlap or lie within
    /// <see cref="SortZTolerance"/> go by sideways distance, others by depth.
    /// </summary>
    public static bool DrawsBefore(NoiseCloudRender a, NoiseCloudRender b)
    {
        float gap = MathF.Abs(a.lastZFromView - b.lastZFromView) - a.cullingSphereRadius - b.cullingSphereRadius;
        if (gap <= SortZTolerance) return MathF.Abs(a.lastXFromView) < MathF.Abs(b.lastXFromView);
        return MathF.Abs(a.lastZFromView) < MathF.Abs(b.lastZFromView);
    }

    // The few clouds are sorted by insertion: no allocation, and clouds that neither criterion orders
    // keep their order, so the result does not depend on a sort's visiting order.
    private static void SortByDrawingOrder(List<NoiseCloudRender> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            NoiseCloudRender x = list[i];
            int j = i - 1;
            while (j >= 0 && DrawsBefore(x, list[j]))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    internal static void ResetForTests()
    {
        cullingGroup = null;
        s_entries = null;
        s_entryById.Clear();
        cloudRenderArray = null;
        cloudRenderList = null;
        bCommandDirty = true;
        bCullingSphereDirty = true;
        referCamera = null;
        bUseCommandBuffer = true;
        bPreZCommandBuffer = true;
        cb = null;
        preZ_cb = null;
        stepSingleAry = null;
        MaxLayer = 20;
        MidLayer = 6;
        MinLayer = 4;
        CloudThickness = 3.16f;
        ThicknessRadio = 1f;
        LayerCanUsed = -1;
        bFinishInitCloudSetting = false;
        CloudSum = 0;
        oriSumLayer = 0;
        drawSumLayer = 0;
        SortZTolerance = 15f;
        s_spheres = [];
    }
}
