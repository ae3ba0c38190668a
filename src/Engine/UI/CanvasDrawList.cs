using System.Numerics;
using Engine.Content;
using Engine.Objects;
using Engine.Render;
using Engine.Values;

namespace Engine.UI;

/// <summary>Where a graphic's vertices went in the build of a draw list that placed it.</summary>
internal readonly record struct DrawSlot(CanvasDrawList? List, int Build, int VertexStart, int MeshVertexCount, int IndexCount, int IndexStart,
    int CodepointStart, float Alpha, bool Clipped);

/// <summary>One vertex of a draw list, on the screen: pixels from the bottom left.</summary>
public struct UIDrawVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;
}

/// <summary>What a batch of a draw list holds.</summary>
public enum UIDrawKind
{
    /// <summary>Textured (or white) triangles.</summary>
    Triangles = 0,

    /// <summary>Character cells: four vertices per character, bottom-left, top-left, top-right, bottom-right.</summary>
    Glyphs = 1,
}

/// <summary>A run of a draw list drawn with one texture, material and clip.</summary>
public struct UIDrawBatch
{
    public UIDrawKind Kind;

    /// <summary>The texture; none draws white.</summary>
    public Texture2D? Texture;

    public Material? Material;

    /// <summary>Whether <see cref="Clip"/> applies.</summary>
    public bool Clipped;

    /// <summary>The clip on the screen, in pixels from the bottom left.</summary>
    public Rect Clip;

    /// <summary>Triangles: the range of <see cref="CanvasDrawList.Indices"/>.</summary>
    public int IndexStart;
    public int IndexCount;

    /// <summary>Glyphs: the first vertex, and the first entry of <see cref="CanvasDrawList.Codepoints"/>, and how many characters.</summary>
    public int VertexStart;
    public int CodepointStart;
    public int GlyphCount;

    public Font? Font;
}

/// <summary>
/// What one canvas draws, in drawing order, with every vertex placed on the screen: built in the
/// Engine so that headless runs and tests read the same lists the window draws. The list is built
/// again only when something under its canvas changed; its buffers are kept, so a warm rebuild
/// allocates nothing. Graphics that a mask clips away whole, or whose alpha is 0, are left out.
/// </summary>
public sealed class CanvasDrawList
{
    private UIDrawVertex[] _vertices = new UIDrawVertex[256];
    private int[] _indices = new int[384];
    private UIDrawBatch[] _batches = new UIDrawBatch[32];
    private int[] _codepoints = new int[64];
    private Graphic[] _graphics = new Graphic[64];
    private int _vertexCount, _indexCount, _batchCount, _codepointCount, _graphicCount;
    private Camera? _camera;

    internal bool Dirty = true;

    public ReadOnlySpan<UIDrawVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    public ReadOnlySpan<UIDrawBatch> Batches => _batches.AsSpan(0, _batchCount);

    public ReadOnlySpan<int> Codepoints => _codepoints.AsSpan(0, _codepointCount);

    /// <summary>The graphics drawn, in drawing order (parents before children, siblings in order).</summary>
    public ReadOnlySpan<Graphic> Graphics => _graphics.AsSpan(0, _graphicCount);

    /// <summary>How many times the list was built.</summary>
    public int Builds { get; private set; }

    /// <summary>The camera of a camera canvas, whose frame the list draws in; null for an overlay.</summary>
    public Camera? Camera => _camera;

    /// <summary>The layer of the canvas's object when last built; a camera that does not see it does not draw the list.</summary>
    public int Layer { get; private set; }

    internal void Build(Canvas canvas)
    {
        ClearPatches();
        Dirty = false;
        Builds++;
        _vertexCount = _indexCount = _batchCount = _codepointCount = 0;
        Array.Clear(_graphics, 0, _graphicCount);
        _graphicCount = 0;
        _camera = canvas.EventCamera;
        Layer = canvas.SceneObject.Layer;
        Transform root = canvas.Transform;
        float alpha = 1f;
        bool clipped = false;
        Rect clip = default;
        if (!canvas.IsRootCanvas && root.Parent is { } parent)
        {
            alpha = CanvasGroup.EffectiveAlpha(parent);
            InheritedClip(canvas, parent, ref clipped, ref clip);
        }
        Visit(root, root, alpha, clipped, clip);
    }

    // The masks between a nested canvas and its root.
    private void InheritedClip(Canvas canvas, Transform from, ref bool clipped, ref Rect clip)
    {
        Transform rootTransform = canvas.RootCanvas.Transform;
        for (Transform? at = from; at is not null; at = at.Parent)
        {
            if (MaskRect(at, out Rect r)) Intersect(ref clipped, ref clip, r);
            if (ReferenceEquals(at, rootTransform)) break;
        }
    }

    private void Visit(Transform t, Transform root, float alpha, bool clipped, Rect clip)
    {
        SceneObject so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        if (!ReferenceEquals(t, root) && so.GetComponent<Canvas>() is { IsActiveAndEnabled: true, IsSortingCanvas: true }) return;
        if (so.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group)
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (so.GetComponent<Graphic>() is { IsActiveAndEnabled: true } graphic)
        {
            bool hidden = so.GetComponent<Mask>() is { IsActiveAndEnabled: true, ShowMaskGraphic: false };
            if (!hidden) Emit(graphic, alpha, clipped, clip);
        }
        if (MaskRect(t, out Rect r)) Intersect(ref clipped, ref clip, r);
        // A clip that holds nothing hides every child.
        if (clipped && (clip.Width <= 0f || clip.Height <= 0f)) return;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), root, alpha, clipped, clip);
    }

    private bool MaskRect(Transform t, out Rect rect)
    {
        SceneObject so = t.SceneObject;
        if (so.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true } rm)
        {
            rect = RectTransformUtility.ScreenBounds(rm.RectTransform, _camera);
            return true;
        }
        if (so.GetComponent<Mask>() is { MaskEnabled: true } m)
        {
            rect = RectTransformUtility.ScreenBounds(m.Graphic!.RectTransform, _camera);
            return true;
        }
        rect = default;
        return false;
    }

    private static void Intersect(ref bool clipped, ref Rect clip, Rect r)
    {
        if (!clipped)
        {
            clipped = true;
            clip = r;
            return;
        }
        float x0 = Math.Max(clip.X, r.X), y0 = Math.Max(clip.Y, r.Y);
        float x1 = Math.Min(clip.X + clip.Width, r.X + r.Width), y1 = Math.Min(clip.Y + clip.Height, r.Y + r.Height);
        clip = new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }

    // Writes a mesh's vertices, placed on the screen, from index at; false when one is not finite.
    private bool Place(ReadOnlySpan<UIVertex> verts, in Matrix4x4 m, float alpha, int at, out Rect bounds)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        Camera? cam = _camera;
        bounds = default;
        for (int i = 0; i < verts.Length; i++)
        {
            ref readonly UIVertex v = ref verts[i];
            Vector3 world = Vector3.Transform(v.Position, m);
            Vector2 screen = cam is null ? new Vector2(world.X, world.Y) : RectTransformUtility.WorldToScreenPoint(cam, world);
            if (!float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return false;
            ref UIDrawVertex d = ref _vertices[at + i];
            d.Position = screen;
            d.Uv = v.Uv0;
            d.Color = alpha >= 1f ? v.Color : v.Color.WithAlphaFactor(alpha);
            minX = Math.Min(minX, screen.X); minY = Math.Min(minY, screen.Y);
            maxX = Math.Max(maxX, screen.X); maxY = Math.Max(maxY, screen.Y);
        }
        bounds = new Rect(minX, minY, maxX - minX, maxY - minY);
        return true;
    }

    // Characters draw in triangle order (effects put their copies first), four vertices each: the
    // placed vertices at from are copied in that order to to, with their characters.
    private void OrderGlyphs(Text text, ReadOnlySpan<int> indices, int from, int to, int codepointStart)
    {
        int quads = indices.Length / 6;
        for (int q = 0; q < quads; q++)
        {
            int quad = indices[q * 6] / 4;
            _codepoints[codepointStart + q] = text.CodepointOfQuad(quad);
            for (int k = 0; k < 4; k++) _vertices[to + q * 4 + k] = _vertices[from + quad * 4 + k];
        }
    }

    private void Emit(Graphic graphic, float alpha, bool clipped, Rect clip)
    {
        if (!(alpha > 0f)) return;
        VertexHelper mesh = graphic.Mesh;
        ReadOnlySpan<UIVertex> verts = mesh.Vertices;
        ReadOnlySpan<int> indices = mesh.Indices;
        if (verts.Length == 0) return;
        Matrix4x4 m = graphic.Transform.LocalToWorld;
        EnsureVertices(_vertexCount + verts.Length);
        int start = _vertexCount;
        if (!Place(verts, m, alpha, start, out Rect b0)) return;
        if (clipped && (b0.X + b0.Width < clip.X || b0.X > clip.X + clip.Width || b0.Y + b0.Height < clip.Y || b0.Y > clip.Y + clip.Height
            || clip.Width <= 0f || clip.Height <= 0f)) return;
        _vertexCount += verts.Length;
        if (_graphicCount == _graphics.Length) Array.Resize(ref _graphics, _graphics.Length * 2);
        _graphics[_graphicCount++] = graphic;
        graphic.Slot = new DrawSlot(this, Builds, start, verts.Length, indices.Length, _indexCount, _codepointCount, alpha, clipped);

        if (graphic is Text text)
        {
            int quads = indices.Length / 6;
            if (_codepointCount + quads > _codepoints.Length) Array.Resize(ref _codepoints, Math.Max(_codepoints.Length * 2, _codepointCount + quads));
            EnsureVertices(_vertexCount + quads * 4);
            OrderGlyphs(text, indices, start, _vertexCount, _codepointCount);
            // Move the ordered copy down over the placed vertices.
            Array.Copy(_vertices, _vertexCount, _vertices, start, quads * 4);
            _vertexCount = start + quads * 4;
            ref UIDrawBatch b = ref NewBatch();
            b.Kind = UIDrawKind.Glyphs;
            b.Material = graphic.MaterialForRendering;
            b.Clipped = clipped;
            b.Clip = clip;
            b.VertexStart = start;
            b.CodepointStart = _codepointCount;
            b.GlyphCount = quads;
            b.Font = text.Font;
            _codepointCount += quads;
            return;
        }

        if (_indexCount + indices.Length > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices.Length));
        for (int i = 0; i < indices.Length; i++) _indices[_indexCount + i] = indices[i] + start;
        Texture2D? texture = graphic.MainTexture;
        if (_batchCount > 0)
        {
            ref UIDrawBatch last = ref _batches[_batchCount - 1];
            if (last.Kind == UIDrawKind.Triangles && ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, graphic.MaterialForRendering)
                && last.Clipped == clipped && (!clipped || last.Clip == clip))
            {
                last.IndexCount += indices.Length;
                _indexCount += indices.Length;
                return;
            }
        }
        ref UIDrawBatch nb = ref NewBatch();
        nb.Kind = UIDrawKind.Triangles;
        nb.Texture = texture;
        nb.Material = graphic.MaterialForRendering;
        nb.Clipped = clipped;
        nb.Clip = clip;
        nb.IndexStart = _indexCount;
        nb.IndexCount = indices.Length;
        _indexCount += indices.Length;
    }

    // ---- patches: a graphic whose mesh changed but kept its shape ---------------------------

    private Graphic[] _patches = new Graphic[16];
    private int _patchCount;

    /// <summary>A graphic's mesh changed: rewrite its place in the list, or build the list again when that cannot be done.</summary>
    internal void GraphicChanged(Graphic graphic)
    {
        if (Dirty) return;
        if (!ReferenceEquals(graphic.Slot.List, this) || graphic.Slot.Build != Builds || graphic.Slot.Clipped || _patchCount >= 256)
        {
            Dirty = true;
            return;
        }
        if (graphic.PatchQueued) return;
        graphic.PatchQueued = true;
        if (_patchCount == _patches.Length) Array.Resize(ref _patches, _patches.Length * 2);
        _patches[_patchCount++] = graphic;
    }

    internal bool HasPatches => _patchCount > 0;

    /// <summary>Rewrites the changed graphics in place; false (and nothing kept) when one of them no longer fits its place.</summary>
    internal bool ApplyPatches()
    {
        bool ok = true;
        for (int p = 0; p < _patchCount && ok; p++)
        {
            Graphic g = _patches[p];
            g.PatchQueued = false;
            ok = !g.IsDestroyed && Patch(g);
        }
        for (int p = 0; p < _patchCount; p++)
        {
            _patches[p].PatchQueued = false;
            _patches[p] = null!;
        }
        _patchCount = 0;
        if (ok) Patches++;
        return ok;
    }

    /// <summary>How many times changed graphics were rewritten in place instead of building the list again.</summary>
    public int Patches { get; private set; }

    private bool Patch(Graphic g)
    {
        DrawSlot slot = g.Slot;
        if (!ReferenceEquals(slot.List, this) || slot.Build != Builds) return false;
        VertexHelper mesh = g.Mesh;
        ReadOnlySpan<UIVertex> verts = mesh.Vertices;
        ReadOnlySpan<int> indices = mesh.Indices;
        if (verts.Length != slot.MeshVertexCount || indices.Length != slot.IndexCount) return false;
        Matrix4x4 m = g.Transform.LocalToWorld;
        if (g is Text text)
        {
            int scratch = _vertexCount;
            EnsureVertices(scratch + verts.Length);
            if (!Place(verts, m, slot.Alpha, scratch, out _)) return false;
            if (indices.Length / 6 * 4 > verts.Length) return false;
            OrderGlyphs(text, indices, scratch, slot.VertexStart, slot.CodepointStart);
            return true;
        }
        if (!Place(verts, m, slot.Alpha, slot.VertexStart, out _)) return false;
        for (int i = 0; i < indices.Length; i++) _indices[slot.IndexStart + i] = indices[i] + slot.VertexStart;
        return true;
    }

    internal void ClearPatches()
    {
        for (int p = 0; p < _patchCount; p++)
        {
            _patches[p].PatchQueued = false;
            _patches[p] = null!;
        }
        _patchCount = 0;
    }

    private ref UIDrawBatch NewBatch()
    {
        if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
        _batches[_batchCount] = default;
        return ref _batches[_batchCount++];
    }

    private void EnsureVertices(int count)
    {
        if (count > _vertices.Length) Array.Resize(ref _vertices, Math.Max(count, _vertices.Length * 2));
    }
}
