using System.Collections;
using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// Makes an image pulse in scale through the shader "DULM/UI/Scale": while enabled the image draws
/// with a pooled material of that shader, with "_Scale" = <see cref="scale"/> and "_ScaleSpeed" =
/// <see cref="speed"/>, and "_Center" holds the image's position in its canvas's local units, about
/// which the shader scales. The centre is worked out when the component starts or is enabled again and then, unless
/// <see cref="isStatic"/>, again whenever the object has moved, looked at once every
/// <see cref="cycleInterval"/> seconds. Disabling gives the material back to the pool. Main thread only.
/// </summary>
public sealed class DULMUITween : Behaviour
{
    private const string ScaleName = "_Scale";
    private const string ScaleSpeedName = "_ScaleSpeed";
    private const string CenterName = "_Center";

#pragma warning disable CA2211 // shared by every instance, as designed
    /// <summary>The materials of the pulse shader, shared by every instance.</summary>
    private static MaterialPool s_pool = new();

    private static bool s_init;
    private static int s_centerId, s_scaleSpeedId, s_scaleId;
#pragma warning restore CA2211

    private readonly string _shaderName = "DULM/UI/Scale";
    private Routine? _playingRoutine;

    /// <summary>Seconds between checks for a move; read once, when the component is created.</summary>
    public float cycleInterval = 1f;

    private WaitSeconds? _wait;
    private Transform? _cacheTr;
    private Vector3 _cachePos = Vector3.Zero;

    /// <summary>The image does not move: its centre is worked out once per enable.</summary>
    public bool isStatic;

    public Image? image;

    /// <summary>How fast the pulse runs ("_ScaleSpeed").</summary>
    public float speed = 1f;

    /// <summary>How far the pulse scales ("_Scale").</summary>
    public float scale = 0.2f;

    private Material? _material;
    private bool _started;

    /// <summary>The shader the pulse draws with.</summary>
    public string ShaderName => _shaderName;

    /// <summary>The pooled material the image draws with while enabled, or null.</summary>
    public Material? PulseMaterial => _material;

    /// <summary>The property ids of "_Center", "_ScaleSpeed" and "_Scale", resolved by the first instance.</summary>
    internal static (int Center, int ScaleSpeed, int Scale) PropertyIds => (s_centerId, s_scaleSpeedId, s_scaleId);

    /// <summary>Empties the shared pool and forgets the ids, as a fresh process has them.</summary>
    internal static void ResetForTests()
    {
        s_pool = new MaterialPool();
        s_init = false;
        s_centerId = s_scaleSpeedId = s_scaleId = 0;
    }

    protected override void OnCreated()
    {
        if (!EngineObject.IsAlive(image)) image = GetComponent<Image>();
        if (image is null)
        {
            EngineObject.Destroy(this);
            return;
        }
        if (!s_init)
        {
            s_init = true;
            s_scaleSpeedId = Shader.PropertyToID(ScaleSpeedName);
            s_scaleId = Shader.PropertyToID(ScaleName);
            s_centerId = Shader.PropertyToID(CenterName);
        }
        _cacheTr = Transform;
        _wait = new WaitSeconds(cycleInterval);
    }

    // A template's objects are live while the content builder captures them, and no frame runs there:
    // the pooled material, which no bundle holds, goes on with the first frame, then at every enable.
    protected override void OnStart()
    {
        _started = true;
        Begin();
    }

    protected override void OnEnabled()
    {
        if (_started) Begin();
    }

    private void Begin()
    {
        if (!EngineObject.IsAlive(image)) return;
        Material material = s_pool.Get(_shaderName);
        _material = material;
        image.Material = material;
        material.Set(ScaleName, scale);
        material.Set(ScaleSpeedName, speed);
        // A pooled material carries the centre of whoever used it last, so every enable works the
        // centre out afresh, also for an image that has not moved (or stands at the world origin).
        _cachePos = (_cacheTr ?? Transform).Position;
        ComputeCenter();
        if (!isStatic) _playingRoutine = StartRoutine(Watch());
    }

    protected override void OnDisabled()
    {
        if (_material is { } material)
        {
            s_pool.Despown(material, _shaderName);
            if (EngineObject.IsAlive(image) && ReferenceEquals(image.Material, material)) image.Material = null;
            _material = null;
        }
        if (_playingRoutine is { } routine)
        {
            _playingRoutine = null;
            StopRoutine(routine);
        }
    }

    // Each round: when the object has moved, the centre follows; then a wait of the cycle.
    private IEnumerator Watch()
    {
        while (true)
        {
            Vector3 now = (_cacheTr ?? Transform).Position;
            if (now != _cachePos)
            {
                _cachePos = now;
                ComputeCenter();
            }
            yield return _wait;
        }
    }

    /// <summary>The image's world position, through its canvas's camera to the screen and back into the canvas's rectangle, becomes "_Center".</summary>
    private void ComputeCenter()
    {
        if (_material is null || !EngineObject.IsAlive(image) || image.Canvas is not { } canvas) return;
        if (canvas.GetComponent<RectTransform>() is not { } canvasRect) return;
        Camera? cam = canvas.EventCamera;
        Vector2 screen = RectTransformUtility.WorldToScreenPoint(cam, image.Transform.Position);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, screen, cam, out Vector2 local)) return;
        _material.Set(CenterName, new Vector4(local.X, local.Y, 0f, 0f));
    }
}
