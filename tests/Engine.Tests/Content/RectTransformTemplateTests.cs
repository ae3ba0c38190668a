/*
 * Checks that a RectTransform survives being written as a template, loaded and instantiated. The
 * main test builds a frame with a stretched child, records the child's computed layout, and
 * compares a parentless copy with it; a second copy under a larger host shows that layout is
 * computed anew from the stored values. The other test pins the type's registered name and stored
 * members, on which the first relies.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Content;

public sealed class RectTransformTemplateTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.Content);

    [Fact]
    public void ATemplateKeepsTheLayoutAndLaysOutAgainUnderItsNewParent()
    {
        var root = new SceneObject("Frame");
        var frame = root.AddComponent<RectTransform>();
        frame.SizeDelta = new Vector2(200, 100);
        frame.AnchoredPosition = new Vector2(5, 6);
        var inner = new SceneObject("Inner");
        inner.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        var band = inner.AddComponent<RectTransform>();
        band.AnchorMin = new Vector2(0, 0.25f);
        band.AnchorMax = new Vector2(1, 0.75f);
        band.Pivot = new Vector2(0, 1);
        band.AnchoredPosition = new Vector2(3, -2);
        band.SizeDelta = new Vector2(-10, 4);
        // Taken before the original is destroyed. The band is 200 - 10 = 190 wide and 100 * 0.5 +
        // 4 = 54 high.
        Rect expected = band.Rect;
        Vector3 expectedLocal = band.Transform.LocalPosition;

        var writer = new BundleWriter();
        writer.AddTemplate("frame.tpl", root);
        // With the source gone before loading, the copy's values must come from the bundle's
        // bytes.
        EngineObject.DestroyImmediate(root);
        Template template = Bundle.OpenBytes(writer.ToBytes())!.Load<Template>("frame.tpl")!;

        SceneObject copy = template.Instantiate()!;
        var copyFrame = copy.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(200, 100), copyFrame.SizeDelta);
        Assert.Equal(new Vector2(5, 6), copyFrame.AnchoredPosition);
        var copyBand = copy.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0, 0.25f), copyBand.AnchorMin);
        Assert.Equal(new Vector2(1, 0.75f), copyBand.AnchorMax);
        Assert.Equal(new Vector2(0, 1), copyBand.Pivot);
        Assert.Equal(new Vector2(3, -2), copyBand.AnchoredPosition);
        Assert.Equal(new Vector2(-10, 4), copyBand.SizeDelta);
        Assert.Equal(expected, copyBand.Rect);
        Assert.Equal(expectedLocal, copyBand.Transform.LocalPosition);

        // Under a larger rectangle the copy keeps its values and stretches with its new parent.
        var host = new SceneObject("Host").AddComponent<RectTransform>();
        host.SizeDelta = new Vector2(400, 400);
        // Equal anchors give no stretch, so the host's size is its SizeDelta, 400 by 400.
        host.AnchorMin = host.AnchorMax = Vector2.Zero;
        SceneObject placed = template.Instantiate(host.Transform)!;
        var placedFrame = placed.GetComponent<RectTransform>()!;
        // Stretching the frame over the host adds its kept SizeDelta to the host's size: 400 + 200
        // = 600 by 400 + 100 = 500.
        placedFrame.AnchorMin = Vector2.Zero;
        placedFrame.AnchorMax = Vector2.One;
        var placedBand = placed.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!;
        // Width is 600 - 10 = 590; height is half of 500 plus 4, which is 254.
        Assert.Equal(new Vector2(590, 254), placedBand.Size);
        Assert.Equal(new Vector2(3, -2), placedBand.AnchoredPosition);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void TheRectangleIsRegisteredForTemplatesWithItsLayoutValues()
    {
        Assert.True(ComponentTypes.TryResolve("RectTransform", out Type? type));
        Assert.Equal(typeof(RectTransform), type);
        var schema = ComponentSchema.For(typeof(RectTransform));
        // The comparison covers order as well as names, so adding, dropping or moving a member
        // fails here.
        Assert.Equal(["AnchorMin", "AnchorMax", "Pivot", "AnchoredPosition", "SizeDelta"], schema.Members.Select(m => m.Name));
    }

    public void Dispose() => _world.Dispose();
}
