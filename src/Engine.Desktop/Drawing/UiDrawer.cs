using System.Numerics;
using Engine.Desktop.Drawing.Shaders;
using Engine.Desktop.Text;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

using Font = Raylib_cs.Font;

/// <summary>
/// Draws the canvases' draw lists, which the engine built: triangles with their textures, and
/// character cells with the glyphs of the committed Latin font (East Asian characters from the text
/// font's atlas), each batch inside its clip as a scissor. Labels whose material is of the
/// distance-field text shader draw from distance-field atlases of the same two fonts through a small
/// fragment program, with their face, outline, underlay and per-corner colours. Vertices are already screen pixels, so
/// drawing does no layout. Camera canvases draw inside their camera's frame among its renderers,
/// overlay canvases after every camera. Main thread only.
/// </summary>
internal sealed class UiDrawer : IDisposable
{
    private readonly FontCache _cjk;
    private readonly FontCache _latin;
    private readonly Engine.UI.Font _measure = Engine.UI.Font.Default;
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<CanvasDrawList, (int Builds, int Patches)> _seenBuilds = new(ReferenceEqualityComparer.Instance);
    private const int FullBlock = 0x2588;

    private int _cjkBuildsBefore;

    private Font _latinFont;
    private Font _cjkFont;

    private readonly ShaderPrograms _programs;

    public UiDrawer(FontCache cjk, string? latinFontPath, ShaderPrograms programs)
    {
        _cjk = cjk;
        _programs = programs;
        string latinPath = latinFontPath ?? _measure.FilePath ?? Path.Combine(AppContext.BaseDirectory, "Fonts", Engine.UI.Font.FileName);
        _latin = new FontCache(latinPath);
        DistanceField = new DistanceFieldAtlases(latinPath, programs);
    }

    /// <summary>The distance-field atlases and their program, shared with the world texts.</summary>
    public DistanceFieldAtlases DistanceField { get; }

    /// <summary>How many times a distance-field atlas was built.</summary>
    public int DistanceFieldBuilds => DistanceField.Builds;

    /// <summary>The live canvases with draw lists, in drawing order, as of the last <see cref="Prepare"/>.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>
    /// Collects the frame's canvases and the characters of the lists built since the last frame, so
    /// that each atlas is rebuilt at most once a frame and before anything is drawn. Call it before
    /// the text font's <see cref="FontCache.Current"/>.
    /// </summary>
    public void Prepare()
    {
        // Untextured graphics sample the middle of the full block, so they share the labels' texture and draw calls.
        _latin.Glyphs.AddCodepoint(FullBlock);
        _cjkBuildsBefore = _cjk.Builds;
        CanvasUpdate.GetSortingCanvases(_canvases);
        if (_seenBuilds.Count > _canvases.Count + 32) _seenBuilds.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            CanvasDrawList list = _canvases[i].DrawList;
            // A patch rewrites characters in place, so it may bring new ones too.
            if (_seenBuilds.TryGetValue(list, out var seen) && seen == (list.Builds, list.Patches)) continue;
            _seenBuilds[list] = (list.Builds, list.Patches);
            ReadOnlySpan<int> codepoints = list.Codepoints;
            for (int k = 0; k < codepoints.Length; k++)
            {
                int c = codepoints[k];
                if (_measure.HasCharacter(c)) _latin.Glyphs.AddCodepoint(c);
                else _cjk.Glyphs.AddCodepoint(c);
            }
            foreach (UIDrawBatch batch in list.Batches)
            {
                if (batch.Kind != UIDrawKind.Glyphs || !DistanceFieldShader.Uses(batch.Material)) continue;
                for (int k = batch.CodepointStart; k < batch.CodepointStart + batch.GlyphCount; k++) DistanceField.Require(codepoints[k]);
            }
        }
    }

    /// <summary>Takes both atlases for the frame; tells the engine when one was rebuilt.</summary>
    public unsafe void TakeFonts(Font cjkFont)
    {
        int before = _latin.Builds;
        _latinFont = _latin.Current();
        _cjkFont = cjkFont;
        _latinGlyphs.Refresh(_latinFont);
        _whiteUv = null;
        int block = _latinGlyphs.IndexOfExact(FullBlock);
        if (block >= 0 && !_latin.UsingBuiltInFont)
        {
            Rectangle r = _latinFont.Recs[block];
            _whiteUv = new Vector2((r.X + r.Width / 2f) / _latinFont.Texture.Width, (r.Y + r.Height / 2f) / _latinFont.Texture.Height);
        }
        int sdfBefore = DistanceFieldBuilds;
        DistanceField.Take();
        if (_latin.Builds != before || _cjk.Builds != _cjkBuildsBefore || DistanceFieldBuilds != sdfBefore) Engine.UI.Font.NotifyTextureRebuilt(_measure);
    }

    /// <summary>Draws the canvases of a camera (null: the overlay canvases) whose order lies in [fromOrder, toOrder).</summary>
    public void DrawCanvases(Camera? camera, long fromOrder, long toOrder, int height, TextureCache textures)
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas canvas = _canvases[i];
            long order = canvas.SortingOrder;
            if (order < fromOrder || order >= toOrder) continue;
            CanvasDrawList list = canvas.DrawList;
            if (!ReferenceEquals(list.Camera, camera)) continue;
            if (camera is not null && !camera.SeesLayer(list.Layer)) continue;
            Draw(canvas, list, height, textures);
        }
    }

    private Rect? _cameraClip;

    /// <summary>
    /// Narrows every following draw to a camera's viewport (screen pixels, origin bottom left), or lifts
    /// that with null. The caller begins and ends the matching scissor around the camera's drawing.
    /// </summary>
    public void SetCameraClip(Rect? clip) => _cameraClip = clip;

    /// <summary>A scissor over a rectangle of engine screen pixels (origin bottom left), whole pixels covering it.</summary>
    internal static void BeginScissor(Rect r, int height)
    {
        int x = (int)MathF.Floor(r.X), top = (int)MathF.Floor(height - (r.Y + r.Height));
        int w = (int)MathF.Ceiling(r.X + r.Width) - x;
        int h = (int)MathF.Ceiling(height - r.Y) - top;
        Raylib.BeginScissorMode(x, top, w, h);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>Whether a camera has canvases to draw.</summary>
    public bool HasCanvasesFor(Camera camera)
    {
        for (int i = 0; i < _canvases.Count; i++)
            if (ReferenceEquals(_canvases[i].DrawList.Camera, camera)) return true;
        return false;
    }

    private void Draw(Canvas canvas, CanvasDrawList list, int height, TextureCache textures)
    {
        bool placed = false;
        Vector4 canvasToScreen = default;
        ReadOnlySpan<UIDrawBatch> batches = list.Batches;
        if (batches.IsEmpty) return;
        ReadOnlySpan<UIDrawVertex> vertices = list.Vertices;
        ReadOnlySpan<int> indices = list.Indices;
        ReadOnlySpan<int> codepoints = list.Codepoints;
        Rlgl.DrawRenderBatchActive();
        // Screen space flips Y, and with it every triangle's winding.
        Rlgl.DisableBackfaceCulling();
        uint plain = Rlgl.GetTextureIdDefault();
        // A program stays switched on across batches of the same variant: each batch only rebinds its
        // values, and while they are the same (many instances of one effect) the library keeps adding
        // to one draw call instead of drawing each batch alone.
        ProgramVariant? open = null;
        for (int b = 0; b < batches.Length; b++)
        {
            ref readonly UIDrawBatch batch = ref batches[b];
            ProgramVariant? variant = null;
            Material? material = batch.Material;
            if (Material.IsAlive(material) && !DistanceFieldShader.Uses(material))
                variant = _programs.VariantFor(material, world: false);
            if (open is not null && (!ReferenceEquals(open, variant) || batch.Clipped))
            {
                _programs.End(open);
                open = null;
            }
            if (batch.Clipped)
            {
                Rect clip = _cameraClip is { } outer ? Intersect(batch.Clip, outer) : batch.Clip;
                if (clip.Width <= 0f || clip.Height <= 0f) continue;
                Rlgl.DrawRenderBatchActive();
                BeginScissor(clip, height);
            }
            // A batch with a material of its own draws in that material's program; one without keeps the
            // library's program, which draws what the default interface program would.
            if (variant is not null)
            {
                if (!placed)
                {
                    canvasToScreen = CanvasToScreen(canvas, list.Camera, height);
                    placed = true;
                }
                var supplied = new SuppliedValues
                {
                    Time = SuppliedValues.TimeOf(Time.GameTime),
                    CanvasClip = ClipOf(batch),
                    CanvasToScreen = canvasToScreen,
                };
                if (open is null)
                {
                    _programs.Begin(variant, material, null, supplied);
                    open = variant;
                }
                else _programs.Rebind(variant, material, null, supplied);
            }
            if (variant is not null && batch.Kind == UIDrawKind.Triangles)
            {
                DrawProgramTriangles(batch, vertices, indices, height, batch.Texture is not null ? textures.Id(batch.Texture) : plain);
            }
            else if (batch.Kind == UIDrawKind.Triangles)
            {
                bool white = batch.Texture is null && _whiteUv is not null;
                uint texture = batch.Texture is not null ? textures.Id(batch.Texture) : white ? _latinFont.Texture.Id : plain;
                Vector2 whiteUv = _whiteUv ?? default;
                BeginTriangles(texture);
                // The library keeps the colour and texture coordinate last given for the vertices that
                // follow, so each is given only when it changes: one call per vertex for plain quads.
                if (white) Rlgl.TexCoord2f(whiteUv.X, whiteUv.Y);
                Color32 last = default;
                bool haveColor = false;
                for (int i = batch.IndexStart; i < batch.IndexStart + batch.IndexCount; i++)
                {
                    ref readonly UIDrawVertex v = ref vertices[indices[i]];
                    if (!haveColor || v.Color != last)
                    {
                        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                        last = v.Color;
                        haveColor = true;
                    }
                    if (!white) Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
                }
                Rlgl.End();
            }
            else if (DistanceFieldShader.Uses(batch.Material) && DistanceField.Usable && DistanceField.Program.Get() is { } program)
            {
                DrawDistanceFieldGlyphs(batch, vertices, codepoints, height, program);
            }
            else
            {
                DrawGlyphs(batch, vertices, codepoints, height);
            }
            if (open is not null && batch.Clipped)
            {
                _programs.End(open);
                open = null;
            }
            if (batch.Clipped)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.EndScissorMode();
                // Back to the camera's own viewport, which the batch's clip lay inside.
                if (_cameraClip is { } outer) BeginScissor(outer, height);
            }
        }
        if (open is not null) _programs.End(open);
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // Triangles of a batch drawn in a material's program: each vertex with its own texture coordinate,
    // untextured ones sampling the plain white texture, so the effects see where in the sprite they are.
    private static void DrawProgramTriangles(in UIDrawBatch batch, ReadOnlySpan<UIDrawVertex> vertices, ReadOnlySpan<int> indices, int height, uint texture)
    {
        BeginTriangles(texture);
        for (int i = batch.IndexStart; i < batch.IndexStart + batch.IndexCount; i++)
        {
            ref readonly UIDrawVertex v = ref vertices[indices[i]];
            Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
        }
        Rlgl.End();
    }

    // The batch's clip (and the camera's), window pixels from the bottom left: x0, y0, x1, y1.
    private Vector4 ClipOf(in UIDrawBatch batch)
    {
        Rect? clip = batch.Clipped ? (_cameraClip is { } outer ? Intersect(batch.Clip, outer) : batch.Clip) : _cameraClip;
        return clip is { } r ? new Vector4(r.X, r.Y, r.X + r.Width, r.Y + r.Height) : SuppliedValues.NoClip;
    }

    /// <summary>
    /// How the canvas's local units land on the window (library pixels, rows down): scale in x and y,
    /// the canvas origin in z and w. A camera canvas is taken as flat at its origin.
    /// </summary>
    internal static Vector4 CanvasToScreen(Canvas canvas, Camera? camera, int height)
    {
        Matrix4x4 m = canvas.Transform.LocalToWorld;
        Vector2 Screen(Vector3 local)
        {
            Vector3 world = Vector3.Transform(local, m);
            return camera is null ? new Vector2(world.X, world.Y) : RectTransformUtility.WorldToScreenPoint(camera, world);
        }
        Vector2 p0 = Screen(Vector3.Zero), px = Screen(Vector3.UnitX), py = Screen(Vector3.UnitY);
        var result = new Vector4(px.X - p0.X, -(py.Y - p0.Y), p0.X, height - p0.Y);
        return float.IsFinite(result.X) && float.IsFinite(result.Y) && float.IsFinite(result.Z) && float.IsFinite(result.W)
            ? result : new Vector4(1f, -1f, 0f, height);
    }

    // Each character's cell: the glyph is placed in it as the library places text, with the cell's
    // height as the font size, but as quads of one texture in a row instead of a call per character.
    private unsafe void DrawGlyphs(in UIDrawBatch batch, ReadOnlySpan<UIDrawVertex> vertices, ReadOnlySpan<int> codepoints, int height)
    {
        _latinGlyphs.Refresh(_latinFont);
        _cjkGlyphs.Refresh(_cjkFont);
        uint bound = 0;
        bool open = false;
        for (int q = 0; q < batch.GlyphCount; q++)
        {
            int c = codepoints[batch.CodepointStart + q];
            ref readonly UIDrawVertex bottomLeft = ref vertices[batch.VertexStart + q * 4];
            ref readonly UIDrawVertex topRight = ref vertices[batch.VertexStart + q * 4 + 2];
            float size = topRight.Position.Y - bottomLeft.Position.Y;
            if (!(size > 0.5f)) continue;
            bool latin = _measure.HasCharacter(c);
            Font font = latin ? _latinFont : _cjkFont;
            int index = (latin ? _latinGlyphs : _cjkGlyphs).IndexOf(c);
            if (index < 0) continue;
            if (font.Texture.Id != bound || !open)
            {
                if (open) Rlgl.End();
                bound = font.Texture.Id;
                BeginTriangles(bound);
                open = true;
            }
            float scale = size / font.BaseSize, pad = font.GlyphPadding;
            GlyphInfo glyph = font.Glyphs[index];
            Rectangle rec = font.Recs[index];
            float x = bottomLeft.Position.X + (glyph.OffsetX - pad) * scale;
            float y = height - topRight.Position.Y + (glyph.OffsetY - pad) * scale;
            float w = (rec.Width + 2f * pad) * scale, h = (rec.Height + 2f * pad) * scale;
            float tw = font.Texture.Width, th = font.Texture.Height;
            float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
            // Two triangles, so the glyphs join the draw call of the triangles around them.
            Rlgl.Color4ub(bottomLeft.Color.R, bottomLeft.Color.G, bottomLeft.Color.B, bottomLeft.Color.A);
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex2f(x, y);
            Rlgl.TexCoord2f(u0, v1);
            Rlgl.Vertex2f(x, y + h);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex2f(x + w, y + h);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex2f(x + w, y + h);
            Rlgl.TexCoord2f(u1, v0);
            Rlgl.Vertex2f(x + w, y);
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex2f(x, y);
        }
        if (open) Rlgl.End();
    }

    // The glyphs of a label drawn with a distance-field material: the field quads of both atlases
    // through the program, with the material's values and each corner's colour.
    private unsafe void DrawDistanceFieldGlyphs(in UIDrawBatch batch, ReadOnlySpan<UIDrawVertex> vertices, ReadOnlySpan<int> codepoints, int height,
        Raylib_cs.Shader program)
    {
        Material material = batch.Material!;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(program);
        DistanceField.Program.Apply(material, SdfFontCache.Spread);
        int reach = DistanceFieldProgram.UnderlayOn(material) ? 2 : 1;
        uint bound = 0;
        bool open = false;
        for (int q = 0; q < batch.GlyphCount; q++)
        {
            int c = codepoints[batch.CodepointStart + q];
            int at = batch.VertexStart + q * 4;
            ref readonly UIDrawVertex bottomLeft = ref vertices[at];
            ref readonly UIDrawVertex topLeft = ref vertices[at + 1];
            ref readonly UIDrawVertex topRight = ref vertices[at + 2];
            ref readonly UIDrawVertex bottomRight = ref vertices[at + 3];
            float size = topRight.Position.Y - bottomLeft.Position.Y;
            if (!(size > 0.5f) || !DistanceField.TryPlace(c, size, reach, out uint texture, out FieldQuad f)) continue;
            if (texture != bound || !open)
            {
                if (open) Rlgl.End();
                bound = texture;
                BeginTriangles(bound);
                open = true;
            }
            float x = bottomLeft.Position.X + f.Left;
            float y = height - topRight.Position.Y + f.Top;
            float w = f.Width, h = f.Height;
            Corner(topLeft.Color, f.U0, f.V0, x, y);
            Corner(bottomLeft.Color, f.U0, f.V1, x, y + h);
            Corner(bottomRight.Color, f.U1, f.V1, x + w, y + h);
            Corner(bottomRight.Color, f.U1, f.V1, x + w, y + h);
            Corner(topRight.Color, f.U1, f.V0, x + w, y);
            Corner(topLeft.Color, f.U0, f.V0, x, y);
        }
        if (open) Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    private static void Corner(Color32 color, float u, float v, float x, float y)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    // Opens triangles drawn with a texture. The library gives a draw whose mode changes its default
    // texture, and a texture change can open a draw in the mode its batch last reset to (quads), so
    // either order of the two calls alone can lose the texture: the pair twice ends in triangles with
    // that texture whatever the batch held before, and costs nothing when it already did.
    internal static void BeginTriangles(uint texture)
    {
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(texture);
    }

    private readonly GlyphIndex _latinGlyphs = new();
    private Vector2? _whiteUv;
    private readonly GlyphIndex _cjkGlyphs = new();

    public void Dispose()
    {
        _latin.Dispose();
        DistanceField.Dispose();
    }
}
