/*
 * Plays bursts of coins that fly from a source to a target and checks their spawning, their
 * arrival and their return to the pool. The helper that creates an effect also sets up the coin
 * template and the views on its first call. Coins in flight are children of the effect, so the
 * tests count children to see how many are out and read the pool to see how many are idle. The
 * callback gets code 0 at the first arrival and code 1 at the end. Time moves only when a test
 * steps the host, but Play itself already runs the first step.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.UI.View;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.Widget;

/// <summary>Reward bursts under the manual clock, with coins from the real UI pool.</summary>
public sealed class AwardEffectTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Lua);

    private const float Frame = 1f / 60f;
    private static readonly Vector3 s_source = new(0, 0, 0);
    private static readonly Vector3 s_target = new(300, 0, 0);

    /// <summary>
    /// Holds one line per callback in the order they came, so both the number of calls and their
    /// order can be compared.
    /// </summary>
    private readonly List<string> _calls = new();

    // A coin template with a sparkle, and an effect whose template object carries the pool name "Coin".
    private AwardEffect StartEffect(string name = "Fx")
    {
        // The template and views are set up once per test; a second effect in the same test shares
        // the pool and the template object.
        if (!_started)
        {
            var coin = new SceneObject("Coin") { Layer = UIVisible.UI_LAYER };
            coin.AddComponent<RectTransform>().SizeDelta = new Vector2(40, 40);
            coin.AddComponent<Image>();
            var sparkle = new SceneObject("Sparkle");
            sparkle.Transform.SetParent(coin.Transform);
            var ps = sparkle.AddComponent<ParticleSystem>();
            // Off by default, so a sparkle seen playing must have been started by the burst.
            ps.PlayOnEnable = false;
            sparkle.AddComponent<ParticleSystemRenderer>();
            _world.Lua.Template(coin);
            _world.Lua.StartLuaViews();
            // This object has no image or sparkle. Coins that have a sparkle therefore come from
            // the registered template, found by name, and are not copies of this object.
            _templateHolder = new SceneObject("Coin");
            _templateHolder.SetActive(false);
            _started = true;
        }
        var fx = new SceneObject(name) { Layer = UIVisible.UI_LAYER };
        fx.AddComponent<RectTransform>();
        var effect = fx.AddComponent<AwardEffect>();
        effect.template = _templateHolder;
        // Play reads the frame time of the frame it is called in.
        _world.Host.StepFrame(Frame);
        return effect;
    }

    /// <summary>
    /// The test framework builds a new instance of the class for each test, so this starts false
    /// every time.
    /// </summary>
    private bool _started;
    private SceneObject _templateHolder = null!;

    /// <summary>
    /// Counts the coins at the moment of the call, which shows whether a coin was still out or
    /// already given back. A line such as "0 with 10 out at target 1" means that ten were out and
    /// one lay within 0.01 of the target.
    /// </summary>
    private Action<int> Record(AwardEffect effect) => code =>
    {
        string at = code == 0 ? " at target " + CoinsOf(effect).Count(c => Vector3.Distance(c.Transform.Position, s_target) < 0.01f) : "";
        _calls.Add(code + " with " + CoinsOf(effect).Count + " out" + at);
    };

    private static List<SceneObject> CoinsOf(AwardEffect effect)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < effect.Transform.ChildCount; i++) list.Add(effect.Transform.GetChild(i).SceneObject);
        return list;
    }

    /// <summary>
    /// First throws when no pool has this key, so a missing pool fails the test instead of reading
    /// as empty.
    /// </summary>
    private ObjectPool CoinPool => _world.Lua.Pool.GetPool().First(p => p.Key == "Coin").Value;

    [Fact]
    public void ASeededBurstSpawnsEveryCoinWithinHalfASecondAndReportsTheFirstArrivalThenTheEnd()
    {
        AwardEffect effect = StartEffect();
        RandomSource.Shared.Reseed(7);
        effect.Play(s_source, s_target, 10, 600f, Record(effect));
        // The first step ran inside Play: one coin, placed at the source and moved one frame's worth
        // (a tenth of its speed), full size, its sparkle playing on "UI".
        SceneObject first = Assert.Single(CoinsOf(effect));
        Assert.InRange(Vector3.Distance(s_source, first.Transform.Position), 0.01f, 3f);
        Assert.Equal(Vector3.One, first.Transform.LocalScale);
        SceneObject sparkle = first.Transform.GetChild(0).SceneObject;
        Assert.True(sparkle.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.Equal(Layers.NameToLayer("UI"), sparkle.Layer);

        double start = Time.GameTime;
        double allOut = -1;
        int most = 0;
        var paths = new List<string>();
        // Stops at the second callback, or after 300 frames, which is 5 s, so a burst that never
        // ends fails the checks below instead of hanging.
        for (int frame = 0; frame < 300 && _calls.Count < 2; frame++)
        {
            _world.Host.StepFrame(Frame);
            List<SceneObject> coins = CoinsOf(effect);
            most = Math.Max(most, coins.Count);
            if (allOut < 0 && coins.Count == 10) allOut = Time.GameTime - start;
            // Frame 20 is the 21st step after Play, and the repeat below also takes 21 steps, so
            // both snapshots show the flight at the same age.
            if (frame == 20) paths.AddRange(coins.Select(c => c.Transform.Position.ToString()));
        }
        // Ten coins over 0.5 s leave 0.05 s apart, so the tenth follows the first by nine gaps,
        // about 0.45 s.
        Assert.InRange(allOut, 0.4, 0.5);
        Assert.Equal(10, most);
        // The first arrival comes with that coin on the target and the others still out; the end with none left.
        Assert.Equal(["0 with 10 out at target 1", "1 with 0 out"], _calls);
        // Each coin heads for its own point: no two share a place early in the flight.
        Assert.Equal(paths.Count, paths.Distinct().Count());
        // All ten coins are back and idle, with none still counted as in use.
        Assert.Equal((0, 10), (CoinPool.AllocatedCount, CoinPool.unUseCount));
        Assert.Empty(_world.Loader.AllErrors);

        // The same seed gives the same flight.
        _calls.Clear();
        RandomSource.Shared.Reseed(7);
        effect.Play(s_source, s_target, 10, 600f, Record(effect));
        for (int frame = 0; frame <= 20; frame++) _world.Host.StepFrame(Frame);
        Assert.Equal(paths, CoinsOf(effect).Select(c => c.Transform.Position.ToString()));
    }

    [Fact]
    public void ASlowFrameSpawnsSeveralCoinsAndTheRestFollowInTheNextFrames()
    {
        AwardEffect effect = StartEffect();
        // 10 coins over 0.5 s: one every 0.05 s. Play spawns one for its own frame of 1/60 s.
        effect.Play(s_source, s_target, 10, 600f, null);
        Assert.Single(CoinsOf(effect));
        // A frame of 0.3 s: 0.267 s are owed, but each coin taken in one step raises the bar, so three come now...
        _world.Host.StepFrame(0.3f);
        Assert.Equal(4, CoinsOf(effect).Count);
        // ... and two more in the next short frame, one after that.
        _world.Host.StepFrame(Frame);
        Assert.Equal(6, CoinsOf(effect).Count);
        _world.Host.StepFrame(Frame);
        // The counted time is now 0.35 s, three short frames and the long one, which at 0.05 s a
        // coin matches seven coins.
        Assert.Equal(7, CoinsOf(effect).Count);
        _world.Host.StepSeconds(5, Frame);
        Assert.Empty(CoinsOf(effect));
        Assert.Equal(10, CoinPool.unUseCount);
    }

    [Fact]
    public void NoCoinsCallTheEndInsidePlayAndABurstWithoutACallbackCleansUpTheSameWay()
    {
        AwardEffect effect = StartEffect();
        effect.Play(s_source, s_target, 0, 600f, Record(effect));
        // With no coin there is no first arrival, so code 0 is skipped and code 1 comes alone,
        // before Play returns.
        Assert.Equal(["1 with 0 out"], _calls);
        _world.Host.StepFrames(30);
        Assert.Single(_calls);

        effect.Play(s_source, s_target, 5, 600f, null);
        Assert.NotEmpty(CoinsOf(effect));
        _world.Host.StepSeconds(3, Frame);
        Assert.Empty(CoinsOf(effect));
        Assert.Equal((0, 5), (CoinPool.AllocatedCount, CoinPool.unUseCount));
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a check for
    /// zero or less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void NoSpawningTimeSpawnsEveryCoinInPlayAndTheBurstEnds(float generateTime)
    {
        AwardEffect effect = StartEffect();
        effect.generateTime = generateTime;
        effect.Play(s_source, s_target, 6, 600f, Record(effect));
        Assert.Equal(6, CoinsOf(effect).Count);
        _world.Host.StepSeconds(3, Frame);
        Assert.Equal(["0 with 6 out at target 1", "1 with 0 out"], _calls);
    }

    [Fact]
    public void SeveralBurstsRunAtOnceOnOneEffectAndReuseThePooledCoins()
    {
        AwardEffect effect = StartEffect();
        var a = new List<int>();
        var b = new List<int>();
        // The two bursts differ in direction and speed, and each must report to its own callback,
        // so mixed-up state would show as extra or missing codes in one list.
        effect.Play(s_source, s_target, 6, 600f, a.Add);
        effect.Play(s_target, s_source, 6, 300f, b.Add);
        _world.Host.StepSeconds(0.6, Frame);
        // After 0.6 s both have finished spawning and all coins are still out, which makes the
        // pool grow to 12.
        Assert.Equal(12, CoinsOf(effect).Count);
        _world.Host.StepSeconds(5, Frame);
        Assert.Equal([0, 1], a);
        Assert.Equal([0, 1], b);
        Assert.Equal(12, CoinPool.unUseCount);
        // Warm: a later burst makes no new coin.
        effect.Play(s_source, s_target, 12, 600f, null);
        _world.Host.StepSeconds(0.6, Frame);
        // Twelve in use and none idle proves the reuse: one freshly made coin would have left an
        // idle one behind.
        Assert.Equal((12, 0), (CoinPool.AllocatedCount, CoinPool.unUseCount));
    }

    /// <summary>
    /// Without a usable speed a coin never gets nearer, and on the target there is no distance to
    /// cover. Each row would otherwise risk a burst that never calls its end.
    /// </summary>
    public static TheoryData<string, float, bool, float> FlightsThatCannotEnd => new()
    {
        { "speed 0", 0f, false, 1f },
        { "negative speed", -5f, false, 1f },
        { "no speed at all", float.NaN, false, 1f },
        { "on the target, time stopped", 600f, true, 0f },
        { "on the target", 600f, true, 1f },
        { "on the target at speed 0", 0f, true, 1f },
    };

    [Theory]
    [MemberData(nameof(FlightsThatCannotEnd))]
    public void AFlightThatCannotEndArrivesAtOnceWithBothCallsInsidePlay(string what, float speed, bool onTarget, float timeScale)
    {
        AwardEffect effect = StartEffect();
        // The time scale is global, so the finally block must restore it, or later tests would run
        // with time stopped.
        Time.TimeScale = timeScale;
        try
        {
            effect.Play(s_source, onTarget ? s_source : s_target, 4, speed, Record(effect));
            Assert.True(_calls.Count == 2, what + ": " + string.Join(", ", _calls));
            Assert.Equal("1 with 0 out", _calls[1]);
            // Only the start is compared because the recorder measures against s_target. When the
            // coins fly to s_source the line ends in "at target 0", although they have arrived.
            Assert.StartsWith("0 with 1 out", _calls[0], StringComparison.Ordinal);
            Assert.Empty(CoinsOf(effect));
            Assert.Equal(0, CoinPool.AllocatedCount);
            _world.Host.StepFrames(60);
            Assert.Equal(2, _calls.Count);
            Assert.Empty(CoinsOf(effect));
            Assert.Contains(_world.App.Lines("View", LogLevel.Warning), l => l.Contains("arrive at once", StringComparison.Ordinal));
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void DisablingTheObjectMidFlightGivesTheCoinsBackAndCallsNothing()
    {
        AwardEffect effect = StartEffect();
        effect.Play(s_source, s_target, 10, 600f, Record(effect));
        _world.Host.StepSeconds(0.3, Frame);
        int out1 = CoinsOf(effect).Count;
        // The range shows that the burst was caught while still spawning: 0.3 s is short of the
        // 0.5 s that all ten need.
        Assert.InRange(out1, 2, 9);

        effect.SceneObject.SetActive(false);
        // No frame is stepped in between, so the coins must be given back within SetActive itself.
        Assert.Empty(CoinsOf(effect));
        Assert.Equal((0, out1), (CoinPool.AllocatedCount, CoinPool.unUseCount));
        // Returned coins must hang under the pool's parent; left under the effect they would show
        // again when it is enabled.
        Assert.All(CoinPool.UnUseList(), c => Assert.Same(_world.Lua.Pool.GetUIPoolParent()!.Transform, c.Transform.Parent));

        // Enabled again, nothing frozen shows and nothing is called.
        effect.SceneObject.SetActive(true);
        _world.Host.StepSeconds(3, Frame);
        Assert.Empty(CoinsOf(effect));
        Assert.Empty(_calls);

        // Stopping the routines by hand does the same.
        effect.Play(s_source, s_target, 10, 600f, Record(effect));
        _world.Host.StepSeconds(0.2, Frame);
        Assert.NotEmpty(CoinsOf(effect));
        // Stopping the routines must release the coins too, and at once, as nothing would move or
        // return them afterwards.
        effect.StopAllRoutines();
        Assert.Empty(CoinsOf(effect));
        Assert.Equal(0, CoinPool.AllocatedCount);
        _world.Host.StepSeconds(3, Frame);
        Assert.Empty(_calls);
        Assert.Empty(_world.Loader.AllErrors);
    }

    [Fact]
    public void DestroyingTheObjectMidFlightTakesItsCoinsWithItAndTheNextBurstMakesFreshOnes()
    {
        AwardEffect effect = StartEffect();
        effect.Play(s_source, s_target, 5, 600f, Record(effect));
        _world.Host.StepSeconds(0.3, Frame);
        List<SceneObject> coins = CoinsOf(effect);
        EngineObject.Destroy(effect.SceneObject);
        // Destruction completes with the frame, so one step is needed before the coins can be seen
        // as dead.
        _world.Host.StepFrame(Frame);
        Assert.All(coins, c => Assert.False(EngineObject.IsAlive(c)));
        Assert.Empty(_calls);

        AwardEffect other = StartEffect("Fx2");
        // The earlier coins died as children of their effect, so the pool must supply living ones
        // here and not hand out the destroyed objects.
        other.Play(s_source, s_target, 3, 600f, Record(other));
        _world.Host.StepSeconds(4, Frame);
        Assert.Equal(["0 with 3 out at target 1", "1 with 0 out"], _calls);
        Assert.Empty(_world.Loader.AllErrors);
    }

    [Fact]
    public void WithoutATemplateTheCoinsFlyUnseenAndTheCallsStillCome()
    {
        AwardEffect effect = StartEffect();
        effect.template = null;
        effect.Play(s_source, s_target, 3, 600f, Record(effect));
        _world.Host.StepSeconds(4, Frame);
        // The flights are still timed without objects, so both codes come while no child is ever
        // counted. The warning appears once, not once per coin.
        Assert.Equal(["0 with 0 out at target 0", "1 with 0 out"], _calls);
        Assert.Single(_world.App.Lines("View", LogLevel.Warning), l => l.Contains("no coin template", StringComparison.Ordinal));
    }

    [Fact]
    public void AScriptPlaysABurstBetweenVectorsItBuildsAndHearsBothCalls()
    {
        AwardEffect effect = StartEffect();
        _world.Lua.Scripts.luaEnv!.Globals.Set("fx", effect);
        // The table heard is a Lua global because the callback fills it in later frames, after
        // this script has returned, and a second script reads it.
        _world.Lua.Scripts.luaEnv.Run("""
            heard = {}
            local V = System.Numerics.Vector3
            fx:Play(V(0, 0, 0), V(300, 0, 0), 4, 600, function(code) heard[#heard + 1] = code end)
            """);
        // The first step has already run inside the script's call to Play, so a coin is out before
        // any frame is stepped.
        Assert.Single(CoinsOf(effect));
        _world.Host.StepSeconds(4, Frame);
        Assert.Equal("0 1", (string)_world.Lua.Scripts.luaEnv.Run("return table.concat(heard, ' ')")![0]!);
        Assert.Equal(4, CoinPool.unUseCount);
    }

    public void Dispose() => _world.Dispose();
}
