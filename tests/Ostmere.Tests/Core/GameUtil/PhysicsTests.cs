/*
 * Checks the raycast helpers, the sizing of a box collider from a renderer, and the view box of an
 * orthographic camera. The cast tests place boxes with Box and shoot the shared ray s_alongZ from
 * the origin, so a box's Z position decides which one is nearest. The other tests build a renderer
 * or a camera and read back the collider or bounds that GameUtil works out from it.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.GameUtil;

using GameUtil = global::GameUtil;

public sealed class PhysicsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.GameUtil);

    private static BoxCollider Box(string name, Vector3 position, int layer = 0)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = position;
        return go.AddComponent<BoxCollider>();
    }

    private static readonly Ray s_alongZ = new(Vector3.Zero, Vector3.UnitZ);

    [Fact]
    public void RaycastPicksTheNearestBoxOnTheDefaultLayers()
    {
        Box("far", new Vector3(0, 0, 20));
        BoxCollider near = Box("near", new Vector3(0, 0, 5));
        // This box is the closest on the ray, so it would win if the default cast did not leave
        // out its layer.
        Box("ignored", new Vector3(0, 0, 2), Physics.IgnoreRaycastLayer);
        Box("aside", new Vector3(5, 0, 1));

        Assert.True(GameUtil.Raycast(s_alongZ, out RaycastHit hit));
        Assert.Same(near, hit.Collider);
        Assert.Same(near.SceneObject, hit.SceneObject);
        // The hit is on the near face: the centre at 5 less half of the box's unit depth gives
        // 4.5.
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
    }

    [Fact]
    public void RaycastWithLayerLooksOnlyAtTheMask()
    {
        Layers.Register(9, "Far");
        BoxCollider far = Box("far", new Vector3(0, 0, 20), 9);
        Box("near", new Vector3(0, 0, 5));
        BoxCollider ignored = Box("ignored", new Vector3(0, 0, 2), Physics.IgnoreRaycastLayer);

        Assert.True(GameUtil.RaycastWithLayer(s_alongZ, 1 << 9, out RaycastHit hit));
        Assert.Same(far, hit.Collider);
        // Naming the layer in the mask reaches even the one that the default cast leaves out.
        Assert.True(GameUtil.RaycastWithLayer(s_alongZ, 1 << Physics.IgnoreRaycastLayer, out hit));
        Assert.Same(ignored, hit.Collider);
        Assert.False(GameUtil.RaycastWithLayer(s_alongZ, 1 << 7, out hit));
        // The same variable held a hit before, so a null collider shows that a miss overwrites it.
        Assert.Null(hit.Collider);
    }

    [Fact]
    public void TheCastHasNoLengthLimitAndMissesSayFalse()
    {
        BoxCollider distant = Box("distant", new Vector3(0, 0, 1e7f));
        Assert.True(GameUtil.Raycast(s_alongZ, out RaycastHit hit));
        Assert.Same(distant, hit.Collider);
        Assert.False(GameUtil.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out hit));
        Assert.Null(hit.Collider);
    }

    [Fact]
    public void AColliderIsSizedFromTheFirstRenderer()
    {
        var go = new SceneObject("sign");
        go.Transform.LocalScale = new Vector3(3, 3, 3);
        go.AddComponent<QuadRenderer>().Size = new Vector2(2, 1);
        GameUtil.AddCollider(go);
        // The world scale counts twice: the quad is 2 × 3 = 6 wide in the world, and 6 × 3 gives
        // 18. The height goes 1 × 3 × 3 = 9 in the same way.
        BoxCollider box = go.GetComponent<BoxCollider>()!;
        // World scale × the renderer's world size, the centre half of that (what content expects).
        CoordinateTests.AssertNear(new Vector3(18, 9, 0), box.Size);
        CoordinateTests.AssertNear(new Vector3(9, 4.5f, 0), box.Center);
    }

    [Fact]
    public void AColliderFollowsAChildRendererAndIsAddedOnce()
    {
        var go = new SceneObject("holder");
        var hidden = GameUtilHelpers.Child(go, "hidden", active: false);
        hidden.AddComponent<QuadRenderer>().Size = new Vector2(8, 8);
        GameUtil.AddCollider(go);
        Assert.Null(go.GetComponent<BoxCollider>());   // only active descendants count

        var shown = GameUtilHelpers.Child(go, "shown");
        shown.AddComponent<QuadRenderer>().Size = new Vector2(4, 2);
        GameUtil.AddCollider(go);
        BoxCollider box = go.GetComponent<BoxCollider>()!;
        CoordinateTests.AssertNear(new Vector3(4, 2, 0), box.Size);

        // The size is changed by hand so that the next call can show that an existing collider is
        // neither replaced nor resized.
        box.Size = Vector3.One;
        GameUtil.AddCollider(go);
        var boxes = new List<BoxCollider>();
        go.GetComponents(boxes);
        Assert.Same(box, Assert.Single(boxes));
        Assert.Equal(Vector3.One, box.Size);
        GameUtil.AddCollider(null);
    }

    [Fact]
    public void TheOrthographicViewBoxIsCentredOnTheCamera()
    {
        Engine.Platform.Device.ScreenWidth = 1600;
        Engine.Platform.Device.ScreenHeight = 800;
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.Transform.Position = new Vector3(1, 2, -10);
        Bounds view = GameUtil.GetCamOrthViewRange(camera);
        Assert.Equal(new Vector3(1, 2, -10), view.Center);
        // The orthographic size is half the height, so the height is 2 × 5 = 10. The screen's
        // 1600:800 ratio doubles that to a width of 20, and the depth stays 0.
        Assert.Equal(new Vector3(20, 10, 0), view.Size);
        Assert.Equal(GameUtil.CalCamOrthViewSize(5f), new Vector2(view.Size.X, view.Size.Y));
        Assert.Equal(default, GameUtil.GetCamOrthViewRange(null));
    }

    public void Dispose() => _world.Dispose();
}
