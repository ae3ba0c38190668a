using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// A near-plane blocker: a quad on the near plane of the 3D scene camera that covers exactly the screen
/// region of this UI rectangle, drawn with the material of "UIPreZ.shader", so the scene camera draws
/// that pass over the part of the screen the panel hides (the world behind it is not drawn). Built once
/// when the component starts; it does not follow later moves of the rectangle or changes of the camera.
/// Enabling, disabling and the shown and hidden events of <see cref="reltiveCanvasRoot"/> show and hide
/// the quad; destroying the component destroys it and ends the subscription.
/// </summary>
public sealed class UIPreZZone : Behaviour
{
    public const string ShaderAsset = "UIPreZ.shader";
    public const string ShaderName = "UIPreZ";

    /// <summary>The name of the quad's object under the target camera.</summary>
    public const string QuadName = "PreZMesh";

    private static Material? s_material;

    /// <summary>The camera of the object tagged "UICamera", found when the component starts.</summary>
    public Camera? UICamera { get; private set; }

    /// <summary>The 3D camera; when unset, the camera of the active object tagged "IdleCamera".</summary>
    public Camera? targetCamera;

    public SceneObject? reltiveCanvasRoot;

    /// <summary>The quad as built; none before the start or without a target camera.</summary>
    public Mesh? mesh { get; private set; }

    /// <summary>The quad's object; none until built.</summary>
    public SceneObject? PreZGo { get; private set; }

    /// <summary>The material every blocker draws with; none until the first one started with the shader at hand.</summary>
    public static Material? material => s_material;

    private Action<SceneObject, bool>? _onCanvas;
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The 3D camera, looked up on first use; none when there is no such active object.</summary>
    public Camera? TargetCamera
    {
        get
        {
            if (!EngineObject.IsAlive(targetCamera))
                targetCamera = SceneObject.FindWithTag("IdleCamera")?.GetComponent<Camera>();
            return targetCamera;
        }
    }

    protected override void OnStart()
    {
        _onCanvas = OnCanvasLayerChanged;
        ViewManager.CanvasLayerChanged += _onCanvas;
        UICamera = SceneObject.FindWithTag("UICamera")?.GetComponent<Camera>();
        if (s_material is null && EffectShaders.Load(ShaderAsset, ShaderName) is { } shader) s_material = new Material(shader);
        Build();
    }

    private void Build()
    {
        Camera? target = TargetCamera;
        if (target is null || UICamera is not { } uiCamera || !EngineObject.IsAlive(uiCamera)) return;
        RectTransform rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        rect.GetWorldCorners(_corners);
        float n = target.NearPlane;
        // The near plane's height: from the field of view, or for an orthographic camera its fixed height
        // (the field of view does not shape what such a camera sees).
        float h = target.Orthographic ? 2f * target.OrthographicSize : 2f * n * MathF.Tan(target.FieldOfView * MathF.PI / 360f);
        float a = Camera.ScreenAspect;
        var vertices = new Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            Vector3 vp = uiCamera.WorldToViewport(_corners[i]);
            vertices[i] = new Vector3(h * a * (vp.X - 0.5f), h * (vp.Y - 0.5f), n);
        }
        mesh = new Mesh("PreZQuad") { Vertices = vertices, Triangles = [0, 1, 2, 0, 2, 3] };
        if (s_material is null) return;

        var quad = new SceneObject(QuadName);
        quad.Transform.SetParent(target.Transform, keepWorldPlacement: false);
        quad.Transform.LocalPosition = new Vector3(0f, 0f, 0.0001f);
        quad.Transform.LocalRotation = Quaternion.Identity;
        quad.Transform.LocalScale = Vector3.One;
        quad.AddComponent<MeshFilter>().SharedMesh = mesh;
        quad.AddComponent<MeshRenderer>().SharedMaterial = s_material;
        PreZGo = quad;
        if (!IsActiveAndEnabled) quad.SetActive(false);
    }

    /// <summary>The canvas event of the view manager: this blocker's canvas shown or hidden shows or hides the quad.</summary>
    public void OnCanvasLayerChanged(SceneObject canvas, bool shown)
    {
        if (!EngineObject.IsAlive(this)) return;
        if (reltiveCanvasRoot is null || !ReferenceEquals(canvas, reltiveCanvasRoot)) return;
        ShowQuad(shown);
    }

    protected override void OnEnabled() => ShowQuad(true);

    protected override void OnDisabled() => ShowQuad(false);

    protected override void OnDestroyed()
    {
        if (_onCanvas is not null) ViewManager.CanvasLayerChanged -= _onCanvas;
        _onCanvas = null;
        if (PreZGo is { } quad && EngineObject.IsAlive(quad)) EngineObject.Destroy(quad);
        PreZGo = null;
    }

    private void ShowQuad(bool shown)
    {
        if (PreZGo is { } quad && EngineObject.IsAlive(quad)) quad.SetActive(shown);
    }

    internal static void ResetForTests() => s_material = null;
}
