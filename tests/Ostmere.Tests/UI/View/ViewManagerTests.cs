using Engine;
using Ostmere.UI;

namespace Ostmere.Tests.UI.View;

public class ViewManagerTests : ViewTestBase
{
    private static readonly ViewSpec[] s_views =
    [
        new("A"), new("B"), new("D", LayerName: "Pop", Group: "dialog"), new("E", Group: "dialog"),
        new("N"), new("U", Group: "unlisted"),
    ];

    [Fact]
    public void OpeningAnOpenViewAgainRaisesReOpenedAndKeepsItsDataAndLayer()
    {
        StartViews(s_views);
        var reopened = new List<Ostmere.UI.View>();
        Views.ViewReOpened += reopened.Add;
        Ostmere.UI.View a = Views.Open("A", "first")!;
        Ostmere.UI.View again = Views.Open("A", "second")!;
        Assert.Same(a, again);
        Assert.Equal([a], reopened);
        Assert.Equal("first", a.InitData);
        Assert.Equal(100, a.GetLayer());
        Assert.Equal(100, a.GetRootCanvas()!.SortingOrder);
        Assert.Same(UIRoot.Transform, a.Transform.Parent);
        Assert.Equal(RenderMode.ScreenSpaceCamera, a.GetRootCanvas()!.RenderMode);
        Assert.Same(Config.uiCamera, a.GetRootCanvas()!.WorldCamera);
    }

    [Fact]
    public void OpeningAStashedNameRestoresItBeforeRaisingReOpened()
    {
        StartViews(s_views);
        var events = new List<string>();
        Views.ViewStashPop += v => events.Add("pop " + v.GetViewName());
        Views.ViewReOpened += v => events.Add("reopened " + v.GetViewName());
        Ostmere.UI.View a = Views.Open("A", null)!;
        Assert.True(Views.StashSave("A"));
        Assert.False(Shown(a));
        Assert.Same(a, Views.Open("A", null));
        Assert.Equal(["pop A", "reopened A"], events);
        Assert.True(Shown(a));
        Assert.Equal([a], Views.GetOpenViewList());
        Assert.Empty(Views.GetAllStash());
    }

    [Fact]
    public void AClosedCachedViewIsReusedWithoutInitAndGetsANewLayerAndTheNewData()
    {
        StartViews(s_views);
        var a = (CountingView)Views.Open("A", "one")!;
        Assert.True(Views.Close("A"));
        Assert.False(a.active);
        Assert.False(Shown(a));
        Assert.Same(a, Views.Open("A", "two"));
        Assert.Equal(1, a.Inits);
        Assert.Equal("two", a.InitData);
        Assert.True(Shown(a));
        Assert.Equal(100, a.GetLayer()); // the maximum went back when A closed
    }

    [Fact]
    public void OpeningAnOpenViewInANamedLayerAdvancesThatLayersMaximumAndRenamesItsLayer()
    {
        StartViews(s_views);
        Ostmere.UI.View a = Views.Open("A", "Main", null)!;
        Assert.Equal(100, a.GetLayer());
        Assert.Same(a, Views.Open("A", "Pop", null));
        Assert.Equal(100, a.GetLayer());
        Assert.Equal("Pop", a.GetLayerName());
        Assert.Same(a, Views.Open("A", "Pop", null));
        Assert.Equal(210, Views.GetCurrentMaxLayer("Pop"));
    }

    [Theory]
    [InlineData("dialog", new[] { "A", "N" })]  // listed: its views close
    [InlineData("unlisted", new[] { "A", "D", "E", "N", "U" })] // not in the configured list: nothing closes
    [InlineData("", new[] { "D", "E", "U" })]      // empty: the views without a group close
    public void GroupsCloseByTheConfiguredList(string group, string[] stillOpenAfter)
    {
        StartViews(s_views);
        foreach (string name in new[] { "A", "D", "E", "N", "U" }) Views.Open(name, null);
        Views.CloseGroup(group);
        Assert.Equal(group == "dialog" ? ["A", "N", "U"] : stillOpenAfter,
            Views.GetOpenViewList().Select(v => v.GetViewName()).OrderBy(n => n).ToArray());
    }

    [Fact]
    public void ClosingAStashedViewTakesItOutOfTheStashAsACtrlClose()
    {
        StartViews(s_views);
        var closed = new List<(string, bool)>();
        Views.ViewClosed += (v, ctrl) => closed.Add((v.GetViewName(), ctrl));
        Views.Open("A", null);
        Views.StashSave("A");
        Assert.True(Views.Close("A"));
        Assert.False(Views.Close("A"));
        Assert.Empty(Views.GetAllStash());
        Assert.Equal([("A", true)], closed);
    }

    [Theory]
    [InlineData("group")]
    [InlineData("layer")]
    public void ACloseLoopEndsWhenAViewWasDestroyedBehindTheManagersBack(string how)
    {
        StartViews(s_views);
        Ostmere.UI.View d = Views.Open("D", null)!;
        Views.Open("E", null);
        ViewManager.DestroyView(d.SceneObject); // released through its view, still in the open list
        if (how == "group") Views.CloseGroup("dialog");
        else Views.CloseLayer("Pop");
        Assert.DoesNotContain(d, Views.GetOpenViewList());
        Assert.Contains(ViewWarnings, w => w.Contains("the view D was destroyed outside the view manager", StringComparison.Ordinal));
        if (how == "group") Assert.Empty(Views.GetOpenGroup("dialog"));
        Assert.Null(Views.GetView("D"));
    }

    [Fact]
    public void HooksThatOpenAndUnloadWhileTheManagerWalksItsListsDoNotBreakTheWalk()
    {
        StartViews(s_views);
        Views.ViewOpened += v =>
        {
            if (v.GetViewName() == "A") Views.Open("B", null);
        };
        Views.Open("A", null);
        Assert.Equal(["A", "B"], Views.GetOpenViewList().Select(v => v.GetViewName()).OrderBy(n => n).ToArray());

        Views.Open("D", null);
        Views.Open("E", null);
        Views.ViewClosed += (v, _) =>
        {
            if (v.GetViewName() == "E") Views.UnloadAll();
        };
        Views.CloseGroup("dialog");
        Views.StashPopAll();
        Assert.Empty(Views.GetOpenViewList());
        Assert.Empty(Views.GetCachedViews());
    }

    [Fact]
    public void LoadingBeforeTheConfigurationArrivesIsAnErrorThatNamesTheView()
    {
        Start();
        var views = new ViewManager();
        var ex = Assert.Throws<InvalidOperationException>(() => views.Open("LoginView", null));
        Assert.Contains("LoginView", ex.Message, StringComparison.Ordinal);
        Assert.Contains("the UI configuration has not been handed over yet", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingTemplateOpensNothing()
    {
        StartViews(s_views);
        Assert.Null(Views.Open("Nowhere", null));
        Assert.Empty(Views.GetOpenViewList());
    }

    [Fact]
    public void ATemplateWithoutAViewIsDestroyedWithAnErrorNamingItOnEveryTry()
    {
        Content.Template(Content.Bundle("plain"), "NoView" + AssetSystem.AssetNameSuffix.Template);
        StartViews(s_views);
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Assert.Null(Views.Open("NoView", null));
            Host.StepFrame();
            int left = 0;
            for (int i = 0; i < UIRoot.Transform.ChildCount; i++)
                if (UIRoot.Transform.GetChild(i).SceneObject.Name.StartsWith("NoView", StringComparison.Ordinal)) left++;
            Assert.Equal(0, left);
        }
        string[] errors = Lines("View", LogLevel.Error);
        Assert.Equal(3, errors.Count(e => e.Contains("NoView", StringComparison.Ordinal) && e.Contains("no View", StringComparison.Ordinal)));
        Assert.Empty(Views.GetCachedViews());
    }

    [Fact]
    public void AnAsynchronousOpenWaitsOnTheLaneForAMissingBundleWhileAPlainOpenBlocksForIt()
    {
        Content.WithoutFile("ui");
        StartViews(s_views);
        Downloads.SetMissing("ui", 4, () => Content.WriteFileOf("ui"));
        var opened = new List<Ostmere.UI.View?>();
        int start = Time.FrameCount;

        Views.OpenAsync("A", "shop data", opened.Add);
        Assert.Empty(opened);
        Assert.Null(Views.GetOpenView("A"));
        StepUntil(() => opened.Count > 0);

        // Asked with a callback (the lane's question), the view opened only after the download's frames.
        Assert.Equal(["ui"], Downloads.Checked);
        Assert.True(Time.FrameCount - start > 4, "opened after " + (Time.FrameCount - start) + " frames");
        Ostmere.UI.View a = Assert.IsType<Ostmere.UI.View>(Assert.Single(opened), exactMatch: false);
        Assert.Same(a, Views.GetOpenView("A"));
        Assert.Equal("shop data", a.InitData);
        Assert.Equal(100, a.GetLayer());

        // Loaded now: a second asynchronous open answers at once, as a reopen, and asks nothing more.
        Views.OpenAsync("A", "again", opened.Add);
        Assert.Same(a, opened[^1]);
        Assert.Single(Downloads.Checked);
        Assert.Empty(AllErrors);
    }

    [Fact]
    public void AnAsynchronousOpenOfAnUnknownNameOrAFailedBundleAnswersNone()
    {
        Content.WithoutFile("ui");
        StartViews(s_views);
        var opened = new List<Ostmere.UI.View?>();
        // Before its configuration a manager opens nothing, and says so through the callback.
        new ViewManager().OpenAsync("A", null, opened.Add);
        Assert.Equal([null], opened);
        Assert.Empty(Downloads.Checked);
        opened.Clear();
        Views.OpenAsync("Nowhere", null, opened.Add);
        Assert.Equal([null], opened);

        // The bundle's file never comes: the lane gives up and the view does not open.
        Downloads.SetMissingFails("ui");
        AssetbundleConfig.LaneDownloadTimeLimit = 2f;
        Views.OpenAsync("B", null, opened.Add);
        Host.StepSeconds(1.9);
        Assert.Single(opened);
        Host.StepSeconds(0.2);
        StepUntil(() => opened.Count == 2);
        Assert.Null(opened[1]);
        Assert.Null(Views.GetOpenView("B"));
        Assert.Contains(ViewWarnings, l => l.StartsWith("B: its bundle ui could not be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void DestroyViewReleasesThroughTheViewAndTheInitCallbackRunsOnce()
    {
        StartViews(s_views);
        Ostmere.UI.View a = Views.Open("A", null)!;
        int released = 0;
        a.ViewRelease += () => released++;
        ViewManager.DestroyView(a.SceneObject);
        ViewManager.DestroyView(a.SceneObject);
        Assert.Equal(1, released);
        var plain = new SceneObject("plain");
        ViewManager.DestroyView(plain);
        Step();
        Assert.False(EngineObject.IsAlive(plain));
        Assert.False(EngineObject.IsAlive(a.SceneObject));

        int calls = 0;
        var views = new ViewManager { initCallBack = () => calls++ };
        views.Init(Config);
        views.Init(Config);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void CanvasNoticeSubscribersOutliveShutdownWhileViewSubscribersDoNot()
    {
        StartViews(s_views);
        int canvas = 0, opened = 0;
        ViewManager.CanvasLayerChanged += (_, _) => canvas++;
        Views.ViewOpened += _ => opened++;
        Views.Shutdown();
        Views.Init(Config);
        Views.Open("A", null);
        Assert.Equal(0, canvas); // the canvas was on "UI" already: nothing to apply
        Views.Close("A");
        Assert.Equal(0, opened);
        Assert.Equal(1, canvas);
    }
}
