/*
 * Builds a small tab bar with two Lua pages from generated bundles, then times batches of tab
 * switches against setting the same pages' logic flags directly. Run does the whole job in order:
 * start the modules, build the holder, create both pages by selecting each tab once, let AbRounds
 * alternate the two kinds of turn, and print medians and bytes per switch. Both kinds of turn work
 * on the same two pages and leave the second one visible, so a turn of either kind can follow the
 * other. Checks before and after the timing throw if the pages or the selection are not as
 * expected.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Ostmere.UI;

namespace Ostmere.Bench.Views;

/// <summary>
/// 1,000 tab switches between two pages that exist already (the button group's focus change, the two
/// pages' logic visibility and the tab-change callback, a C# delegate), against setting the two pages'
/// logic flags directly, in turns in the same run. Target: a ratio of at most 1.5, and no bytes per
/// switch once warm.
/// </summary>
public static class TabSwitchReport
{
    /// <summary>
    /// Must stay even: a turn then ends on tab 1, and the next turn's first switch, to tab 0, is a
    /// real change. The check after the rounds relies on this as well.
    /// </summary>
    private const int Switches = 1_000;
    private const int Rounds = 15;

    public static void Run()
    {
        EngineLog.Enabled = false;
        var host = new HeadlessHost();
        Layers.EnsureUserInterfaceLayers();
        ViewTypes.Register();
        using var content = new BenchContent("tabs");
        var scripts = new BundleWriter("scripts");
        scripts.AddText("Page.txt", Encoding.UTF8.GetBytes("local M = {}\nfunction M.show() M.shown = InitData end\nreturn M\n"));
        content.AddBundle(scripts, [], "Page.txt");
        var ui = new BundleWriter("ui");
        foreach (string name in new[] { "PageA", "PageB" })
        {
            var page = new SceneObject(name) { Layer = UIVisible.UI_LAYER };
            page.AddComponent<RectTransform>();
            page.AddComponent<Canvas>();
            page.AddComponent<GraphicRaycaster>();
            page.AddComponent<LuaView>().luaFile = "Page";
            ui.AddTemplate(name + ".tpl", page);
            // The template has been added to the bundle, so the source object is no longer needed;
            // the pages under test are made by the tabs.
            EngineObject.DestroyImmediate(page);
        }
        content.AddBundle(ui, [], "PageA.tpl", "PageB.tpl");
        content.Start(false, new ScriptMgr());
        Ostmere.Log.View.SetMinLevel(LogLevel.Warning);

        var holder = new SceneObject("Holder");
        holder.AddComponent<RectTransform>();
        holder.AddComponent<View>().SetViewName("Holder");
        SceneObject bar = Child(holder, "Bar");
        bar.AddComponent<ToggleGroup>().AllowSwitchOff = true;
        ToggleBtnGroup group = bar.AddComponent<ToggleBtnGroup>();
        for (int i = 0; i < 2; i++) Child(bar, "tab" + i).AddComponent<Toggle>();
        SceneObject area = Child(holder, "Area");
        TabComponent tabs = Child(holder, "Tabs").AddComponent<TabComponent>();
        tabs.toggleBtnGroup = group;
        tabs.panelArea = area;
        tabs.panelListString = ["PageA", "PageB"];
        host.StepFrame();

        int sink = 0;
        // The delegate is created once, outside the turns, so it adds nothing to the bytes per
        // switch. A switch from 0 to 1 adds 1 to sink and one back takes it away.
        tabs.Initialize((n, _, o, _) => sink += n - o, "data");
        // Selecting each tab once brings both pages into being, so the turns time switches alone.
        // It ends on tab 1, the state each turn expects at its start.
        tabs.SetSelected(0);
        tabs.SetSelected(1);
        if (area.Transform.ChildCount != 2) throw new InvalidOperationException("the two pages were not made");
        SceneObject a = area.Transform.GetChild(0).SceneObject, b = area.Transform.GetChild(1).SceneObject;

        // Shared by the turns, so that no Stopwatch is allocated between the two byte counts.
        var watch = new Stopwatch();
        (double Ms, long Bytes) Turn(bool viaTabs)
        {
            // Counts this thread's allocations only; anything allocated on other threads does not
            // show in the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            if (viaTabs)
            {
                for (int i = 0; i < Switches; i++) tabs.SetSelected(i & 1);
            }
            else
            {
                for (int i = 0; i < Switches; i++)
                {
                    // Shows a on even steps and b on odd ones. The last step, 999, leaves b
                    // visible, in line with the tabs' selection of 1.
                    bool first = (i & 1) == 0;
                    UIVisible.SetLogicGoVisible(a, first);
                    UIVisible.SetLogicGoVisible(b, !first);
                }
            }
            double ms = watch.Elapsed.TotalMilliseconds;
            return (ms, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // The first round warms both sides up: it is not counted.
        var (tabRuns, flagRuns) = AbRounds.Run(Rounds, () => Turn(viaTabs: true), () => Turn(viaTabs: false), warmUp: 1);
        var tabTimes = tabRuns.Select(r => r.Ms).ToList();
        var flagTimes = flagRuns.Select(r => r.Ms).ToList();
        long tabBytes = tabRuns.Sum(r => r.Bytes), flagBytes = flagRuns.Sum(r => r.Bytes);
        // 1,000 switches end on index 1, since 999 & 1 is 1. A third child would mean that a
        // switch had made a page again instead of reusing one.
        if (area.Transform.ChildCount != 2 || tabs.GetSelectedIndex() != 1) throw new InvalidOperationException("the switches made pages or lost the focus");

        double ours = BenchStats.Median(tabTimes), direct = BenchStats.Median(flagTimes);
        // The warm-up round is left out, so 14 rounds of 1,000 switches give 14,000 as the divisor
        // for the bytes.
        int counted = Rounds - 1;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "{0:N0} switches between two existing pages per side and round, median of {1} rounds", Switches, counted));
        // Milliseconds times 1e6 are nanoseconds, shared among 1,000 switches: 0.5 ms is 500 ns a
        // switch.
        Console.WriteLine(string.Format(inv, "tab switches (group focus, page visibility, callback): {0:F3} ms ({1:F0} ns a switch)", ours, ours * 1e6 / Switches));
        Console.WriteLine(string.Format(inv, "the two pages' logic flags set directly (reference):  {0:F3} ms ({1:F0} ns a switch)", direct, direct * 1e6 / Switches));
        Console.WriteLine(string.Format(inv, "ratio: {0:F3}x (target at most 1.5)", ours / direct));
        Console.WriteLine(string.Format(inv, "allocated per switch: {0:F2} B through the tabs, {1:F2} B directly",
            tabBytes / (double)(counted * Switches), flagBytes / (double)(counted * Switches)));
        // Uses the sum after the loops, so the callback's work has a visible result.
        GC.KeepAlive(sink);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var go = new SceneObject(name) { Layer = UIVisible.UI_LAYER };
        go.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        go.AddComponent<RectTransform>();
        return go;
    }
}
