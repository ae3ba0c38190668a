/*
 * Checks what a camera records for a frame: its clear, the replays of its command buffers around
 * the opaque queues, and renderers and Graphics draws ordered by queue and distance. A test sets
 * up objects, buffers or draws and calls Render, which steps the host one frame and fetches the
 * camera's record from RenderRecord.LastFrame; the entries are then compared, often as the
 * one-line text Describe makes of them. Draws given to Graphics last one frame, while an attached
 * buffer replays in every frame until it is removed, cleared or disposed, so the number and order
 * of Render calls matter.
 */
using System.Numerics;
using Engine.Render.Rendering;
using Engine.Tests.World;

namespace Engine.Tests.Render;

public sealed class RenderSequenceTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so the world exists before the mesh, the
    /// materials and the camera are made.
    /// </summary>
    private readonly EngineWorld _world = new();
    private readonly Camera _camera;
    private readonly Mesh _mesh = Triangle("tri");
    /// <summary>
    /// The queue decides the stage an entry is listed under: 2000 comes out as Opaque, 3000 as
    /// Transparent.
    /// </summary>
    private readonly Material _opaque = new("opaque", "Lit") { RenderQueue = 2000 };
    private readonly Material _glass = new("glass", "Lit") { RenderQueue = 3000 };

    public RenderSequenceTests()
    {
        _camera = new SceneObject("cam").AddComponent<Camera>();
        // A fixed square picture, so that what the camera culls does not depend on a screen size.
        _camera.Aspect = 1f;
    }

    /// <summary>
    /// The name is what Describe prints for a mesh entry, so tests that compare its text give each
    /// mesh its own.
    /// </summary>
    private static Mesh Triangle(string name)
    {
        var mesh = new Mesh(name) { Vertices = [new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0)] };
        mesh.Triangles = [0, 1, 2];
        return mesh;
    }

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>
    /// Places the quad on the axis the camera looks along, z ahead of it. With no material it is
    /// still drawn, and listed under Opaque.
    /// </summary>
    private static QuadRenderer Quad(string name, float z, Material? material = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0f, 0f, z);
        var q = o.AddComponent<QuadRenderer>();
        q.SharedMaterial = material;
        return q;
    }

    /// <summary>
    /// Steps a whole frame on every call, which uses up the pending Graphics draws; a second call
    /// shows only what persists. A camera without a record fails the test here instead of giving
    /// null.
    /// </summary>
    private CameraRender Render(Camera? camera = null)
    {
        _world.Host.StepFrame();
        return RenderRecord.LastFrame.For(camera ?? _camera) ?? throw new Xunit.Sdk.XunitException("the camera did not render");
    }

    // Each entry as "stage:what", what being the renderer's or mesh's name.
    private static string Describe(CameraRender render) => string.Join(" ", render.Entries.Select(e => e.Kind switch
    {
        RenderEntryKind.Clear => "clear",
        RenderEntryKind.Renderer => e.Stage + ":" + render.Order[e.Item].Renderer!.Name,
        _ => e.Stage + ":" + e.Mesh!.Name + "x" + e.Instances,
    }));

    [Fact]
    public void BuffersReplayBeforeAndAfterTheOpaqueQueuesAndFrameDrawsTakeTheirMaterialsQueues()
    {
        var before = new CommandBuffer("before");
        before.DrawMesh(Triangle("pre"), At(0, 0, 5), _opaque);
        var after = new CommandBuffer("after");
        after.DrawMeshInstanced(Triangle("post"), 0, _opaque, 0, [At(0, 0, 5), At(1, 0, 5)], 2);
        // Attached in the opposite order to their stages, so the expected text proves that the
        // stage decides and not the order of attaching.
        _camera.AddCommandBuffer(CameraStage.AfterOpaque, after);
        _camera.AddCommandBuffer(CameraStage.BeforeOpaque, before);
        Quad("wall", 10f, _opaque);
        Quad("window", 8f, _glass);
        // Queue 2500 still counts as Opaque. It is by far the farthest, yet comes after the wall
        // and the frame draw, because the queue is compared before the distance.
        Quad("sky", 900f, new Material("sky", "Lit") { RenderQueue = 2500 });

        Graphics.DrawMesh(Triangle("now"), At(0, 0, 6), _opaque, 0);
        Graphics.DrawMesh(Triangle("now clear"), At(0, 0, 6), _glass, 0);
        // Farther first within a queue: the window at 8 before the frame draw at 6.
        Assert.Equal("clear BeforeOpaque:prex1 Opaque:wall Opaque:nowx1 Opaque:sky AfterOpaque:postx2 Transparent:window Transparent:now clearx1",
            Describe(Render()));

        // The buffers stay; the frame's draws are gone.
        Assert.Equal("clear BeforeOpaque:prex1 Opaque:wall Opaque:sky AfterOpaque:postx2 Transparent:window", Describe(Render()));
    }

    [Fact]
    public void RecordingCopiesTheMatricesAndTheBlockAndAReplayReadsTheRecordingInPlace()
    {
        var buffer = new CommandBuffer();
        Matrix4x4[] matrices = [At(0, 0, 5), At(1, 0, 5), At(2, 0, 5)];
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Sway", 1f);
        // The count is 2 of 3 matrices, so the third must not be recorded.
        buffer.DrawMeshInstanced(_mesh, 0, _opaque, 0, matrices, 2, block);
        matrices[0] = At(9, 9, 9);
        block.SetFloat("_Sway", 2f);
        _camera.AddCommandBuffer(CameraStage.BeforeOpaque, buffer);

        RenderEntry entry = Render().Entries.Single(e => e.Kind == RenderEntryKind.MeshInstanced);
        Assert.Equal([At(0, 0, 5), At(1, 0, 5)], entry.Matrices.ToArray());
        Assert.Equal(1f, entry.Block!.GetFloat("_Sway"));
        Assert.Same(buffer, entry.Buffer);

        // A second frame shows the same recording, not a copy of it.
        RenderEntry again = Render().Entries.Single(e => e.Kind == RenderEntryKind.MeshInstanced);
        Assert.True(entry.Matrices == again.Matrices, "the replay reads the buffer's own matrices");
        Assert.Same(entry.Block, again.Block);

        // A frame's draw is copied at the call as well.
        matrices[0] = At(0, 0, 7);
        // At this call the matrix is at 7 and the block holds 2; the later writes of 5 and 3 must
        // not reach the recorded draw.
        Graphics.DrawMeshInstanced(_mesh, 0, _glass, matrices, 1, block);
        matrices[0] = At(5, 5, 5);
        block.SetFloat("_Sway", 3f);
        // The attached buffer still replays in this frame, so a null Buffer picks out the draw
        // made through Graphics.
        RenderEntry now = Render().Entries.Single(e => e.Kind == RenderEntryKind.MeshInstanced && e.Buffer is null);
        Assert.Equal(At(0, 0, 7), now.Matrices[0]);
        Assert.Equal(2f, now.Block!.GetFloat("_Sway"));
    }

    [Fact]
    public void BuffersReplayInAttachOrderAndAttachingAgainMovesOneToTheEnd()
    {
        var a = new CommandBuffer("a");
        a.DrawMesh(Triangle("a"), At(0, 0, 5), _opaque);
        var b = new CommandBuffer("b");
        b.DrawMesh(Triangle("b"), At(0, 0, 5), _opaque);
        _camera.AddCommandBuffer(CameraStage.BeforeOpaque, a);
        _camera.AddCommandBuffer(CameraStage.BeforeOpaque, b);
        Assert.Equal("clear BeforeOpaque:ax1 BeforeOpaque:bx1", Describe(Render()));

        // Attaching a again does not make it replay twice: its old place is given up and a, b
        // becomes b, a.
        _camera.AddCommandBuffer(CameraStage.BeforeOpaque, a);
        Assert.Equal([b, a], _camera.GetCommandBuffers(CameraStage.BeforeOpaque));
        Assert.Equal("clear BeforeOpaque:bx1 BeforeOpaque:ax1", Describe(Render()));

        _camera.RemoveCommandBuffer(CameraStage.BeforeOpaque, b);
        // This buffer was never attached at AfterOpaque, so the call changes nothing and leaves
        // its BeforeOpaque place alone.
        _camera.RemoveCommandBuffer(CameraStage.AfterOpaque, a);
        Assert.Equal([a], _camera.GetCommandBuffers(CameraStage.BeforeOpaque));
        Assert.Empty(_camera.GetCommandBuffers(CameraStage.AfterOpaque));

        // Cleared, it replays nothing until it records again.
        a.Clear();
        Assert.Equal("clear", Describe(Render()));
        // Clearing did not detach the buffer, so recording into it is enough to have it replay
        // again.
        a.DrawMesh(Triangle("again"), At(0, 0, 5), _opaque);
        Assert.Equal("clear BeforeOpaque:againx1", Describe(Render()));
    }

    [Fact]
    public void DestroyedMeshesAndMaterialsAndDisposedBuffersAreSkipped()
    {
        Mesh doomed = Triangle("doomed");
        Material fading = new("fading", "Lit");
        var buffer = new CommandBuffer();
        buffer.DrawMesh(doomed, At(0, 0, 5), _opaque);
        buffer.DrawMesh(_mesh, At(0, 0, 5), fading);
        buffer.DrawMesh(Triangle("kept"), At(0, 0, 5), _opaque);
        _camera.AddCommandBuffer(CameraStage.AfterOpaque, buffer);
        Assert.Equal("clear AfterOpaque:doomedx1 AfterOpaque:trix1 AfterOpaque:keptx1", Describe(Render()));

        // Both are destroyed after recording, so the replay itself has to pass over their draws:
        // one lost its mesh, the other its material, and the third still comes out.
        doomed.Destroy();
        fading.Destroy();
        Assert.Equal("clear AfterOpaque:keptx1", Describe(Render()));

        buffer.Dispose();
        // The disposed buffer is still attached; the camera must render as if it were empty, while
        // recording into it throws.
        Assert.Equal("clear", Describe(Render()));
        Assert.Throws<ObjectDisposedException>(() => buffer.DrawMesh(_mesh, Matrix4x4.Identity, _opaque));
    }

    [Theory]
    [InlineData(0, 3, null)]
    [InlineData(500, 500, null)]
    [InlineData(501, 600, "at most 500")]
    [InlineData(4, 3, "of the 3 matrices")]
    [InlineData(-1, 3, "at least 0")]
    public void AnInstanceCountOutsideTheLimitsIsRefusedNamingTheValueAndTheLimit(int count, int length, string? refusal)
    {
        var matrices = new Matrix4x4[length];
        for (int i = 0; i < length; i++) matrices[i] = At(0, 0, 5);
        var buffer = new CommandBuffer();
        // The same arguments go to the buffer and to Graphics, because both have to apply the same
        // limits at the call.
        void Record() => buffer.DrawMeshInstanced(_mesh, 0, _opaque, 0, matrices, count);
        void Draw() => Graphics.DrawMeshInstanced(_mesh, 0, _opaque, matrices, count);
        // With 600 matrices, 501 is refused by the limit of 500 alone; with 3 matrices, 4 is
        // refused by the array's length. A null refusal marks the counts that are accepted.
        if (refusal is not null)
        {
            foreach (Action call in new Action[] { Record, Draw })
            {
                var ex = Assert.Throws<ArgumentOutOfRangeException>(call);
                Assert.Equal(count, ex.ActualValue);
                Assert.Contains(refusal, ex.Message);
            }
            return;
        }
        Record();
        Draw();
        _camera.AddCommandBuffer(CameraStage.BeforeOpaque, buffer);
        CameraRender render = Render();
        // Count 0 records nothing; 500 is one draw of 500.
        Assert.Equal(count == 0 ? 0 : 2, render.MeshDraws);
        Assert.Equal(count * 2, render.Instances);
    }

    [Fact]
    public void ASubMeshOtherThanZeroOrAPassTheShaderLacksIsRefusedAndPassMinusOneDrawsEveryPass()
    {
        var buffer = new CommandBuffer();
        var sub = Assert.Throws<ArgumentOutOfRangeException>(() => buffer.DrawMesh(_mesh, Matrix4x4.Identity, _opaque, submesh: 1));
        Assert.Equal(1, sub.ActualValue);
        var pass = Assert.Throws<ArgumentOutOfRangeException>(() => buffer.DrawMeshInstanced(_mesh, 0, _opaque, 1, [Matrix4x4.Identity], 1));
        Assert.Equal(1, pass.ActualValue);
        // The material has a single pass, so 0 is the only number allowed and 1 is already too
        // high.
        Assert.Contains("from 0 to 0", pass.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.DrawMesh(_mesh, Matrix4x4.Identity, _opaque, 0, submesh: 2));
        // A refused call must leave nothing behind in the recording.
        Assert.Equal(0, buffer.Count);

        buffer.DrawMesh(_mesh, At(0, 0, 5), _opaque, pass: -1);
        _camera.AddCommandBuffer(CameraStage.BeforeOpaque, buffer);
        RenderEntry entry = Render().Entries.Single(e => e.Kind == RenderEntryKind.Mesh);
        // The -1 is resolved at replay: the entry carries the number of the pass it draws, here
        // the only one.
        Assert.Equal(0, entry.Pass);
    }

    [Fact]
    public void EntriesFollowTheSelectedLevelsPassesTheMaterialsSwitchesAndTheShadersQueue()
    {
        ShaderPass Pass(string name, string? tag = null) => new(name, "void main() {}", tag);
        // The level used is the highest one at or under MaximumLOD. Unlimited that is 300 with two
        // passes, at 200 it is the level of 100 with one pass, and at 50 there is none.
        Shader outlined = Shader.Loaded(new Shader("World/Outlined",
            [new ShaderLevel(300, [Pass("Forward"), Pass("Edge", "Outline")]), new ShaderLevel(100, [Pass("Low")])], renderQueue: 2100));
        var material = new Material("outlined", "World/Outlined");
        Assert.Equal(2, DrawLimits.PassCount(material));
        var buffer = new CommandBuffer();
        var refused = Assert.Throws<ArgumentOutOfRangeException>(() => buffer.DrawMesh(_mesh, At(0, 0, 5), material, pass: 2));
        Assert.Contains("from 0 to 1", refused.Message);
        // The first draw gives b:1, and the second, with -1, gives b:0 and b:1 in pass order.
        buffer.DrawMesh(_mesh, At(0, 0, 5), material, pass: 1);
        buffer.DrawMesh(_mesh, At(0, 0, 6), material, pass: -1);
        _camera.AddCommandBuffer(CameraStage.BeforeOpaque, buffer);
        var o = new SceneObject("prism");
        o.Transform.Position = new Vector3(0f, 0f, 8f);
        o.AddComponent<MeshFilter>().SharedMesh = _mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;

        // Renders a frame and writes each entry as source and pass: b for the buffer's draws, r
        // and the queue for the renderer's. The clear is left out.
        string Passes()
        {
            CameraRender render = Render();
            return string.Join(" ", render.Entries.Where(e => e.Kind != RenderEntryKind.Clear).Select(e =>
                (e.Kind == RenderEntryKind.Renderer ? "r" + e.Queue : "b") + ":" + e.Pass));
        }
        // Headless, the renderer takes the content shader's queue; each enabled pass is an entry.
        Assert.Equal("b:1 b:0 b:1 r2100:0 r2100:1", Passes());
        // Passes are switched by their tag, not their name: Outline is the tag of the pass called
        // Edge, number 1.
        material.SetShaderPassEnabled("Outline", false);
        // A pass named by number draws whatever the switches say; -1 draws only the enabled ones.
        Assert.Equal("b:1 b:0 r2100:0", Passes());
        material.SetShaderPassEnabled("Outline", true);
        outlined.MaximumLOD = 200;
        // The lower level has one pass: pass 1 is gone from it.
        Assert.Equal("b:0 r2100:0", Passes());
        outlined.MaximumLOD = 50;
        Assert.Equal("", Passes());
        // Two recorded draws and a renderer all run into the missing level, yet the message
        // appears just once.
        Assert.Single(_world.Logged, l => l.Message.Contains("World/Outlined has no level at or under LOD 50"));
    }

    [Fact]
    public void AFrameDrawGoesToItsCameraOrToEveryCameraThatSeesItsLayer()
    {
        var other = new SceneObject("other").AddComponent<Camera>();
        other.Aspect = 1f;
        other.Depth = 1f;
        // Only bit 5 is set, so this camera sees layer 5 and nothing else. Its greater Depth puts
        // it after the first camera in the frame.
        other.CullingMask = 1 << 5;
        Graphics.DrawMesh(Triangle("everyone"), At(0, 0, 5), _opaque, 5);
        Graphics.DrawMesh(Triangle("default layer"), At(0, 0, 5), _opaque, 0);
        // Layer 0 is outside this camera's mask, yet the mesh is drawn: naming a camera overrides
        // the mask, and keeps the draw from the other camera.
        Graphics.DrawMesh(Triangle("only other"), At(0, 0, 5), _opaque, 0, other);
        // Both cameras are read from one frame. Calling Render for each would step twice, and the
        // frame draws would be gone the second time.
        _world.Host.StepFrame();
        RenderFrame frame = RenderRecord.LastFrame;
        Assert.Equal([_camera, other], frame.Cameras.Select(c => c.Camera));
        Assert.Equal("clear Opaque:everyonex1 Opaque:default layerx1", Describe(frame.For(_camera)!));
        Assert.Equal("clear Opaque:everyonex1 Opaque:only otherx1", Describe(frame.For(other)!));
        // The mask has 32 bits, so 31 is the last layer and 32 the first number refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.DrawMesh(_mesh, Matrix4x4.Identity, _opaque, 32));
    }

    [Fact]
    public void TheCameraDrawsOnlyWhatMeetsItsViewVolume()
    {
        Quad("ahead", 10f);
        Quad("behind", -10f);
        // With an aspect of 1 the view reaches 10 tan 30°, about 5.8, to each side at this
        // distance, so 30 is far outside.
        Quad("aside", 10f).Transform.Position = new Vector3(30f, 0f, 10f);
        Quad("past the far plane", 2000f);
        Assert.Equal("clear Opaque:ahead", Describe(Render()));
        var drawn = new List<Renderer>();
        // Asked directly, without a frame, the camera must give the same answer as the record.
        _camera.CollectDrawn(drawn);
        Assert.Equal(["ahead"], drawn.Select(r => r.Name));

        // A wider picture sees the one aside: 30 across at 10 ahead needs an aspect above 30 / (10 tan 30°).
        _camera.Aspect = 6f;
        // At 10 ahead the view now reaches 6 times 5.8, about 34.6, to each side, which takes in
        // the quad at 30.
        Assert.Equal("clear Opaque:ahead Opaque:aside", Describe(Render()));
    }

    [Fact]
    public void TheClearSaysWhatTheCameraClearsAndWhichSkyItUses()
    {
        var own = new Material("own sky", "Sky");
        var global = new Material("global sky", "Sky");
        Assert.Equal(CameraClearFlags.Skybox, _camera.ClearFlags);
        Assert.Null(Render().Sky);
        Lighting.Skybox = global;
        Assert.Same(global, Render().Sky);
        // The camera's own Skybox component goes before the global sky. Once its material is
        // destroyed the global one is used again.
        _camera.SceneObject.AddComponent<Skybox>().Material = own;
        Assert.Same(own, Render().Sky);
        own.Destroy();
        Assert.Same(global, Render().Sky);
        _camera.ClearFlags = CameraClearFlags.Depth;
        CameraRender render = Render();
        Assert.Equal(CameraClearFlags.Depth, render.ClearFlags);
        // The global sky is still set, but a camera that clears only depth reports none.
        Assert.Null(render.Sky);
    }

    [Fact]
    public void TheUnloadOfUnusedAssetsFreesTheCopiesOfDestroyedAndCollectedMeshes()
    {
        var freed = new List<long>();
        MeshCopies.Freed += freed.Add;
        Mesh kept = Triangle("kept");
        Mesh doomed = Triangle("doomed");
        // Only the id comes back. A reference to the mesh held here could keep it from being
        // collected.
        long dropped = DrawOnce();
        Graphics.DrawMesh(kept, At(0, 0, 5), _opaque, 0);
        Graphics.DrawMesh(doomed, At(0, 0, 5), _opaque, 0);
        _world.Host.StepFrame();
        Assert.True(MeshCopies.IsTracked(kept));
        // The three are kept, doomed and the mesh from DrawOnce, whose copy is still held although
        // nobody uses it.
        Assert.Equal(3, MeshCopies.TrackedCount);

        doomed.Destroy();
        Bundles.ReleaseUnusedAssetsAsync();
        // The unload is only asked for above; its result is checked after this step.
        _world.Host.StepFrame();
        // The ids are sorted first, so the test does not depend on which copy is freed first.
        Assert.Equal([doomed.Id, dropped], freed.Order());
        Assert.Equal(2, MeshCopies.FreedCount);
        Assert.True(MeshCopies.IsTracked(kept));
        // Holds the mesh to the end of the test, so that the collection cannot take it along with
        // the dropped one.
        GC.KeepAlive(kept);
    }

    // A mesh drawn once and then dropped by everyone.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private long DrawOnce()
    {
        Mesh once = Triangle("once");
        Graphics.DrawMesh(once, At(0, 0, 5), _opaque, 0);
        _world.Host.StepFrame();
        return once.Id;
    }

    [Fact]
    public void ASteadyFrameOfBuffersGroupsFrameDrawsAndRenderersAllocatesNothing()
    {
        var matrices = new Matrix4x4[Graphics.MaxInstancedMatrices];
        // A grid 20 wide and 25 high for the 500 matrices, 30 ahead of the camera.
        for (int i = 0; i < matrices.Length; i++) matrices[i] = At(i % 20, i / 20, 30);
        var buffer = new CommandBuffer("trees");
        for (int d = 0; d < 40; d++) buffer.DrawMeshInstanced(_mesh, 0, _opaque, 0, matrices, matrices.Length);
        _camera.AddCommandBuffer(CameraStage.BeforeOpaque, buffer);
        var spheres = new BoundingSphere[1000];
        // A row from x = -500 to 499 at 50 ahead, so the view takes in the middle and leaves out
        // both ends.
        for (int i = 0; i < spheres.Length; i++) spheres[i] = new BoundingSphere(new Vector3(i - 500, 0, 50), 1f);
        var group = new CullingGroup { TargetCamera = _camera };
        group.SetSpheres(spheres, spheres.Length);
        group.SetBands([60f, 120f]);
        int events = 0;
        group.StateChanged = _ => events++;
        for (int i = 0; i < 50; i++) Quad("q" + i, 10 + i, i % 2 == 0 ? _opaque : _glass);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Sway", 1f);
        void Frame()
        {
            // Submitted again in every frame, since these draws last for one only; the buffer, the
            // group and the quads are set up once.
            Graphics.DrawMeshInstanced(_mesh, 0, _glass, matrices, 100, block);
            Graphics.DrawMesh(_mesh, At(0, 0, 5), _opaque, 0, null, 0, block);
            _world.Host.StepFrame();
        }
        // The first frames may grow buffers and lists, so they run before the measurement starts.
        for (int i = 0; i < 5; i++) Frame();
        // Proves that the group really reported changes, so the zero below is not down to a group
        // that never ran.
        Assert.True(events > 0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        CameraRender render = RenderRecord.LastFrame.For(_camera)!;
        // That is 20,000 from the buffer, 100 from the instanced draw and 1 from the single one,
        // 20,101 in all; the 50 quads do not count as instances.
        Assert.Equal(40 * 500 + 100 + 1, render.Instances);
    }

    public void Dispose() => _world.Dispose();
}
