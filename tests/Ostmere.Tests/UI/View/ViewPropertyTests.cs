/*
 * Runs random sequences of opens, closes, stashes and destructions against one view manager and
 * calls Check after each step. Check works out from the lists which views should be shown and
 * compares that with the manager's hide line and with each canvas. The views are spread over three
 * layers, with and without hideLowerLayer, so that the line moves up and down as they come and go.
 */
using CsCheck;
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.View;

public class ViewPropertyTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Views);

    private static readonly ViewSpec[] s_views =
    [
        new("A"), new("B", HideLower: true), new("C", HideLower: true, Group: "dialog"),
        new("D", LayerName: "Pop", HideLower: true, Group: "dialog"), new("E", LayerName: "Pop"), new("F", LayerName: "Top", HideLower: true),
    ];

    [Fact]
    public void RandomSequencesKeepTheListsAndTheHideLineConsistent()
    {
        _world.Views.StartViews(s_views);
        string[] names = s_views.Select(v => v.Name).ToArray();
        // Both ranges include their ends: eight operations, where 7 reaches the default case, on
        // six views. The samples share one world and a static hide line, so they run on one
        // thread.
        Gen.Select(Gen.Int[0, 7], Gen.Int[0, 5]).Array[1, 40].Sample(steps =>
        {
            // Each sample starts from an emptied manager, or views left by the one before would
            // change its result.
            _world.Views.Views.Shutdown();
            _world.Views.Views.Init(_world.Views.Config);
            foreach (var (op, which) in steps)
            {
                string name = names[which];
                switch (op)
                {
                    case 0: _world.Views.Views.Open(name, null); break;
                    case 1: _world.Views.Views.Close(name); break;
                    case 2: _world.Views.Views.StashSave(name); break;
                    case 3: _world.Views.Views.StashPop(name); break;
                    // An odd number passes the empty group, which closes the views without one: A,
                    // B, E and F.
                    case 4: _world.Views.Views.CloseGroup(which % 2 == 0 ? "dialog" : ""); break;
                    // Destroyed through the view, at once or at the end of the frame: the manager hears only the closed hook.
                    case 5: _world.Views.Views.GetView(name)?.Destroy(which % 2 == 0); break;
                    case 6:
                        if (_world.Views.Views.GetView(name) is { } pooled) ViewManager.DestroyView(pooled.SceneObject);
                        break;
                    // Destroyed behind the manager's back: the next search of the lists prunes it.
                    default:
                        if (_world.Views.Views.GetView(name) is { } lost)
                        {
                            EngineObject.DestroyImmediate(lost.SceneObject);
                            Assert.Null(_world.Views.Views.GetOpenView(name));
                        }
                        break;
                }
                Check(steps.Length);
            }
        }, iter: 150, threads: 1);
    }

    private void Check(int _)
    {
        var open = _world.Views.Views.GetOpenViewList();
        var stash = _world.Views.Views.GetAllStash();
        // A view being destroyed may wait in a list until it is pruned; it takes no part in the hiding rule.
        var all = open.Concat(stash).Where(v => EngineObject.IsAlive(v) && !v.IsDestroyStarted).ToList();
        // A view is in the open list or in the stash, never in both and never twice.
        Assert.Equal(all.Count, all.Distinct().Count());
        foreach (var view in all) Assert.Same(view, _world.Views.Views.GetView(view.GetViewName()));
        var live = open.Where(all.Contains).ToList();
        // The line is the highest layer among live open views that hide lower ones, or -1 without
        // any. With A at 100 and D at 200 it is 200: A is hidden, and D is shown because 200 >=
        // 200.
        int line = live.Where(v => v.hideLowerLayer).Select(v => v.GetLayer()).DefaultIfEmpty(-1).Max();
        Assert.Equal(line, ViewManager.HideLowerLayerValue);
        foreach (var view in live)
        {
            bool shown = view.uiVisibleCanvas.GetCtrlShow();
            // The comparison >= binds tighter than ==, so this asks that "at or above the line"
            // and "shown" agree in both directions.
            Assert.True(view.GetLayer() >= line == shown,
                view.GetViewName() + " at " + view.GetLayer() + " under line " + line + " shown " + shown);
        }
        // A stashed view is hidden wherever the line is, and it does not raise the line itself.
        foreach (var view in stash.Where(all.Contains)) Assert.False(view.uiVisibleCanvas.GetCtrlShow());
    }

    public void Dispose() => _world.Dispose();
}
