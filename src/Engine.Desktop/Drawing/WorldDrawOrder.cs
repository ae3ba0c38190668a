using System.Numerics;
using Engine.Desktop.Drawing.Shaders;

namespace Engine.Desktop.Drawing;

/// <summary>What a world item draws.</summary>
internal enum WorldItemKind
{
    Quad = 0,
    Mesh = 1,
    Particles = 2,
}

/// <summary>One thing a camera draws in its world pass, with the program it draws in and how it meets the depth buffer.</summary>
internal struct WorldItem
{
    public int Queue;
    public int Order;
    public float Depth;
    public int Index;
    public WorldItemKind Kind;
    public Renderer Renderer;
    public RenderQuad Quad;
    public ProgramEntry Program;

    /// <summary>Whether it writes depth: meshes and depth-only blockers do.</summary>
    public bool WritesDepth;

    /// <summary>Whether it is tested against depth: the first depth writer of the pass and everything after it.</summary>
    public bool DepthTested;
}

/// <summary>
/// The order of a camera's world pass: every renderer it sees (quads, meshes, particle systems), in
/// ascending render queue (the material's, or its program's own when the material keeps the
/// shader's), then sorting order, then far to near, then the order they went live. Meshes and
/// depth-only programs write depth, and everything after the first of them is depth-tested, so a
/// blocker drawn early hides the world behind it. Headless: it reads the engine's drawing contract and
/// the program table only.
/// </summary>
internal sealed class WorldDrawOrder
{
    private readonly List<WorldItem> _items = new();
    private readonly ProgramTable _table;

    public WorldDrawOrder(ProgramTable table) => _table = table;

    public IReadOnlyList<WorldItem> Items => _items;

    /// <summary>Gives the item at an index by reference, to draw it.</summary>
    public ref readonly WorldItem this[int index] => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items)[index];

    public int Count => _items.Count;

    /// <summary>Whether a depth writer is drawn in the pass.</summary>
    public bool HasDepthWriter { get; private set; }

    public void Build(Camera camera, Matrix4x4 view)
    {
        _items.Clear();
        var renderers = RenderRegistry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer renderer = renderers[i];
            if (!camera.Draws(renderer)) continue;
            var item = new WorldItem { Renderer = renderer, Index = i, Order = renderer.SortingOrder };
            Vector3 centre;
            switch (renderer)
            {
                case MeshRenderer mesh:
                    if (mesh.GetComponent<MeshFilter>()?.SharedMesh is not { } m || m.TriangleSpan.Length == 0) continue;
                    item.Kind = WorldItemKind.Mesh;
                    centre = mesh.Bounds.Center;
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
            Material? material = renderer.SharedMaterial is { IsDestroyed: false } live ? live : null;
            item.Program = _table.Resolve(material?.ShaderName, world: true);
            item.Queue = material is { RenderQueue: >= 0 } ? material.RenderQueue : item.Program.Queue;
            item.Depth = Vector3.Transform(centre, view).Z;
            item.WritesDepth = item.Kind == WorldItemKind.Mesh || item.Program.Blend == ProgramBlend.DepthOnly;
            _items.Add(item);
        }
        _items.Sort(static (a, b) =>
            a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
            : a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth)
            : a.Index.CompareTo(b.Index));
        bool written = false;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < span.Length; i++)
        {
            span[i].DepthTested = written || span[i].WritesDepth;
            written |= span[i].WritesDepth;
        }
        HasDepthWriter = written;
    }
}
