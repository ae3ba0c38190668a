using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game.Tests;

/// <summary>LobbyView's reward strip and its "Claim" burst after the run, as the script "LobbyStrip" set them up.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class LobbyStripDemoTests(SampleGameRun run)
{
    [Fact]
    public void TheStripScrollsWithoutGapsAndClaimFliesTwentyCoinsToTheCounter()
    {
        Assert.Equal(0, run.Errors.Count);
        var host = new HeadlessHost();
        ViewManager views = ViewManager.Inst!;
        var lobby = (LuaView)(views.GetOpenView("LobbyView") ?? views.Open("LobbyView", null))!;
        AutoScroll strip = AutoScroll.Get(GameUtil.FindChild(lobby.SceneObject, "RewardStrip"))!;
        Assert.True(strip.init);
        Assert.Equal(8, strip.count);
        Assert.Equal(72f, strip.Step);

        // After the long run the eight icons still stand one step apart inside the bounds, and move on.
        float[] before = strip.items.Select(i => i.Transform.LocalPosition.X).ToArray();
        AssertEvenlySpread(before, strip);
        host.StepFrames(30, 1f / 60f);
        float[] after = strip.items.Select(i => i.Transform.LocalPosition.X).ToArray();
        AssertEvenlySpread(after, strip);
        for (int i = 0; i < 8; i++)
        {
            float moved = (before[i] - after[i] + 576f) % 576f;
            Assert.Equal(30f, moved, 2);
        }

        // "Claim": the counter goes up by 20 while the other coins are still out, then "done".
        SceneObject burst = GameUtil.FindChild(lobby.SceneObject, "CoinBurst")!;
        Text counter = GameUtil.FindChildText(lobby.SceneObject, "Panel/Counter")!;
        Text state = GameUtil.FindChildText(lobby.SceneObject, "ClaimState")!;
        int shown = int.Parse(counter.text["coins: ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        ClickEventTrigger.Get(GameUtil.FindChild(lobby.SceneObject, "btn_claim")!).OnPointerClick(null);
        Assert.Equal("flying...", state.text);
        int outAtTick = -1;
        for (int frame = 0; frame < 300 && state.text != "done"; frame++)
        {
            host.StepFrame(1f / 60f);
            // The template's name holder is the effect's one child of its own.
            if (outAtTick < 0 && counter.text != "coins: " + shown) outAtTick = burst.Transform.ChildCount - 1;
        }
        Assert.Equal("done", state.text);
        Assert.Equal("coins: " + (shown + 20), counter.text);
        Assert.InRange(outAtTick, 2, 20);
        Assert.Equal(1, burst.Transform.ChildCount);
        ObjectPool coins = GameObjPool.Inst!.GetPool().First(p => p.Key == "RewardCoin").Value;
        Assert.Equal(0, coins.AllocatedCount);
        Assert.InRange(coins.unUseCount, 1, 20);
        Assert.Equal(0, run.Errors.Count);

        // The counter as the other tests of the run expect it.
        App.GetModule<ScriptMgr>()!.luaEnv!.Run("require('LobbyCoins').add(-20)");
        Assert.Equal("coins: " + shown, counter.text);
    }

    private static void AssertEvenlySpread(float[] xs, AutoScroll strip)
    {
        Assert.All(xs, x => Assert.InRange(x, strip.left, strip.right));
        float[] sorted = xs.OrderBy(x => x).ToArray();
        for (int i = 1; i < sorted.Length; i++) Assert.Equal(72f, sorted[i] - sorted[i - 1], 2);
    }
}
