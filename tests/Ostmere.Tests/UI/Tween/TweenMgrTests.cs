/*
 * Tests the TweenMgr helpers from C# and from Lua: starting, easing, looping, chaining, restarting
 * and killing tweens on transforms, graphics, canvas groups and renderers. Tweens advance when
 * Frames steps the world's host, a quarter second at a time, so a one-second tween ends on its
 * fourth frame and results can be compared exactly. Engine errors are gathered through a log
 * handler, because some helpers report a missing component by logging and returning null, while
 * others throw. The number of active tweens shows whether a call left anything running.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.UI.Tween;

/// <summary>The tween helpers under the manual clock, in frames of a quarter second (exact in binary).</summary>
public sealed class TweenMgrTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private const float Quarter = 0.25f;

    /// <summary>
    /// Filled by the handler installed in the constructor, with messages of the Error type only.
    /// </summary>
    private readonly List<string> _engineErrors = new();

    public TweenMgrTests()
    {
        EngineLog.MessageReceived += (message, _, type) =>
        {
            if (type == LogType.Error) _engineErrors.Add(message);
        };
    }

    /// <summary>
    /// Nothing moves between calls: a tween's value changes when a frame is stepped, so the count
    /// here is the elapsed time in quarters.
    /// </summary>
    private void Frames(int count) => _world.Host.StepFrames(count, Quarter);

    private static SceneObject RectObject(string name, Vector2 pivot)
    {
        var so = new SceneObject(name);
        var rect = so.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(100f, 40f);
        rect.Pivot = pivot;
        return so;
    }

    [Theory]
    [InlineData(2, Ease.InSine)]
    [InlineData(29, Ease.InBounce)]
    [InlineData(35, Ease.InOutFlash)]
    public void EaseNumbersFromScriptsAreTheTweenEnginesNumbers(int number, Ease expected)
    {
        using var lua = new LuaMachine();
        // The script keeps values as a global so that a later Run on the same machine can read
        // what the callback stored.
        lua.Load("""
            local n = ...
            values = {}
            local t = Ostmere.TweenMgr.DoFloat(function(v) values[#values + 1] = v end, 0, 1, 1)
            Ostmere.TweenMgr.SetTweenerEase(t, n)
            """).Call(number);

        Frames(3);

        object?[] got = lua.Run("return values[1], values[2], values[3]")!;
        // The tween runs from 0 to 1 in one second, so its value equals the eased fraction at
        // 0.25, 0.5 and 0.75.
        for (int i = 0; i < 3; i++)
            Assert.Equal(Easing.Evaluate(expected, (i + 1) * Quarter), Convert.ToSingle(got[i]), 5);
        // The framework's own easing list numbers its curves differently: 2 there is a quadratic ease out.
        Assert.NotEqual(Easing.Evaluate(expected, Quarter), Easings.Interpolate(Quarter, (Easings.Functions)number), 3);
    }

    [Fact]
    public void ScaleAboutTheCentreMovesThePivotForTheTweenAndItsCompletionPutsItBack()
    {
        SceneObject so = RectObject("panel", Vector2.Zero);
        var rect = so.GetComponent<RectTransform>()!;

        TweenMgr.DOScaleCenter(so.Transform, new Vector3(2f), 1f, center: true);
        // The pivot moves as soon as the tween is created, before any frame has run.
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.Pivot);
        Frames(2);
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.Pivot);
        Frames(2);

        Assert.Equal(new Vector3(2f), so.Transform.LocalScale);
        // The original pivot comes back through the tween's completion callback, so it stays
        // centred for as long as the tween has not completed.
        Assert.Equal(Vector2.Zero, rect.Pivot);
    }

    [Fact]
    public void AReplacingCompletionRunsInsteadAndThePivotStaysCentred()
    {
        SceneObject so = RectObject("panel", new Vector2(0f, 1f));
        var rect = so.GetComponent<RectTransform>()!;
        int replaced = 0;

        Tweener tween = TweenMgr.DOScaleCenter(so.Transform, new Vector3(0.5f), 0.5f, center: true);
        // A tween holds one completion callback, and setting another discards the one that
        // restores the pivot. Code that needs both must put the pivot back itself.
        TweenMgr.OnComplete(tween, () => replaced++);
        // Twice the tween's length, to show that the callback does not run again after the end.
        Frames(4);

        Assert.Equal(1, replaced);
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.Pivot);
        Assert.Equal(new Vector3(0.5f), so.Transform.LocalScale);
    }

    [Fact]
    public void ScalingAboutTheCentreNeedsARectangleButPlainScalingDoesNot()
    {
        var plain = new SceneObject("plain");

        var ex = Assert.Throws<InvalidOperationException>(() => TweenMgr.DOScaleCenter(plain.Transform, Vector3.One, 1f, center: true));
        Assert.Contains("plain", ex.Message, StringComparison.Ordinal);
        // The check comes before the tween is created, so the failed call leaves nothing running.
        Assert.Equal(0, Tweens.ActiveCount);

        TweenMgr.DOScaleCenter(plain.Transform, new Vector3(3f), 0.5f, center: false);
        Frames(2);
        Assert.Equal(new Vector3(3f), plain.Transform.LocalScale);
    }

    [Fact]
    public void DoAlphaFadesOnlyTheCanvasGroupWhenTheObjectAlsoHasARenderer()
    {
        var so = new SceneObject("both");
        var group = so.AddComponent<CanvasGroup>();
        var shared = new Material("shared", "Sprites/Default");
        shared.Set("_Color", Color.White);
        var renderer = so.AddComponent<SpriteRenderer>();
        renderer.SharedMaterial = shared;
        int done = 0;

        Assert.NotNull(TweenMgr.DoAlpha(so, 0f, 1f, () => done++));
        // Four quarters make up the full second, so the group has reached 0 and the callback has
        // fired.
        Frames(4);

        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1, done);
        // The renderer was never asked for its own material: it still draws with the shared one, untouched.
        Assert.Same(shared, renderer.SharedMaterial);
        Assert.True(shared.TryGet("_Color", out Color c) && c.A == 1f);
    }

    [Fact]
    public void DoAlphaWithoutAGroupFadesTheRenderersOwnMaterialAndLeavesTheSharedOne()
    {
        var parent = new SceneObject("model");
        var child = new SceneObject("mesh");
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        var shared = new Material("shared", "Sprites/Default");
        shared.Set("_Color", new Color(1f, 0.5f, 0.25f, 1f));
        var renderer = child.AddComponent<SpriteRenderer>();
        renderer.SharedMaterial = shared;

        // The renderer sits on a child, so the helper has to search below the object it is given.
        TweenMgr.DoAlpha(parent, 0.5f, 0.5f);
        Frames(2);

        // Fading gives the renderer its own copy of the material, which takes the shared one's
        // place on this renderer. Other objects drawing with the shared material keep their full
        // alpha.
        Assert.NotSame(shared, renderer.SharedMaterial);
        Assert.True(renderer.SharedMaterial!.TryGet("_Color", out Color own));
        // Red, green and blue survive; the fade changes alpha alone.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.5f), own);
        Assert.True(shared.TryGet("_Color", out Color left) && left.A == 1f);
    }

    [Fact]
    public void MissingComponentsGiveNullWithTheEngineErrorsOfDoAlphaAndDoGraphicAlpha()
    {
        var bare = new SceneObject("bare");

        Assert.Null(TweenMgr.DoAlpha(bare, 0f, 1f));
        Assert.Null(TweenMgr.DoGraphicAlpha(bare, 0f, 1f));
        Assert.Null(TweenMgr.DoModelAlpha(bare, 0f, 1f));

        // Three calls but two messages: DoModelAlpha returns null without logging. The texts are
        // compared literally, in call order.
        Assert.Equal(["DoAlpha 仅支持CanvasGroup或Renderer", "DoGrahicsAlpha 仅支持Graphic"], _engineErrors);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ZeroLoopsPlayOnceAndEndlessLoopsReportEveryLoopEndAndNeverComplete()
    {
        int onceSteps = 0, onceDone = 0, endlessSteps = 0, endlessDone = 0;
        Tweener once = TweenMgr.DoFloat(_ => { }, 0f, 1f, 1f);
        // The helpers return the tween they are given, which allows them to be nested like this. A
        // loop count of 0 behaves as one play, with one step end and one completion.
        TweenMgr.OnStepComplete(TweenMgr.OnComplete(TweenMgr.SetLoop(once, 0, LoopType.Restart), () => onceDone++), () => onceSteps++);
        float current = -1f;
        // One loop lasts two frames, so the 40 frames below contain 20 loop ends.
        Tweener endless = TweenMgr.DoFloat(v => current = v, 0f, 4f, 0.5f);
        TweenMgr.SetTweenerEase(endless, Ease.Linear);
        TweenMgr.SetLoop(endless, -1, LoopType.Yoyo);
        TweenMgr.OnStepComplete(endless, () => endlessSteps++);
        TweenMgr.OnComplete(endless, () => endlessDone++);

        var values = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            Frames(1);
            values.Add(current);
        }

        Assert.Equal((1, 1), (onceSteps, onceDone));
        // A tween that has completed is no longer active, whereas the endless one is still playing
        // after the same ten seconds.
        Assert.False(once.IsActive);
        Assert.Equal(20, endlessSteps);
        Assert.Equal(0, endlessDone);
        Assert.True(endless.IsPlaying);
        // Yoyo: up in the even loops, down in the odd ones.
        Assert.Equal([2f, 4f, 2f, 0f, 2f, 4f], values.Take(6));
    }

    [Fact]
    public void KillGoCountsTheTweensOfTheObjectItselfAndKillObjThoseOfItsTransform()
    {
        var go = new SceneObject("coin");
        var other = new SceneObject("other");
        int completed = 0;
        // This tween is registered under the object's Transform, not the object, so KillGo does
        // not find it.
        TweenMgr.DOScale(go, 2f, 2f, 2f, 1f);
        // One tween is tied to the object by id and the next by target; KillGo matches either.
        TweenMgr.OnComplete(TweenMgr.DoFloat(_ => { }, 0f, 1f, 1f).SetId(go), () => completed++);
        TweenMgr.OnComplete(TweenMgr.DoFloat(_ => { }, 0f, 1f, 1f).SetTarget(go), () => completed++);

        Assert.Equal(0, TweenMgr.KillGo(other, complete: true));
        Assert.Equal(2, TweenMgr.KillGo(go, complete: true));
        // Killing with complete set runs the completion callbacks, although no frame has been
        // stepped.
        Assert.Equal(2, completed);
        Assert.Equal(0, TweenMgr.KillGo(go, complete: false));
        // The scale tween is what remains, and KillObj removes it when given the transform.
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.Equal(1, TweenMgr.KillObj(go.Transform, complete: false));
        Assert.Equal(0, Tweens.ActiveCount);
        // No frame ran and the kill did not complete the tween, so the scale is still its starting
        // value.
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    [Fact]
    public void ColourHelpersWithSeparateFloatsMatchTheirColourForms()
    {
        var a = new SceneObject("a");
        a.AddComponent<Image>();
        var b = new SceneObject("b");
        b.AddComponent<Image>();
        var label = new SceneObject("label").AddComponent<Engine.UI.Text>();
        var labelB = new SceneObject("labelB").AddComponent<Engine.UI.Text>();
        var rich = new SceneObject("rich").AddComponent<RichText2D>();
        var done = new List<string>();
        var end = new Color(0.25f, 0.5f, 0.75f, 0.5f);

        TweenMgr.DOColor(a, end, 1f, () => done.Add("a"));
        TweenMgr.DOColorSimple(b, 0.25f, 0.5f, 0.75f, 0.5f, 1f, () => done.Add("b"));
        TweenMgr.DOColorWithText(label, end, 1f);
        TweenMgr.DOColorWithTextSimple(labelB, 0.25f, 0.5f, 0.75f, 0.5f, 1f);
        TweenMgr.DOColorByText(rich.SceneObject, end, 1f, () => done.Add("rich"));
        // Stopping halfway lets the paired forms be compared in mid-course as well as at the end,
        // where two different curves could still agree.
        Frames(2);
        Assert.Equal(a.GetComponent<Image>()!.Color, b.GetComponent<Image>()!.Color);
        Assert.Equal(label.Color, labelB.Color);
        Frames(2);

        Assert.Equal([end, end, end, end, end], new[] { a.GetComponent<Image>()!.Color, b.GetComponent<Image>()!.Color, label.Color, labelB.Color, rich.Color });
        // Callbacks due in the same frame run in the order the tweens were started. The two label
        // tweens were given none.
        Assert.Equal(["a", "b", "rich"], done);
        // Here a missing Image throws, unlike the alpha helpers, which log and return null.
        Assert.Throws<InvalidOperationException>(() => TweenMgr.DOColor(new SceneObject("noimage"), end, 1f));
    }

    [Fact]
    public void MovesSnapOnlyWhenAskedAndAShakeIsNeverSnapped()
    {
        var snapped = new SceneObject("snapped").Transform;
        var smooth = new SceneObject("smooth").Transform;
        var shaken = new SceneObject("shaken").Transform;
        // With a linear ease the first quarter of a move to 3 is 0.75; snapping rounds that to 1,
        // while the smooth move keeps 0.75.
        TweenMgr.SetTweenerEase(TweenMgr.DOLocalMove(snapped.SceneObject, 3f, 0f, 0f, 1f, null, snapping: true), Ease.Linear);
        TweenMgr.SetTweenerEase(TweenMgr.DOLocalMove(smooth, new Vector3(3f, 0f, 0f), 1f), Ease.Linear);
        TweenMgr.DOShakePosition(shaken, 1f, strength: 0.3f, vibrato: 10, randomness: 90f, fadeOut: false);

        Frames(1);

        Assert.Equal(1f, snapped.LocalPosition.X);
        Assert.Equal(0.75f, smooth.LocalPosition.X);
        // Rounding a shake of strength 0.3 would flatten it to zero, so the position must differ
        // from its rounded form.
        Assert.NotEqual(Vector3.Round(shaken.LocalPosition), shaken.LocalPosition);
        Frames(3);
        // After its full second the shake has put the transform back where it started.
        Assert.Equal(Vector3.Zero, shaken.LocalPosition);
    }

    [Fact]
    public void StartValuesChangeThroughNumbersAndVectorsAndFromRunsBack()
    {
        var box = new SceneObject("box").Transform;
        var values = new List<float>();
        Tweener number = TweenMgr.SetTweenerEase(TweenMgr.DoFloat(values.Add, 0f, 10f, 1f), Ease.Linear);
        Tweener move = TweenMgr.SetTweenerEase(TweenMgr.DOLocalMove(box, new Vector3(4f, 0f, 0f), 1f), Ease.Linear);
        Frames(1);

        // Changing the start of a running tween also begins it afresh with the new length. From 6
        // to 10 over two seconds, four frames reach the halfway value of 8; the move goes from (0,
        // 8, 0) to (4, 0, 0) and stands at (2, 4, 0).
        TweenMgr.SetTweenerStartVal(number, 6.0, 2f);
        TweenMgr.SetTweenerStartValSimple(move, 0f, 8f, 0f, 2f);
        Frames(4);
        Assert.Equal(8f, values[^1]);
        Assert.Equal(new Vector3(2f, 4f, 0f), box.LocalPosition);
        Frames(4);
        Assert.Equal(10f, values[^1]);
        Assert.Empty(_engineErrors);

        var back = new SceneObject("back").Transform;
        back.LocalScale = new Vector3(1f);
        // From swaps the ends: the scale jumps to 3 at once, before any frame, and runs back to
        // the value the object had.
        TweenMgr.From(TweenMgr.DOScale(back, new Vector3(3f), 1f));
        Assert.Equal(new Vector3(3f), back.LocalScale);
        Frames(4);
        Assert.Equal(new Vector3(1f), back.LocalScale);
    }

    [Fact]
    public void ASequenceOfAppendedTweenersCompletesAfterTheLastAndRestartCountsByComponent()
    {
        var box = new SceneObject("box").Transform;
        var order = new List<string>();
        Sequence seq = TweenMgr.CreateSequence();
        // Each appended tween lasts two frames and waits for the one before it, so the move's own
        // callback fires before the scale begins.
        TweenMgr.AppendSeq(seq, TweenMgr.DOLocalMove(box, new Vector3(1f, 0f, 0f), 0.5f, () => order.Add("move")));
        TweenMgr.AppendSeq(seq, TweenMgr.DOScale(box, new Vector3(2f), 0.5f));
        TweenMgr.OnSeqComplete(seq, () => order.Add("seq"));
        Frames(2);
        Assert.Equal(["move"], order);
        Frames(2);
        Assert.Equal(["move", "seq"], order);
        Assert.Equal(new Vector3(2f), box.LocalScale);

        TweenMgr.DOScale(box, new Vector3(4f), 1f);
        Frames(2);
        // Restart returns how many tweens it restarted for the component. The finished sequence on
        // the same box is not counted, just the scale still running.
        Assert.Equal(1, TweenMgr.Restart(box, includeDelay: true));
        Assert.Equal(0, TweenMgr.Restart(new SceneObject("idle").Transform, includeDelay: true));
    }

    [Fact]
    public void EveryHelperIsBoundForScripts()
    {
        // Overloads share a name and are counted once, because a script looks helpers up by name.
        string[] names = typeof(TweenMgr).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Select(m => m.Name).Distinct().ToArray();
        using var lua = new LuaMachine();
        LuaFunction unbound = lua.Load("""
            local missing = {}
            for _, name in ipairs({...}) do
                if type(Ostmere.TweenMgr[name]) == "nil" then missing[#missing + 1] = name end
            end
            return table.concat(missing, " ")
            """);

        // Fixes the number of distinct public names, so adding or removing a helper means updating
        // it. It also guards against an empty list passing the check below.
        Assert.Equal(34, names.Length);
        Assert.Equal("", unbound.Call(names)![0]);
    }

    [Fact]
    public void ScriptsStartAdjustAndKillTweensThroughTheHelpers()
    {
        var coin = new SceneObject("coin");
        using var lua = new LuaMachine();
        // Names without local become globals, which the later Run calls read. The loop count of -1
        // keeps bounce going until it is killed.
        lua.Load("""
            local coin = ...
            local M = Ostmere.TweenMgr
            count, steps, done = 0, 0, false
            bounce = M.DOScale(coin, 1.5, 1.5, 1, 0.5)
            M.SetTweenerEase(bounce, 1)
            M.OnStepComplete(M.SetLoop(bounce, -1, 1), function() steps = steps + 1 end)
            local counter = M.DoFloat(function(v) count = v end, 0, 100, 1)
            M.SetTweenerEase(counter, 1)
            M.OnComplete(counter, function() done = true end)
            """).Call(coin);

        Frames(2);
        // Half a second is one loop of the bounce, so the scale stands at its far end.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), coin.Transform.LocalScale);
        Frames(2);
        object?[] state = lua.Run("return count, steps, done")!;
        // After one second the counter has completed at 100 and the bounce has ended two loops.
        // Numbers are converted because their .NET type depends on how the script produced them.
        Assert.Equal((100.0, 2L, true), (Convert.ToDouble(state[0]), Convert.ToInt64(state[1]), state[2]));
        // The second loop ran backwards, bringing the scale back to one.
        Assert.Equal(Vector3.One, coin.Transform.LocalScale);

        // DOScale was given the object, yet the tween's Target is what KillObj accepts here, so a
        // script can kill by passing it on.
        object?[] killed = lua.Run("local n = Ostmere.TweenMgr.KillObj(bounce.Target, false); return n, bounce.IsActive")!;
        Assert.Equal((1L, false), (Convert.ToInt64(killed[0]), killed[1]));
        // The counter had already finished, so killing the bounce leaves no tween active.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    public void Dispose() => _world.Dispose();
}
