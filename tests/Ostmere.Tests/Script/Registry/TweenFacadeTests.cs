/*
 * Runs short Lua snippets against the tween and sequence functions and reads the outcome from the
 * C# objects behind the returned ids. The constructor makes one box and the Lua globals T, S and
 * calls, which the tests share within their own instance. Run passes the box's id and further
 * values into a snippet, and Frames then moves the manual clock, without which no tween advances.
 * Lua callbacks append to calls, so joining that table shows which of them ran and in what order.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Registry;

/// <summary>Tweens and sequences made and adjusted by id from Lua, under the manual clock in quarter-second frames.</summary>
public sealed class TweenFacadeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom before the constructor body, so the world is up
    /// before the Lua machine opens.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.Registry);

    private readonly LuaMachine _lua = new();
    private readonly SceneObject _box;
    private readonly int _boxId;

    public TweenFacadeTests()
    {
        // Made here, after the world has reset the engine.
        _box = new SceneObject("box");
        _boxId = RegistryHelpers.GoId(_box);
        _lua.Run("T = Ostmere.TweenerProcessor; S = Ostmere.TweenSequenceProcessor; calls = {}");
    }

    public void Dispose()
    {
        // Reverse order of creation: the machine closes while the world it was opened in still
        // stands.
        _lua.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Binds the chunk's arguments to fixed names: box is the shared box's id, and a to e are the
    /// caller's values, nil where not given. A sixth value would have no name. Gives the first
    /// result, or null when the snippet returns nothing.
    /// </summary>
    private object? Run(string code, params object?[] args) => _lua.Load("local box, a, b, c, d, e = ...; " + code).Call([_boxId, .. args])?.FirstOrDefault();

    /// <summary>
    /// Convert.ToInt32 turns null into 0, so a snippet that returns nil also reads as the id 0.
    /// </summary>
    private int Int(string code, params object?[] args) => Convert.ToInt32(Run(code, args));

    /// <summary>
    /// Each frame is 0.25 seconds, so Frames(3) is 0.75 seconds and carries a half-second tween
    /// past its end.
    /// </summary>
    private void Frames(int n) => _world.Host.StepFrames(n, 0.25f);

    [Fact]
    public void MakersOnDeadObjectsAnswerZeroAndRegisterNothing()
    {
        var gone = new SceneObject("gone");
        int goneId = RegistryHelpers.GoId(gone);
        EngineObject.DestroyImmediate(gone);
        // Counted after the dead object's id was made, so that only the makers below could change
        // the number.
        int before = HostObjProcessor.Count;

        Assert.Equal(0, Int("return T.DoScale(a, 2, 2, 2, 1)", goneId));
        Assert.Equal(0, Int("return T.DoRotateV3(a, 0, 90, 0, 1, 0)", goneId));
        Assert.Equal(0, Int("return T.DoRotateQ4(a, 0, 0, 0, 1, 1)", goneId));
        Assert.Equal(0, Int("return T.DoColor(a, 1, 0, 0, 1, 1, nil, false)", goneId));
        // An id this test never registered, next to the id of a destroyed object above: both must
        // answer 0.
        Assert.Equal(0, Int("return T.DoColorWithText(-99999, 1, 0, 0, 1, 1)"));
        Assert.Equal(0, Int("return Ostmere.TransformProcessor.DoPunchPosition(-99999, 1, 0, 0, 1, 10, 1, false)"));

        Assert.Equal(before, HostObjProcessor.Count);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void WrongKindsOfIdsAreIgnoredByTheAdjusters()
    {
        int seq = Int("return S.Create()");
        int other = Int("return S.Create()");
        int scale = Int("return T.DoScale(box, 2, 2, 2, 1)");
        var sequence = (Sequence)HostObjProcessor.Get(seq)!;

        // Each call gets an id of the wrong kind: a sequence where a tween belongs, a sequence or
        // a plain object appended to or with, and a tween in the place of a sequence. The name d
        // is not rebound, so it still holds the scale tween's id.
        Run("local seq, other, curve = a, b, c; T.SetDelay(seq, 5); T.SetTweenerEase(seq, 1); T.OnComplete(seq, function() end); " +
            "T.SetTweenerStartVal(seq, 1, 1, 1, 9); S.Append(seq, other); S.Append(curve, box); S.Append(d, seq)",
            seq, other, HostObjProcessor.RegistInstanceID(new object()), scale);

        Assert.Equal(0f, sequence.Delay);
        Assert.Equal(0, sequence.EntryCount);
        // No owner means that neither the other sequence nor the tween was taken into a sequence.
        Assert.Null(((Sequence)HostObjProcessor.Get(other)!).Owner);
        Assert.Null(((Tween)HostObjProcessor.Get(scale)!).Owner);
    }

    [Fact]
    public void OnCompleteTwiceKeepsTheSecondAndACompletedTweensIdStillResolves()
    {
        int id = Int("return T.DoScale(box, 2, 2, 2, 0.5)");
        Run("local id = a; T.OnComplete(id, function() calls[#calls + 1] = 'first' end); " +
            "T.OnComplete(id, function() calls[#calls + 1] = 'second' end)", id);

        Frames(3);

        Assert.Equal("second", _lua.Run("return table.concat(calls, ',')")![0]);
        Assert.Equal(new Vector3(2f), _box.Transform.LocalScale);
        var tween = Assert.IsAssignableFrom<Tweener>(HostObjProcessor.Get(id));
        Assert.True(tween.IsComplete || !tween.IsActive);
        // Adjusting it now shows nothing.
        Run("local id = a; T.SetTweenerStartVal(id, 5, 5, 5, 1); T.SetDelay(id, 1)", id);
        Frames(2);
        Assert.Equal(new Vector3(2f), _box.Transform.LocalScale);
    }

    [Fact]
    public void EaseDelayAndStartValueTakeNumbers()
    {
        int id = Int("return T.DoScale(box, 3, 3, 3, 1)");
        var tween = (Tweener)HostObjProcessor.Get(id)!;
        Run("local id = a; T.SetTweenerEase(id, 1); T.SetDelay(id, 0.5); T.SetTweenerStartVal(id, 1, 1, 1, 1)", id);

        // Half a second only uses up the delay, so the box still shows the start value of one.
        Frames(2);
        Assert.Equal(0.5f, tween.Delay);
        Assert.Equal(Vector3.One, _box.Transform.LocalScale);
        Frames(2);
        // Linear: half of the way from 1 to 3 after half the second.
        Assert.Equal(2f, _box.Transform.LocalScale.X, 3);
        // A colour start for a vector tween is refused by the tween engine.
        Run("local id = a; T.SetTweenerStartColorVal(id, 1, 0, 0, 1, 1)", id);
        Assert.Equal(2f, _box.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void ASequenceOfAScaleAndARotateRunsInTurnAndItsLastTweenCallsLua()
    {
        // seq and spin are Lua globals because a later chunk returns seq; a local would be gone by
        // then.
        Run("""
            seq = S.Create()
            local scale = T.DoScale(box, 2, 2, 2, 0.5)
            spin = T.DoRotateV3(box, 0, 90, 0, 0.5, 0)
            S.Append(seq, scale)
            S.Append(seq, spin)
            T.SetTweenerEase(scale, 1)
            T.SetTweenerEase(spin, 1)
            T.OnComplete(spin, function() calls[#calls + 1] = 'done' end)
            """);
        var sequence = (Sequence)HostObjProcessor.Get(Convert.ToInt32(_lua.Run("return seq")![0]))!;

        // At 0.75 seconds the scale, which took the first half second, has ended and the turn is
        // halfway.
        Frames(3);
        Assert.Equal(new Vector3(2f), _box.Transform.LocalScale);
        Assert.Equal(2, sequence.EntryCount);
        // Now at 1.25 seconds, past the one second that both tweens take in turn.
        Frames(2);
        Assert.Equal(90f, _box.Transform.EulerAngles.Y, 2);
        Assert.Equal("done", _lua.Run("return table.concat(calls, ',')")![0]);
    }

    [Fact]
    public void ColourAndQuaternionTweensReachTheirEnds()
    {
        var image = _box.AddComponent<Image>();
        var label = new SceneObject("label").AddComponent<Text>();
        int labelId = ObjProcessor<Text>.RegistInstanceID(label);
        Quaternion q = Euler.ToQuaternion(0, 0, 45);

        // The five arguments a to e are all used here: the label's id and the four parts of the
        // rotation. All four tweens last half a second and run side by side.
        Run("local label, x, y, z, w = a, b, c, d, e; T.DoColor(box, 1, 0, 0, 1, 0.5, function() calls[#calls + 1] = 'red' end, false); " +
            "T.DoColorWithText(label, 0, 0, 1, 1, 0.5); T.DoRotateQ4(box, x, y, z, w, 0.5); " +
            "Ostmere.TransformProcessor.DoPunchPosition(Ostmere.TransformProcessor.GetFromGO(box), 1, 0, 0, 0.5, 10, 1, false)",
            labelId, q.X, q.Y, q.Z, q.W);
        Frames(3);

        Assert.Equal(new Color(1, 0, 0, 1), image.Color);
        Assert.Equal(new Color(0, 0, 1, 1), label.Color);
        Assert.Equal(45f, _box.Transform.EulerAngles.Z, 2);
        // A punch swings out and comes back, so the box must end where it began.
        Assert.Equal(Vector3.Zero, _box.Transform.LocalPosition);
        Assert.Equal("red", _lua.Run("return table.concat(calls, ',')")![0]);
    }
}
