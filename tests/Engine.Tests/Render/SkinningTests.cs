/*
 * Checks how a skinned mesh follows its bones: vertex positions, normals, baking, bounds,
 * per-frame skinning in the draw list, and rejection of bad weights or bind poses. Most tests
 * build a Rig, whose constructor records the bind pose, then move or turn bones and compare the
 * result with a position worked out by hand. Rig.World bakes the current pose and returns it for
 * comparison, while the draw list test steps the world's host and reads RenderRecord.LastFrame
 * instead. A bone must be moved only after the Rig is built, since the bind poses are computed
 * from where the bones stand at that moment.
 */
using System.Numerics;
using Engine.Render.Rendering;
using Engine.Tests.World;

namespace Engine.Tests.Render;

public sealed class SkinningTests : IDisposable
{
    /// <summary>
    /// Away from zero, so that a result left in the renderer's space, or moved by the renderer
    /// twice, misses the expected world position by 10 along X.
    /// </summary>
    private static readonly Vector3 s_origin = new(10, 0, 0);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the world exists before the
    /// test body creates scene objects and is disposed after it.
    /// </summary>
    private readonly EngineWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A renderer at (10, 0, 0) and four bones: 0 at the renderer, 1 one unit along X, 2 at the renderer,
    /// 3 at the renderer; bind poses from that pose. One vertex at (2, 0, 0) with normal +X.
    /// </summary>
    private sealed class Rig
    {
        public readonly SkinnedMeshRenderer Renderer;
        public readonly Transform[] Bones = new Transform[4];
        public readonly Mesh Mesh = new("rig");

        /// <summary>
        /// The scale goes to the renderer only; the bones are separate objects without a parent and
        /// keep scale one. They therefore don't follow when a test moves the renderer.
        /// </summary>
        public Rig(BoneWeight weight, Vector3? scale = null)
        {
            var so = new SceneObject("skin");
            so.Transform.Position = s_origin;
            so.Transform.LocalScale = scale ?? Vector3.One;
            Renderer = so.AddComponent<SkinnedMeshRenderer>();
            var poses = new Matrix4x4[4];
            for (int i = 0; i < 4; i++)
            {
                var bone = new SceneObject("bone" + i);
                // Bone 1 stands one unit along X in the renderer's own space, so its world offset
                // grows with the scale: (11, 0, 0) at scale 1, (12, 0, 0) at scale 2.
                bone.Transform.Position = s_origin + (i == 1 ? Vector3.UnitX * (scale?.X ?? 1f) : Vector3.Zero);
                Bones[i] = bone.Transform;
                Matrix4x4.Invert(bone.Transform.LocalToWorld, out Matrix4x4 toBone);
                // With row vectors the left matrix applies first: mesh space to world, then world
                // to bone space. For bone 1 unscaled, the vertex (2, 0, 0) goes to (12, 0, 0) and
                // then to (1, 0, 0), one unit in front of the bone.
                poses[i] = so.Transform.LocalToWorld * toBone;
            }
            Mesh.SetVertices([new Vector3(2, 0, 0)]);
            Mesh.SetNormals([Vector3.UnitX]);
            Mesh.SetUVs([new Vector2(0.25f, 0.75f)]);
            Mesh.SetBindPoses(poses);
            // Weights come after vertices and bind poses because SetBoneWeights checks against
            // both: it throws when the counts differ or when a weight names a pose that isn't
            // there.
            Mesh.SetBoneWeights([weight]);
            Renderer.SharedMesh = Mesh;
            Renderer.Bones = Bones;
        }

        /// <summary>
        /// Bakes into a fresh mesh, so no earlier pose can leak in. The baked position is in the
        /// renderer's space and is taken to the world here; the normal is returned as baked, which
        /// equals its world direction as long as the renderer isn't rotated.
        /// </summary>
        public (Vector3 Position, Vector3 Normal) World()
        {
            var baked = new Mesh();
            Renderer.BakeMesh(baked);
            return (Renderer.Transform.TransformPoint(baked.VertexSpan[0]), baked.NormalSpan[0]);
        }
    }

    /// <summary>
    /// The turn takes the vertex from (1, 0, 0) to (0, 1, 0) in bone 1's space, so that bone alone
    /// puts it at offset (1, 1, 0). Bones 0 and 3 leave it at (2, 0, 0) and bone 2 lifts it to (2,
    /// 0, 3). The mean of all four is (7, 1, 3) / 4 = (1.75, 0.25, 0.75). Weights of 2 and 2 count
    /// as halves, and a vertex with zero weight in total keeps its bind place although bone 1
    /// turned.
    /// </summary>
    public static TheoryData<string, BoneWeight, Vector3> Poses() => new()
    {
        // what, weights, then the world position when bone 1 turns 90° about Z and bone 2 moves 3 along Z
        { "one bone", new BoneWeight(1, 1f), s_origin + new Vector3(1, 1, 0) },
        { "50/50", new BoneWeight(0, 2f, 1, 2f), s_origin + new Vector3(1.5f, 0.5f, 0) },
        { "four", new BoneWeight(0, 1f, 1, 1f, 2, 1f, 3, 1f), s_origin + new Vector3(1.75f, 0.25f, 0.75f) },
        { "zero weights", new BoneWeight(1, 0f), s_origin + new Vector3(2, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void VerticesFollowTheirWeightedBones(string what, BoneWeight weight, Vector3 expected)
    {
        var rig = new Rig(weight);
        rig.Bones[1].Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // In the "one bone" and "50/50" cases bone 2 has no weight, so its move must leave no
        // trace in the result.
        rig.Bones[2].Position += new Vector3(0, 0, 3);
        Vector3 actual = rig.World().Position;
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData("empty slot")]
    [InlineData("destroyed bone")]
    [InlineData("fewer bones than bind poses")]
    public void AMissingBoneStandsForTheRenderersOwnTransform(string what)
    {
        var rig = new Rig(new BoneWeight(1, 1f));
        // Bone 1 is turned before it goes missing. If its last pose were still used, the vertex
        // would end at offset (1, 1, 0) rather than at its bind place.
        rig.Bones[1].Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        switch (what)
        {
            case "empty slot":
                rig.Renderer.Bones = [rig.Bones[0], null, rig.Bones[2], rig.Bones[3]];
                break;
            case "destroyed bone":
                EngineObject.DestroyImmediate(rig.Bones[1].SceneObject);
                break;
            default:
                // One bone against four bind poses: the vertex's weight names index 1, which lies
                // past the end of the array, and that must count as a missing bone and not throw.
                rig.Renderer.Bones = [rig.Bones[0]];
                break;
        }
        // The renderer itself moves: the vertex keeps its bind place relative to it.
        rig.Renderer.Transform.Position += new Vector3(0, 5, 0);
        EngineWorld.AssertNear(s_origin + new Vector3(2, 5, 0), rig.World().Position, 1e-4f);
    }

    [Fact]
    public void NormalsTurnWithTheirBone()
    {
        var rig = new Rig(new BoneWeight(1, 1f));
        rig.Bones[1].Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The bind normal is +X, and a quarter turn about Z takes +X to +Y.
        EngineWorld.AssertNear(Vector3.UnitY, rig.World().Normal, 1e-4f);
    }

    [Fact]
    public void BakingAScaledRendererGivesItsLocalSpaceAndKeepsTheRest()
    {
        // At scale 2 the vertex lies at world offset 4 from the renderer and bone 1 at offset 2.
        // Baking must divide the scale out again to give the local (2, 0, 0).
        var rig = new Rig(new BoneWeight(1, 1f), new Vector3(2, 2, 2));
        var baked = new Mesh();
        rig.Renderer.BakeMesh(baked);
        EngineWorld.AssertNear(new Vector3(2, 0, 0), baked.VertexSpan[0], 1e-4f); // the bind pose, in place
        rig.Bones[1].Position += new Vector3(0, 2, 0); // two world units are one local unit
        Vector3[] storage = baked.Vertices;
        // Baking again into the same mesh must replace the first result. The texture coordinates
        // are carried over, while weights and bind poses stay empty because the baked vertices are
        // already deformed.
        rig.Renderer.BakeMesh(baked);
        EngineWorld.AssertNear(new Vector3(2, 1, 0), baked.VertexSpan[0], 1e-4f);
        Assert.Equal(new[] { new Vector2(0.25f, 0.75f) }, baked.UV);
        Assert.Empty(baked.BoneWeights);
        Assert.Empty(baked.BindPoses);
        Assert.Equal(storage.Length, baked.VertexCount);
        // A mesh filter on the renderer's object shows the bake where the skin is.
        EngineWorld.AssertNear(s_origin + new Vector3(4, 2, 0), rig.Renderer.Transform.TransformPoint(baked.VertexSpan[0]), 1e-4f);
    }

    [Fact]
    public void BoundsComeFromTheRootBoneWithoutSkinning()
    {
        var rig = new Rig(new BoneWeight(1, 1f));
        // Without a root bone the mesh's box is placed by the renderer's own transform, so its
        // centre is the single vertex at offset (2, 0, 0).
        Bounds unbound = rig.Renderer.Bounds;
        EngineWorld.AssertNear(s_origin + new Vector3(2, 0, 0), unbound.Center);
        rig.Renderer.RootBone = rig.Bones[1];
        // The mesh's box in bone 1's space is one unit back along X; placed by the bone it is where it was.
        EngineWorld.AssertNear(new Vector3(1, 0, 0), rig.Renderer.LocalBounds.Center);
        EngineWorld.AssertNear(s_origin + new Vector3(2, 0, 0), rig.Renderer.Bounds.Center);
        // The vertex follows bone 1 here, but the bounds rise by 4 only because bone 1 is also the
        // root bone; the box moves with that transform.
        rig.Bones[1].Position += new Vector3(0, 4, 0);
        EngineWorld.AssertNear(s_origin + new Vector3(2, 4, 0), rig.Renderer.Bounds.Center);
        // An assigned box replaces the one derived from the mesh. Centred on zero in the root
        // bone's space, it lands on bone 1 itself, at offset (1, 4, 0).
        rig.Renderer.LocalBounds = new Bounds(Vector3.Zero, Vector3.One);
        EngineWorld.AssertNear(s_origin + new Vector3(1, 4, 0), rig.Renderer.Bounds.Center);
    }

    [Fact]
    public void TheDrawListSkinsOnceAFrameAndOnlyWhenDrawn()
    {
        var rig = new Rig(new BoneWeight(1, 1f));
        // Changing the vertex count drops the rig's old weights, so new ones for three vertices
        // must follow. The triangle is what gives the cameras something to draw.
        rig.Mesh.SetVertices([new Vector3(2, 0, 0), new Vector3(2, 1, 0), new Vector3(3, 0, 0)]);
        rig.Mesh.SetBoneWeights([new BoneWeight(1, 1f), new BoneWeight(1, 1f), new BoneWeight(0, 1f)]);
        rig.Mesh.SetTriangles([0, 1, 2]);
        rig.Renderer.RootBone = rig.Bones[0];
        rig.Bones[1].Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var first = new SceneObject("first").AddComponent<Camera>();
        first.Transform.Position = s_origin + new Vector3(2, 0, -10);
        var second = new SceneObject("second").AddComponent<Camera>();
        // Both cameras look along +Z from behind the mesh, so both draw it in the same frame.
        second.Transform.Position = s_origin + new Vector3(2, 0, -20);

        _world.Host.StepFrame();
        // Two cameras but one skinning: the entries of both must refer to the same skinned mesh.
        Assert.Equal(1, rig.Renderer.SkinCount);
        RenderEntry entry = RenderRecord.LastFrame.Cameras[0].Entries.Single(e => e.Mesh is not null);
        Assert.Same(entry.Mesh, RenderRecord.LastFrame.Cameras[1].Entries.Single(e => e.Mesh is not null).Mesh);
        EngineWorld.AssertNear(s_origin + new Vector3(1, 1, 0), Vector3.Transform(entry.Mesh!.VertexSpan[0], entry.Matrix), 1e-4f);

        // Half a turn about Y makes both cameras look along -Z, away from the mesh.
        first.Transform.Rotation = second.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        _world.Host.StepFrames(3);
        Assert.Equal(1, rig.Renderer.SkinCount); // no camera draws it: nothing is skinned
        // Only the first camera turns back; one camera seeing the mesh is enough to skin it again,
        // which takes the count from 1 to 2.
        first.Transform.Rotation = Quaternion.Identity;
        _world.Host.StepFrame();
        Assert.Equal(2, rig.Renderer.SkinCount);
    }

    [Fact]
    public void DamagedWeightsAndPosesAreRefused()
    {
        var mesh = new Mesh();
        mesh.SetVertices([Vector3.Zero, Vector3.One]);
        mesh.SetBindPoses([Matrix4x4.Identity]);
        Assert.Throws<ArgumentException>(() => mesh.SetBoneWeights([new BoneWeight(0, 1f)])); // one for two vertices
        Assert.Throws<ArgumentException>(() => mesh.SetBoneWeights([new BoneWeight(0, 1f), new BoneWeight(1, 1f)])); // no bind pose 1
        Assert.Throws<ArgumentException>(() => mesh.SetBoneWeights([new BoneWeight(0, float.NaN), new BoneWeight(0, 1f)]));
        Assert.Throws<ArgumentException>(() => mesh.SetBoneWeights([new BoneWeight(0, -1f), new BoneWeight(0, 1f)]));
        Matrix4x4 broken = Matrix4x4.Identity;
        broken.M42 = float.PositiveInfinity;
        Assert.Throws<ArgumentException>(() => mesh.SetBindPoses([broken]));
        // Accepted: two influences may name the same bone, and a total of zero is allowed. The
        // first vertex's 3 and 1 are divided by their sum of 4, giving 0.75 and 0.25.
        mesh.SetBoneWeights([new BoneWeight(0, 3f, 0, 1f), new BoneWeight(0, 0f)]);
        Assert.Throws<ArgumentException>(() => mesh.SetBindPoses([])); // the weights refer to pose 0
        Assert.Equal(new BoneWeight(0, 0.75f, 0, 0.25f), mesh.BoneWeights[0]); // normalised as set
        // The refused calls changed nothing: the one valid pose set at the start is still there.
        Assert.Single(mesh.BindPoses);
        mesh.SetVertices([Vector3.Zero]);
        Assert.Empty(mesh.BoneWeights); // another vertex count drops them
    }
}
