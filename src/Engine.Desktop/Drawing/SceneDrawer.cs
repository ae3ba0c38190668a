using System.Numerics;
using Engine.Desktop.Text;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

using Font = Raylib_cs.Font;

/// <summary>
/// Draws the engine's scene into the window: every live camera in depth order (the first clears the
/// screen with its colour), its renderers sorted by sorting order and then far to near, its world
/// texts after them (<see cref="WorldTextDrawer"/>), its labels in screen space where their
/// positions land, and the screen overlay over everything. With no camera the screen is cleared to
/// black and only the overlay shows. It reads the scene through the engine's
/// drawing contract (<see cref="RenderRegistry"/>) and the overlay through a snapshot it keeps, so a
/// frame whose texts are the last frame's allocates nothing on the managed heap.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    private const float OverlayMargin = 8f;

    private readonly List<Camera> _cameras = new();
    private readonly List<(int Queue, int Order, float Depth, int Index, RenderQuad Quad)> _quads = new();
    private readonly HashSet<Camera> _reportedCameras = new(ReferenceEqualityComparer.Instance);
    private readonly OverlaySnapshot _overlay = new();

    public SceneDrawer(FontCache fonts, TextureCache textures, string? latinFontPath = null)
    {
        Fonts = fonts;
        Textures = textures;
        Ui = new UiDrawer(fonts, latinFontPath);
        WorldTexts = new WorldTextDrawer(Ui.DistanceField);
    }

    /// <summary>The canvases' drawing.</summary>
    public UiDrawer Ui { get; }

    public FontCache Fonts { get; }

    /// <summary>The world-space distance-field texts' drawing.</summary>
    public WorldTextDrawer WorldTexts { get; }

    public TextureCache Textures { get; }

    /// <summary>Draws one frame's content; the caller begins and ends the frame.</summary>
    public void Draw(int width, int height)
    {
        Camera.GetLiveCameras(_cameras);
        int overlayLines = ScreenOverlay.CopyLines(_overlay);

        // Every text of the frame is known before the first is drawn, so the atlas is rebuilt at most once.
        foreach (var label in RenderRegistry.Labels) Fonts.Require(label.Text);
        for (int i = 0; i < overlayLines; i++) Fonts.Require(_overlay[i].Text);
        EditOverlayDrawer.Require(Fonts);
        GuiDrawer.Require(Fonts);
        Ui.Prepare();
        WorldTexts.Prepare();
        Font font = Fonts.Current();
        Ui.TakeFonts(font);

        Raylib.ClearBackground(_cameras.Count > 0 ? RaylibSpace.ToRaylib(_cameras[0].ClearColor.WithAlpha(1f)) : new Raylib_cs.Color(0, 0, 0, 255));
        if (width > 0 && height > 0)
        {
            foreach (var camera in _cameras) DrawCamera(camera, width, height, font);
            // Overlay canvases draw over every camera's picture.
            Ui.DrawCanvases(null, long.MinValue, long.MaxValue, height, Textures);
        }

        float size = ScreenOverlay.FontSize;
        var shadow = new Raylib_cs.Color(0, 0, 0, 170);
        for (int i = 0; i < overlayLines; i++)
        {
            OverlayLineView line = _overlay[i];
            var corner = new Vector2(OverlayMargin, OverlayMargin + i * size * TextLayout.LineSpacing);
            TextDrawer.Draw(font, line.Text, size, LabelAnchor.TopLeft, corner, RaylibSpace.ToRaylib(line.Color), shadow);
        }

        // The immediate-mode GUI over the user interface; the native text-input dialog over everything.
        GuiDrawer.Draw(font);
        EditOverlayDrawer.Draw(font, height);
    }

    private void DrawCamera(Camera camera, int width, int height, Font font)
    {
        Matrix4x4 view = camera.WorldToViewMatrix;
        Matrix4x4 projection;
        try
        {
            projection = camera.ProjectionMatrix((float)width / height);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            // Say it once per camera, not once per frame.
            if (_reportedCameras.Add(camera)) EngineLog.Error($"Camera {camera.Name} draws nothing: {ex.Message}");
            return;
        }
        _reportedCameras.Remove(camera);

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
            DrawCameraContent(camera, view, projection, width, height, font);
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

    private void DrawCameraContent(Camera camera, Matrix4x4 view, Matrix4x4 projection, int width, int height, Font font)
    {

        _quads.Clear();
        var renderers = RenderRegistry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!camera.Draws(renderer) || !renderer.TryGetQuad(out var quad)) continue;
            float depth = Vector3.Transform(quad.Center, view).Z;
            _quads.Add((renderer.DrawQueue, renderer.SortingOrder, depth, i, quad));
        }
        _quads.Sort(static (a, b) =>
            a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
            : a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth)
            : a.Index.CompareTo(b.Index));

        // The camera's canvases sort among its renderers: a canvas draws before the renderers of a higher order.
        bool canvases = Ui.HasCanvasesFor(camera);
        long drawnUpTo = long.MinValue;
        var pass = WorldPass.Begin(view, projection);
        try
        {
            uint plain = Rlgl.GetTextureIdDefault();
            foreach (var (_, order, _, _, q) in _quads)
            {
                if (canvases && order > drawnUpTo)
                {
                    pass.Dispose();
                    Ui.DrawCanvases(camera, drawnUpTo, order, height, Textures);
                    drawnUpTo = order;
                    pass = WorldPass.Begin(view, projection);
                }
                uint texture = q.Texture is null ? plain : Textures.Id(q.Texture);
                pass.Quad(texture, q.BottomLeft, q.BottomRight, q.TopRight, q.TopLeft, q.UvMin, q.UvMax, RaylibSpace.ToRaylib(q.Color));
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

    public void Dispose()
    {
        Ui.Dispose();
        Fonts.Dispose();
        Textures.Dispose();
    }
}
