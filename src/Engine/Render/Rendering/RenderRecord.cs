using System.Numerics;
using Engine.Content;
using Engine.Platform;
using Engine.Values;

namespace Engine.Render.Rendering;

/// <summary>
/// One camera's render of a frame: its matrices, its clear, the order of its renderers and the frame's
/// draws (<see cref="Order"/>), and its entries in the order they draw (the clear, the
/// <see cref="CameraStage.BeforeOpaque"/> buffers, the queues up to <see cref="OpaqueQueueLimit"/>, the
/// <see cref="CameraStage.AfterOpaque"/> buffers, the other queues). Kept and reused from frame to frame.
/// </summary>
public sealed class CameraRender
{
    /// <summary>The last render queue drawn before the <see cref="CameraStage.AfterOpaque"/> buffers.</summary>
    public const int OpaqueQueueLimit = 2500;

    private readonly List<RenderEntry> _entries = new();

    internal CameraRender(IShaderFacts? facts) => Order = new WorldDrawOrder(facts);

    public Camera Camera { get; private set; } = null!;

    public Matrix4x4 View { get; private set; }

    public Matrix4x4 Projection { get; private set; }

    public float Aspect { get; private set; }

    public CameraClearFlags ClearFlags { get; private set; }

    public Color ClearColor { get; private set; }

    /// <summary>The sky material under <see cref="CameraClearFlags.Skybox"/>: the camera's <see cref="Skybox"/>, else <see cref="Lighting.Skybox"/>; null for the clear colour.</summary>
    public Material? Sky { get; private set; }

    /// <summary>The camera's renderers and the frame's draws it sees, in drawing order.</summary>
    public WorldDrawOrder Order { get; }

    /// <summary>The sun, ambient colour, nearest point lights and shadow distance its shaders read.</summary>
    public CameraLights Lights { get; } = new();

    public IReadOnlyList<RenderEntry> Entries => _entries;

    public int Count => _entries.Count;

    public ref readonly RenderEntry this[int index] => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries)[index];

    /// <summary>How many mesh entries (single and instanced) were recorded, renderers' meshes included.</summary>
    public int MeshDraws { get; private set; }

    /// <summary>How many instances the mesh entries draw in all.</summary>
    public int Instances { get; private set; }

    internal void Begin(Camera camera, Matrix4x4 view, Matrix4x4 projection, float aspect)
    {
        Camera = camera;
        View = view;
        Projection = projection;
        Aspect = aspect;
        ClearFlags = camera.ClearFlags;
        ClearColor = camera.ClearColor;
        Sky = ClearFlags == CameraClearFlags.Skybox
            ? camera.GetComponent<Skybox>() is { Enabled: true, Material: { IsDestroyed: false } own } ? own
            : Material.IsAlive(Lighting.Skybox) ? Lighting.Skybox : null
            : null;
        Lights.Gather(camera.Transform.Position);
        _entries.Clear();
        MeshDraws = 0;
        Instances = 0;
        _entries.Add(new RenderEntry(RenderEntryKind.Clear, RenderStage.Clear, 0, null, null, -1, null, 0, Matrix4x4.Identity, null, -1, 0, 0, null));
    }

    internal void Add(in RenderEntry entry)
    {
        _entries.Add(entry);
        if (entry.Mesh is { } mesh)
        {
            MeshDraws++;
            Instances += entry.Instances;
            MeshCopies.Track(mesh);
        }
    }

    internal void Release() => Camera = null!;
}

/// <summary>Every camera's render of one frame, in drawing order.</summary>
public sealed class RenderFrame
{
    private readonly List<CameraRender> _cameras = new();

    /// <summary>Counts the frames rendered: 0 before the first.</summary>
    public int Number { get; internal set; }

    public IReadOnlyList<CameraRender> Cameras => _cameras;

    /// <summary>The render of a camera in this frame, or null when it did not render.</summary>
    public CameraRender? For(Camera camera)
    {
        foreach (CameraRender r in _cameras)
            if (ReferenceEquals(r.Camera, camera)) return r;
        return null;
    }

    internal List<CameraRender> List => _cameras;
}

/// <summary>
/// The engine's one drawing sequence, the same for every host. Per live camera, in ascending depth:
/// cull its renderers (layer, layer distance, view volume: <see cref="Camera.Draws(Renderer)"/>);
/// evaluate the culling groups that target it (<see cref="Camera.Current"/> is the camera); clear;
/// replay its <see cref="CameraStage.BeforeOpaque"/> buffers; draw the queues up to
/// <see cref="CameraRender.OpaqueQueueLimit"/> (renderers and this frame's draws); replay its
/// <see cref="CameraStage.AfterOpaque"/> buffers; draw the remaining queues. A window executes the
/// record; a host without one keeps it readable as <see cref="LastFrame"/>, which is also what runs
/// when no backend draws the frame, so culling groups and buffers behave the same headless.
/// </summary>
public static class RenderRecord
{
    private static readonly RenderFrame s_frame = new();
    private static readonly List<CameraRender> s_pool = new();
    private static readonly List<Camera> s_cameras = new();
    private static readonly HashSet<Camera> s_reported = new(ReferenceEqualityComparer.Instance);

    /// <summary>The last frame's record; its lists are reused by the next frame.</summary>
    public static RenderFrame LastFrame => s_frame;

    /// <summary>What the drawing backend knows of its shaders' queues; none headless.</summary>
    public static IShaderFacts? ShaderFacts { get; set; }

    /// <summary>
    /// Runs the sequence for a picture of a size (pixels; a size of 0 uses an aspect of 1) and keeps the
    /// record in <see cref="LastFrame"/>; this frame's draws are forgotten after it.
    /// </summary>
    public static RenderFrame Record(int width, int height)
    {
        s_frame.Number++;
        List<CameraRender> renders = s_frame.List;
        foreach (CameraRender r in renders)
        {
            r.Release();
            s_pool.Add(r);
        }
        renders.Clear();
        try
        {
            Camera.GetLiveCameras(s_cameras);
            foreach (Camera camera in s_cameras)
            {
                // A camera disabled by an earlier camera's culling callback no longer renders.
                if (!camera.IsActiveAndEnabled) continue;
                CameraRender render = Take();
                if (RecordCamera(camera, render, width, height)) renders.Add(render);
                else s_pool.Add(render);
            }
        }
        finally
        {
            Camera.Current = null;
            s_cameras.Clear();
            Graphics.EndFrame();
        }
        return s_frame;
    }

    private static CameraRender Take()
    {
        if (s_pool.Count == 0) return new CameraRender(ShaderFacts);
        CameraRender r = s_pool[^1];
        s_pool.RemoveAt(s_pool.Count - 1);
        return r;
    }

    private static bool RecordCamera(Camera camera, CameraRender render, int width, int height)
    {
        float aspect = camera.AspectFor(width, height);
        Matrix4x4 view = camera.WorldToViewMatrix;
        Matrix4x4 projection;
        try
        {
            projection = camera.ProjectionMatrix(aspect);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            // Say it once per camera, not once per frame.
            if (s_reported.Add(camera)) EngineLog.Error($"Camera {camera.Name} draws nothing: {ex.Message}");
            return false;
        }
        s_reported.Remove(camera);
        Frustum frustum = Frustum.FromMatrix(view * projection);
        Camera.Current = camera;
        try
        {
            render.Begin(camera, view, projection, aspect);
            render.Order.Build(camera, view, frustum, withDraws: true, ShaderFacts);
            CullingGroup.EvaluateFor(camera, frustum);
            Replay(render, camera.AttachedBuffers(CameraStage.BeforeOpaque), RenderStage.BeforeOpaque);
            int next = AddItems(render, 0, opaque: true);
            Replay(render, camera.AttachedBuffers(CameraStage.AfterOpaque), RenderStage.AfterOpaque);
            AddItems(render, next, opaque: false);
        }
        finally
        {
            Camera.Current = null;
        }
        return true;
    }

    private static void Replay(CameraRender render, List<CommandBuffer> buffers, RenderStage stage)
    {
        for (int b = 0; b < buffers.Count; b++)
        {
            CommandBuffer buffer = buffers[b];
            if (buffer.IsDisposed) continue;
            List<CommandBuffer.Command> commands = buffer.Commands;
            for (int c = 0; c < commands.Count; c++)
            {
                CommandBuffer.Command command = commands[c];
                if (!Mesh.IsAlive(command.Mesh) || !Material.IsAlive(command.Material)) continue;
                int triangles = command.Mesh.TriangleSpan.Length;
                if (triangles == 0) continue;
                var kind = command.Instanced ? RenderEntryKind.MeshInstanced : RenderEntryKind.Mesh;
                AddPasses(render, kind, stage, 0, command.Mesh, command.Material, command.Pass, command.Matrices, command.Count,
                    command.Matrices[0], command.Block, -1, 0, triangles, buffer);
            }
        }
    }

    // The items of the order from an index: the opaque ones (queue up to the limit) or all that are left.
    private static int AddItems(CameraRender render, int from, bool opaque)
    {
        WorldDrawOrder order = render.Order;
        List<Graphics.ImmediateDraw> draws = Graphics.Pending;
        int i = from;
        for (; i < order.Count; i++)
        {
            ref readonly WorldItem item = ref order[i];
            if (opaque && item.Queue > CameraRender.OpaqueQueueLimit) break;
            RenderStage stage = item.Queue > CameraRender.OpaqueQueueLimit ? RenderStage.Transparent : RenderStage.Opaque;
            if (item.Kind == WorldItemKind.Draw)
            {
                Graphics.ImmediateDraw draw = draws[item.Draw];
                var kind = draw.Instanced ? RenderEntryKind.MeshInstanced : RenderEntryKind.Mesh;
                AddPasses(render, kind, stage, item.Queue, draw.Mesh, draw.Material, -1, draw.Matrices, draw.Count,
                    draw.Matrices[0], draw.Block, i, 0, draw.Mesh.TriangleSpan.Length, null);
                continue;
            }
            Renderer renderer = item.Renderer!;
            if (item.Kind == WorldItemKind.Mesh && renderer is SkinnedMeshRenderer skinned)
            {
                // Skinned at most once a frame, whatever the number of cameras that draw it.
                Mesh posed = skinned.DrawnMesh(s_frame.Number)!;
                render.Add(new RenderEntry(RenderEntryKind.Renderer, stage, item.Queue, posed, item.Material, 0, null, 1,
                    skinned.Transform.LocalToWorld, null, i, 0, posed.TriangleSpan.Length, null));
                continue;
            }
            if (item.Kind == WorldItemKind.Mesh && renderer is MeshRenderer meshRenderer)
            {
                Mesh mesh = meshRenderer.DrawnMesh!;
                meshRenderer.DrawnRange(out int start, out int count);
                if (item.Material is { } material)
                {
                    AddPasses(render, RenderEntryKind.Renderer, stage, item.Queue, mesh, material, -1, null, 1,
                        meshRenderer.DrawMatrix, null, i, start, count, null);
                    continue;
                }
                render.Add(new RenderEntry(RenderEntryKind.Renderer, stage, item.Queue, mesh, null, 0, null, 1,
                    meshRenderer.DrawMatrix, null, i, start, count, null));
                continue;
            }
            render.Add(new RenderEntry(RenderEntryKind.Renderer, stage, item.Queue, null, item.Material, 0, null, 1,
                renderer.Transform.LocalToWorld, null, i, 0, 0, null));
        }
        return i;
    }

    // A recording's pass -1 draws every enabled pass of the material's shader, one entry each; a pass
    // named by number draws while the shader's selected level has it.
    private static void AddPasses(CameraRender render, RenderEntryKind kind, RenderStage stage, int queue, Mesh mesh, Material material, int pass,
        Matrix4x4[]? matrices, int instances, Matrix4x4 matrix, MaterialPropertyBlock? block, int item, int start, int count, CommandBuffer? buffer)
    {
        if (pass >= 0)
        {
            if (DrawLimits.PassEnabled(material, pass, named: true))
                render.Add(new RenderEntry(kind, stage, queue, mesh, material, pass, matrices, instances, matrix, block, item, start, count, buffer));
            return;
        }
        int passes = DrawLimits.PassCount(material);
        for (int p = 0; p < passes; p++)
            if (DrawLimits.PassEnabled(material, p))
                render.Add(new RenderEntry(kind, stage, queue, mesh, material, p, matrices, instances, matrix, block, item, start, count, buffer));
    }

    internal static void ResetForTests()
    {
        foreach (CameraRender r in s_frame.List) r.Release();
        s_frame.List.Clear();
        s_frame.Number = 0;
        s_pool.Clear();
        s_cameras.Clear();
        s_reported.Clear();
        ShaderFacts = null;
        Camera.Current = null;
    }
}
