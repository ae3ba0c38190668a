using System.Numerics;
using Engine;
using Ostmere.Render;

namespace Ostmere;

/// <summary>
/// The GPU instance manager specialised for grass: the graphics level decides whether grass is drawn,
/// how far and in how large draws (the far-cull distance and batch sizes it sets are shared by every
/// manager); it draws for the idle scene's camera; a move of its scene applies the level again; and its
/// property block carries the ground rectangle ("_GroundBound") and texture scale ("_GroundTexUVOffset").
/// Nothing at all happens on a device without instanced drawing.
/// </summary>
[NoOverrideSlots]
public sealed class GPUInstanceGrassMgr : GPUInstanceMgr
{
    public static readonly int GroundBoundId = Shader.PropertyToID("_GroundBound");
    public static readonly int GroundTexUVOffsetId = Shader.PropertyToID("_GroundTexUVOffset");

    public string belongSceneName = "";
    public List<Renderer?> GrassColour_refMesh = [null];

    /// <summary>The combined world bounds of the reference renderers; an empty box at the origin at first.</summary>
    public Bounds bound;

    public Vector4 GroundBound;
    public Vector4 GroundTexUVOffset = new(0f, 0f, 1000f, 1000f);

    private Action<GraphicsLevel, GraphicsLevel>? _onLevelChange;
    private Action<string>? _onSceneMoved;
    private bool _subscribed;

    public override MaterialPropertyBlock? PropBlock => propBlock;

    protected override void OnStart()
    {
        if (!Device.SupportsInstancing) return;
        GraphicsMgr.instance.OnGraphicsChanged += _onLevelChange ??= OnLevelChange;
        IdleSceneChangeNotify.OnSceneMoved += _onSceneMoved ??= OnSceneMoved;
        _subscribed = true;
        base.OnStart();
    }

    protected override void OnDestroyed()
    {
        if (!_subscribed) return;
        GraphicsMgr.instance.OnGraphicsChanged -= _onLevelChange;
        IdleSceneChangeNotify.OnSceneMoved -= _onSceneMoved;
        _subscribed = false;
        base.OnDestroyed();
    }

    /// <summary>Level settings: HEIGHT and COMMON draw (100 and 80 far, batches of 500 and 250); LOW draws nothing.</summary>
    public void ChangeSettingByLevel(GraphicsLevel level)
    {
        switch (level)
        {
            case GraphicsLevel.HEIGHT:
                bActive = true;
                MaxCullingDistance = 100f;
                GPUInstanceSample.maxMatrixOneDraw = 500;
                GPUInstanceSample.maxMatrixOneSample = 9999;
                break;
            case GraphicsLevel.COMMON:
                bActive = true;
                MaxCullingDistance = 80f;
                GPUInstanceSample.maxMatrixOneDraw = 250;
                GPUInstanceSample.maxMatrixOneSample = 500;
                break;
            case GraphicsLevel.LOW:
                bActive = false;
                return;
            default:
                return;
        }
        ClearInstanceSampleMatrix(true);
    }

    public void OnLevelChange(GraphicsLevel now, GraphicsLevel last)
    {
        ChangeSettingByLevel(now);
        if (!EngineObject.IsAlive(this)) return;
        if (bActive) Init();
        else RemoveCommandBuffer();
    }

    public void OnSceneMoved(string sceneName)
    {
        if (!string.IsNullOrEmpty(belongSceneName) && belongSceneName == sceneName)
            OnLevelChange(GraphicsMgr.instance.GetLevel(), GraphicsMgr.instance.GetLevel());
    }

    public override void BeforeInit()
    {
        ChangeSettingByLevel(FrameLoop.IsPlaying ? GraphicsMgr.instance.GetLevel() : GraphicsLevel.HEIGHT);
        if (SceneObject.FindWithTag("IdleCamera")?.GetComponent<Camera>() is { } idle) camera = idle;
    }

    public override void AfterInit() => InitPropertyBlock();

    /// <summary>
    /// The ground values of the property block: the rectangle of the object's own renderer, else of the
    /// reference renderers, and the texture scale over 1000. Without a block one is made.
    /// </summary>
    public void InitPropertyBlock()
    {
        if (!bUseCommandBuffer) return;
        if (SceneObject.GetComponent<Renderer>() is { } own)
        {
            Bounds b = own.Bounds;
            GroundBound = new Vector4(b.Min.X, b.Min.Z, b.Max.X, b.Max.Z);
            (propBlock ??= new MaterialPropertyBlock()).SetVector(GroundBoundId, GroundBound);
        }
        else
        {
            GenBoundBoxWithMesh();
        }
        (propBlock ??= new MaterialPropertyBlock()).SetVector(GroundTexUVOffsetId, GroundTexUVOffset * 0.001f);
    }

    /// <summary>
    /// The ground rectangle from the reference renderers. An empty first entry widens the earlier box,
    /// an empty one at the origin at first, so the rectangle then includes the origin.
    /// </summary>
    public void GenBoundBoxWithMesh()
    {
        if (GrassColour_refMesh is null) return;
        bool any = false;
        for (int i = 0; i < GrassColour_refMesh.Count; i++)
        {
            if (GrassColour_refMesh[i] is not { } r || !EngineObject.IsAlive(r)) continue;
            if (i == 0) bound = r.Bounds;
            else bound.Encapsulate(r.Bounds);
            any = true;
        }
        if (!any) return;
        GroundBound = new Vector4(bound.Min.X, bound.Min.Z, bound.Max.X, bound.Max.Z);
        (propBlock ??= new MaterialPropertyBlock()).SetVector(GroundBoundId, GroundBound);
    }
}
