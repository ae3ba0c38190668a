using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.UI;

/// <summary>A canvas that is a root only for a while (built or copied before it hangs under a canvas) keeps its own rectangle.</summary>
public sealed class NestedCanvasRectTests : IDisposable
{
    private readonly EngineWorld _world = new();

    public NestedCanvasRectTests()
    {
        Device.ScreenWidth = 1280;
        Device.ScreenHeight = 720;
    }

    /// <summary>A plain section (no canvas) with a bottom strip that carries its own canvas, as a sub-view is authored.</summary>
    private static SceneObject Section()
    {
        var section = new SceneObject("Section");
        RectTransform full = section.AddComponent<RectTransform>();
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        var strip = new SceneObject("Strip");
        strip.Transform.SetParent(section.Transform, keepWorldPlacement: false);
        RectTransform rect = strip.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, 110);
        strip.AddComponent<Canvas>();
        return section;
    }

    private static void AssertStrip(SceneObject section, string step)
    {
        RectTransform rect = section.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!;
        Assert.True(rect.AnchorMin == Vector2.Zero && rect.AnchorMax == new Vector2(1, 0) && rect.Pivot == new Vector2(0.5f, 0)
                    && rect.SizeDelta == new Vector2(0, 110),
            step + ": anchors " + rect.AnchorMin + "-" + rect.AnchorMax + " pivot " + rect.Pivot + " size delta " + rect.SizeDelta);
        Assert.True(Vector2.Distance(rect.Size, new Vector2(1280, 110)) < 1e-3f, step + ": size " + rect.Size);
    }

    [Fact]
    public void ASectionBuiltAloneSavedAndCopiedUnderACanvasKeepsItsStrip()
    {
        Canvas screen = UiFixture.Canvas("screen");
        SceneObject authored = Section();
        var saved = new Template("Section", TemplateModel.Capture(authored, keepOutsideReferences: false, warnings: null));
        EngineObject.DestroyImmediate(authored);

        // Copied detached, then put under the screen's canvas, as a loader does.
        SceneObject copy = saved.Instantiate()!;
        copy.Transform.SetParent(screen.Transform, keepWorldPlacement: false);
        _world.Host.StepFrame();
        AssertStrip(copy, "copied detached, then parented");

        // Copied straight under the canvas.
        SceneObject direct = saved.Instantiate(screen.Transform)!;
        _world.Host.StepFrame();
        AssertStrip(direct, "copied under the canvas");

        // A live copy of a live copy.
        SceneObject again = Templates.Instantiate(copy, screen.Transform)!;
        _world.Host.StepFrame();
        AssertStrip(again, "copy of a live copy");
    }

    [Fact]
    public void ACanvasOnlyDrivesItsRectangleWhileItIsARoot()
    {
        Canvas screen = UiFixture.Canvas("screen");
        SceneObject section = Section();
        Canvas strip = section.Transform.GetChild(0).SceneObject.GetComponent<Canvas>()!;
        _world.Host.StepFrame();
        Assert.True(strip.IsRootCanvas);
        Assert.Equal(new Vector2(1280, 720), strip.RectTransform.Size);

        section.Transform.SetParent(screen.Transform, keepWorldPlacement: false);
        _world.Host.StepFrame();
        Assert.False(strip.IsRootCanvas);
        AssertStrip(section, "moved under a canvas");

        // Taken out again it covers the screen; back under, it has its strip once more.
        section.Transform.SetParent(null, keepWorldPlacement: false);
        _world.Host.StepFrame();
        Assert.Equal(new Vector2(1280, 720), strip.RectTransform.Size);
        section.Transform.SetParent(screen.Transform, keepWorldPlacement: false);
        _world.Host.StepFrame();
        AssertStrip(section, "moved back under a canvas");
    }

    public void Dispose() => _world.Dispose();
}
