/*
 * Checks the SceneUtils helpers that search, walk and change a tree of scene objects. The
 * constructor builds one small tree anew for each test, with WalkMark as the component the walks
 * look for, and Named maps the names in the test data to its objects. The expected results depend
 * on the order of siblings and on Hidden being inactive, because some helpers skip inactive
 * objects and others visit them. A change to the tree therefore affects the expectations of many
 * tests at once.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.GameUtil;

/// <summary>A component the walks look for; <see cref="Hit"/> is whether a predicate accepts it.</summary>
public sealed class WalkMark : Behaviour
{
    /// <summary>
    /// False until a test sets it, so an unmarked tree gives a predicate on this property no match.
    /// </summary>
    public bool Hit { get; set; }
}

/// <summary>
/// The scene-tree helpers over one tree:
/// <code>
/// root
/// ├─ A (mark)           ├─ B (mark, tag Blue)
/// │  └─ A1 (mark)       │  └─ B1 (mark)
/// ├─ Plain
/// │  └─ Hidden (inactive, mark, tag Blue)
/// </code>
/// </summary>
public sealed class SceneUtilsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world is in place before the tree
    /// is built in it.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.GameUtil);

    private readonly SceneObject _root, _a, _a1, _b, _b1, _plain, _hidden;

    /// <summary>
    /// Siblings are created in the order A, B, Plain, and the expected walk orders rely on that.
    /// Root and Plain get no mark, so they show whether a helper passes through objects that lack
    /// the component.
    /// </summary>
    public SceneUtilsTests()
    {
        _root = new SceneObject("root");
        _a = GameUtilHelpers.Child(_root, "A");
        _a1 = GameUtilHelpers.Child(_a, "A1");
        _b = GameUtilHelpers.Child(_root, "B", "Blue");
        _b1 = GameUtilHelpers.Child(_b, "B1");
        _plain = GameUtilHelpers.Child(_root, "Plain");
        _hidden = GameUtilHelpers.Child(_plain, "Hidden", "Blue");
        foreach (var go in new[] { _a, _a1, _b, _b1, _hidden }) go.AddComponent<WalkMark>();
        _hidden.SetActive(false);
    }

    /// <summary>
    /// A null name stands for "nothing found" and maps to null, so expected results can go straight
    /// into Assert.Same. A mistyped name throws instead of passing for a missing object.
    /// </summary>
    private SceneObject? Named(string? name) => name switch
    {
        null => null,
        "root" => _root,
        "A" => _a,
        "A1" => _a1,
        "B" => _b,
        "B1" => _b1,
        "Plain" => _plain,
        "Hidden" => _hidden,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("name", "root", "root", "root")]           // the start object itself first
    [InlineData("name", "root", "B1", "B1")]
    [InlineData("name", "root", "Hidden", "Hidden")]       // inactive objects are searched by name
    [InlineData("name", "A", "B", null)]
    [InlineData("substring", "root", "a1", "A1")]          // case ignored
    [InlineData("substring", "root", "lai", "Plain")]
    [InlineData("substring", "A", "b", null)]
    [InlineData("tag", "root", "Blue", "B")]
    [InlineData("tag", "Plain", "Blue", null)]             // the only Blue below Plain is inactive
    [InlineData("parents", "A1", "", "A")]                 // the object itself is not considered
    [InlineData("parents", "A", "", null)]
    [InlineData("thisOrParents", "A1", "", "A1")]
    [InlineData("thisOrParents", "Plain", "", null)]
    [InlineData("childrenOnly", "A", "", "A1")]
    [InlineData("childrenOnly", "A1", "", null)]           // its own mark is not considered
    [InlineData("childrenOnly", "Plain", "", null)]        // the child with one is inactive
    [InlineData("firstChild", "root", "", "A")]
    [InlineData("firstChild", "A1", "", null)]
    [InlineData("top", "B1", "", "root")]
    [InlineData("top", "root", "", "root")]
    public void SearchesFindTheExpectedObject(string kind, string from, string text, string? expected)
    {
        SceneObject start = Named(from)!;
        // The helpers return a Transform, a component or an object depending on the search, so
        // each arm reduces its answer to the scene object, or to null.
        SceneObject? found = kind switch
        {
            "name" => SceneUtils.FindChild(start.Transform, text)?.SceneObject,
            "substring" => SceneUtils.FindChildBySubstring(start, text),
            "tag" => SceneUtils.FindChildByTag(start, text),
            "parents" => SceneUtils.FindComponentInParents<WalkMark>(start)?.SceneObject,
            "thisOrParents" => SceneUtils.FindComponentInThisOrParents<WalkMark>(start.Transform)?.SceneObject,
            "childrenOnly" => SceneUtils.GetComponentInChildrenOnly<WalkMark>(start)?.SceneObject,
            "firstChild" => SceneUtils.FirstChild(start.Transform)?.SceneObject,
            "top" => SceneUtils.FindTopParent(start.Transform),
            _ => throw new ArgumentException(kind),
        };
        Assert.Same(Named(expected), found);
        // Rows that find nothing must stay silent too. The name search is given a Transform here,
        // and that overload does not log a miss, unlike the one taking a SceneObject.
        Assert.Empty(_world.GameUtil.EngineErrors);
    }

    [Theory]
    [InlineData("A", "A1", true)]
    [InlineData("root", "B1", true)]
    [InlineData("A", "A", true)]
    [InlineData("A1", "A", false)]
    [InlineData("A", "B1", false)]
    public void AncestryHoldsBothWays(string ancestor, string descendant, bool expected)
    {
        // An object counts as its own ancestor and descendant, as the row (A, A, true) shows. The
        // overloads taking objects, transforms or a mix of both must agree.
        SceneObject up = Named(ancestor)!, down = Named(descendant)!;
        Assert.Equal(expected, SceneUtils.IsAncestorOf(up, down));
        Assert.Equal(expected, SceneUtils.IsAncestorOf(up.Transform, down.GetComponent<Transform>()));
        Assert.Equal(expected, SceneUtils.IsDescendantOf(down, up));
        Assert.Equal(expected, SceneUtils.IsDescendantOf(down.Transform, up));
        Assert.Equal(expected, SceneUtils.IsDescendantOf(down, up.Transform));
        Assert.Equal(expected, SceneUtils.IsDescendantOf(down.Transform, up.Transform));
    }

    [Fact]
    public void FindChildOfAnObjectLogsOnceWhenNothingIsFoundAndSubstringNeverLogs()
    {
        Assert.Null(SceneUtils.FindChild(_root, "Nowhere"));
        Assert.Null(SceneUtils.FindChildBySubstring(_root, "Nowhere"));
        // The one line comes from FindChild, which appends the name it looked for. The substring
        // search that follows adds none.
        Assert.Equal(["[SceneUtils]找不到节点，大概率是用了UIMatchUtil没赋值Nowhere"], _world.GameUtil.EngineErrors);
        Assert.Same(_b1, SceneUtils.FindChild(_root, "B1"));
    }

    [Theory]
    [InlineData(TraversalAlgorithm.DepthFirst, "A,A1,B,B1")]
    [InlineData(TraversalAlgorithm.BreadthFirst, "A,B,A1,B1")]
    [InlineData(TraversalAlgorithm.ReverseDepthFirst, "A1,A,B1,B")]
    [InlineData(TraversalAlgorithm.ReverseBreadthFirst, "B1,A1,B,A")]
    [InlineData((TraversalAlgorithm)7, "A,A1,B,B1")]
    public void WalksVisitInTheirOrder(TraversalAlgorithm order, string expected)
    {
        // Hidden goes, leaving the two-level tree A (A1), B (B1).
        _hidden.Transform.SetParent(null);
        // Depth-first takes a parent before its children, and its reverse takes the children first
        // but keeps A ahead of B. Reverse breadth-first turns the whole breadth-first list round:
        // A,B,A1,B1 becomes B1,A1,B,A. The undefined value 7 falls back to depth-first.
        var seen = new List<string>();
        SceneUtils.ForEachChild<WalkMark>(_root.Transform, m => seen.Add(m.SceneObject.Name), order: order);
        Assert.Equal(expected, string.Join(",", seen));
        Assert.Equal(expected, string.Join(",", SceneUtils.GetChildren<WalkMark>(_root.Transform, order: order).Select(m => m.SceneObject.Name)));
    }

    [Fact]
    public void NonRecursiveWalksStayOnTheChildrenAndTheStartObjectIsOnlyVisitedByForThisAndEachChild()
    {
        var seen = new List<string>();
        SceneUtils.ForEachChild<WalkMark>(_a.Transform, m => seen.Add(m.SceneObject.Name));
        Assert.Equal(["A1"], seen);
        seen.Clear();
        SceneUtils.ForThisAndEachChild<WalkMark>(_a.Transform, m => seen.Add(m.SceneObject.Name));
        Assert.Equal(["A", "A1"], seen);
        foreach (TraversalAlgorithm order in Enum.GetValues<TraversalAlgorithm>())
        {
            seen.Clear();
            SceneUtils.ForEachChild<WalkMark>(_root.Transform, m => seen.Add(m.SceneObject.Name), recursive: false, order);
            // On a single level there is no depth to reverse, so ReverseDepthFirst still gives A,
            // B. Reverse breadth-first alone flips the siblings.
            Assert.Equal(order == TraversalAlgorithm.ReverseBreadthFirst ? ["B", "A"] : ["A", "B"], seen);
        }
    }

    [Fact]
    public void AFalseAnswerEndsOnlyItsOwnLevel()
    {
        var seen = new List<string>();
        // The callback answers whether to go on, so false is the stop signal. Hidden is still
        // visited at the end: the walk goes through the unmarked Plain and does not skip inactive
        // objects.
        SceneUtils.DoUntil<WalkMark>(_root.Transform, m =>
        {
            seen.Add(m.SceneObject.Name);
            return m.SceneObject.Name != "A1";
        });
        // A1 stops A's level; the root's level goes on with B.
        Assert.Equal(["A", "A1", "B", "B1", "Hidden"], seen);
    }

    [Theory]
    [InlineData("A,B,A1", "A")]     // the walk stops at A, so A1 is never reached
    [InlineData("A1,B", "B")]       // the stop at A1 ends only A's level; B replaces it
    [InlineData("A1", "A1")]
    [InlineData("", null)]
    public void FindRecordsTheLastMatchOfTheHighestLevel(string hits, string? expected)
    {
        // Blank pieces are dropped because Named would throw on them.
        foreach (string name in hits.Split(',', StringSplitOptions.RemoveEmptyEntries))
            Named(name)!.GetComponent<WalkMark>()!.Hit = true;
        // A match stops the walk on its own level, as a false answer does in DoUntil. With A1 and
        // B set, A1 is recorded first, the root's level carries on, and B overwrites it.
        Assert.Same(Named(expected), SceneUtils.Find<WalkMark>(_root.Transform, m => m.Hit)?.SceneObject);
    }

    [Fact]
    public void FindParentClimbsPastRefusedComponentsAndAnswersNoneOnARoot()
    {
        var a2 = GameUtilHelpers.Child(_a1, "A2");
        // A2 carries a mark of its own, so the next check shows that the climb starts at the
        // parent and not at the object itself.
        a2.AddComponent<WalkMark>();
        Assert.Same(_a1, SceneUtils.FindParent<WalkMark>(a2.Transform)?.SceneObject);
        Assert.Same(_a, SceneUtils.FindParent<WalkMark>(a2.Transform, m => m.SceneObject != _a1)?.SceneObject);
        // With all marks refused the climb runs out at the root and gives null.
        Assert.Null(SceneUtils.FindParent<WalkMark>(a2.Transform, _ => false));
        Assert.Null(SceneUtils.FindParent<WalkMark>(_root.Transform));
    }

    [Fact]
    public void ComponentsInChildrenOnlyLeaveTheObjectOutAndTakeInactiveOnesWhenAsked()
    {
        Assert.Empty(SceneUtils.GetComponentsInChildrenOnly<WalkMark>(_a1));
        // The default leaves out Hidden, and the result comes in depth-first order, parents before
        // their children.
        Assert.Equal([_a, _a1, _b, _b1], SceneUtils.GetComponentsInChildrenOnly<WalkMark>(_root).Select(m => m.SceneObject));
        Assert.Equal([_a, _a1, _b, _b1, _hidden],
            SceneUtils.GetComponentsInChildrenOnly<WalkMark>(_root.Transform, includeInactive: true).Select(m => m.SceneObject));
        // The cast picks the overload, since a bare null would fit both the SceneObject and the
        // Transform one. A missing object gives an empty result.
        Assert.Empty(SceneUtils.GetComponentsInChildrenOnly<WalkMark>((SceneObject?)null));
    }

    [Fact]
    public void RendererAndColliderSwitchesReachWhatTheyShould()
    {
        var onB1 = _b1.AddComponent<QuadRenderer>();
        var onHidden = _hidden.AddComponent<QuadRenderer>();
        var boxHidden = _hidden.AddComponent<BoxCollider>();
        var boxA = _a.AddComponent<BoxCollider>();

        // Without includeInactive the switch reaches B1, two levels down, but leaves the renderer
        // on the inactive Hidden as it was.
        SceneUtils.EnableRenderers(_root, false);
        Assert.False(onB1.Enabled);
        Assert.True(onHidden.Enabled);
        SceneUtils.EnableRenderers(_root.Transform, false, includeInactive: true);
        Assert.False(onHidden.Enabled);

        SceneUtils.EnableColliders(_root, false);
        Assert.False(boxA.Enabled);
        Assert.True(boxHidden.Enabled);

        // The combined switch reaches Hidden without being asked to include inactive objects,
        // unlike the two single ones. Both of B1's and Hidden's renderers and A's collider were
        // off before, so true here means they were switched back.
        SceneUtils.EnableRenderersAndColliders(_root.Transform, true);
        Assert.True(onB1.Enabled && onHidden.Enabled && boxA.Enabled && boxHidden.Enabled);
    }

    [Fact]
    public void SetRenderQueueChangesTheRenderersOwnMaterialNotTheSharedOne()
    {
        var shared = new Material("M", "Default");
        var withMaterial = _b.AddComponent<QuadRenderer>();
        withMaterial.SharedMaterial = shared;
        // This renderer has no material, and the call must pass over it without failing or
        // creating one.
        var without = _b1.AddComponent<QuadRenderer>();

        SceneUtils.SetRenderQueue(_root, 3100);

        Assert.Equal(Material.ShaderQueue, shared.RenderQueue);
        // The renderer now holds a material of its own that carries the new queue, so other users
        // of the shared one keep their draw order.
        Assert.NotSame(shared, withMaterial.SharedMaterial);
        Assert.Equal(3100, withMaterial.SharedMaterial!.RenderQueue);
        Assert.Equal(3100, withMaterial.DrawQueue);
        Assert.Null(without.SharedMaterial);
    }

    [Fact]
    public void ResizeBoxColliderFitsTheCornersInTheTargetsSpace()
    {
        var target = new SceneObject("target");
        var box = target.AddComponent<BoxCollider>();
        // The corners may come in any order on each axis. The centre is their midpoint, (1 + -1) /
        // 2 = 0 on X, and the size is the absolute difference, so Z gives |3 - 5| = 2.
        SceneUtils.ResizeBoxCollider(target, new Vector3(1, 2, 3), new Vector3(-1, 0, 5));
        Assert.Equal(new Vector3(0, 1, 4), box.Center);
        Assert.Equal(new Vector3(2, 2, 2), box.Size);

        // Moved and scaled: the corners are taken into local space first.
        target.Transform.Position = new Vector3(10, 0, 0);
        target.Transform.LocalScale = new Vector3(2, 2, 2);
        var c1 = new SceneObject("c1");
        c1.Transform.Position = new Vector3(8, -2, 0);
        var c2 = new SceneObject("c2");
        c2.Transform.Position = new Vector3(12, 2, 4);
        // Taking off the position (10,0,0) and halving gives local corners (-1,-1,0) and (1,1,2),
        // hence the centre (0,0,1) and the size 2 on each axis.
        SceneUtils.ResizeBoxCollider(box, c1, c2.Transform);
        Assert.Equal(new Vector3(0, 0, 1), box.Center);
        Assert.Equal(new Vector3(2, 2, 2), box.Size);

        // No collider: nothing to fit.
        var bare = new SceneObject("bare");
        // The call must neither throw nor add a collider.
        SceneUtils.ResizeBoxCollider(bare, new Bounds(Vector3.Zero, Vector3.One));
        Assert.Null(bare.GetComponent<BoxCollider>());
    }

    [Fact]
    public void CreateBoneGoesUnderTheTemplatesParentAtTheWorldOrigin()
    {
        // The parent is moved off the origin so that the bone's world and local positions differ
        // and can be told apart.
        _a.Transform.Position = new Vector3(5, 5, 5);
        Transform bone = SceneUtils.CreateBone(_a1.Transform);
        Assert.Equal("A1Bone", bone.SceneObject.Name);
        Assert.Same(_a.Transform, bone.Parent);
        Assert.Equal(Vector3.Zero, bone.Position);
        // The bone stands at the world origin and not at the template, so under a parent at
        // (5,5,5) its local position is the negative of that.
        Assert.Equal(new Vector3(-5, -5, -5), bone.LocalPosition);
    }

    public void Dispose() => _world.Dispose();
}
