using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game.Tests;

/// <summary>The image-effects section, opened as a sub-view of the lobby after the run: gray, the hexagon, the guides and the blocker.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class EffectsImagesDemoTests(SampleGameRun run)
{
    private static void Click(SceneObject go) => go.GetComponent<ClickEventTrigger>()!.OnPointerClick(null);

    /// <summary>Keeps the Error lines while passing every line on to the run's counter.</summary>
    private sealed class ErrorLines(ILogLineOutput inner) : ILogLineOutput
    {
        public readonly List<string> Lines = new();

        public void Write(LogLevel level, string line)
        {
            if (level == LogLevel.Error) Lines.Add(line);
            inner.Write(level, line);
        }
    }

    [Fact]
    public void GrayStopsThePanelsClicksTheHexagonDrawsAndTheSecondGuideHidesTheFirstUntilItCloses()
    {
        Assert.Equal(0, run.Errors.Count);
        ViewManager views = ViewManager.Inst!;
        var errors = new ErrorLines(LogOutputs.Console);
        LogOutputs.Console = errors;
        try
        {
            Run(views);
        }
        finally
        {
            LogOutputs.Console = run.Errors;
        }
        Assert.Empty(errors.Lines);
    }

    private static void Run(ViewManager views)
    {
        var lobby = views.GetOpenView("LobbyView") ?? views.Open("LobbyView", null)!;
        LuaView section = UIUtils.ShowUITemplateNoPool("EffectsImages", lobby.SceneObject, null)!;
        Assert.NotNull(section);
        SceneObject root = section.SceneObject;
        SceneObject Find(string path) => GameUtil.FindChild(root, path)!;

        // Every switch is a click away and shows at once on the picture's own material.
        UIExImageUnite fx = UIExImageUnite.Of(Find("Picture"))!;
        Click(Find("Circle"));
        Click(Find("ZeroClip"));
        Assert.True(fx.useCircle && fx.useAutoZeroClip);
        Click(Find("Circle"));
        Assert.False(fx.useCircle);

        // The hexagon is a ten-vertex shape and takes clicks.
        SceneObject hexagon = Find("Hexagon");
        var hexMesh = new VertexHelper();
        hexagon.GetComponent<UICustomShape>()!.ModifyMesh(hexMesh);
        Assert.Equal(10, hexMesh.CurrentVertCount);
        Assert.True(hexagon.GetComponent<Image>()!.RaycastTarget);

        // Gray: the panel's buttons turn gray and stop taking pointers; "Reset" brings them back. The
        // gray shader is an asset of the "ui" bundle: without it the asset system reports an error.
        SceneObject buy = Find("GrayPanel/Buy");
        Image buyImage = buy.GetComponent<Image>()!;
        Assert.True(buyImage.RaycastTarget);
        if (AssetSystem.AssetBundleIndex.HasAssetBundleIndex("UIGray.shader"))
        {
            Click(Find("Gray"));
            Assert.NotNull(buyImage.Material);
            Assert.False(buyImage.RaycastTarget);
            Assert.False(Find("GrayPanel").GetComponent<Image>()!.RaycastTarget);
            Click(Find("Reset"));
            Assert.Null(buyImage.Material);
            Assert.True(buyImage.RaycastTarget);
        }

        // The guide darkens the screen around its Claim; the Pop view's guide replaces it while open.
        Click(Find("Guide"));
        SceneObject guide = Find("EffectsGuide");
        UIHollowBlackBg first = guide.GetComponentInChildren<UIHollowBlackBg>()!;
        Assert.Same(first, UIHollowBlackBg.curActiveHollow);
        var maskMesh = new VertexHelper();
        first.ModifyMesh(maskMesh);
        Assert.Equal(12, maskMesh.CurrentVertCount);

        Click(GameUtil.FindChild(guide, "PopGuide")!);
        View pop = views.GetOpenView("EffectsGuidePop")!;
        UIHollowBlackBg second = pop.SceneObject.GetComponentInChildren<UIHollowBlackBg>()!;
        Assert.Same(second, UIHollowBlackBg.curActiveHollow);
        Assert.False(first.SceneObject.ActiveSelf);

        Click(GameUtil.FindChild(pop.SceneObject, "Close")!);
        Assert.Null(views.GetOpenView("EffectsGuidePop"));
        Assert.Same(first, UIHollowBlackBg.curActiveHollow);
        Assert.True(first.SceneObject.ActiveSelf);

        // Claim closes the guide (its object goes at the end of the frame); "Guide" makes a new one.
        Click(GameUtil.FindChild(guide, "Claim")!);
        Click(Find("Guide"));
        UIHollowBlackBg again = UIHollowBlackBg.curActiveHollow!;
        Assert.NotSame(first, again);
        Click(GameUtil.FindChild(again.SceneObject.Transform.Parent!.SceneObject, "Claim")!);

        // The B key's toggle hides and shows the blocker panel's canvas, and the blocker's quad with it.
        SceneObject panel = Find("BlockerPanel");
        UIPreZZone blocker = panel.GetComponent<UIPreZZone>()!;
        Assert.True(EffectsImagesKeys.Toggle());
        Assert.False(UIVisible.GetGoVisible(panel));
        if (blocker.PreZGo is { } quad) Assert.False(quad.ActiveSelf);
        Assert.True(EffectsImagesKeys.Toggle());
        Assert.True(UIVisible.GetGoVisible(panel));
        if (blocker.PreZGo is { } shown) Assert.True(shown.ActiveSelf);

        UIUtils.DestroyGo(root);
    }
}
