using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Content;

namespace Engine.Render.Rendering;

/// <summary>What a world item draws.</summary>
public enum WorldItemKind
{
    Quad = 0,
    Mesh = 1,
    Particles = 2,

    /// <summary>A mesh drawn for this frame only (<see cref="Graphics.DrawMesh"/>, <see cref="Graphics.DrawMeshInstanced"/>).</summary>
    Draw = 3,
}

/// <summary>One thing a camera draws among its renderers, with how it meets the depth buffer.</summary>
public struct WorldItem
{
    public int Queue;
    public int Order;
    public float Depth;
    public int Index;
    public WorldItemKind Kind;

    /// <summary>The renderer; null for a <see cref="WorldItemKind.Draw"/>.</summary>
    public Renderer? Renderer;

    /// <summary>The material it draws with (null for none, or a destroyed one).</summary>
    public Material? Material;

    public RenderQuad Quad;

    /// <summary>For a <see cref="WorldItemKind.Draw"/>: its index among the frame's draws.</summary>
    public int Draw;

    /// <summary>Whether it writes depth: meshes and depth-only blockers do.</summary>
    public bool WritesDepth;

    /// <summary>Whether it is tested against depth: the first depth writer of the pass and everything after it.</summary>
    public bool DepthTested;
}

/// <summary>
/// What a drawing backend knows of the shaders that the engine's order depends on: the render queue of
/// a material that keeps its shader's own, and whether the shader writes depth only. Without a backend
/// every shader draws in <see cref="Material.DefaultQueue"/> and writes colour.
/// </summary>
public interface IShaderFacts
{
    int QueueOf(Material? material);

    bool WritesDepthOnly(Material? material);
}

/// <summary>
/// The order of a camera's world pass: every renderer it draws (quads, meshes, particle systems) and
/// every mesh drawn for this frame that it sees, in ascending render queue (the material's, or its
/// shader's own when the material keeps the shader's), then sorting order, then far to near, then the
/// order they went live. Meshes and depth-only shaders write depth, and everything after the first of
/// them is depth-tested, so a blocker drawn early hides the world behind it.
/// </summary>
public sealed class WorldDrawOrder
{
    private readonly List<WorldItem> _items = new();
    private readonly IShaderFacts? _facts;

    public WorldDrawOrder(IShaderFacts? facts = null) => _facts = facts;

    public IReadOnlyList<WorldItem> Items => _items;

    /// <summary>Gives the item at an index by reference, to draw it.</summary>
    public ref readonly WorldItem this[int index] => ref CollectionsMarshal.AsSpan(_items)[index];

    public int Count => _items.Count;

    /// <summary>Whether a depth writer is drawn in the pass.</summary>
    public bool HasDepthWriter { get; private set; }

    /// <summary>The renderers the camera draws (layer, distance and view volume), ordered; without the frame's draws.</summary>
    public void Build(Camera camera, Matrix4x4 view) =>
        Build(camera, view, camera.FrustumFor(camera.Aspect), withDraws: false, _facts);

    internal void Build(Camera camera, Matrix4x4 view, in Frustum frustum, bool withDraws, IShaderFacts? facts)
    {
        facts ??= _facts;
        _items.Clear();
        var renderers = RenderRegistry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer renderer = renderers[i];
            if (!camera.Draws(renderer, frustum)) continue;
            var item = new WorldItem { Renderer = renderer, Index = i, Order = renderer.SortingOrder };
            Vector3 centre;
            switch (renderer)
            {
                case MeshRenderer mesh:
                    if (mesh.DrawnMesh is not { } m || m.TriangleSpan.Length == 0) continue;
                    item.Kind = WorldItemKind.Mesh;
                    centre = mesh.Bounds.Center;
                    break;
                case SkinnedMeshRenderer skinned:
                    // Deciding to draw needs no skinning: the bounds come from the root bone.
                    if (skinned.SharedMesh is not { IsDestroyed: false } source || source.TriangleSpan.Length == 0) continue;
                    item.Kind = WorldItemKind.Mesh;
                    centre = skinned.Bounds.Center;
                    break;
                case ParticleSystemRenderer particles:
                    if (particles.System is not { ParticleCount: > 0 }) continue;
                    item.Kind = WorldItemKind.Particles;
                    centre = particles.Transform.Position;
                    break;
                default:
                    if (!renderer.TryGetTintQuad(out item.Quad)) continue;
                    item.Kind = WorldItemKind.Quad;
                    centre = item.Quad.Center;
                    break;
            }
            item.Material = renderer.SharedMaterial is { IsDestroyed: false } live ? live : null;
            Add(ref item, centre, view, facts);
        }
        if (withDraws)
        {
            List<Graphics.ImmediateDraw> draws = Graphics.Pending;
            for (int d = 0; d < draws.Count; d++)
            {
                Graphics.ImmediateDraw draw = draws[d];
                if (draw.Camera is { } only ? !ReferenceEquals(only, camera) : !camera.SeesLayer(draw.Layer)) continue;
                if (!Mesh.IsAlive(draw.Mesh) || !Material.IsAlive(draw.Material) || draw.Mesh.TriangleSpan.Length == 0) continue;
                Matrix4x4 first = draw.Matrices[0];
                var item = new WorldItem { Kind = WorldItemKind.Draw, Draw = d, Index = renderers.Count + d, Material = draw.Material };
                Add(ref item, first.Translation, view, facts);
            }
        }
        _items.Sort(static (a, b) =>
            a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
            : a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth)
            : a.Index.CompareTo(b.Index));
        bool written = false;
        var span = CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < span.Length; i++)
        {
            span[i].DepthTested = written || span[i].WritesDepth;
            written |= span[i].WritesDepth;
        }
        HasDepthWriter = written;
    }

    private void Add(ref WorldItem item, Vector3 centre, Matrix4x4 view, IShaderFacts? facts)
    {
        Material? material = item.Material;
        item.Queue = QueueOf(material, facts);
        item.Depth = Vector3.Transform(centre, view).Z;
        bool mesh = item.Kind is WorldItemKind.Mesh or WorldItemKind.Draw;
        item.WritesDepth = mesh || (facts?.WritesDepthOnly(material) ?? false);
        _items.Add(item);
    }

    /// <summary>
    /// The queue a material draws in: its own when set, else its content shader's
    /// (<see cref="Shader.RenderQueue"/>), else what the backend knows of its built-in program, else the
    /// default.
    /// </summary>
    public static int QueueOf(Material? material, IShaderFacts? facts)
    {
        if (material is { RenderQueue: >= 0 }) return material.RenderQueue;
        if (material is { ContentShaderQueue: >= 0 }) return material.ContentShaderQueue;
        return facts?.QueueOf(material) ?? Material.DefaultQueue;
    }
}
