/*
 * Checks the generic lookups that take a scene object's id and answer the id of a Marker on it or
 * below it. The constructor builds a fresh tree for every case, and RegistryHelpers.GoId gives the
 * registered id that a lookup starts from. Resolve turns the answer back into a component, so the
 * tests compare objects instead of raw ids. The failure answers differ by method and must stay
 * apart: 0 for a start id that does not resolve, and -1 from GetFromGO and FindInChild for a live
 * object without a Marker.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Registry;

/// <summary>
/// The lookups that start from a scene object's id, on one small tree:
/// root ─ a (tag "T", Marker) ─ b (tag "G", Marker); root ─ plain (tag "P"); root ─ off (inactive, tag "Off", Marker).
/// </summary>
public sealed class ComponentLookupTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Registry);

    private readonly SceneObject _root;
    private readonly SceneObject _a;
    private readonly SceneObject _b;
    private readonly SceneObject _plain;
    private readonly SceneObject _off;
    private readonly Marker _markerA;
    private readonly Marker _markerB;
    private readonly Marker _markerOff;

    /// <summary>
    /// The tree covers each way to miss: plain has no Marker, off is inactive, and b is a
    /// grandchild of the root.
    /// </summary>
    public ComponentLookupTests()
    {
        // Made here, after the world has reset the engine.
        _root = new SceneObject("root");
        _a = RegistryHelpers.Child(_root, "a", "T");
        _b = RegistryHelpers.Child(_a, "b", "G");
        _plain = RegistryHelpers.Child(_root, "plain", "P");
        _off = RegistryHelpers.Child(_root, "off", "Off");
        _markerA = _a.AddComponent<Marker>();
        _markerB = _b.AddComponent<Marker>();
        _markerOff = _off.AddComponent<Marker>();
        _off.SetActive(false);
    }

    /// <summary>
    /// Answers null for an id that has no live Marker behind it.
    /// </summary>
    private Marker? Resolve(int id) => ObjProcessor<Marker>.Get(id);

    [Fact]
    public void GetFromGOAnswersTheComponentMinusOneWithoutItAndZeroForAnIdThatDoesNotResolve()
    {
        Assert.Same(_markerA, Resolve(CompontProcessor<Marker>.GetFromGO(RegistryHelpers.GoId(_a))));
        Assert.Equal(-1, CompontProcessor<Marker>.GetFromGO(RegistryHelpers.GoId(_root)));
        // The object is alive, but its bare InstanceId was never registered, so the answer is 0
        // and not -1.
        Assert.Equal(0, CompontProcessor<Marker>.GetFromGO(_plain.InstanceId));

        // The id is taken while the object lives, to get one that was registered and then lost its
        // object.
        int dead = RegistryHelpers.GoId(_plain);
        EngineObject.DestroyImmediate(_plain);
        Assert.Equal(0, CompontProcessor<Marker>.GetFromGO(dead));
    }

    /// <summary>
    /// A path names each step from the root, so "b" has to be reached as "a/b". Here a child
    /// without a Marker gives 0, not the -1 of GetFromGO.
    /// </summary>
    [Theory]
    [InlineData("a", "a")]
    [InlineData("a/b", "b")]
    [InlineData("plain", null)]
    [InlineData("nope", null)]
    [InlineData("", null)]
    public void FindChildWithPathAnswersZeroWhenThereIsNoChildOrItHasNoComponent(string path, string? owner)
    {
        int id = CompontProcessor<Marker>.FindChildWithPath(RegistryHelpers.GoId(_root), path);

        if (owner is null) Assert.Equal(0, id);
        else Assert.Equal(owner, Resolve(id)!.Name);
    }

    /// <summary>
    /// The first flag widens the search from direct children to all descendants, the second admits
    /// inactive objects, and they work independently. "Off" needs only the second, as it is a
    /// direct child; "G" needs only the first.
    /// </summary>
    [Theory]
    [InlineData("T", false, false, "a")]
    [InlineData("P", false, false, null)]       // the child has no marker
    [InlineData("Off", false, false, null)]     // inactive child
    [InlineData("Off", false, true, "off")]
    [InlineData("G", false, false, null)]       // a grandchild
    [InlineData("G", true, false, "b")]
    [InlineData("Off", true, false, null)]
    [InlineData("Off", true, true, "off")]
    [InlineData("Missing", true, true, null)]
    public void FindChildWithTagLooksAtChildrenOrTheWholeTree(string tag, bool grandchildren, bool inactive, string? owner)
    {
        int id = CompontProcessor<Marker>.FindChildWithTag(RegistryHelpers.GoId(_root), tag, grandchildren, inactive);

        if (owner is null) Assert.Equal(0, id);
        else Assert.Equal(owner, Resolve(id)!.Name);
    }

    [Fact]
    public void LookupsFromAnIdThatDoesNotResolveAnswerZero()
    {
        // The root exists but is not registered in this test, so its id counts as unknown.
        int unregistered = _root.InstanceId;
        Assert.Equal(0, CompontProcessor<Marker>.FindChildWithTag(unregistered, "T", true, true));
        Assert.Equal(0, CompontProcessor<Marker>.FindChildWithPath(unregistered, "a"));
        Assert.Equal(0, CompontProcessor<Marker>.FindInChild(unregistered, true));
        Assert.Equal(0, CompontProcessor<Marker>.GetOrAddFromGO(unregistered));
        // Null marks an unknown start, while a live object without markers gives an empty list.
        Assert.Null(CompontProcessor<Marker>.GetComponentsInChildrenFormGO(unregistered));
        // GetGOID takes a component's id, unlike the calls above, and 12345 is not registered as
        // one.
        Assert.Equal(0, CompontProcessor<Marker>.GetGOID(12345));
    }

    [Fact]
    public void FindInChildSearchesTheObjectAndItsDescendants()
    {
        // The root has no Marker itself, so the search goes down to a. The inactive flag also
        // applies to the starting object: off has a Marker, yet gives -1 until the flag is set.
        Assert.Same(_markerA, Resolve(CompontProcessor<Marker>.FindInChild(RegistryHelpers.GoId(_root), false)));
        Assert.Equal(-1, CompontProcessor<Marker>.FindInChild(RegistryHelpers.GoId(_plain), true));
        Assert.Equal(-1, CompontProcessor<Marker>.FindInChild(RegistryHelpers.GoId(_off), false));
        Assert.Same(_markerOff, Resolve(CompontProcessor<Marker>.FindInChild(RegistryHelpers.GoId(_off), true)));
    }

    [Fact]
    public void GetComponentsInChildrenListsActiveOnesInHierarchyOrder()
    {
        var ids = CompontProcessor<Marker>.GetComponentsInChildrenFormGO(RegistryHelpers.GoId(_root))!;

        // Parent before child, and the Marker on the inactive object is left out.
        Assert.Equal([_markerA, _markerB], ids.Select(Resolve));
        Assert.Empty(CompontProcessor<Marker>.GetComponentsInChildrenFormGO(RegistryHelpers.GoId(_plain))!);
    }

    [Fact]
    public void GetOrAddFromGOAddsOnceAndRegisters()
    {
        // The first call has to add the Marker; the second must find that one and answer the same
        // id.
        int first = CompontProcessor<Marker>.GetOrAddFromGO(RegistryHelpers.GoId(_plain));
        int second = CompontProcessor<Marker>.GetOrAddFromGO(RegistryHelpers.GoId(_plain));

        Assert.Equal(first, second);
        var list = new List<Marker>();
        _plain.GetComponents(list);
        // Single throws if the second call added another Marker.
        Assert.Same(list.Single(), Resolve(first));
    }

    [Fact]
    public void GetGOIDRegistersTheComponentsObject()
    {
        int markerId = ObjProcessor<Marker>.RegistInstanceID(_markerB);

        int goId = CompontProcessor<Marker>.GetGOID(markerId);

        // Nothing in this test registers b, so its id resolves only because GetGOID did so.
        Assert.Same(_b, ObjProcessor<SceneObject>.Get(goId));
        EngineObject.DestroyImmediate(_markerB);
        // The object b is still alive; the dead component alone makes the answer 0.
        Assert.Equal(0, CompontProcessor<Marker>.GetGOID(markerId));
    }

    [Fact]
    public void SetEnableSwitchesALiveComponentAndIgnoresADestroyedOne()
    {
        int id = ObjProcessor<Marker>.RegistInstanceID(_markerA);

        BehaviourProcessor<Marker>.SetEnable(id, false);
        Assert.False(_markerA.Enabled);
        BehaviourProcessor<Marker>.SetEnable(id, true);
        Assert.True(_markerA.Enabled);

        EngineObject.DestroyImmediate(_markerA);
        BehaviourProcessor<Marker>.SetEnable(id, false);
        // The C# reference outlives the destroyed component, so its flag can still be read: it
        // kept the true set before.
        Assert.True(_markerA.Enabled);
    }

    public void Dispose() => _world.Dispose();
}
