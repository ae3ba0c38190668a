/*
 * Exercises the scene-object facade as a script would, on objects taken from running pools. Pop
 * creates an object through G.PopOrInstWithID and returns its id; Show and Id then pass such ids
 * into small Lua expressions as a, b and c, and Of reaches the object itself where a check needs
 * engine state. The world with its pools has to be started before the first pop, which the
 * constructor does for each test. Many checks concern ids that no longer resolve: reads must give
 * fixed defaults, and actions must do nothing.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.Assets.Pools;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Registry;

/// <summary>
/// The scene-object facade from Lua, with the pools running: "Marker" (a bare object) and "Rig"
/// (Rig ─ Body ─ Arm ─ Hand, with a second child "Tail" of Body) as templates.
/// </summary>
public sealed class GOProcessorTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pool);

    /// <summary>Lua helpers: G is the facade, show(...) joins results rounded to 3 places.</summary>
    internal const string Prelude = """
        G = Ostmere.GOProcessor
        function show(...)
          local out = {}
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            if math.type(v) == 'float' then v = math.floor(v * 1000 + 0.5) / 1000 end
            if math.type(v) == 'float' and v == math.floor(v) then v = math.tointeger(v) end
            out[i] = tostring(v)
          end
          return table.concat(out, ' ')
        end
        """;

    private readonly LuaMachine _lua = new();

    public GOProcessorTests()
    {
        // Only Rig is built here, with all parts left at zero offsets, so each of them sits at the
        // position of the rig's root.
        _world.Pool.StartPools(content =>
        {
            var rig = new SceneObject("Rig");
            var body = new SceneObject("Body");
            body.Transform.SetParent(rig.Transform);
            var arm = new SceneObject("Arm");
            arm.Transform.SetParent(body.Transform);
            new SceneObject("Hand").Transform.SetParent(arm.Transform);
            new SceneObject("Tail").Transform.SetParent(body.Transform);
            PoolHelpers.AddTemplate(content, content.Bundle("rig"), "Rig.tpl", rig);
        });
        _lua.Run(Prelude);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The ids travel as arguments rather than as text in the chunk. Names without an argument are
    /// nil in Lua.
    /// </summary>
    private string Show(string call, params object?[] args) => (string)_lua.Load("local a, b, c = ...; return show(" + call + ")").Call(args)![0]!;

    /// <summary>
    /// Like Show, for calls whose first result is an id or a 0 or 1 flag.
    /// </summary>
    private int Id(string call, params object?[] args) => Convert.ToInt32(_lua.Load("local a, b, c = ...; return " + call).Call(args)![0]);

    /// <summary>
    /// Places the object with the identity rotation 0, 0, 0, 1. The default parent 0 is the null
    /// id, so the object stands free in the world.
    /// </summary>
    private int Pop(string asset = "Marker", int parent = 0, float x = 0, float y = 0, float z = 0) =>
        Convert.ToInt32(_lua.Load("local n, p, x, y, z = ...; return G.PopOrInstWithID(n, p, x, y, z, 0, 0, 0, 1)").Call(asset, parent, x, y, z)![0]);

    /// <summary>
    /// Meant for live ids: the result is null for one that does not resolve, despite the operator
    /// that hides it.
    /// </summary>
    private static SceneObject Of(int id) => ObjProcessor<SceneObject>.Get(id)!;

    /// <summary>
    /// In each call a is the id that does not resolve and b a live Rig. GetLocalPosDistance takes
    /// them the other way round, so a dead second id is covered too. Scale defaults to zero and
    /// rotation to the identity, and GetParent gives -1 where GetFromParent gives 0.
    /// </summary>
    public static TheoryData<string, string> Defaults => new()
    {
        { "G.GetPos(a)", "0 0 0" },
        { "G.GetLocalPos(a)", "0 0 0" },
        { "G.GetRot(a)", "0 0 0 1" },
        { "G.GetScale(a)", "0 0 0" },
        { "G.GetAnchorPos(a)", "0 0" },
        { "G.WorldPos2Local(a, 1, 2, 3)", "0 0 0" },
        { "G.Local2WorldPos(a, 1, 2, 3)", "0 0 0" },
        { "G.GetPosDistance(a, b)", "0" },
        { "G.GetLocalPosDistance(b, a)", "0" },
        { "G.GetParent(a)", "-1" },
        { "G.GetFromParent(a)", "0" },
        { "G.FindChild(a, 'Body')", "0" },
        { "G.FindBone(a, 'Hand')", "0" },
        { "G.GetUIGoVisible(a)", "false" },
        { "G.TweenDoLocalMove(a, 1, 1, 1, 1, nil, false)", "0" },
        { "G.IsValid(a)", "0" },
        { "Ostmere.TransformProcessor.GetFromGO(a)", "0" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void IdsThatDoNotResolveGiveTheStatedDefaults(string call, string expected)
    {
        // Two kinds of bad id are tried: one that was valid until its object was destroyed, and
        // one that never belonged to anything. Both must give the same default.
        int live = Pop("Rig");
        int destroyed = Pop("Rig");
        EngineObject.DestroyImmediate(Of(destroyed));
        const int unregistered = -987654;

        Assert.Equal(expected, Show(call, unregistered, live));
        Assert.Equal(expected, Show(call, destroyed, live));
        // Actions on such ids do nothing and raise nothing.
        _lua.Load("local a = ...; G.SetPos(a, 1, 2, 3); G.Rotate(a, 0, 90, 0); G.SetScale(a, 2); G.SetParent(a, a); G.Cache(a, '', true); G.SetActive(a, false)")
            .Call(unregistered);
        // The tween row of Defaults would leave a running tween here if a dead id still started
        // one.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void PlacementRotationAndScaleGoThroughIds()
    {
        int id = Pop(x: 1, y: 2, z: 3);

        Assert.Equal("1 2 3", Show("G.GetPos(a)", id));
        _lua.Load("local a = ...; G.MovePos(a, 1, 1, 1)").Call(id);
        Assert.Equal("2 3 4", Show("G.GetPos(a)", id));
        // t = 2 counts as 1: the target itself.
        _lua.Load("local a = ...; G.LerpPos(a, 2, 10, 0, 0)").Call(id);
        Assert.Equal("10 0 0", Show("G.GetPos(a)", id));
        // Half way from the 10 reached above to 0 gives 5, so the blend starts at the current
        // position.
        _lua.Load("local a = ...; G.LerpPos(a, 0.5, 0, 0, 0)").Call(id);
        Assert.Equal("5 0 0", Show("G.GetPos(a)", id));

        // The two scale setters are told apart by their number of arguments.
        _lua.Load("local a = ...; G.SetScale(a, 2)").Call(id);
        Assert.Equal("2 2 2", Show("G.GetScale(a)", id));
        _lua.Load("local a = ...; G.SetScale(a, 1, 2, 3)").Call(id);
        Assert.Equal("1 2 3", Show("G.GetScale(a)", id));
        // Both setters take the object from G.Get instead of an id, and their names differ only in
        // the case of the last letter. The second overwrites the first, so only its values are
        // checked.
        _lua.Load("local a = ...; G.SetScaleByGO(G.Get(a), 4); G.SetScaleByGo(G.Get(a), 4, 5, 6)").Call(id);
        Assert.Equal("4 5 6", Show("G.GetScale(a)", id));

        // Rotate turns about the object's own axes: after 90° about y, 90° about its own x tilts its forward down.
        _lua.Load("local a = ...; G.SetRot(a, 0, 0, 0, 1); G.Rotate(a, 0, 90, 0); G.Rotate(a, 90, 0, 0)").Call(id);
        // The object's forward is its local +Z. The first turn brings it to +X; a second turn
        // about the world's x axis would leave it there, so pointing down proves the turn is about
        // the object's own axis.
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, Of(id).Transform.Rotation);
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), forward) < 1e-4f, forward.ToString());
    }

    /// <summary>
    /// At t = 0.5 the angle is half way from 10 to 80 degrees, which is 45. At t = 2 it must stop
    /// at 80 and not run on to 150.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void LerpRotBlendsTheShorterWayAndClampsT(float t)
    {
        int id = Pop();
        Quaternion start = Euler.ToQuaternion(0, 10, 0);
        Quaternion target = Euler.ToQuaternion(0, 80, 0);
        Of(id).Transform.Rotation = start;

        // The negated target is the same rotation the long way round: the blend must still go the short way.
        _lua.Load("local a, t, x, y, z, w = ...; G.LerpRot(a, t, x, y, z, w)").Call(id, t, -target.X, -target.Y, -target.Z, -target.W);

        float expectedY = t >= 1f ? 80f : 45f;
        Assert.Equal(expectedY, Of(id).Transform.EulerAngles.Y, 2);
        // The result must stay a unit quaternion, as blending the components alone would shorten
        // it.
        Assert.Equal(1f, Of(id).Transform.Rotation.Length(), 4);
    }

    [Fact]
    public void ParentsFindsAndBonesAnswerIdsOrTheirDefaults()
    {
        int rig = Pop("Rig", x: 5);
        int marker = Pop(x: 1);

        // A live object without a parent gives 0 from both calls, so the -1 of GetParent is kept
        // for ids that do not resolve.
        Assert.Equal(0, Id("G.GetParent(a)", rig));
        Assert.Equal(0, Id("G.GetFromParent(a)", rig));
        int arm = Id("G.FindChild(a, 'Body/Arm')", rig);
        Assert.Equal("Arm", Of(arm).Name);
        // Two routes to Body answer the same id, as an object keeps one id however it is found.
        Assert.Equal(Id("G.FindChild(a, 'Body')", rig), Id("G.GetParent(a)", arm));
        Assert.Equal("Hand", Of(Id("G.FindBone(a, 'Hand')", rig)).Name);
        // The object itself is searched first.
        Assert.Equal(rig, Id("G.FindBone(a, 'Rig')", rig));
        // A live rig without such a bone gives -1, while an unknown start id gives 0.
        Assert.Equal(-1, Id("G.FindBone(a, 'Wing')", rig));

        // FindChild has no such distinction: a missing child is 0 as well, but it leaves a warning
        // in the log.
        Assert.Equal(0, Id("G.FindChild(a, 'Body/Wing')", rig));
        Assert.Contains(_world.App.Lines("Engine", LogLevel.Warning), l => l.StartsWith("Can Not FindChild:Body/Wing", StringComparison.Ordinal));

        // One dead id: nothing changes.
        int dead = Pop();
        EngineObject.DestroyImmediate(Of(dead));
        // The dead id is tried once as the new parent and once as the child.
        _lua.Load("local a, b, c = ...; G.SetParent(a, c); G.ChangeParent(c, a)").Call(marker, rig, dead);
        Assert.Null(Of(marker).Transform.Parent);

        // Both live: the child keeps its world position.
        _lua.Load("local a, b = ...; G.SetParent(a, b)").Call(marker, rig);
        Assert.Equal(rig, Id("G.GetFromParent(a)", marker));
        Assert.Equal("1 0 0", Show("G.GetPos(a)", marker));
        // The rig stands at x = 5 and the marker stays at world x = 1, so its local x is 1 - 5 =
        // -4. Hand lies at the rig's position, which makes the distance below 4.
        Assert.Equal("-4 0 0", Show("G.GetLocalPos(a)", marker));
        Assert.Equal("4", Show("G.GetPosDistance(a, b)", marker, Id("G.FindChild(a, 'Body/Arm/Hand')", rig)));
        // Subtracting the rig's 5 turns world x 1 into -4; the next call adds it and turns local x
        // 1 into 6.
        Assert.Equal("-4 1 0", Show("G.WorldPos2Local(a, 1, 1, 0)", rig));
        Assert.Equal("6 1 0", Show("G.Local2WorldPos(a, 1, 1, 0)", rig));
    }

    [Fact]
    public void PopWithADeadParentPlacesAtWorldValuesAndCacheGivesTheIdBackOnTheNextPop()
    {
        // The parent stood at x = 100 before it died, so a pop that still used its position would
        // not end at x = 1.
        int parent = Pop("Rig", x: 100);
        EngineObject.DestroyImmediate(Of(parent));

        int id = Pop(parent: parent, x: 1, y: 2, z: 3);

        Assert.NotEqual(0, id);
        Assert.Null(Of(id).Transform.Parent);
        Assert.Equal("1 2 3", Show("G.GetPos(a)", id));

        // The cached object goes back to its pool and its id stops resolving: IsValid gives 0 and
        // reads give the defaults. The next pop of the same asset reuses the object, and the id
        // becomes valid again.
        _lua.Load("local a = ...; G.Cache(a, 'Marker', true)").Call(id);
        Assert.Equal(0, Id("G.IsValid(a)", id));
        Assert.Equal("0 0 0 1", Show("G.GetRot(a)", id));
        Assert.Equal(id, Pop());
        Assert.Equal(1, Id("G.IsValid(a)", id));
    }

    [Theory]
    [InlineData("", "实例化资源错误,assetName is null")]
    [InlineData("Ghost", "实例化资源错误,asset->Ghost")]
    public void PopOfAnEmptyOrUnknownAssetAnswersZeroWithThePoolsError(string asset, string error)
    {
        // Taken before the failed pop, to show that it registers nothing.
        int before = ObjProcessor<SceneObject>.Count;

        // A failed pop answers 0 to the script and raises no Lua error; the reason goes to the
        // loader's error list.
        Assert.Equal(0, Pop(asset));

        Assert.Contains(error, _world.Loader.AssetErrors);
        // Asked of the bundle index the loaders use, not of the legacy one.
        Assert.Empty(_world.SystemErrors);
        Assert.Equal(before, ObjProcessor<SceneObject>.Count);
        // No pool may count an object as handed out after the failure.
        Assert.DoesNotContain(_world.Pool.Pools.GetPool(), p => p.Value.HasAlloced());
    }

    [Fact]
    public void TheRegistryOperationsAreReachedUnderTheFacadesName()
    {
        int id = Pop("Rig");

        // The id goes from object to transform and back to a. Rig has no RectTransform, so that
        // list is empty but still a list, whose length can be taken.
        object?[] r = _lua.Load("""
            local a = ...
            local T = Ostmere.TransformProcessor
            local t = T.GetFromGO(a)
            return G.NULL_INST_ID, G.IsValid(a), G.Get(a) == G.Get(a), T.GetGOID(t) == a, T.Get(t) ~= nil,
                   #Ostmere.RectTransformProcessor.GetComponentsInChildrenFormGO(a)
            """).Call(id)!;

        // Numbers may come back as double or long, so doubles are turned into long before the
        // lists are compared.
        Assert.Equal([0L, 1L, true, true, true, 0L], r.Select(v => v is double d ? (object)(long)d : v).ToArray());
    }

    [Fact]
    public void TheLocalMoveTweenIsRegisteredAndCallsItsLuaFunction()
    {
        int id = Pop();

        // The callback sets the global moved; a local one could not be read by the later chunk.
        int tween = Id("G.TweenDoLocalMove(a, 4, 0, 0, 0.5, function() moved = true end, false)", id);
        // Three frames of 0.25 seconds make 0.75, enough to pass the duration of 0.5 and run the
        // callback.
        _world.Host.StepFrames(3, 0.25f);

        // The id still resolves to the tween after it has finished.
        Assert.IsAssignableFrom<Tweener>(HostObjProcessor.Get(tween));
        Assert.Equal(true, _lua.Run("return moved")![0]);
        Assert.Equal("4 0 0", Show("G.GetLocalPos(a)", id));
    }
}
