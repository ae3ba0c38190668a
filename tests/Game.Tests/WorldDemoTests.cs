using System.Numerics;
using Engine;
using Engine.Render.Rendering;

namespace Game.Tests;

/// <summary>The world demo shown over the sample game after its run, headless.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class WorldDemoTests(SampleGameRun run)
{
    [Fact]
    public void TheTerrainIsEightBatchesAndTheBufferDrawsTheVisibleTreesWithinTheLastBandInDrawsOfFiveHundred()
    {
        var showcase = run.Demo.GetComponent<WorldShowcase>()!;
        var host = new HeadlessHost();
        Assert.False(showcase.Shown);
        showcase.Toggle();
        try
        {
            // The first render evaluates the trees; the next frame records them.
            host.StepFrames(3);
            Assert.Equal(8, showcase.Batches.Count);
            Assert.InRange(showcase.Prisms, 1900, 2000);
            Assert.All(showcase.Batches, m => Assert.StartsWith("Combined Mesh (root: Quarter ", m.Name));

            CameraRender render = RenderRecord.LastFrame.For(showcase.Camera!)!;
            var trees = render.Entries.Where(e => e.Stage == RenderStage.BeforeOpaque).ToList();
            Assert.Equal(showcase.Draws, trees.Count);
            Assert.All(trees, e => Assert.InRange(e.Instances, 1, Graphics.MaxInstancedMatrices));
            Assert.Equal(showcase.TreesDrawn, trees.Sum(e => e.Instances));
            // Some visible trees lie beyond the last band and are left out.
            Assert.InRange(showcase.TreesDrawn, 500, showcase.TreesVisible - 1);
            Assert.True(showcase.TreesVisible < WorldShowcase.TreeCount, "every tree is visible");
            // Each draw carries the tints of its trees, one per instance, read in place from its copy.
            int tintsId = Shader.PropertyToID(WorldShowcase.TintsName);
            Assert.All(trees, e => Assert.Equal(Graphics.MaxInstancedMatrices, e.Block!.GetVectorArray(tintsId).Length));
            Assert.True(trees[0].Block!.GetVectorArray(tintsId).ToArray().Distinct().Count() > 100, "the trees of a draw share their tints");
            Assert.NotSame(trees[0].Block, trees[1].Block);
            Assert.InRange(Shader.GetGlobalFloat(WorldShowcase.WindName), 0.1f, 0.4f);

            // F switches the global fog keyword; M the terrain shader's highest level, which the line tells.
            bool fog = WorldShowcase.Fog;
            WorldShowcase.ToggleFog();
            Assert.NotEqual(fog, WorldShowcase.Fog);
            WorldShowcase.ToggleFog();
            showcase.ToggleTerrainLod();
            Assert.Equal(100, showcase.TerrainLod);
            if (Shader.Find(WorldShowcase.TerrainShader) is { } terrain) Assert.Equal(100, terrain.MaximumLOD);
            Assert.Contains("terrain LOD 100", showcase.Line);
            showcase.ToggleTerrainLod();
            Assert.Contains(WorldShowcase.VariantsAsset, showcase.Line);

            // The terrain draws as the members of its batches, each its own range.
            var prisms = render.Entries.Where(e => e.Kind == RenderEntryKind.Renderer && e.Mesh is not null).ToList();
            Assert.NotEmpty(prisms);
            Assert.All(prisms, e => Assert.Contains(e.Mesh!, showcase.Batches));

            // A move changes which trees are near: their events re-record the buffer once.
            int records = showcase.ReRecords;
            int events = showcase.Events;
            showcase.Move(new Vector3(0f, 0f, 15f));
            host.StepFrames(3);
            Assert.Equal(records + 1, showcase.ReRecords);
            Assert.True(showcase.Events > events);
            Assert.Equal(showcase.TreesDrawn, RenderRecord.LastFrame.For(showcase.Camera!)!.Entries
                .Where(e => e.Stage == RenderStage.BeforeOpaque).Sum(e => e.Instances));

            // Standing still, the frames replay the buffer and allocate nothing.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrames(10);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(records + 1, showcase.ReRecords);
        }
        finally
        {
            showcase.Toggle();
            host.StepFrame();
        }
        Assert.False(showcase.Shown);
    }
}
