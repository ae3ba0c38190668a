using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game.Tests;

/// <summary>LobbyView's coin and counter after the run, as the sample script animated them through the tween helpers.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class LobbyCoinsDemoTests(SampleGameRun run)
{
    [Fact]
    public void TheCounterCountedUpToItsTotalAndTheCoinStillBounces()
    {
        Assert.Equal(0, run.Errors.Count);
        View lobby = ViewManager.Inst!.GetView("LobbyView")!;
        SceneObject coin = GameUtil.FindChild(lobby.SceneObject, "Panel/Coin")!;
        Text counter = GameUtil.FindChildText(lobby.SceneObject, "Panel/Counter")!;

        Assert.Equal("coins: 1000", counter.text);
        Assert.NotNull(coin.GetComponent<Image>()!.Sprite);
        Vector3Check(coin.Transform.LocalScale);
        // One endless tween plays on the coin's scale: pausing finds it, playing lets it go on.
        Assert.Equal(1, Tweens.Pause(coin.Transform));
        Assert.Equal(1, Tweens.Play(coin.Transform));
    }

    private static void Vector3Check(System.Numerics.Vector3 scale)
    {
        Assert.InRange(scale.X, 1f, 1.25f);
        Assert.Equal(scale.X, scale.Y);
        Assert.Equal(1f, scale.Z);
    }
}
