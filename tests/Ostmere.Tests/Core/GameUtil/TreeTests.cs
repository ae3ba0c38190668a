/*
 * Runs GameUtil's object searches (by path, by name, by tag and by direct child) over one small
 * scene tree that the constructor builds anew for each test. The tree holds three children with
 * the same name, a tag that occurs at two depths and an inactive branch, so the order of a search
 * and its treatment of inactive objects decide which object comes back. Expected results are
 * written as short labels, which Named turns into the objects themselves, and compared by
 * reference.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.GameUtil;

using GameUtil = global::GameUtil;

/// <summary>
/// Searches over one tree:
/// <code>
/// root (tag Root)
/// ├─ a            ├─ b
/// │               │  └─ hand (tag T)
/// ├─ a            └─ c
/// ├─ off (inactive, tag T)
/// │  └─ bone (tag Deep)
/// ├─ d (tag T)
/// └─ a
/// </code>
/// </summary>
public sealed class TreeTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.GameUtil);

    private readonly SceneObject _root, _a1, _b, _hand, _a2, _c, _off, _bone, _d, _a3;

    /// <summary>
    /// Creation order is child order, and the expectations rest on it: a1, a2, off, d, a3 under the
    /// root. Moving a line here changes which object a search meets first.
    /// </summary>
    public TreeTests()
    {
        _root = new SceneObject("root") { Tag = "Root" };
        _a1 = GameUtilHelpers.Child(_root, "a");
        _b = GameUtilHelpers.Child(_a1, "b");
        _hand = GameUtilHelpers.Child(_b, "hand", "T");
        _a2 = GameUtilHelpers.Child(_root, "a");
        _c = GameUtilHelpers.Child(_a2, "c");
        _off = GameUtilHelpers.Child(_root, "off", "T");
        _bone = GameUtilHelpers.Child(_off, "bone", "Deep");
        // Only "off" itself is switched off; "bone" is hidden through its parent, which lets the
        // tests tell the two situations apart.
        _off.SetActive(false);
        _d = GameUtilHelpers.Child(_root, "d", "T");
        _a3 = GameUtilHelpers.Child(_root, "a");
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theories pass labels. The labels a1, a2 and a3
    /// separate three objects all named "a", and an unknown label throws so that a typing error
    /// cannot pass as "nothing found".
    /// </summary>
    private SceneObject? Named(string? name) => name switch
    {
        null => null,
        "root" => _root,
        "a1" => _a1,
        "b" => _b,
        "hand" => _hand,
        "a2" => _a2,
        "c" => _c,
        "off" => _off,
        "bone" => _bone,
        "d" => _d,
        "a3" => _a3,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// For "a/c" the search enters the first "a", finds only "b" there and goes on to the next "a",
    /// so a dead end on one branch does not end it.
    /// </summary>
    [Theory]
    [InlineData("a", "a1")]
    [InlineData("a/b/hand", "hand")]
    [InlineData("a/c", "c")]          // the second "a" holds it
    [InlineData("off/bone", "bone")]  // inactive objects are found by path
    [InlineData("b", null)]           // not a direct child
    [InlineData("a/x", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void FindChildFollowsAPath(string? path, string? expected)
    {
        Assert.Same(Named(expected), GameUtil.FindChild(_root, path));
        Assert.Null(GameUtil.FindChild(null, path));
    }

    [Fact]
    public void FindChildOfATypeAnswersThatComponent()
    {
        var label = _c.AddComponent<TextLabel>();
        var camera = _hand.AddComponent<Camera>();
        Assert.Same(label, GameUtil.FindChildTextMesh(_root, "a/c"));
        Assert.Same(camera, GameUtil.FindChildCamera(_root, "a/b/hand"));
        Assert.Same(_hand.Transform, GameUtil.FindChild<Transform>(_root, "a/b/hand"));
        // The path leads to an existing object, but that object carries a label and no camera, so
        // the answer is null just as for a missing path.
        Assert.Null(GameUtil.FindChildCamera(_root, "a/c"));
        Assert.Null(GameUtil.FindChildTextMesh(_root, "missing"));
    }

    [Theory]
    [InlineData("bone", "bone")]   // under an inactive object
    [InlineData("hand", "hand")]
    [InlineData("a", "a1")]        // depth first: the first "a" in child order
    [InlineData("root", "root")]   // the parent itself
    [InlineData("Hand", null)]     // names are compared exactly
    [InlineData("ha", null)]
    public void FindBoneSearchesTheWholeTree(string name, string? expected) =>
        Assert.Same(Named(expected), GameUtil.FindBone(_root, name));

    /// <summary>
    /// Tag "T" sits on hand, off and d. Going deep reaches hand through the first "a" before the
    /// others; looking at direct children only meets off first, or d when inactive ones are
    /// skipped. The parent itself is considered only in the deep search.
    /// </summary>
    [Theory]
    // With grandsons: parent first, then depth first; inactive ones only when asked.
    [InlineData("Root", true, false, "root")]
    [InlineData("T", true, false, "hand")]
    [InlineData("Deep", true, false, null)]
    [InlineData("Deep", true, true, "bone")]
    // Direct children only, in child order; an inactive child only when asked.
    [InlineData("T", false, false, "d")]
    [InlineData("T", false, true, "off")]
    [InlineData("Root", false, true, null)]
    [InlineData("Deep", false, true, null)]
    [InlineData("Missing", true, true, null)]
    public void FindChildWithTagFollowsItsSwitches(string tag, bool grandsons, bool inactive, string? expected) =>
        Assert.Same(Named(expected), GameUtil.FindChildWithTag(_root, tag, grandsons, inactive));

    [Fact]
    public void WithGrandsonsAnInactiveParentHidesItsTree()
    {
        // The search starts at an inactive object, and without includeInactive its whole subtree
        // is passed over.
        Assert.Null(GameUtil.FindChildWithTag(_off, "Deep", includeGrandson: true, includeInactive: false));
        Assert.Same(_bone, GameUtil.FindChildWithTag(_off, "Deep", includeGrandson: true, includeInactive: true));
        Assert.Null(GameUtil.FindChildWithTag(null, "T", true, true));
    }

    [Fact]
    public void GOListKeepsChildOrder()
    {
        Assert.Equal([_a1, _a2, _a3], GameUtil.GOList(_root, "a"));
        // Without a name the list takes the direct children, the inactive "off" included;
        // grandchildren such as "b" stay out, as the lookup by that name below shows.
        Assert.Equal([_a1, _a2, _off, _d, _a3], GameUtil.GOList(_root));
        _a3.Transform.SetAsFirstSibling();
        Assert.Equal([_a3, _a1, _a2], GameUtil.GOList(_root, "a"));
        Assert.Empty(GameUtil.GOList(_root, "b"));
        Assert.Empty(GameUtil.GOList(_hand));
        Assert.Empty(GameUtil.GOList(null));
        Assert.Empty(GameUtil.GOList(null, "a"));
    }

    [Fact]
    public void ADestroyedParentFindsNothing()
    {
        // The C# reference stays non-null after this call, so the searches must recognise a
        // destroyed object and answer as they do for a missing parent.
        EngineObject.DestroyImmediate(_root);
        Assert.Null(GameUtil.FindChild(_root, "a"));
        Assert.Null(GameUtil.FindBone(_root, "bone"));
        Assert.Empty(GameUtil.GOList(_root));
    }

    public void Dispose() => _world.Dispose();
}
