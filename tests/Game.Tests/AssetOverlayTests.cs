using Engine;

namespace Game.Tests;

public sealed class AssetOverlayTests
{
    [Fact]
    public void ShownLinesGoIntoTheWindowAndAllLeaveWhenHidden()
    {
        var overlay = new SceneObject("overlay").AddComponent<AssetOverlay>();
        string[] Ours() => ScreenOverlay.GetLines().Where(l => l.Key.StartsWith(AssetOverlay.KeyPrefix, StringComparison.Ordinal)).Select(l => l.Text).ToArray();

        overlay.Refresh();
        Assert.Empty(Ours());
        overlay.Shown = true;
        overlay.Refresh();
        Assert.Equal(AssetOverlay.Lines(), Ours());
        overlay.Shown = false;
        overlay.Refresh();
        Assert.Empty(Ours());
        EngineObject.DestroyImmediate(overlay.SceneObject);
    }
}
