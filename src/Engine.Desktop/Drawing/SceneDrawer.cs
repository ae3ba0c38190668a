using System.Numerics;
using Engine.Desktop.Drawing.Shaders;
using Engine.Desktop.Text;
using Engine.Render.Rendering;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

using Font = Raylib_cs.Font;

/// <summary>
/// Draws the engine's scene into the window: it runs the engine's drawing sequence
/// (<see cref="RenderRecord"/>) and draws every camera's record in depth order (the screen is first
/// cleared with the first camera's colour; a later camera clears as its clear flags say), its renderers
/// and meshes in the record's order, its world
/// texts after them (<see cref="WorldTextDrawer"/>), its labels in screen space where their
/// positions land, and the screen overlay over everything. With no camera the screen is cleared to
/// black and only the overlay shows. It reads the scene through the engine's
/// drawing contract (<see cref="RenderRegistry"/>) and the overlay through a snapshot it keeps, so a
/// frame whose texts are the last frame's allocates nothing on the managed heap.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    /// <summary>The panel's margin around the overlay's lines, in pixels.</summary>
    internal const float OverlayPadding = 6f;

    private readonly MaterialPropertyBlock _block = new();
    private readonly OverlaySnapshot _overlay = new();
    private (long Version, uint Texture, float Size, float Room, float Width, int Kept)[] _overlayWidths = [];
    // A shortened line's characters and the mark after them, and the prefixes tried while measuring.
    private char[] _overlayCut = new char[64];

    public SceneDrawer(FontCache fonts, TextureCache textures, string? latinFontPath = null)
    {
        Fonts = fonts;
        Textures = textures;
        Programs = new ShaderPrograms(textures);
        RenderRecord.ShaderFacts = new ProgramFacts(Programs.Table);
        Ui = new UiDrawer(fonts, latinFontPath, Programs);
        WorldTexts = new WorldTextDrawer(Ui.DistanceField);
    }

    /// <summary>The programs materials draw with.</summary>
    public ShaderPrograms Programs { get; }

    /// <summary>The canvases' drawing.</summary>
    public UiDrawer Ui { get; }

    public FontCache Fonts { get; }

    /// <summary>The world-space distance-field texts' drawing.</summary>
    public WorldTextDrawer WorldTexts { get; }

    public TextureCache Textures { get; }

    /// <summary>Draws one frame's content; the caller begins and ends the frame.</summary>
    public void Draw(int width, int height)
    {
        RenderFrame frame = RenderRecord.Record(width, height);
        Instances.BeginFrame();
        IReadOnlyList<CameraRender> cameras = frame.Cameras;
        int overlayLines = ScreenOverlay.CopyLines(_overlay);

        // Every text of the frame is known before the first is drawn, so the atlas is rebuilt at most once.
        foreach (var label in RenderRegistry.Labels) Fonts.Require(label.Text);
        for (int i = 0; i < overlayLines; i++) Fonts.Require(_overlay[i].Text);
        Fonts.Require(OverlayCutMark);
        EditOverlayDrawer.Require(Fonts);
        GuiDrawer.Require(Fonts);
        Ui.Prepare();
        WorldTexts.Prepare();
        Font font = Fonts.Current();
        Ui.TakeFonts(font);

        Raylib.ClearBackground(cameras.Count > 0 ? RaylibSpace.ToRaylib(cameras[0].ClearColor.WithAlpha(1f)) : new Raylib_cs.Color(0, 0, 0, 255));
        if (width > 0 && height > 0)
        {
            for (int i = 0; i < cameras.Count; i++) DrawCamera(cameras[i], first: i == 0, width, height, font);
            // Overlay canvases draw over every camera's picture.
            Ui.DrawCanvases(null, long.MinValue, long.MaxValue, height, Textures);
        }

        if (ScreenOverlay.Shown) DrawOverlay(font, overlayLines, width);

        // The immediate-mode GUI over the user interface; the native text-input dialog over everything.
        GuiDrawer.Draw(font);
        EditOverlayDrawer.Draw(font, height);
    }

    /// <summary>What ends an overlay line shortened to fit the screen.</summary>
    public const string OverlayCutMark = "…";

    /// <summary>
    /// The overlay's lines from its corner down, over the panel behind them when it has one. A line
    /// wider than the room from the corner to the screen's right edge (less the panel's margin) is
    /// shortened to fit, with a mark at its end, so the panel and every line stay on the screen.
    /// </summary>
    private void DrawOverlay(Font font, int count, int screenWidth)
    {
        if (count == 0) return;
        float size = ScreenOverlay.FontSize;
        float step = ScreenOverlay.LineHeight;
        Vector2 origin = ScreenOverlay.Origin;
        float room = Math.Max(0f, screenWidth - origin.X - OverlayPadding);
        Values.Color backing = ScreenOverlay.Backing;
        if (backing.A > 0f)
        {
            float widest = 0f;
            for (int i = 0; i < count; i++) widest = Math.Max(widest, FitOverlayLine(font, i, size, room).Width);
            Raylib.DrawRectangleRec(new Rectangle(origin.X - OverlayPadding, origin.Y - OverlayPadding, widest + 2 * OverlayPadding, count * step + 2 * OverlayPadding),
                RaylibSpace.ToRaylib(backing));
        }
        var shadow = new Raylib_cs.Color(0, 0, 0, 170);
        for (int i = 0; i < count; i++)
        {
            OverlayLineView line = _overlay[i];
            var corner = new Vector2(origin.X, origin.Y + i * step);
            TextDrawer.Draw(font, OverlayLineShown(font, i, size, room), size, LabelAnchor.TopLeft, corner, RaylibSpace.ToRaylib(line.Color), shadow);
        }
    }

    /// <summary>The characters the overlay's line draws in that room: its text, or its longest start that fits with the mark after it.</summary>
    internal ReadOnlySpan<char> OverlayLineShown(Font font, int index, float size, float room)
    {
        int kept = FitOverlayLine(font, index, size, room).Kept;
        ReadOnlySpan<char> text = _overlay[index].Text;
        return kept < 0 ? text : Shortened(text, kept);
    }

    /// <summary>The overlay's lines as the last <see cref="Draw"/> copied them.</summary>
    internal int OverlayLineCount => _overlay.Count;

    private ReadOnlySpan<char> Shortened(ReadOnlySpan<char> text, int kept)
    {
        int need = kept + OverlayCutMark.Length;
        if (_overlayCut.Length < need) _overlayCut = new char[Math.Max(need, _overlayCut.Length * 2)];
        text[..kept].CopyTo(_overlayCut);
        OverlayCutMark.AsSpan().CopyTo(_overlayCut.AsSpan(kept));
        return _overlayCut.AsSpan(0, need);
    }

    // A line's fit is measured when its text, the font, the size or the room changed, not every frame,
    // and through the text drawer's buffer, so a changing line costs no allocation either. Kept is -1
    // for a line drawn whole, else how many of its characters come before the mark.
    private (float Width, int Kept) FitOverlayLine(Font font, int index, float size, float room)
    {
        if (_overlayWidths.Length <= index) Array.Resize(ref _overlayWidths, Math.Max(index + 1, _overlayWidths.Length * 2));
        OverlayLineView line = _overlay[index];
        ref var known = ref _overlayWidths[index];
        if (known.Version != line.Version || known.Texture != font.Texture.Id || known.Size != size || known.Room != room)
        {
            ReadOnlySpan<char> text = line.Text;
            float width = TextDrawer.Width(font, text, size);
            int kept = -1;
            if (width > room)
            {
                // The longest start, cut between whole characters, that fits with the mark after it.
                int low = 0, high = text.Length - 1;
                width = TextDrawer.Width(font, OverlayCutMark, size);
                while (low < high)
                {
                    int mid = (low + high + 1) / 2;
                    if (mid < text.Length && char.IsLowSurrogate(text[mid])) mid--;
                    if (mid <= low)
                    {
                        high = low;
                        break;
                    }
                    float tried = TextDrawer.Width(font, Shortened(text, mid), size);
                    if (tried <= room)
                    {
                        low = mid;
                        width = tried;
                    }
                    else high = mid - 1;
                }
                kept = low;
            }
            known = (line.Version, font.Texture.Id, size, room, width, kept);
        }
        return (known.Width, known.Kept);
    }

    private void DrawCamera(CameraRender render, bool first, int width, int height, Font font)
    {
        Camera camera = render.Camera;
        Matrix4x4 view = render.View;
        Matrix4x4 projection = render.Projection;

        // A camera with a narrowed viewport draws only inside it.
        Rect viewport = camera.PixelRect;
        bool narrowed = camera.Rect != s_fullViewport;
        if (narrowed)
        {
            if (viewport.Width <= 0f || viewport.Height <= 0f) return;
            Rlgl.DrawRenderBatchActive();
            UiDrawer.BeginScissor(viewport, height);
            Ui.SetCameraClip(viewport);
        }
        try
        {
            // The screen was cleared with the first camera's colour; a later camera that clears colour
            // covers what the cameras before it drew (the sky itself is drawn by the sky's program).
            if (!first && render.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.DrawRectangleRec(new Rectangle(viewport.X, height - viewport.Y - viewport.Height, viewport.Width, viewport.Height), RaylibSpace.ToRaylib(render.ClearColor.WithAlpha(1f)));
                Rlgl.DrawRenderBatchActive();
            }
            DrawCameraContent(render, view, projection, width, height, font);
        }
        finally
        {
            if (narrowed)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.EndScissorMode();
                Ui.SetCameraClip(null);
            }
        }
    }

    private static readonly Rect s_fullViewport = new(0f, 0f, 1f, 1f);

    private void DrawCameraContent(CameraRender render, Matrix4x4 view, Matrix4x4 projection, int width, int height, Font font)
    {
        Camera camera = render.Camera;
        WorldDrawOrder order = render.Order;

        // The camera's canvases sort among its renderers: a canvas draws before the renderers of a higher order.
        bool canvases = Ui.HasCanvasesFor(camera);
        long drawnUpTo = long.MinValue;
        var pass = WorldPass.Begin(view, projection);
        ProgramVariant? current = null;
        bool depthOn = false;
        // Set once a buffer's or frame's mesh wrote depth: the renderers' first depth writer keeps it.
        bool meshDepth = false;
        _ordinals.Clear();
        SuppliedValues supplied = SuppliedValues.ForCamera(Time.GameTime, view, projection, camera.Transform.Position, width, height);
        supplied.SetLights(render.Lights);
        Matrix4x4 cameraFrame = camera.Transform.LocalToWorld;
        Vector3 right = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, cameraFrame));
        Vector3 up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, cameraFrame));
        try
        {
            if (render.Sky is { } sky) DrawSky(sky, ref supplied);
            uint plain = Rlgl.GetTextureIdDefault();
            for (int e = 0; e < render.Count; e++)
            {
                ref readonly RenderEntry entry = ref render[e];
                if (entry.Kind == RenderEntryKind.Clear) continue;
                if (entry.Item < 0 || order[entry.Item].Kind == WorldItemKind.Draw)
                {
                    // A command buffer's or a frame's mesh: drawn whole, each instance, depth-tested.
                    EndProgram(ref current);
                    if (!depthOn)
                    {
                        if (!meshDepth) ShaderPrograms.ClearDepth();
                        meshDepth = true;
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.EnableDepthTest();
                        depthOn = true;
                    }
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableDepthMask();
                    if (!DrawMeshWithProgram(entry, ref supplied)) DrawMeshEntry(entry, pass, plain);
                    continue;
                }
                int n = entry.Item;
                ref readonly WorldItem item = ref order[n];
                if (canvases && item.Order > drawnUpTo)
                {
                    EndProgram(ref current);
                    pass.Dispose();
                    Ui.DrawCanvases(camera, drawnUpTo, item.Order, height, Textures);
                    drawnUpTo = item.Order;
                    pass = WorldPass.Begin(view, projection);
                    depthOn = false;
                }
                if (item.DepthTested && !depthOn)
                {
                    // The first depth writer of the pass starts from a clear depth buffer: an earlier
                    // camera's depth must not hide this camera's world.
                    if (!meshDepth && (n == 0 || !order[n - 1].DepthTested)) ShaderPrograms.ClearDepth();
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableDepthTest();
                    depthOn = true;
                }
                Renderer renderer = item.Renderer!;
                Material? material = item.Material;
                ProgramEntry program = Programs.Table.ResolvePass(material, entry.Pass, world: true);
                MaterialPropertyBlock? block = null;
                if (renderer.HasPropertyBlock)
                {
                    renderer.GetPropertyBlock(_block);
                    block = _block;
                }
                ProgramVariant? variant = Programs.Table.Variant(program, material);
                if (!ReferenceEquals(variant, current))
                {
                    EndProgram(ref current);
                    if (variant is not null)
                    {
                        Rlgl.DrawRenderBatchActive();
                        if (depthOn && !item.WritesDepth) Rlgl.DisableDepthMask();
                        else Rlgl.EnableDepthMask();
                        Programs.Begin(variant, material, block, supplied);
                        current = variant;
                    }
                }
                else if (variant is not null)
                {
                    Programs.Rebind(variant, material, block, supplied);
                }
                if (variant is not null && depthOn)
                {
                    // Writers and the rest may alternate within one program.
                    Rlgl.DrawRenderBatchActive();
                    if (item.WritesDepth) Rlgl.EnableDepthMask();
                    else Rlgl.DisableDepthMask();
                }
                switch (item.Kind)
                {
                    case WorldItemKind.Quad:
                    {
                        RenderQuad q = item.Quad;
                        // Without a program the library's own draws, and the colour carries the material's values.
                        if (variant is null) renderer.TryGetQuad(out q);
                        uint texture = q.Texture is null ? plain : Textures.Id(q.Texture);
                        pass.Quad(texture, q.BottomLeft, q.BottomRight, q.TopRight, q.TopLeft, q.UvMin, q.UvMax, RaylibSpace.ToRaylib(q.Color));
                        break;
                    }
                    case WorldItemKind.Mesh:
                    {
                        Mesh mesh = entry.Mesh!;
                        pass.Mesh(plain, mesh.VertexSpan, mesh.TriangleSpan.Slice(entry.IndexStart, entry.IndexCount), entry.Matrix, RaylibSpace.ToRaylib(renderer.Color));
                        break;
                    }
                    case WorldItemKind.Particles:
                        DrawParticles((ParticleSystemRenderer)renderer, material, pass, right, up, plain);
                        break;
                }
            }
            EndProgram(ref current);
            if (depthOn)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
                Rlgl.EnableDepthMask();
            }
            WorldTexts.Draw(camera, view);
        }
        finally
        {
            pass.Dispose();
        }
        // The canvases above the camera's last renderer (all of them when it sees no renderer, as the
        // user-interface camera does) draw after the renderers.
        if (canvases) Ui.DrawCanvases(camera, drawnUpTo, long.MaxValue, height, Textures);

        foreach (var label in RenderRegistry.Labels)
        {
            if (string.IsNullOrEmpty(label.Text) || !camera.SeesLayer(label.SceneObject.Layer)) continue;
            Vector3 screen = CameraMath.WorldToScreen(label.Transform.Position, view, projection, width, height);
            // Only what lies between the camera's planes is in its picture.
            if (screen.Z < camera.NearPlane || screen.Z > camera.FarPlane) continue;
            Vector2 point = RaylibSpace.ToRaylibScreen(new Vector2(screen.X, screen.Y), height);
            TextDrawer.Draw(font, label.Text, label.FontSize, label.Anchor, point, RaylibSpace.ToRaylib(label.Color));
        }

        // The camera's post-processing shows as its profile's filter over what it drew.
        if (PostProcessingBehaviour.TryGetTint(camera, out Color tint))
            Raylib.DrawRectangle(0, 0, width, height, RaylibSpace.ToRaylib(tint));
    }

    private static readonly int s_colorId = Engine.Content.Shader.PropertyToID("_Color");

    /// <summary>The window's copies of the meshes drawn.</summary>
    public MeshCache Meshes { get; } = new();

    /// <summary>The instance matrices of instanced draws.</summary>
    public InstanceBuffers Instances { get; } = new();

    // How many instanced entries of each command buffer the camera drew so far: a buffer's n-th draw keeps its own matrices.
    private readonly Dictionary<CommandBuffer, int> _ordinals = new(ReferenceEqualityComparer.Instance);

    // A command buffer's or a frame's mesh in its content shader's pass: the mesh's vertex array with
    // 32-bit indices, once or instanced (the matrices per instance at divisor 1). Gives false, drawing
    // nothing, when the material has no content pass to draw with, so the caller draws the stand-in.
    private bool DrawMeshWithProgram(in RenderEntry entry, ref SuppliedValues supplied)
    {
        bool instanced = entry.Kind == RenderEntryKind.MeshInstanced;
        int ordinal = 0;
        if (instanced && entry.Buffer is { } source)
        {
            _ordinals.TryGetValue(source, out ordinal);
            _ordinals[source] = ordinal + 1;
        }
        return DrawWithProgram(entry.Mesh!, entry.Material, entry.Pass, entry.Matrix, instanced ? entry.Matrices : default, entry.Buffer, ordinal,
            entry.Block, entry.IndexStart, entry.IndexCount, ref supplied);
    }

    // One mesh in a content pass; instanced when given instance matrices.
    private bool DrawWithProgram(Mesh mesh, Material? material, int pass, in Matrix4x4 matrix, ReadOnlySpan<Matrix4x4> instances, CommandBuffer? source,
        int ordinal, MaterialPropertyBlock? block, int first, int count, ref SuppliedValues supplied)
    {
        if (!GlFunctions.CanDrawElements) return false;
        bool instanced = !instances.IsEmpty;
        ProgramEntry program = Programs.Table.ResolvePass(material, pass, world: true);
        if (program.Pass is null) return false;
        ProgramVariant? variant = Programs.Table.Variant(program, material, instanced);
        if (variant?.Entry.Pass is null || variant.Compiled is null) return false;
        if (!instanced) supplied.SetObject(matrix);
        Programs.Begin(variant, material, block, supplied);
        Rlgl.EnableShader(variant.Compiled.Id);
        if (Meshes.Bind(mesh))
        {
            if (instanced) Instances.Bind(source, ordinal, instances);
            else InstanceBuffers.Unbind();
            GlFunctions.DrawTriangles(first, count, instanced ? instances.Length : 1);
            if (instanced) InstanceBuffers.Unbind();
            MeshCache.Unbind();
        }
        Programs.End(variant);
        return true;
    }

    // A triangle over the whole screen in clip space, which the sky's program puts on the far plane.
    private readonly Mesh _skyTriangle = new("sky") { Vertices = [new(-1f, -1f, 0f), new(-1f, 3f, 0f), new(3f, -1f, 0f)], Triangles = [0, 1, 2] };

    // The camera's sky material over what its clear left, behind everything the camera draws after it.
    private void DrawSky(Material sky, ref SuppliedValues supplied)
    {
        // The sky clears depth as well: what an earlier camera left must not hide it.
        ShaderPrograms.ClearDepth();
        for (int p = 0; p < sky.PassCount; p++)
            if (sky.DrawsPassNow(p))
                DrawWithProgram(_skyTriangle, sky, p, Matrix4x4.Identity, default, null, 0, null, 0, 3, ref supplied);
    }

    // A mesh that is not a renderer's, in the library's own program: each instance in the block's or
    // the material's "_Color" (white without one).
    private static void DrawMeshEntry(in RenderEntry entry, WorldPass pass, uint plain)
    {
        Mesh mesh = entry.Mesh!;
        Color color = Color.White;
        if (entry.Block is { } block && block.TryGetColor(s_colorId, out Color fromBlock)) color = fromBlock;
        else if (entry.Material is { } material && material.TryGet("_Color", out Color fromMaterial)) color = fromMaterial;
        var tint = RaylibSpace.ToRaylib(color);
        ReadOnlySpan<int> triangles = mesh.TriangleSpan.Slice(entry.IndexStart, entry.IndexCount);
        if (entry.Kind == RenderEntryKind.Mesh)
        {
            pass.Mesh(plain, mesh.VertexSpan, triangles, entry.Matrix, tint);
            return;
        }
        ReadOnlySpan<Matrix4x4> matrices = entry.Matrices;
        for (int i = 0; i < matrices.Length; i++) pass.Mesh(plain, mesh.VertexSpan, triangles, matrices[i], tint);
    }

    private void EndProgram(ref ProgramVariant? current)
    {
        if (current is null) return;
        Programs.End(current);
        current = null;
    }

    private static readonly int s_mainTex = Engine.Content.Shader.PropertyToID("_MainTex");

    // Each live particle as a square facing the camera, in the particle's colour times the renderer's tint.
    private void DrawParticles(ParticleSystemRenderer renderer, Material? material, WorldPass pass, Vector3 right, Vector3 up, uint plain)
    {
        ParticleSystem system = renderer.System!;
        uint texture = material?.GetTexture(s_mainTex) is { } t ? Textures.Id(t) : plain;
        Color tint = renderer.Color;
        for (int i = 0; i < system.ParticleCount; i++)
        {
            Particle p = system.At(i);
            Vector3 r = right * (p.Size * 0.5f), u = up * (p.Size * 0.5f);
            Color c = new(p.Color.R * tint.R, p.Color.G * tint.G, p.Color.B * tint.B, p.Color.A * tint.A);
            pass.Quad(texture, p.Position - r - u, p.Position + r - u, p.Position + r + u, p.Position - r + u, Vector2.Zero, Vector2.One, RaylibSpace.ToRaylib(c));
        }
    }

    public void Dispose()
    {
        Instances.Dispose();
        Meshes.Dispose();
        Ui.Dispose();
        Programs.Dispose();
        Fonts.Dispose();
        Textures.Dispose();
    }
}
