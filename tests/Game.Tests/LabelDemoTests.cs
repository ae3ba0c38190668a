/*
 * Toggles the label demo on, then follows it through three stages: the materials its labels add to
 * the shared pool, a pointer click on a link, and the world label's own material and registration.
 * The finally block hides the demo again, since the sample game's run is shared with other tests.
 */
using System.Numerics;
using Engine;
using Ostmere;

namespace Game.Tests;

/// <summary>The label demo shown over the sample game's world after its run: shared looks, and a clicked link.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class LabelDemoTests(SampleGameRun run)
{
    [Fact]
    public void TheDemoShares200LabelsAmongFiveMaterialsAndAClickedLinkGivesItsId()
    {
        var showcase = run.Demo.GetComponent<RichTextShowcase>()!;
        var host = new HeadlessHost();
        // The pool is static and may already hold materials, so the demo's five are measured
        // against this count.
        int before = RichTextMatPool.Count;
        showcase.Toggle();
        try
        {
            Assert.True(showcase.Shown);
            host.StepFrames(2);
            Assert.Equal(before + 5, RichTextMatPool.Count);
            Assert.Equal("labels 200 · materials " + (before + 5), SceneObject.Find("Count")!.GetComponent<RichText2D>()!.text);
            RichText2D links = showcase.LinkLabel!;
            Assert.NotNull(links.FontAsset);
            TextGlyph shop = links.CachedTextGenerator.Glyphs.ToArray().First(g => g.Codepoint == '商');
            // The link is hit at the centre of one of its glyphs, taken from the label's own space
            // to the world and then to the screen.
            Vector3 world = Vector3.Transform(new Vector3((shop.Min + shop.Max) / 2f, 0f), links.Transform.LocalToWorld);
            Vector2 at = RectTransformUtility.WorldToScreenPoint(null, world);
            InputFeed.SetPointer(at, true);
            // A frame follows the press and another the release, so the pointer is seen down
            // before it is seen up.
            host.StepFrame();
            InputFeed.SetPointer(at, false);
            host.StepFrame();
            Assert.Equal("shop 7", showcase.LastLink);

            // The world label: an instance of its own with the outline, in the main camera's picture.
            RichText3D worldLabel = showcase.WorldLabel!;
            Assert.Contains(worldLabel, RenderRegistry.WorldTexts);
            Material look = worldLabel.FontSharedMaterial!;
            // The outline is set on a material of the label's own, so labels that use the font's
            // material keep their look.
            Assert.NotSame(links.FontAsset!.Material, look);
            Assert.Contains("Instance", look.Name, StringComparison.Ordinal);
            Assert.Equal(0.14f, DistanceFieldShader.Float(look, DistanceFieldShader.OutlineWidth));
            Vector3 seen = Camera.Main!.WorldToViewport(worldLabel.Transform.Position);
            Assert.InRange(seen.X, 0f, 1f);
            Assert.InRange(seen.Y, 0f, 1f);
            showcase.Toggle();
            Assert.DoesNotContain(worldLabel, RenderRegistry.WorldTexts);
        }
        finally
        {
            // Toggle flips the state, so it is called only if an assertion failed while the demo
            // was shown; otherwise it would show it again.
            if (showcase.Shown) showcase.Toggle();
            host.StepFrame();
        }
    }
}
