using System.Numerics;
using Engine.Desktop.Text;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

using Font = Raylib_cs.Font;

/// <summary>
/// Draws the canvases' draw lists, which the engine built: triangles with their textures, and
/// character cells with the glyphs of the committed Latin font (East Asian characters from the text
/// font's atlas), each batch inside its clip as a scissor. Vertices are already screen pixels, so
/// drawing does no layout. Camera canvases draw inside their camera's frame among its renderers,
/// overlay canvases after every camera. Main thread only.
/// </summary>
internal sealed class UiDrawer : IDisposable
{
    private readonly FontCache _cjk;
    private readonly FontCache _latin;
    private readonly Engine.Font _measure = Engine.Font.Default;
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<CanvasDrawList, int> _seenBuilds = new(ReferenceEqualityComparer.Instance);
    private Font _latinFont;
    private Font _cjkFont;

    public UiDrawer(FontCache cjk, string? latinFontPath = null)
    {
        _cjk = cjk;
        _latin = new FontCache(latinFontPath ?? _measure.FilePath ?? Path.Combine(AppContext.BaseDirectory, "Fonts", Engine.Font.FileName));
    }

    /// <summary>The live canvases with draw lists, in drawing order, as of the last <see cref="Prepare"/>.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>
    /// Collects the frame's canvases and the characters of the lists built since the last frame, so
    /// that each atlas is rebuilt at most once a frame and before anything is drawn. Call it before
    /// the text font's <see cref="FontCache.Current"/>.
    /// </summary>
    public void Prepare()
    {
        CanvasUpdate.GetSortingCanvases(_canvases);
        if (_seenBuilds.Count > _canvases.Count + 32) _seenBuilds.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            CanvasDrawList list = _canvases[i].DrawList;
            if (_seenBuilds.TryGetValue(list, out int seen) && seen == list.Builds) continue;
            _seenBuilds[list] = list.Builds;
            ReadOnlySpan<int> codepoints = list.Codepoints;
            for (int k = 0; k < codepoints.Length; k++)
            {
                int c = codepoints[k];
                if (_measure.HasCharacter(c)) _latin.Glyphs.AddCodepoint(c);
                else _cjk.Glyphs.AddCodepoint(c);
            }
        }
    }

    /// <summary>Takes both atlases for the frame; tells the engine when one was rebuilt.</summary>
    public void TakeFonts(Font cjkFont)
    {
        int before = _latin.Builds;
        _latinFont = _latin.Current();
        _cjkFont = cjkFont;
        if (_latin.Builds != before) Engine.Font.NotifyTextureRebuilt(_measure);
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
            Draw(list, height, textures);
        }
    }

    /// <summary>Whether a camera has canvases to draw.</summary>
    public bool HasCanvasesFor(Camera camera)
    {
        for (int i = 0; i < _canvases.Count; i++)
            if (ReferenceEquals(_canvases[i].DrawList.Camera, camera)) return true;
        return false;
    }

    private void Draw(CanvasDrawList list, int height, TextureCache textures)
    {
        ReadOnlySpan<UIDrawBatch> batches = list.Batches;
        if (batches.IsEmpty) return;
        ReadOnlySpan<UIDrawVertex> vertices = list.Vertices;
        ReadOnlySpan<int> indices = list.Indices;
        ReadOnlySpan<int> codepoints = list.Codepoints;
        Rlgl.DrawRenderBatchActive();
        // Screen space flips Y, and with it every triangle's winding.
        Rlgl.DisableBackfaceCulling();
        uint plain = Rlgl.GetTextureIdDefault();
        for (int b = 0; b < batches.Length; b++)
        {
            ref readonly UIDrawBatch batch = ref batches[b];
            if (batch.Clipped)
            {
                if (batch.Clip.Width <= 0f || batch.Clip.Height <= 0f) continue;
                Rlgl.DrawRenderBatchActive();
                int x = (int)MathF.Floor(batch.Clip.X), top = (int)MathF.Floor(height - (batch.Clip.Y + batch.Clip.Height));
                int w = (int)MathF.Ceiling(batch.Clip.X + batch.Clip.Width) - x;
                int h = (int)MathF.Ceiling(height - batch.Clip.Y) - top;
                Raylib.BeginScissorMode(x, top, w, h);
            }
            if (batch.Kind == UIDrawKind.Triangles)
            {
                uint texture = batch.Texture is null ? plain : textures.Id(batch.Texture);
                Rlgl.SetTexture(texture);
                Rlgl.Begin((int)DrawMode.Triangles);
                for (int i = batch.IndexStart; i < batch.IndexStart + batch.IndexCount; i++)
                {
                    ref readonly UIDrawVertex v = ref vertices[indices[i]];
                    Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                    Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            else
            {
                for (int q = 0; q < batch.GlyphCount; q++)
                {
                    int c = codepoints[batch.CodepointStart + q];
                    ref readonly UIDrawVertex bottomLeft = ref vertices[batch.VertexStart + q * 4];
                    ref readonly UIDrawVertex topRight = ref vertices[batch.VertexStart + q * 4 + 2];
                    float size = topRight.Position.Y - bottomLeft.Position.Y;
                    if (!(size > 0.5f)) continue;
                    Font font = _measure.HasCharacter(c) ? _latinFont : _cjkFont;
                    var color = new Raylib_cs.Color(bottomLeft.Color.R, bottomLeft.Color.G, bottomLeft.Color.B, bottomLeft.Color.A);
                    Raylib.DrawTextCodepoint(font, c, new Vector2(bottomLeft.Position.X, height - topRight.Position.Y), size, color);
                }
            }
            if (batch.Clipped)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.EndScissorMode();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose() => _latin.Dispose();
}
