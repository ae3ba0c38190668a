using System.Numerics;
using Engine.Tests.UI;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.GameUtil;

using GameUtil = global::GameUtil;

public sealed class PointerTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.GameUtil);

    private readonly SceneObject _panel, _button, _cover, _hidden;

    /// <summary>
    /// A canvas with a raycaster over an 800×600 screen, every box with an image: a panel over all of it, a button at (100, 100) 200×100 in the
    /// panel, a cover lying over the button's left half, and an inactive object over the button.
    /// </summary>
    public PointerTests()
    {
        Engine.Platform.Device.ScreenWidth = 800;
        Engine.Platform.Device.ScreenHeight = 600;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        _panel = UiBox.Box(canvas.Transform, "panel", 0, 0, 800, 600).SceneObject;
        _button = UiBox.Box(_panel.Transform, "button", 100, 100, 200, 100).SceneObject;
        _cover = UiBox.Box(_panel.Transform, "cover", 50, 50, 150, 200).SceneObject;
        _hidden = UiBox.Box(_panel.Transform, "hidden", 100, 100, 200, 100).SceneObject;
        _hidden.SetActive(false);
    }

    private static PointerEventData At(float x, float y) => new() { Position = new Vector2(x, y) };

    [Theory]
    [InlineData(250, 150, "button", true)]    // the button alone
    [InlineData(150, 150, "button", true)]    // under the cover, found all the same
    [InlineData(150, 150, "cover", true)]
    [InlineData(150, 150, "panel", true)]
    [InlineData(350, 150, "button", false)]   // beside it
    [InlineData(250, 150, "hidden", false)]   // inactive objects are never hit
    [InlineData(250, 150, "untargeted", false)] // an image that takes no hits
    public void SearchOsmosisTargetLooksThroughWhatLiesAbove(float x, float y, string target, bool expected)
    {
        if (target == "untargeted") _button.GetComponent<Image>()!.RaycastTarget = false;
        SceneObject go = target switch { "button" or "untargeted" => _button, "cover" => _cover, "panel" => _panel, _ => _hidden };
        Assert.Equal(expected, GameUtil.SearchOsmosisTarget(go, At(x, y)));
        Assert.Empty(GameUtil.searchOsmosisTargetResult!);
    }

    [Fact]
    public void OneListServesEveryCallAndIsLeftEmpty()
    {
        Assert.Null(GameUtil.searchOsmosisTargetResult);
        Assert.True(GameUtil.SearchOsmosisTarget(_button, At(150, 150)));
        List<RaycastResult> list = GameUtil.searchOsmosisTargetResult!;
        Assert.False(GameUtil.SearchOsmosisTarget(_button, At(700, 500)));
        Assert.False(GameUtil.SearchOsmosisTarget(null, At(150, 150)));
        Assert.Same(list, GameUtil.searchOsmosisTargetResult);
        Assert.Empty(list);
        Assert.False(GameUtil.SearchOsmosisTarget(_button, null));
    }

    [Fact]
    public void ADestroyedObjectIsNeverUnderThePointer()
    {
        EngineObject.DestroyImmediate(_button);
        Assert.False(GameUtil.SearchOsmosisTarget(_button, At(250, 150)));
        Assert.True(GameUtil.SearchOsmosisTarget(_panel, At(250, 150)));
    }

    public void Dispose() => _world.Dispose();
}
