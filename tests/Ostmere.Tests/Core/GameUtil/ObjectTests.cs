/*
 * Checks the helpers that work on scene objects as a whole: null tests, destruction, get-or-add of
 * components, world scale, render layers and the list of persistent roots. The tests build small
 * trees in a fresh FrameworkWorld, call the global GameUtil class and then read the objects back.
 * Several also read the world's recorded engine errors, since some helpers answer a missing object
 * with a log line and others pass over it silently. Destroyed objects are still non-null C#
 * references here, so the tests ask GameUtil.IsNull about them.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.GameUtil;

using GameUtil = global::GameUtil;
using Scenes = Engine.Objects.Scenes;

public sealed class ObjectTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so objects, layers and log lines are
    /// made in a world of the test's own.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.GameUtil);

    [Fact]
    public void IsNullSeesDestroyedObjects()
    {
        var go = new SceneObject("go");
        var renderer = go.AddComponent<QuadRenderer>();
        Assert.False(GameUtil.IsNull(go));
        Assert.False(GameUtil.IsNull(renderer));
        Assert.False(GameUtil.IsNull("plain"));
        Assert.True(GameUtil.IsNull(null));
        // Destroying the object takes its components along, so the renderer must read as null too.
        EngineObject.DestroyImmediate(go);
        Assert.True(GameUtil.IsNull(go));
        Assert.True(GameUtil.IsNull(renderer));
    }

    [Fact]
    public void DestroyObjDestroysLiveObjectsAndPassesOverMissingOnes()
    {
        var go = new SceneObject("go");
        var keep = go.AddComponent<QuadRenderer>();
        var other = new SceneObject("other").AddComponent<QuadRenderer>();
        _world.Host.StepFrame();
        GameUtil.DestroyObj(other);
        GameUtil.DestroyObj(go);
        GameUtil.DestroyObj(null);
        // The checks wait for another frame, so they hold whether the destruction happens at once
        // or at the end of a frame.
        _world.Host.StepFrame();
        Assert.True(GameUtil.IsNull(go));
        Assert.True(GameUtil.IsNull(keep));
        Assert.True(GameUtil.IsNull(other));
        // Given a component, DestroyObj removes that component and leaves its object alive.
        Assert.False(GameUtil.IsNull(other.SceneObject));
        GameUtil.DestroyObj(go);
        Assert.Empty(_world.GameUtil.EngineErrors);
    }

    [Fact]
    public void GetOrAddComAddsOnlyWhenMissing()
    {
        var go = new SceneObject("go");
        SpriteRenderer added = GameUtil.GetOrAddSpriteRenderer(go)!;
        Assert.Same(added, GameUtil.GetOrAddCom<SpriteRenderer>(go));
        // A request for the base type is met by the SpriteRenderer already there, so no second
        // renderer is added.
        Assert.Same(added, GameUtil.GetOrAddCom<Renderer>(go));
        var list = new List<Renderer>();
        go.GetComponents(list);
        Assert.Single(list);
        Assert.Same(go.Transform, GameUtil.GetOrAddCom<Transform>(go));
        Assert.Empty(_world.GameUtil.EngineErrors);
    }

    [Fact]
    public void GetOrAddComOnAMissingObjectLogsAndGivesNull()
    {
        var gone = new SceneObject("gone");
        EngineObject.DestroyImmediate(gone);
        Assert.Null(GameUtil.GetOrAddCom<QuadRenderer>(null));
        Assert.Null(GameUtil.GetOrAddSpriteRenderer(gone));
        // The null and the destroyed object are treated alike, with one line for each call.
        Assert.Equal(["try GetOrAddCom,but go is null", "try GetOrAddCom,but go is null"], _world.GameUtil.EngineErrors);
        // The framework prints the engine's errors again, with their stack, on the "Engine" logger.
        Assert.Contains(_world.App.Lines("Engine", LogLevel.Error), l => l.StartsWith("try GetOrAddCom,but go is null\n", StringComparison.Ordinal));
    }

    public static TheoryData<Vector3, Vector3> Scales => new()
    {
        { new Vector3(2, 2, 2), new Vector3(1, 1, 1) },
        { new Vector3(2, 4, 0.5f), new Vector3(3, 3, 3) },
        { new Vector3(-1, 1, 1), new Vector3(1, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void SetWorldScaleReachesTheWantedWorldScale(Vector3 parentScale, Vector3 wanted)
    {
        var grand = new SceneObject("grand");
        grand.Transform.LocalScale = new Vector3(0.5f, 1, 2);
        var parent = GameUtilHelpers.Child(grand, "parent");
        parent.Transform.LocalScale = parentScale;
        var child = GameUtilHelpers.Child(parent, "child");
        child.Transform.LocalScale = new Vector3(9, 9, 9);
        // The local scale has to be the wanted scale divided by that of all ancestors together. In
        // the first row the ancestors give (0.5,1,2) × (2,2,2) = (1,2,4), so the child needs (1,
        // 0.5, 0.25). The old value of 9 must not leak into the result.
        GameUtil.SetWorldScale(child.Transform, wanted);
        CoordinateTests.AssertNear(wanted, child.Transform.LossyScale);
    }

    [Fact]
    public void SetWorldScaleUnderACollapsedAxisStaysFinite()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 0, 1);
        var child = GameUtilHelpers.Child(parent, "child");
        GameUtil.SetWorldScale(child.Transform, new Vector3(4, 4, 4));
        // X is divided by the parent's 2, giving 2. Y can't be divided by 0 and takes the wanted 4
        // as it is, which keeps infinity out of the matrix.
        Assert.Equal(new Vector3(2, 4, 4), child.Transform.LocalScale);
        Assert.True(float.IsFinite(child.Transform.LocalToWorld.M11));
        GameUtil.SetWorldScale(null, Vector3.One);
    }

    [Fact]
    public void SetRenderLayerMovesTheRenderersOfActiveObjects()
    {
        Layers.Register(8, "Fx");
        var root = new SceneObject("root");
        root.AddComponent<QuadRenderer>();
        var plain = GameUtilHelpers.Child(root, "plain");
        var drawn = GameUtilHelpers.Child(plain, "drawn");
        drawn.AddComponent<SpriteRenderer>();
        var hidden = GameUtilHelpers.Child(root, "hidden", active: false);
        hidden.AddComponent<QuadRenderer>();
        GameUtil.SetRenderLayer(root, "Fx");
        // The walk passes through plain, which has no renderer and keeps layer 0, to reach drawn
        // below it. Hidden has a renderer but is inactive, so it stays on 0.
        Assert.Equal([8, 0, 8, 0], new[] { root.Layer, plain.Layer, drawn.Layer, hidden.Layer });
        GameUtil.SetRenderLayer(root, "Default");
        Assert.Equal(0, drawn.Layer);
        GameUtil.SetRenderLayer(null, "Fx");
    }

    [Fact]
    public void PersistentRootsAreTheActiveRootsOutsideTheLoadedScenes()
    {
        var sceneRoot = new SceneObject("scene root");
        GameUtilHelpers.Child(sceneRoot, "scene child");
        var kept = new SceneObject("kept");
        var keptChild = GameUtilHelpers.Child(kept, "kept child");
        SceneObject.KeepAcrossLoads(kept);
        var keptToo = new SceneObject("kept too");
        SceneObject.KeepAcrossLoads(keptToo);
        var keptOff = new SceneObject("kept but inactive");
        SceneObject.KeepAcrossLoads(keptOff);
        keptOff.SetActive(false);
        // Moving a child across loads takes its root; the child itself is never a root.
        SceneObject.KeepAcrossLoads(keptChild);
        Scenes.Create("additive");
        // Neither the inactive root nor the second request for kept, made through its child, adds
        // an entry. The extra scene is loaded, so its roots would not count either.
        Assert.Equal([kept, keptToo], GameUtil.getPersistentRootObjects());
        Scenes.LoadEmpty("next");
        Assert.True(GameUtil.IsNull(sceneRoot));
        Assert.Equal([kept, keptToo], GameUtil.getPersistentRootObjects());
    }

    public void Dispose() => _world.Dispose();
}
