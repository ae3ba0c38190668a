/*
 * Drives one view directly, without the view manager opening it, through calls that arrive twice,
 * too early or with an unchanged value. A probe builds the view and turns its callbacks and events
 * into one ordered list of strings, so a case can check both what fired and in which order. Time
 * passes only through the world's host, which the cache and destruction cases step by hand.
 */
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.View;

public class ViewTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Views);

    private sealed class Probe
    {
        public readonly List<string> Events = new();

        /// <summary>
        /// Every handler is attached before the view is returned, so nothing a case triggers can be
        /// missed.
        /// </summary>
        public Ostmere.UI.View Make()
        {
            var go = ViewHelpers.MakeViewObject(new ViewSpec("Probe"));
            var view = go.GetComponent<Ostmere.UI.View>()!;
            view.SetViewName("Probe");
            view.SetViewOpenedAction(_ => Events.Add("opened"));
            view.SetViewClosingAction(_ => Events.Add("closing"));
            view.SetViewClosedAction((_, ctrl) => Events.Add("closed " + ctrl));
            view.SetViewLayerChanged((_, n, o) => Events.Add("layer " + n + " " + o));
            view.ViewShow += () => Events.Add("show");
            view.ViewHide += () => Events.Add("hide");
            view.ViewRelease += () => Events.Add("release");
            return view;
        }
    }

    public static TheoryData<string> Cases => new() { "open twice", "close unopened", "need clear", "same layer", "destroy twice" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheViewsEdgeCases(string edge)
    {
        _world.Loader.Start();
        var probe = new Probe();
        Ostmere.UI.View view = probe.Make();
        switch (edge)
        {
            case "open twice":
                // The second call is ignored completely: the data of the first stays and no event
                // repeats.
                view.Open("first");
                view.Open("second");
                Assert.Equal("first", view.InitData);
                Assert.Equal(["opened", "show"], probe.Events);
                break;
            case "close unopened":
                bool called = false;
                // On a view that was never opened the callback is dropped, not run at once, so
                // callers cannot wait on it.
                view.Close(() => called = true);
                view.CtrlClose(() => called = true);
                Assert.False(called);
                Assert.Empty(probe.Events);
                break;
            case "need clear":
                view.SetClosedCacheTime(2);
                view.Open(null);
                Assert.False(view.needClear); // shown: never
                // These 1.5 s pass while the view is shown and must not count: added to the 1.5 s
                // after closing they would exceed the limit of 2.
                _world.Host.StepFrames(3, 0.5f);
                bool called2 = false;
                view.Close(() => called2 = true);
                Assert.True(called2);
                Assert.Equal(["opened", "show", "closing", "hide", "closed False"], probe.Events);
                _world.Host.StepFrames(3, 0.5f);
                Assert.False(view.needClear); // 1.5 s of 2
                _world.Host.StepFrame(0.5f);
                Assert.True(view.needClear); // exactly 2 s: equality counts
                break;
            case "same layer":
                // A fresh view already has layer -1, so this equal value raises no event; the next
                // call reports the new layer first, then the old.
                view.ChangeLayer(-1);
                Assert.Empty(probe.Events);
                view.ChangeLayer(120);
                Assert.Equal(["layer 120 -1"], probe.Events);
                break;
            case "destroy twice":
                view.Open(null);
                // Drops the opened and show entries, leaving only the teardown, which has no
                // closing entry and reports closed with True where Close gave False.
                probe.Events.Clear();
                view.Destroy(false);
                Assert.Equal(["hide", "closed True", "release"], probe.Events);
                Assert.True(EngineObject.IsAlive(view.SceneObject)); // until the end of the frame
                Assert.Contains("Probe view unload", _world.App.Lines("View", LogLevel.Debug));
                view.Destroy(false);
                Assert.Equal(3, probe.Events.Count);
                _world.Host.StepFrame();
                Assert.False(EngineObject.IsAlive(view.SceneObject));
                break;
        }
    }

    public void Dispose() => _world.Dispose();
}
