/*
 * Exercises the view manager through its public calls: opening, reopening, stashing, closing by
 * name, group or layer, loading in the background and destroying. A test first prepares any
 * special bundle content, then calls StartViews, which starts the application and hands the
 * configuration to a new manager, and only then opens views. Results are read back from the
 * manager's lists, from its events and from the warnings and errors logged under "View". Some
 * cases change the lists from inside an event handler or destroy a view without telling the
 * manager, to show that its loops still end.
 */
using Engine;
using Ostmere.Tests.Assets.BundleLoading;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.View;

public class ViewManagerTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Views);

    /// <summary>
    /// A, B and N are in Main without a group. E in Main and D in Pop share the group "dialog", and
    /// the group of U is missing from the configured list (dialog, hud).
    /// </summary>
    private static readonly ViewSpec[] s_views =
    [
        new("A"), new("B"), new("D", LayerName: "Pop", Group: "dialog"), new("E", Group: "dialog"),
        new("N"), new("U", Group: "unlisted"),
    ];

    [Fact]
    public void OpeningAnOpenViewAgainRaisesReOpenedAndKeepsItsDataAndLayer()
    {
        _world.Views.StartViews(s_views);
        var reopened = new List<Ostmere.UI.View>();
        _world.Views.Views.ViewReOpened += reopened.Add;
        Ostmere.UI.View a = _world.Views.Views.Open("A", "first")!;
        Ostmere.UI.View again = _world.Views.Views.Open("A", "second")!;
        Assert.Same(a, again);
        Assert.Equal([a], reopened);
        // Opening a view that is already open drops the new data; a view that comes back from the
        // cache takes it instead.
        Assert.Equal("first", a.InitData);
        Assert.Equal(100, a.GetLayer());
        Assert.Equal(100, a.GetRootCanvas()!.SortingOrder);
        Assert.Same(_world.Views.UIRoot.Transform, a.Transform.Parent);
        Assert.Equal(RenderMode.ScreenSpaceCamera, a.GetRootCanvas()!.RenderMode);
        Assert.Same(_world.Views.Config.uiCamera, a.GetRootCanvas()!.WorldCamera);
    }

    [Fact]
    public void OpeningAStashedNameRestoresItBeforeRaisingReOpened()
    {
        _world.Views.StartViews(s_views);
        var events = new List<string>();
        _world.Views.Views.ViewStashPop += v => events.Add("pop " + v.GetViewName());
        _world.Views.Views.ViewReOpened += v => events.Add("reopened " + v.GetViewName());
        Ostmere.UI.View a = _world.Views.Views.Open("A", null)!;
        Assert.True(_world.Views.Views.StashSave("A"));
        Assert.False(ViewHelpers.Shown(a));
        Assert.Same(a, _world.Views.Views.Open("A", null));
        // Opening a stashed name pops it first and then reports a reopen, so one call raises both
        // events, in this order.
        Assert.Equal(["pop A", "reopened A"], events);
        Assert.True(ViewHelpers.Shown(a));
        Assert.Equal([a], _world.Views.Views.GetOpenViewList());
        Assert.Empty(_world.Views.Views.GetAllStash());
    }

    [Fact]
    public void AClosedCachedViewIsReusedWithoutInitAndGetsANewLayerAndTheNewData()
    {
        _world.Views.StartViews(s_views);
        var a = (CountingView)_world.Views.Views.Open("A", "one")!;
        Assert.True(_world.Views.Views.Close("A"));
        Assert.False(a.active);
        Assert.False(ViewHelpers.Shown(a));
        Assert.Same(a, _world.Views.Views.Open("A", "two"));
        // The same instance with a count of 1 shows that reuse from the cache skips OnInit.
        Assert.Equal(1, a.Inits);
        Assert.Equal("two", a.InitData);
        Assert.True(ViewHelpers.Shown(a));
        Assert.Equal(100, a.GetLayer()); // the maximum went back when A closed
    }

    [Fact]
    public void OpeningAnOpenViewInANamedLayerAdvancesThatLayersMaximumAndRenamesItsLayer()
    {
        _world.Views.StartViews(s_views);
        Ostmere.UI.View a = _world.Views.Views.Open("A", "Main", null)!;
        Assert.Equal(100, a.GetLayer());
        Assert.Same(a, _world.Views.Views.Open("A", "Pop", null));
        Assert.Equal(100, a.GetLayer());
        Assert.Equal("Pop", a.GetLayerName());
        Assert.Same(a, _world.Views.Views.Open("A", "Pop", null));
        // The base of Pop is 200, and the two opens into it leave its maximum at 210, although A
        // itself still has the layer 100 it got in Main.
        Assert.Equal(210, _world.Views.Views.GetCurrentMaxLayer("Pop"));
    }

    [Theory]
    [InlineData("dialog", new[] { "A", "N" })]  // listed: its views close
    [InlineData("unlisted", new[] { "A", "D", "E", "N", "U" })] // not in the configured list: nothing closes
    [InlineData("", new[] { "D", "E", "U" })]      // empty: the views without a group close
    public void GroupsCloseByTheConfiguredList(string group, string[] stillOpenAfter)
    {
        _world.Views.StartViews(s_views);
        // One view or more for each kind of group. Closing "dialog" takes D and E and leaves A, N
        // and U; closing the empty group takes A and N and leaves D, E and U.
        foreach (string name in new[] { "A", "D", "E", "N", "U" }) _world.Views.Views.Open(name, null);
        _world.Views.Views.CloseGroup(group);
        // The names are sorted so that the comparison does not depend on the order of the open
        // list.
        Assert.Equal(group == "dialog" ? ["A", "N", "U"] : stillOpenAfter,
            _world.Views.Views.GetOpenViewList().Select(v => v.GetViewName()).OrderBy(n => n).ToArray());
    }

    [Fact]
    public void ClosingAStashedViewTakesItOutOfTheStashAsACtrlClose()
    {
        _world.Views.StartViews(s_views);
        var closed = new List<(string, bool)>();
        _world.Views.Views.ViewClosed += (v, ctrl) => closed.Add((v.GetViewName(), ctrl));
        _world.Views.Views.Open("A", null);
        _world.Views.Views.StashSave("A");
        Assert.True(_world.Views.Views.Close("A"));
        // After the first close A is in neither the open list nor the stash, so the second call
        // returns false and raises no event: the list below holds one entry.
        Assert.False(_world.Views.Views.Close("A"));
        Assert.Empty(_world.Views.Views.GetAllStash());
        Assert.Equal([("A", true)], closed);
    }

    [Theory]
    [InlineData("group")]
    [InlineData("layer")]
    public void ACloseLoopEndsWhenAViewWasDestroyedBehindTheManagersBack(string how)
    {
        _world.Views.StartViews(s_views);
        Ostmere.UI.View d = _world.Views.Views.Open("D", null)!;
        _world.Views.Views.Open("E", null);
        // D belongs both to the group "dialog" and to the layer Pop, so either loop meets the
        // released view. A loop that runs until nothing matches would not end if that entry stayed
        // in the list.
        ViewManager.DestroyView(d.SceneObject); // released through its view, still in the open list
        if (how == "group") _world.Views.Views.CloseGroup("dialog");
        else _world.Views.Views.CloseLayer("Pop");
        Assert.DoesNotContain(d, _world.Views.Views.GetOpenViewList());
        Assert.Contains(_world.Views.ViewWarnings, w => w.Contains("the view D was destroyed outside the view manager", StringComparison.Ordinal));
        if (how == "group") Assert.Empty(_world.Views.Views.GetOpenGroup("dialog"));
        Assert.Null(_world.Views.Views.GetView("D"));
    }

    [Fact]
    public void HooksThatOpenAndUnloadWhileTheManagerWalksItsListsDoNotBreakTheWalk()
    {
        _world.Views.StartViews(s_views);
        _world.Views.Views.ViewOpened += v =>
        {
            // The name check stops a recursion: opening B raises this event again, and that second
            // call must open nothing.
            if (v.GetViewName() == "A") _world.Views.Views.Open("B", null);
        };
        _world.Views.Views.Open("A", null);
        Assert.Equal(["A", "B"], _world.Views.Views.GetOpenViewList().Select(v => v.GetViewName()).OrderBy(n => n).ToArray());

        _world.Views.Views.Open("D", null);
        _world.Views.Views.Open("E", null);
        _world.Views.Views.ViewClosed += (v, _) =>
        {
            // UnloadAll changes the lists while CloseGroup is still at work on "dialog", so the
            // loop must not count on entries it saw earlier.
            if (v.GetViewName() == "E") _world.Views.Views.UnloadAll();
        };
        _world.Views.Views.CloseGroup("dialog");
        _world.Views.Views.StashPopAll();
        // A and B are outside "dialog", so CloseGroup alone would leave them open; an empty list
        // shows that the hook ran UnloadAll.
        Assert.Empty(_world.Views.Views.GetOpenViewList());
        Assert.Empty(_world.Views.Views.GetCachedViews());
    }

    [Fact]
    public void LoadingBeforeTheConfigurationArrivesIsAnErrorThatNamesTheView()
    {
        _world.Loader.Start();
        var views = new ViewManager();
        // Init was not called on this manager, so Open throws. OpenAsync in the same state answers
        // null through its callback.
        var ex = Assert.Throws<InvalidOperationException>(() => views.Open("LoginView", null));
        Assert.Contains("LoginView", ex.Message, StringComparison.Ordinal);
        Assert.Contains("the UI configuration has not been handed over yet", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingTemplateOpensNothing()
    {
        _world.Views.StartViews(s_views);
        Assert.Null(_world.Views.Views.Open("Nowhere", null));
        Assert.Empty(_world.Views.Views.GetOpenViewList());
    }

    [Fact]
    public void ATemplateWithoutAViewIsDestroyedWithAnErrorNamingItOnEveryTry()
    {
        // The template has to be added before StartViews, which starts the application on the
        // content written so far.
        _world.Loader.Content.Template(_world.Loader.Content.Bundle("plain"), "NoView" + AssetSystem.AssetNameSuffix.Template);
        _world.Views.StartViews(s_views);
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Assert.Null(_world.Views.Views.Open("NoView", null));
            // One frame gives a destruction that waits for the end of the frame time to happen
            // before the children are counted.
            _world.Host.StepFrame();
            int left = 0;
            // Names are matched by their start, so a copy whose name has something added after
            // "NoView" is counted too.
            for (int i = 0; i < _world.Views.UIRoot.Transform.ChildCount; i++)
                if (_world.Views.UIRoot.Transform.GetChild(i).SceneObject.Name.StartsWith("NoView", StringComparison.Ordinal)) left++;
            Assert.Equal(0, left);
        }
        string[] errors = _world.App.Lines("View", LogLevel.Error);
        // Three tries give three errors: a failed open is reported again each time, and nothing of
        // it goes into the cache.
        Assert.Equal(3, errors.Count(e => e.Contains("NoView", StringComparison.Ordinal) && e.Contains("no View", StringComparison.Ordinal)));
        Assert.Empty(_world.Views.Views.GetCachedViews());
    }

    [Fact]
    public void AnAsynchronousOpenWaitsOnTheLaneForAMissingBundleWhileAPlainOpenBlocksForIt()
    {
        _world.Loader.Content.WithoutFile("ui");
        _world.Views.StartViews(s_views);
        // The bundle's file was taken away above; the callback given here writes it back, which
        // lets the waiting open go on.
        LoaderHelpers.Downloads.SetMissing("ui", 4, () => _world.Loader.Content.WriteFileOf("ui"));
        var opened = new List<Ostmere.UI.View?>();
        int start = Time.FrameCount;

        _world.Views.Views.OpenAsync("A", "shop data", opened.Add);
        // OpenAsync has returned but no frame has run yet, so the callback has not been called and
        // A is not open.
        Assert.Empty(opened);
        Assert.Null(_world.Views.Views.GetOpenView("A"));
        _world.Loader.StepUntil(() => opened.Count > 0);

        // Asked with a callback (the lane's question), the view opened only after the download's frames.
        Assert.Equal(["ui"], LoaderHelpers.Downloads.Checked);
        Assert.True(Time.FrameCount - start > 4, "opened after " + (Time.FrameCount - start) + " frames");
        Ostmere.UI.View a = Assert.IsType<Ostmere.UI.View>(Assert.Single(opened), exactMatch: false);
        Assert.Same(a, _world.Views.Views.GetOpenView("A"));
        Assert.Equal("shop data", a.InitData);
        Assert.Equal(100, a.GetLayer());

        // Loaded now: a second asynchronous open answers at once, as a reopen, and asks nothing more.
        _world.Views.Views.OpenAsync("A", "again", opened.Add);
        Assert.Same(a, opened[^1]);
        Assert.Single(LoaderHelpers.Downloads.Checked);
        Assert.Empty(_world.Loader.AllErrors);
    }

    [Fact]
    public void AnAsynchronousOpenOfAnUnknownNameOrAFailedBundleAnswersNone()
    {
        _world.Loader.Content.WithoutFile("ui");
        _world.Views.StartViews(s_views);
        var opened = new List<Ostmere.UI.View?>();
        // Before its configuration a manager opens nothing, and says so through the callback.
        new ViewManager().OpenAsync("A", null, opened.Add);
        Assert.Equal([null], opened);
        Assert.Empty(LoaderHelpers.Downloads.Checked);
        // Cleared so that the counts below cover the configured manager alone: one answer for
        // "Nowhere", then a second for B.
        opened.Clear();
        _world.Views.Views.OpenAsync("Nowhere", null, opened.Add);
        Assert.Equal([null], opened);

        // The bundle's file never comes: the lane gives up and the view does not open.
        LoaderHelpers.Downloads.SetMissingFails("ui");
        // The steps below fall on both sides of this limit of 2 s: at 1.9 s only the answer for
        // "Nowhere" is there, and 2.1 s is past it.
        AssetbundleConfig.LaneDownloadTimeLimit = 2f;
        _world.Views.Views.OpenAsync("B", null, opened.Add);
        _world.Host.StepSeconds(1.9);
        Assert.Single(opened);
        _world.Host.StepSeconds(0.2);
        _world.Loader.StepUntil(() => opened.Count == 2);
        Assert.Null(opened[1]);
        Assert.Null(_world.Views.Views.GetOpenView("B"));
        Assert.Contains(_world.Views.ViewWarnings, l => l.StartsWith("B: its bundle ui could not be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void DestroyViewReleasesThroughTheViewAndTheInitCallbackRunsOnce()
    {
        _world.Views.StartViews(s_views);
        Ostmere.UI.View a = _world.Views.Views.Open("A", null)!;
        int released = 0;
        a.ViewRelease += () => released++;
        ViewManager.DestroyView(a.SceneObject);
        // The second call on the same object must not raise ViewRelease again, so the count stays
        // at 1.
        ViewManager.DestroyView(a.SceneObject);
        Assert.Equal(1, released);
        var plain = new SceneObject("plain");
        // An object that carries no view has nothing to release but is destroyed all the same,
        // which shows after the step below.
        ViewManager.DestroyView(plain);
        _world.Loader.Step();
        Assert.False(EngineObject.IsAlive(plain));
        Assert.False(EngineObject.IsAlive(a.SceneObject));

        int calls = 0;
        var views = new ViewManager { initCallBack = () => calls++ };
        views.Init(_world.Views.Config);
        // Init may be called again on the same manager, but initCallBack runs for the first call
        // only.
        views.Init(_world.Views.Config);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void CanvasNoticeSubscribersOutliveShutdownWhileViewSubscribersDoNot()
    {
        _world.Views.StartViews(s_views);
        int canvas = 0, opened = 0;
        // This event is static and belongs to no single manager, so Shutdown leaves its
        // subscribers in place. ViewOpened belongs to the instance, and Shutdown drops its
        // handlers.
        ViewManager.CanvasLayerChanged += (_, _) => canvas++;
        _world.Views.Views.ViewOpened += _ => opened++;
        _world.Views.Views.Shutdown();
        _world.Views.Views.Init(_world.Views.Config);
        _world.Views.Views.Open("A", null);
        Assert.Equal(0, canvas); // the canvas was on "UI" already: nothing to apply
        // Closing takes the canvas off the "UI" layer. That is the first real change of layer, so
        // the count goes from 0 to 1.
        _world.Views.Views.Close("A");
        Assert.Equal(0, opened);
        Assert.Equal(1, canvas);
    }

    public void Dispose() => _world.Dispose();
}
