using CsCheck;
using Ostmere.UI;

namespace Ostmere.Tests.UI.View;

public class ViewPropertyTests : ViewTestBase
{
    private static readonly ViewSpec[] s_views =
    [
        new("A"), new("B", HideLower: true), new("C", HideLower: true, Group: "dialog"),
        new("D", LayerName: "Pop", HideLower: true, Group: "dialog"), new("E", LayerName: "Pop"), new("F", LayerName: "Top", HideLower: true),
    ];

    [Fact]
    public void RandomSequencesKeepTheListsAndTheHideLineConsistent()
    {
        StartViews(s_views);
        string[] names = s_views.Select(v => v.Name).ToArray();
        Gen.Select(Gen.Int[0, 4], Gen.Int[0, 5]).Array[1, 40].Sample(steps =>
        {
            Views.Shutdown();
            Views.Init(Config);
            foreach (var (op, which) in steps)
            {
                string name = names[which];
                switch (op)
                {
                    case 0: Views.Open(name, null); break;
                    case 1: Views.Close(name); break;
                    case 2: Views.StashSave(name); break;
                    case 3: Views.StashPop(name); break;
                    default: Views.CloseGroup(which % 2 == 0 ? "dialog" : ""); break;
                }
                Check(steps.Length);
            }
        }, iter: 150, threads: 1);
    }

    private void Check(int _)
    {
        var open = Views.GetOpenViewList();
        var stash = Views.GetAllStash();
        var all = open.Concat(stash).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        foreach (var view in all) Assert.Same(view, Views.GetView(view.GetViewName()));
        int line = open.Where(v => v.hideLowerLayer).Select(v => v.GetLayer()).DefaultIfEmpty(-1).Max();
        Assert.Equal(line, ViewManager.HideLowerLayerValue);
        foreach (var view in open)
        {
            bool shown = view.uiVisibleCanvas.GetCtrlShow();
            Assert.True(view.GetLayer() >= line == shown,
                view.GetViewName() + " at " + view.GetLayer() + " under line " + line + " shown " + shown);
        }
        foreach (var view in stash) Assert.False(view.uiVisibleCanvas.GetCtrlShow());
    }
}
