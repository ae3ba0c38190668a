/*
 * Drives the tab bar of LobbyView with typed "tabs" commands and checks the command's answers, the
 * overlay line and the scene objects against each other. Tabs runs one command, while Overlay and
 * LastEntry read what the scripts logged for it, so a check of LastEntry must come directly after
 * the command it belongs to. The single test is one long sequence: each step starts from the
 * selection the step before left, and moving a step changes the "was ..." texts expected further
 * on.
 */
using System.Numerics;
using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game.Tests;

/// <summary>LobbyView's tab bar and rich-text row after the run, driven through the "tabs" command.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class LobbyTabsDemoTests(SampleGameRun run)
{
    /// <summary>
    /// The command word is repeated as the first argument, so Tabs("click", "3") passes "tabs",
    /// "click", "3". The cast expects a string answer.
    /// </summary>
    private static string Tabs(params string[] words) => (string)ScreenConsole.doCmd("tabs", ["tabs", .. words])!;

    /// <summary>
    /// Single makes a missing or doubled "tabs" line fail here, before its text is compared.
    /// </summary>
    private static string Overlay => ScreenOverlay.GetLines().Single(l => l.Key == "tabs").Text;

    /// <summary>
    /// Entries are joined by " | "; for "a | b | c" this gives "c".
    /// </summary>
    private static string LastEntry => Overlay.Split(" | ")[^1];

    [Fact]
    public void TheTabsKeepTheirPagesLookFocusedReportClicksAndLockTheVipTab()
    {
        ViewManager views = ViewManager.Inst!;
        var lobby = (LuaView)(views.GetOpenView("LobbyView") ?? views.Open("LobbyView", null))!;
        SceneObject area = lobby.GO("PageArea")!;
        ToggleBtnGroup bar = lobby.GO("TabBar")!.GetComponent<ToggleBtnGroup>()!;

        // Selecting tab 0 first gives a known start whatever the shared run left selected, and
        // makes sure the Bag page exists before its table is fetched.
        Assert.Equal("tabs: selected 0 by code", Tabs("0"));
        LuaTable bag = GameUtil.FindChild(area, "Bag")!.GetComponent<LuaView>()!.GetLuaTable()!;
        Assert.Equal("tabs: selected 1 by code", Tabs("1"));
        Assert.Equal("tab 1 page (was 0 page)", LastEntry);
        Assert.Equal("tabs: selected 0 by code", Tabs("0"));
        Assert.Equal("tab 0 page (was 1 page)", LastEntry);
        // The same Bag instance: it was shown again, not made or initialised again.
        Assert.True(GameUtil.FindChild(area, "Bag")!.GetComponent<LuaView>()!.GetLuaTable()!.RefersToSameValue(bag));
        // Bag and Shop both stay children of the area; the page left behind is hidden, not
        // destroyed.
        Assert.Equal(2, area.Transform.ChildCount);
        Assert.False(UIVisible.GetGoVisible(GameUtil.FindChild(area, "Shop")));

        // The focused tab grows and shows its label in the focus colour with its outline; the others go back.
        for (int i = 0; i < 4; i++)
        {
            SceneObject tab = bar.GetToggle(i)!.SceneObject;
            bool focused = i == 0;
            Assert.Equal(focused ? new Vector2(180, 80) : new Vector2(150, 64), tab.GetComponent<RectTransform>()!.SizeDelta);
            Text label = tab.GetComponentInChildren<Text>()!;
            Assert.Equal(focused ? bar.colorClick : bar.colorAll, label.Color);
            Assert.Equal(focused, label.GetComponent<Outline>()!.Enabled);
        }

        // Tab 3 is locked: the click is reported, yet the selection stays 0 and a toast shows the
        // same text as the log entry.
        Assert.Equal("tabs: clicked Tab3, selected 0", Tabs("click", "3"));
        Assert.Equal("locked 3 vip", LastEntry);
        var toast = (LuaView)views.GetOpenView("Toast")!;
        Assert.Equal("locked 3 vip", toast.GO("Label")!.GetComponent<Text>()!.text);

        Assert.Equal("tabs: clicked Tab1, selected 1", Tabs("click", "1"));
        // An accepted click logs two entries, the page change and then the click hook, so the end
        // of the whole line is compared instead of LastEntry.
        Assert.EndsWith("tab 1 page (was 0 page) | hook Tab1 LobbyView 11", Overlay, StringComparison.Ordinal);
        Assert.Equal("tabs: clicked Tab2, selected 2", Tabs("click", "2"));
        // Tab 2 has no page, which the entry shows as "none", and the child count below stays 2.
        Assert.EndsWith("tab 2 none (was 1 page) | hook Tab2 LobbyView 0", Overlay, StringComparison.Ordinal);
        Assert.Equal(2, area.Transform.ChildCount);

        ToggleBtnGroup_RichText rich = lobby.GO("RichRow")!.GetComponent<ToggleBtnGroup_RichText>()!;
        int before = rich.GetSelectedIndex();
        // Picking the neighbour guarantees a real change from whatever is selected: with 2
        // selected, (2 + 1) % 3 gives 0.
        int next = (before + 1) % 3;
        Assert.Equal("tabs: clicked Rich" + next + ", selected " + next, Tabs("rich", next.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.EndsWith("rich item " + next + " Rich" + next + " (was " + before + " Rich" + before + ") | hook Rich" + next + " LobbyView 0", Overlay, StringComparison.Ordinal);
        List<RichText2D?> labels = rich.GetItemRichText2DList();
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == next ? rich.colorClick : rich.colorAll, labels[i]!.Color);
            // The rich-text labels show their focus through the outline width of their material,
            // where the tabs above enable an Outline component.
            Assert.Equal(i == next, labels[i]!.tmpMatP!.outlineWidth > 0f);
        }
        Assert.Contains("locked [3]", Tabs(), StringComparison.Ordinal);
        Assert.Equal(0, run.Errors.Count);
    }
}
