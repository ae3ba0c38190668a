using System.Numerics;
using Engine.Desktop.Text;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

/// <summary>
/// Draws the world-space distance-field texts under a camera's matrices, inside its world pass: each
/// text's glyph quads in its object's local XY plane (cells in units of the font size, placed by the
/// object's position, rotation and scale), through the distance-field program with its material's
/// face, outline and underlay and each corner's colour (the glyph's colour times the gradient). A
/// camera draws the texts on the layers it sees after its renderers, as transparent text goes over
/// the scene, farther texts first so nearer ones cover them; the camera's projection clips what lies
/// outside its near and far planes. A material of another shader draws the plain look: a white face
/// and nothing else. Main thread only.
/// </summary>
internal sealed class WorldTextDrawer
{
    private readonly DistanceFieldAtlases _atlases;
    private readonly List<(float Depth, int Index)> _visible = new();
    private readonly Material _plainLook = DistanceFieldShader.CreateMaterial("World text");

    public WorldTextDrawer(DistanceFieldAtlases atlases) => _atlases = atlases;

    /// <summary>Asks the atlases for every character of the live texts; call it before they are taken for the frame.</summary>
    public void Prepare()
    {
        foreach (WorldRichText text in RenderRegistry.WorldTexts)
        {
            if (text.text.Length == 0) continue;
            ReadOnlySpan<TextGlyph> glyphs = text.CachedTextGenerator.Glyphs;
            for (int i = 0; i < glyphs.Length; i++) _atlases.Require(glyphs[i].Codepoint);
        }
    }

    /// <summary>Draws the texts a camera sees; the camera's world pass must be open.</summary>
    public void Draw(Camera camera, Matrix4x4 view)
    {
        var texts = RenderRegistry.WorldTexts;
        _visible.Clear();
        for (int i = 0; i < texts.Count; i++)
        {
            WorldRichText text = texts[i];
            if (text.text.Length == 0 || !camera.SeesLayer(text.SceneObject.Layer)) continue;
            _visible.Add((Vector3.Transform(text.Transform.Position, view).Z, i));
        }
        if (_visible.Count == 0 || !_atlases.Usable || _atlases.Program.Get() is not { } program) return;
        _visible.Sort(static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Index.CompareTo(b.Index));

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(program);
        foreach (var (_, index) in _visible) DrawText(texts[index]);
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    private void DrawText(WorldRichText text)
    {
        Material material = DistanceFieldShader.Uses(text.Material) ? text.Material! : _plainLook;
        // The program's values hold for a whole batch: the last text's glyphs go out before they change.
        Rlgl.DrawRenderBatchActive();
        _atlases.Program.Apply(material, SdfFontCache.Spread);
        int reach = DistanceFieldProgram.UnderlayOn(material) ? 2 : 1;
        Matrix4x4 toWorld = text.Transform.LocalToWorld;
        var (cornerBl, cornerTl, cornerTr, cornerBr) = text.CornerColors;
        ReadOnlySpan<TextGlyph> glyphs = text.CachedTextGenerator.Glyphs;
        uint bound = 0;
        bool open = false;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly TextGlyph g = ref glyphs[i];
            float size = g.Max.Y - g.Min.Y;
            if (!(size > 0f) || !_atlases.TryPlace(g.Codepoint, size, reach, out uint texture, out FieldQuad f)) continue;
            if (texture != bound || !open)
            {
                if (open) Rlgl.End();
                bound = texture;
                UiDrawer.BeginTriangles(bound);
                open = true;
            }
            // The field quad hangs from the cell's top edge; local Y runs up.
            float left = g.Min.X + f.Left, top = g.Max.Y - f.Top;
            float right = left + f.Width, bottom = top - f.Height;
            Vector3 bl = Vector3.Transform(new Vector3(left, bottom, 0f), toWorld);
            Vector3 tl = Vector3.Transform(new Vector3(left, top, 0f), toWorld);
            Vector3 tr = Vector3.Transform(new Vector3(right, top, 0f), toWorld);
            Vector3 br = Vector3.Transform(new Vector3(right, bottom, 0f), toWorld);
            Color own = g.Color;
            Raylib_cs.Color cBl = RaylibSpace.ToRaylib(own * cornerBl), cTl = RaylibSpace.ToRaylib(own * cornerTl);
            Raylib_cs.Color cTr = RaylibSpace.ToRaylib(own * cornerTr), cBr = RaylibSpace.ToRaylib(own * cornerBr);
            Corner(cTl, f.U0, f.V0, tl);
            Corner(cBl, f.U0, f.V1, bl);
            Corner(cBr, f.U1, f.V1, br);
            Corner(cBr, f.U1, f.V1, br);
            Corner(cTr, f.U1, f.V0, tr);
            Corner(cTl, f.U0, f.V0, tl);
        }
        if (open) Rlgl.End();
    }

    private static void Corner(Raylib_cs.Color color, float u, float v, Vector3 p)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
