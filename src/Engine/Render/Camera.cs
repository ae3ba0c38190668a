using System.Numerics;
using Engine.Objects;
using Engine.Platform;
using Engine.Values;

namespace Engine.Render;

/// <summary>
/// Looks into the world along its object's +Z, with its object's up as screen up, and draws the
/// renderers and labels of the layers in its culling mask. Cameras draw in ascending
/// <see cref="Depth"/>; each clears what it draws over as its <see cref="ClearFlags"/> say (a camera
/// that draws over another clears only depth, or nothing). Screen points are pixels with the origin at the bottom left of the screen
/// (<see cref="Device.ScreenWidth"/> by <see cref="Device.ScreenHeight"/>); see <see cref="CameraMath"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    private float _orthographicSize = 5f;
    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;

    /// <summary>Whether the camera projects orthographically; otherwise in perspective.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the visible height in world units, when orthographic.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the orthographic size must be positive");
    }

    /// <summary>The vertical field of view in degrees, in perspective.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value > 0f && value < 180f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the field of view must lie between 0 and 180 degrees");
    }

    /// <summary>Distance of the near plane; a perspective camera needs it above 0.</summary>
    public float NearPlane
    {
        get => _near;
        set => _near = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the near plane must be finite");
    }

    /// <summary>Distance of the far plane, beyond the near plane.</summary>
    public float FarPlane
    {
        get => _far;
        set => _far = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the far plane must be finite");
    }

    public Color ClearColor { get; set; } = new(0.11f, 0.14f, 0.2f, 1f);

    /// <summary>
    /// What the camera clears before it draws: by default the sky (<see cref="Skybox"/> on its object,
    /// else <see cref="Lighting.Skybox"/>, else <see cref="ClearColor"/>).
    /// </summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    private float _aspect;

    /// <summary>
    /// Width over height of the picture: the screen's (<see cref="ScreenAspect"/>) unless set; setting
    /// a positive finite value fixes it, <see cref="ResetAspect"/> follows the screen again.
    /// </summary>
    public float Aspect
    {
        get => _aspect > 0f ? _aspect : ScreenAspect;
        set => _aspect = value > 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the aspect ratio must be positive");
    }

    /// <summary>Lets <see cref="Aspect"/> follow the screen again.</summary>
    public void ResetAspect() => _aspect = 0f;

    /// <summary>The aspect for a picture of a size: the set one, else the size's.</summary>
    public float AspectFor(int width, int height) => _aspect > 0f ? _aspect : width > 0 && height > 0 ? (float)width / height : 1f;

    /// <summary>The camera rendering now (its culling groups and command buffers run); null between cameras.</summary>
    public static Camera? Current { get; internal set; }

    // ---- command buffers ---------------------------------------------------------------------

    private readonly List<CommandBuffer> _beforeOpaque = new();
    private readonly List<CommandBuffer> _afterOpaque = new();

    private List<CommandBuffer> Buffers(CameraStage stage) => stage switch
    {
        CameraStage.BeforeOpaque => _beforeOpaque,
        CameraStage.AfterOpaque => _afterOpaque,
        _ => throw new ArgumentOutOfRangeException(nameof(stage), stage, "a camera has the stages BeforeOpaque and AfterOpaque"),
    };

    /// <summary>
    /// Attaches a buffer at a stage: it replays at every render of the camera, after the buffers attached
    /// before it. Attaching it again moves it to the end.
    /// </summary>
    public void AddCommandBuffer(CameraStage stage, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        List<CommandBuffer> list = Buffers(stage);
        list.Remove(buffer);
        list.Add(buffer);
    }

    /// <summary>Detaches a buffer from a stage; nothing when it is not attached there.</summary>
    public void RemoveCommandBuffer(CameraStage stage, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Buffers(stage).Remove(buffer);
    }

    /// <summary>Detaches every buffer of a stage.</summary>
    public void RemoveCommandBuffers(CameraStage stage) => Buffers(stage).Clear();

    /// <summary>The buffers attached at a stage, in replay order (a copy).</summary>
    public CommandBuffer[] GetCommandBuffers(CameraStage stage) => Buffers(stage).ToArray();

    /// <summary>The attached buffers without a copy, for the drawing sequence.</summary>
    internal List<CommandBuffer> AttachedBuffers(CameraStage stage) => Buffers(stage);

    /// <summary>The camera's view volume for an aspect ratio, for culling.</summary>
    public Frustum FrustumFor(float aspect) => Frustum.FromMatrix(WorldToViewMatrix * ProjectionMatrix(aspect));

    /// <summary>Whether a world sphere meets the camera's view volume at its <see cref="Aspect"/>.</summary>
    public bool InFrustum(Vector3 center, float radius) => FrustumFor(Aspect).Intersects(center, radius);

    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }

    /// <summary>One bit per layer: the camera draws the objects whose layer bit is set. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>
    /// The camera's viewport, normalised with the origin at the bottom left: (0, 0, 1, 1) is the whole
    /// screen. Its canvases are laid out over it, its drawing is clipped to it, and pointer hits on its
    /// canvases count only inside it.
    /// </summary>
    public Rect Rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary><see cref="Rect"/> in screen pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = Device.ScreenWidth, h = Device.ScreenHeight;
            Rect r = Rect;
            return new Rect(r.X * w, r.Y * h, r.Width * w, r.Height * h);
        }
    }

    /// <summary>Marks the main camera; see <see cref="Main"/>.</summary>
    public bool IsMain { get; set; }

    /// <summary>
    /// The main camera: the first live camera marked <see cref="IsMain"/>, or, when none is marked, the
    /// live camera that draws first. Null when no camera is live.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var camera in RenderRegistry.Cameras)
            {
                if (camera.IsMain) return camera;
                if (first is null || camera.Depth < first.Depth) first = camera;
            }
            return first;
        }
    }

    /// <summary>The live cameras in drawing order (ascending depth, then the order they went live).</summary>
    public static void GetLiveCameras(List<Camera> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        // An insertion sort: stable, so equal depths keep the order the cameras went live, and
        // without the allocations of a keyed sort in a call made every frame.
        foreach (var camera in RenderRegistry.Cameras)
        {
            int i = results.Count;
            while (i > 0 && results[i - 1].Depth > camera.Depth) i--;
            results.Insert(i, camera);
        }
    }

    /// <summary>Whether the camera draws objects of a layer.</summary>
    public bool SeesLayer(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    private float[] _layerCullDistances = new float[32];

    /// <summary>
    /// Per layer, the distance from the camera beyond which its renderers are not drawn; 0 means the
    /// far plane. Reading gives a copy; setting copies 32 values (a shorter array leaves the rest 0,
    /// negative and non-finite values count as 0).
    /// </summary>
    public float[] LayerCullDistances
    {
        get => (float[])_layerCullDistances.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var copy = new float[32];
            for (int i = 0; i < copy.Length && i < value.Length; i++) copy[i] = float.IsFinite(value[i]) && value[i] > 0f ? value[i] : 0f;
            _layerCullDistances = copy;
        }
    }

    /// <summary>Which depth pictures the camera makes for later passes; stored as data.</summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>
    /// Whether the camera draws a renderer: its layer is in the culling mask, it lies within its
    /// layer's cull distance (measured from the camera to the middle of what it draws), and its bounds
    /// meet the camera's view volume.
    /// </summary>
    public bool Draws(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return Draws(renderer, FrustumFor(Aspect));
    }

    /// <summary><see cref="Draws(Renderer)"/> against a view volume made once for many renderers.</summary>
    internal bool Draws(Renderer renderer, in Frustum frustum)
    {
        int layer = renderer.SceneObject.Layer;
        if (!SeesLayer(layer)) return false;
        Bounds bounds = renderer.Bounds;
        float limit = _layerCullDistances[layer];
        if (limit > 0f && Vector3.DistanceSquared(bounds.Center, Transform.Position) > limit * limit) return false;
        // A particle system's box is its object's position, not where its particles fly.
        return renderer is ParticleSystemRenderer || frustum.Intersects(bounds);
    }

    /// <summary>
    /// The renderers the camera draws this frame, in the order they went live: the engine's own draw
    /// list, the one a headless run keeps and the desktop draws from.
    /// </summary>
    public void CollectDrawn(List<Renderer> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Frustum frustum = FrustumFor(Aspect);
        var renderers = RenderRegistry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
            if (Draws(renderers[i], frustum)) results.Add(renderers[i]);
    }

    /// <summary>Screen width over height; 1 while the screen has no size.</summary>
    public static float ScreenAspect =>
        Device.ScreenWidth > 0 && Device.ScreenHeight > 0 ? (float)Device.ScreenWidth / Device.ScreenHeight : 1f;

    // The last matrices built and what they were built from: a canvas in camera space places every
    // vertex through them, so they are rebuilt only when the camera's placement or lens changes, and
    // comparing what they depend on keeps them exact when the camera moves between two calls.
    private Vector3 _viewPosition;
    private Quaternion _viewRotation;
    private Matrix4x4 _view;
    private bool _viewBuilt;
    private ProjectionKey _projectionKey;
    private Matrix4x4 _projection;
    private bool _projectionBuilt;

    // Bit for bit, so that a signed zero or a NaN never stands in for another value.
    private readonly record struct ProjectionKey(bool Orthographic, float Size, float Near, float Far, float Aspect)
    {
        public bool Same(in ProjectionKey other) => Orthographic == other.Orthographic && Bits(Size, other.Size)
            && Bits(Near, other.Near) && Bits(Far, other.Far) && Bits(Aspect, other.Aspect);
    }

    private static bool Bits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool Bits(Vector3 a, Vector3 b) => Bits(a.X, b.X) && Bits(a.Y, b.Y) && Bits(a.Z, b.Z);

    private static bool Bits(Quaternion a, Quaternion b) => Bits(a.X, b.X) && Bits(a.Y, b.Y) && Bits(a.Z, b.Z) && Bits(a.W, b.W);

    /// <summary>World to view space (row vectors).</summary>
    public Matrix4x4 WorldToViewMatrix
    {
        get
        {
            Transform transform = Transform;
            Vector3 position = transform.Position;
            Quaternion rotation = transform.Rotation;
            if (!_viewBuilt || !Bits(position, _viewPosition) || !Bits(rotation, _viewRotation))
            {
                _view = CameraMath.WorldToView(position, rotation);
                _viewPosition = position;
                _viewRotation = rotation;
                _viewBuilt = true;
            }
            return _view;
        }
    }

    /// <summary>View to clip space for an aspect ratio (row vectors).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        var key = new ProjectionKey(Orthographic, Orthographic ? _orthographicSize : _fieldOfView, _near, _far, aspect);
        if (!_projectionBuilt || !key.Same(_projectionKey))
        {
            _projection = key.Orthographic
                ? CameraMath.Orthographic(key.Size, aspect, _near, _far)
                : CameraMath.Perspective(key.Size, aspect, _near, _far);
            _projectionKey = key;
            _projectionBuilt = true;
        }
        return _projection;
    }

    /// <summary>Where a world point lands on the screen: pixels from the bottom left; Z is its distance in front.</summary>
    public Vector3 WorldToScreen(Vector3 world) =>
        CameraMath.WorldToScreen(world, WorldToViewMatrix, ProjectionMatrix(Aspect), Device.ScreenWidth, Device.ScreenHeight);

    /// <summary>The world point under a screen point (pixels from the bottom left) at distance Z in front.</summary>
    public Vector3 ScreenToWorld(Vector3 screen) =>
        CameraMath.ScreenToWorld(screen, WorldToViewMatrix, ProjectionMatrix(Aspect), Device.ScreenWidth, Device.ScreenHeight);

    /// <summary>
    /// The ray through a screen point (pixels from the bottom left; its Z is ignored). An orthographic
    /// camera casts parallel rays along its forward axis from the near plane; a perspective camera casts
    /// from its position. Every point <see cref="ScreenToWorld"/> gives for that pixel lies on the ray.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        Vector3 onNear = ScreenToWorld(new Vector3(screenPoint.X, screenPoint.Y, _near));
        if (Orthographic) return new Ray(onNear, Vector3.Transform(Vector3.UnitZ, Transform.Rotation));
        Vector3 eye = Transform.Position;
        return new Ray(eye, onNear - eye);
    }

    /// <summary>Like <see cref="WorldToScreen"/> with X and Y from 0 to 1 across the screen.</summary>
    public Vector3 WorldToViewport(Vector3 world) =>
        CameraMath.WorldToScreen(world, WorldToViewMatrix, ProjectionMatrix(Aspect), 1f, 1f);

    protected override void OnEnabled() => RenderRegistry.Register(this);

    protected override void OnDisabled() => RenderRegistry.Unregister(this);
}

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth, the colour from the sky (see <see cref="Camera.ClearFlags"/>).</summary>
    Skybox = 1,

    /// <summary>Colour (<see cref="Camera.ClearColor"/>) and depth.</summary>
    SolidColor = 2,

    /// <summary>Depth only: the camera draws over the picture of the cameras before it.</summary>
    Depth = 3,

    /// <summary>Nothing.</summary>
    Nothing = 4,
}

/// <summary>Where a camera replays its command buffers.</summary>
public enum CameraStage
{
    /// <summary>Before the opaque queues (up to 2500).</summary>
    BeforeOpaque = 0,

    /// <summary>After the opaque queues, before the rest.</summary>
    AfterOpaque = 1,
}

/// <summary>The depth pictures a camera makes, as flags.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}
