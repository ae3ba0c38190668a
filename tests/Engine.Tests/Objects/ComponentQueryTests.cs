/*
 * Checks how component queries search a tree of scene objects, which order and state decide what
 * they find, and which component types an object accepts. BuildTree makes the shared tree for the
 * child and parent searches, while the other tests build small objects of their own. The nested
 * marker types give the queries an interface, a plain component, an abstract class and a base and
 * derived pair to match against. xUnit makes a new instance of the class for each test case, so
 * each runs in its own EngineWorld, which Dispose closes.
 */
using Engine.Tests.World;

namespace Engine.Tests.Objects;

public sealed class ComponentQueryTests : IDisposable
{
    private readonly EngineWorld _world = new();

    private interface IMarker
    {
        string Label { get; }
    }

    private sealed class Marked : Behaviour, IMarker
    {
        /// <summary>
        /// Gives the name of the object the behaviour sits on, so a joined list of labels shows
        /// which objects a query visited and in what order.
        /// </summary>
        public string Label => Name;
    }

    private sealed class Plain : Component
    {
    }

    /// <summary>
    /// Being abstract, it can never be instantiated: a query for it must come back null, and adding
    /// it must be refused.
    /// </summary>
    private abstract class Unmakeable : Behaviour
    {
    }

    // root
    // ├── off (inactive)      Marked
    // │   └── offChild        Marked
    // ├── mid                 (disabled) Marked
    // │   └── deep            Marked, Marked
    // └── last                Marked
    private (SceneObject Root, SceneObject Off, SceneObject Mid, SceneObject Deep) BuildTree()
    {
        var root = new SceneObject("root");
        var off = EngineWorld.Child(root, "off");
        off.AddComponent<Marked>();
        // This object stays active itself; the inactive parent above it is what hides it from
        // default searches.
        EngineWorld.Child(off, "offChild").AddComponent<Marked>();
        off.SetActive(false);
        var mid = EngineWorld.Child(root, "mid");
        mid.AddComponent<Marked>().Enabled = false; // a disabled behaviour is still found
        var deep = EngineWorld.Child(mid, "deep");
        deep.AddComponent<Marked>();
        deep.AddComponent<Marked>();
        EngineWorld.Child(root, "last").AddComponent<Marked>();
        return (root, off, mid, deep);
    }

    [Theory]
    [InlineData(false, "mid deep deep last")]
    [InlineData(true, "off offChild mid deep deep last")]
    public void ChildrenAreSearchedSelfFirstThenDepthFirstInChildOrder(bool includeInactive, string expected)
    {
        var (root, _, _, _) = BuildTree();
        // The fake entry would show up as "stale" at the front of the joined labels if the query
        // appended to the list instead of replacing its contents.
        var found = new List<IMarker> { new FakeMarker() }; // cleared first
        root.GetComponentsInChildren(found, includeInactive);
        Assert.Equal(expected, string.Join(" ", found.Select(m => m.Label)));
        // The single-result form must agree with the first entry of the list form: "mid" by
        // default, and "off" once inactive objects count.
        Assert.Equal(expected.Split(' ')[0], root.GetComponentInChildren<IMarker>(includeInactive)!.Label);
        Assert.Equal(expected.Split(' ')[0], root.Transform.GetComponentInChildren<Marked>(includeInactive)!.Label);
    }

    [Fact]
    public void AnInactiveObjectFindsNothingInItsChildrenUnlessAsked()
    {
        var (_, off, _, _) = BuildTree();
        // The starting object gets no exemption: its own component is skipped too, because the
        // object is inactive.
        Assert.Null(off.GetComponentInChildren<Marked>());
        Assert.Equal("off", off.GetComponentInChildren<Marked>(includeInactive: true)!.Name);
    }

    [Fact]
    public void ParentsAreSearchedFromTheObjectItselfUpwards()
    {
        var (root, off, _, deep) = BuildTree();
        Assert.Equal("deep", deep.GetComponentInParent<Marked>()!.Name);
        Assert.Same(deep.Transform, deep.GetComponentInParent<Transform>());
        // Neither new object has a marker, so the search has to climb two levels to reach "deep".
        Assert.Equal("deep", EngineWorld.Child(EngineWorld.Child(deep, "plain"), "plainer").GetComponentInParent<IMarker>()!.Label);

        var offChild = off.Transform.GetChild(0).SceneObject;
        var bare = EngineWorld.Child(offChild, "bare");
        // "bare" and "offChild" are inactive through "off", and the root above them carries no
        // marker, so the whole climb yields null.
        Assert.Null(bare.GetComponentInParent<Marked>());
        Assert.Equal("offChild", bare.GetComponentInParent<Marked>(includeInactive: true)!.Name);
        // The root's descendants have markers, but a parent search does not look down.
        Assert.Null(root.GetComponentInParent<Marked>());
    }

    [Fact]
    public void ComponentsOfAnObjectComeInTheOrderTheyWereAdded()
    {
        var obj = new SceneObject("obj");
        var first = obj.AddComponent<Marked>();
        var plain = obj.AddComponent<Plain>();
        var second = (Marked)obj.AddComponent(typeof(Marked));

        var all = new List<Component>();
        obj.GetComponents(all);
        // The Transform leads the list because the object already has it before the first
        // AddComponent call.
        Assert.Equal(new Component[] { obj.Transform, first, plain, second }, all);
        Assert.Same(first, obj.GetComponent<IMarker>());
        Assert.Same(plain, obj.GetComponent(typeof(Plain)));
        Assert.Same(obj, plain.SceneObject);
        Assert.Same(obj.Transform, plain.Transform);
        Assert.Null(obj.GetComponent<Unmakeable>());

        // Immediate destruction removes the component from its object before the call returns, so
        // the next query sees the second marker alone.
        EngineObject.DestroyImmediate(first);
        var markers = new List<IMarker>();
        obj.GetComponents(markers);
        Assert.Equal(new IMarker[] { second }, markers);
    }

    /// <summary>
    /// Each row pairs a type with the exception it must cause: a non-component, a Transform, an
    /// abstract behaviour and the component base type itself.
    /// </summary>
    public static TheoryData<Type, Type> RefusedTypes => new()
    {
        { typeof(string), typeof(ArgumentException) },
        { typeof(Transform), typeof(ArgumentException) },
        { typeof(Unmakeable), typeof(ArgumentException) },
        { typeof(Component), typeof(ArgumentException) },
    };

    [Theory]
    [MemberData(nameof(RefusedTypes))]
    public void AddComponentRefusesWhatIsNotAConcreteComponent(Type type, Type exception)
    {
        var obj = new SceneObject("obj");
        Assert.Throws(exception, () => obj.AddComponent(type));
        var all = new List<Component>();
        obj.GetComponents(all);
        // The one component left is the object's own Transform, so a refused type must leave
        // nothing half-added.
        Assert.Single(all);
    }

    [Fact]
    public void ComponentsCannotBeMadeWithNewOrAddedToADestroyedObject()
    {
        Assert.Throws<InvalidOperationException>(() => new Marked());
        var obj = new SceneObject("obj");
        EngineObject.DestroyImmediate(obj);
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Marked>());
        // A failed attempt leaves nothing behind for the next component made properly.
        Assert.NotNull(new SceneObject("fresh").AddComponent<Marked>());
    }

    private class Open : Behaviour
    {
    }

    private sealed class Closed : Open
    {
    }

    [Fact]
    public void AQueryFindsComponentsOfItsTypeAndOfTypesDerivedFromIt()
    {
        var root = new SceneObject("root");
        var open = root.AddComponent<Open>();
        var closed = EngineWorld.Child(root, "child").AddComponent<Closed>();
        var marked = EngineWorld.Child(root, "other").AddComponent<Marked>();

        var opens = new List<Open>();
        root.GetComponentsInChildren(opens);
        // The child's component matches through its base class and follows the root's own, while
        // the unrelated Marked is left out.
        Assert.Equal(new Open[] { open, closed }, opens);
        var closeds = new List<Closed>();
        root.GetComponentsInChildren(closeds);
        Assert.Equal(new[] { closed }, closeds);
        Assert.Same(closed, closed.SceneObject.GetComponent<Open>());
        // Matching does not run the other way: an Open is no Closed, and this query does not look
        // into children.
        Assert.Null(root.GetComponent<Closed>());
        Assert.Same(marked, root.GetComponentInChildren<Marked>());
        Assert.Null(closed.SceneObject.GetComponent<Marked>());
    }

    private sealed class FakeMarker : IMarker
    {
        public string Label => "stale";
    }

    public void Dispose() => _world.Dispose();
}
