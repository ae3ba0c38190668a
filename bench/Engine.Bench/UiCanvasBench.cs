/*
 * Times the canvas update in three states: nothing changed, one image recoloured, and everything
 * marked dirty. UiBenchScene builds the canvas and hands back its list, its images and all its
 * graphics; Setup keeps these, and the benchmarks mark some of them before running the update. The
 * baseline skips the canvas system and turns each graphic's rectangle into four vertices in an
 * array allocated beforehand. The scene builder is also used by the console measurements, so a
 * change to it moves their figures too.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// The user-interface step over a canvas of 2,000 graphics (1,000 images and 1,000 three-character
/// labels in rows of a vertical layout): a still frame (nothing changed), one image recoloured, and
/// everything marked (layout, every mesh and the draw list). The reference writes the same 2,000
/// rectangles' screen vertices into an array straight from their transforms, which is the least any
/// draw-list build must do.
/// </summary>
[MemoryDiagnoser]
public class UiCanvasBench
{
    private Image[] _images = Array.Empty<Image>();
    private Graphic[] _all = Array.Empty<Graphic>();
    private RectTransform _root = null!;
    private UIDrawVertex[] _plain = Array.Empty<UIDrawVertex>();
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.ResetForTests();
        EngineLog.Enabled = false;
        (_root, _images, _all) = UiBenchScene.Build();
        _plain = new UIDrawVertex[_all.Length * 4];
        // Runs the first layout and mesh building here, so that the benchmarks do not pay for it.
        new HeadlessHost().StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.ResetForTests();

    [Benchmark(Baseline = true)]
    public int PlainRectangleVertices()
    {
        Graphic[] all = _all;
        UIDrawVertex[] plain = _plain;
        for (int i = 0; i < all.Length; i++)
        {
            Matrix4x4 m = all[i].Transform.LocalToWorld;
            Rect r = all[i].RectTransform.Rect;
            Color32 c = all[i].Color;
            // Four vertices a graphic: graphic 2 fills slots 8 to 11. The corners go round the
            // rectangle from (X, Y) by way of (X, Y + Height).
            int at = i * 4;
            plain[at] = new UIDrawVertex { Position = Flat(Vector3.Transform(new Vector3(r.X, r.Y, 0), m)), Color = c };
            plain[at + 1] = new UIDrawVertex { Position = Flat(Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), m)), Color = c };
            plain[at + 2] = new UIDrawVertex { Position = Flat(Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m)), Color = c };
            plain[at + 3] = new UIDrawVertex { Position = Flat(Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), m)), Color = c };
        }
        return plain.Length;
    }

    [Benchmark]
    public void StillFrame() => CanvasUpdate.Run();

    [Benchmark]
    public void OneGraphicChanged()
    {
        // Alternates the colour so that each call sets a different one from the call before; a
        // fixed colour would be a real change only once.
        _flip = !_flip;
        _images[777].Color = _flip ? Color.Red : Color.White;
        CanvasUpdate.Run();
    }

    [Benchmark]
    public void EverythingMarked()
    {
        // Marking the meshes and marking the layout are separate requests, and both must come
        // before the update that carries them out.
        for (int i = 0; i < _all.Length; i++) _all[i].SetVerticesDirty();
        LayoutRebuilder.MarkLayoutForRebuild(_root);
        CanvasUpdate.Run();
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}

/// <summary>The benchmark's canvas: 1,000 rows, each an image holding a label.</summary>
public static class UiBenchScene
{
    public const int Rows = 1000;

    /// <summary>With labels false, each row holds a second image in place of its label: 2,000 plain rectangles.</summary>
    public static (RectTransform Root, Image[] Images, Graphic[] All) Build(bool labels = true)
    {
        Device.ScreenWidth = 1280;
        Device.ScreenHeight = 720;
        var canvas = new SceneObject("bench canvas").AddComponent<Canvas>();
        var listObject = new SceneObject("list");
        var list = listObject.AddComponent<RectTransform>();
        // The list must stay a direct child of the canvas: SpeedReport.CanvasInCameraSpace finds
        // the canvas through the returned list's parent.
        listObject.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        list.AnchorMin = Vector2.Zero;
        list.AnchorMax = Vector2.One;
        list.SizeDelta = Vector2.Zero;
        var grid = listObject.AddComponent<GridLayoutGroup>();
        // With spacing, a cell takes 32 by 18 units, so a width of 1280 has room for 40 cells and
        // 1,000 cells need 25 lines, 448 units high.
        grid.CellSize = new Vector2(30, 16);
        grid.Spacing = new Vector2(2, 2);
        var images = new Image[Rows];
        var all = new Graphic[Rows * 2];
        for (int i = 0; i < Rows; i++)
        {
            var row = new SceneObject("row" + i);
            row.AddComponent<RectTransform>();
            row.Transform.SetParent(listObject.Transform, keepWorldPlacement: false);
            Image image = row.AddComponent<Image>();
            image.Color = new Color(0.2f + (i % 7) * 0.1f, 0.3f, 0.5f);
            var labelObject = new SceneObject("label");
            var labelRect = labelObject.AddComponent<RectTransform>();
            labelObject.Transform.SetParent(row.Transform, keepWorldPlacement: false);
            labelRect.AnchorMin = Vector2.Zero;
            labelRect.AnchorMax = Vector2.One;
            labelRect.SizeDelta = Vector2.Zero;
            Graphic inner;
            if (labels)
            {
                Text label = labelObject.AddComponent<Text>();
                label.FontSize = 11;
                // Padding keeps each label at three characters, so row 7 reads "007" and costs as
                // many glyphs as row 777.
                label.text = (i % 1000).ToString("000", System.Globalization.CultureInfo.InvariantCulture);
                inner = label;
            }
            else
            {
                // Replaces the zero size set above, making this image smaller than its row so that
                // the row's own image still shows around it.
                labelRect.SizeDelta = new Vector2(-8, -8);
                Image second = labelObject.AddComponent<Image>();
                second.Color = new Color(0.9f, 0.8f, 0.2f);
                inner = second;
            }
            images[i] = image;
            // Graphics are stored in pairs, the row's image and then what it holds: row 3 takes
            // slots 6 and 7. UiWindowMode draws its plain rectangles in this order, so the inner
            // one lands on top.
            all[i * 2] = image;
            all[i * 2 + 1] = inner;
        }
        return (list, images, all);
    }
}
