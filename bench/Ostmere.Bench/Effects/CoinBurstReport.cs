using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Ostmere.UI;

namespace Ostmere.Bench.Effects;

/// <summary>
/// 50 reward bursts of 40 coins started at once (<see cref="AwardEffect"/>, coins from the UI pool),
/// against one behaviour in the same run whose update moves 2,000 other coins of the same pool by the same
/// formula (the accelerating progress and the two clamped interpolations through a control point)
/// for the same number of frames. Both step the same headless frame loop in turns, after warm-up
/// rounds that also fill the coin pool; the median frame time of each, their ratio and the bytes a
/// frame. The bursts' starts (50 <see cref="AwardEffect.Play"/> calls) are timed and counted apart.
/// Targets: at most 1.5 times the hand loop's frame, and 0 bytes a frame once the pool is warm.
/// </summary>
public static class CoinBurstReport
{
    private const string CoinName = "BenchCoin";
    private const int Bursts = 50;
    private const int CoinsEach = 40;
    private const int Coins = Bursts * CoinsEach;
    private const int Rounds = 21;
    private const int WarmUp = 4;
    private const float Frame = 1f / 60f;

    private static readonly Vector3 s_source = new(-300f, -500f, 0f);
    private static readonly Vector3 s_target = new(200f, 400f, 0f);

    // Flight time 0.5 s: a coin accelerating from a tenth of its speed lands after about 1.28 s.
    private static readonly float s_speed = Vector3.Distance(s_source, s_target) / 0.5f;

    /// <summary>The reference: the same flight for 2,000 coins that are out from the first frame.</summary>
    private sealed class HandLoop : Behaviour
    {
        public Transform[] Coins = [];
        public Vector3[] Points = [];
        public float[] Progress = [];

        public void Restart() => Array.Clear(Progress);

        protected override void OnUpdate()
        {
            float dt = Time.DeltaTime, progressSpeed = s_speed / Vector3.Distance(s_source, s_target);
            for (int i = Coins.Length - 1; i >= 0; i--)
            {
                float t = Progress[i];
                if (t >= 1f) continue;
                t += EngineMath.Lerp(0.1f, 1f, t) * progressSpeed * dt;
                Progress[i] = t;
                Vector3 pulled = Vector3.Lerp(s_source, s_source + Points[i], EngineMath.Clamp01(5f * t));
                Coins[i].Position = Vector3.Lerp(pulled, s_target, EngineMath.Clamp01(t));
            }
        }
    }

    public static void Run()
    {
        EngineLog.Enabled = false;
        var host = new HeadlessHost();
        Layers.EnsureUserInterfaceLayers();
        ViewTypes.Register();
        using var content = new BenchContent("coinburst");
        var ui = new BundleWriter("ui");
        var coin = new SceneObject(CoinName) { Layer = UIVisible.UI_LAYER };
        coin.AddComponent<RectTransform>().SizeDelta = new Vector2(48f, 48f);
        coin.AddComponent<Image>();
        ui.AddTemplate(CoinName + ".tpl", coin);
        EngineObject.DestroyImmediate(coin);
        string poolRoot = BenchContent.AddPoolRoot(ui);
        content.AddBundle(ui, [], CoinName + ".tpl", poolRoot);
        content.Start(false, new GameObjPool());
        Ostmere.Log.View.SetMinLevel(LogLevel.Error);

        var canvas = new SceneObject("Canvas") { Layer = UIVisible.UI_LAYER };
        canvas.AddComponent<RectTransform>();
        var holder = new SceneObject(CoinName);
        holder.SetActive(false);
        var effects = new AwardEffect[Bursts];
        for (int i = 0; i < Bursts; i++)
        {
            var fx = new SceneObject("Burst" + i) { Layer = UIVisible.UI_LAYER };
            fx.AddComponent<RectTransform>();
            fx.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
            effects[i] = fx.AddComponent<AwardEffect>();
            effects[i].template = holder;
        }

        var plain = new SceneObject("Plain") { Layer = UIVisible.UI_LAYER };
        plain.AddComponent<RectTransform>();
        plain.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        HandLoop loop = plain.AddComponent<HandLoop>();
        loop.Coins = new Transform[Coins];
        loop.Points = new Vector3[Coins];
        loop.Progress = new float[Coins];
        var random = new RandomSource(1);
        float radius = Vector3.Distance(s_source, s_target) * 20f / 100f;
        // The hand loop's coins come from the UI pool after a burst made them, as the bursts' own coins
        // do: objects made all at once in a row lie in memory in the order the loop walks them, which
        // pooled coins made frame by frame while bursts ran do not, and the reference would measure
        // a layout no burst ever gets.
        plain.SetActive(false);
        int filled = 0;
        foreach (AwardEffect fx in effects) fx.Play(s_source, s_target, CoinsEach, s_speed, code => filled += code);
        for (int stepped = 0; filled < Bursts; stepped++)
        {
            if (stepped > 10_000) throw new InvalidOperationException("the bursts did not end");
            host.StepFrame(Frame);
        }
        for (int i = 0; i < Coins; i++)
        {
            SceneObject c = UIUtils.LoadTemplate(CoinName, plain) ?? throw new InvalidOperationException("no coin");
            loop.Coins[i] = c.Transform;
            loop.Points[i] = random.InsideUnitSphere * radius;
        }
        plain.SetActive(false);
        host.StepFrame(Frame);

        var startTimes = new List<double>();
        long startBytes = 0;
        int frames = 0;
        (double Ms, long Bytes, int Frames) Turn(bool hand, int round)
        {
            // The hand loop runs as many frames as a burst took: the burst goes first in the first round.
            if (hand && frames == 0) throw new InvalidOperationException("the hand loop ran before any burst");
            plain.SetActive(hand);
            host.StepFrame(Frame);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            int stepped;
            if (hand)
            {
                loop.Restart();
                for (stepped = 0; stepped < frames; stepped++) host.StepFrame(Frame);
            }
            else
            {
                int landed = 0;
                Action<int> done = code => landed += code;
                var start = Stopwatch.StartNew();
                long startBefore = GC.GetAllocatedBytesForCurrentThread();
                foreach (AwardEffect fx in effects) fx.Play(s_source, s_target, CoinsEach, s_speed, done);
                long started = GC.GetAllocatedBytesForCurrentThread() - startBefore;
                double startMs = start.Elapsed.TotalMilliseconds;
                before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                for (stepped = 0; landed < Bursts; stepped++)
                {
                    if (stepped > 10_000) throw new InvalidOperationException("the bursts did not end");
                    long frameStart = Stopwatch.GetTimestamp();
                    host.StepFrame(Frame);
                    if (round >= WarmUp) PhaseOf(stepped).Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
                }
                frames = stepped;
                if (round >= WarmUp)
                {
                    startTimes.Add(startMs);
                    startBytes += started;
                }
            }
            double perFrame = watch.Elapsed.TotalMilliseconds / stepped;
            return (perFrame, GC.GetAllocatedBytesForCurrentThread() - before, stepped);
        }
        // The first rounds compile the code and fill the pool: they are not counted.
        var (burstRuns, loopRuns) = AbRounds.Run(Rounds, round => Turn(hand: false, round), round => Turn(hand: true, round), WarmUp);
        var burstTimes = burstRuns.Select(r => r.Ms).ToList();
        var loopTimes = loopRuns.Select(r => r.Ms).ToList();
        long burstBytes = burstRuns.Sum(r => r.Bytes), loopBytes = loopRuns.Sum(r => r.Bytes);
        long burstFrames = burstRuns.Sum(r => (long)r.Frames), loopFrames = loopRuns.Sum(r => (long)r.Frames);

        // Both sides moved their coins all the way.
        if (Vector3.Distance(loop.Coins[Coins / 2].Position, s_target) > 0.01f)
            throw new InvalidOperationException("the hand loop did not finish its flights");
        foreach (Transform c in loop.Coins) UIUtils.CacheUITemplate(c.SceneObject, CoinName);
        ObjectPool pool = GameObjPool.Inst!.GetPool().First(p => p.Key == CoinName).Value;
        if (pool.AllocatedCount != 0) throw new InvalidOperationException("coins were left out of the pool");

        // What the UI pool itself costs a coin: taken under an effect and given back, as a burst does.
        var poolTimes = new List<double>();
        SceneObject under = effects[0].SceneObject;
        for (int round = 0; round < Rounds; round++)
        {
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < Coins; i++)
            {
                SceneObject? c = UIUtils.LoadTemplate(CoinName, under);
                UIUtils.CacheUITemplate(c, CoinName);
            }
            if (round >= WarmUp) poolTimes.Add(watch.Elapsed.TotalMilliseconds * 1000.0 / Coins);
        }

        var inv = CultureInfo.InvariantCulture;
        double ours = BenchStats.Median(burstTimes), reference = BenchStats.Median(loopTimes);
        Console.WriteLine(string.Format(inv, "{0} bursts of {1} coins at once ({2:N0} coins), {3} frames of 1/60 s from the start to the last landing; median of {4} rounds",
            Bursts, CoinsEach, Coins, frames, burstTimes.Count));
        Console.WriteLine(string.Format(inv, "coin pool: {0} made in all, {1} waiting", pool.unUseCount + pool.AllocatedCount, pool.unUseCount));
        Console.WriteLine(string.Format(inv, "frame time, AwardEffect bursts:        {0:F4} ms", ours));
        Console.WriteLine(string.Format(inv, "frame time, hand loop of 2,000 coins:  {0:F4} ms", reference));
        Console.WriteLine(string.Format(inv, "ratio: {0:F3}x (target at most 1.5)", ours / reference));
        Console.WriteLine(string.Format(inv, "bytes a frame: {0:F2} B (bursts), {1:F2} B (hand loop)",
            burstBytes / (double)burstFrames, loopBytes / (double)loopFrames));
        Console.WriteLine(string.Format(inv, "burst frames by phase: spawning {0:F4} ms, flying only {1:F4} ms, landing {2:F4} ms (means)",
            Mean(s_spawning), Mean(s_flying), Mean(s_landing)));
        Console.WriteLine(string.Format(inv, "the UI pool's take and give-back of one coin (LoadTemplate + CacheUITemplate): {0:F2} us, {1:F4} ms a frame for {2:N0} coins over {3} frames",
            BenchStats.Median(poolTimes), BenchStats.Median(poolTimes) * Coins / 1000.0 / frames, Coins, frames));
        Console.WriteLine(string.Format(inv, "starting the 50 bursts: {0:F4} ms, {1:F0} B ({2:F0} B a burst)",
            BenchStats.Median(startTimes), startBytes / (double)startTimes.Count, startBytes / (double)startTimes.Count / Bursts));
    }

    // Frames of a burst by what happens in them: coins spawning (the first half second), only flying,
    // and landing (from the first arrival, about 1.28 s in, on).
    // Sized ahead, so recording the frames allocates nothing while they run.
    private static readonly List<double> s_spawning = new(4096), s_flying = new(4096), s_landing = new(4096);

    private static List<double> PhaseOf(int frame) => frame < 30 ? s_spawning : frame < 75 ? s_flying : s_landing;

    private static double Mean(List<double> values) => values.Count == 0 ? 0 : values.Sum() / values.Count;
}
