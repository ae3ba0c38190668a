/*
 * Opens the list demo by its console command and works through the rows, the details, the chat and
 * the statistics in turn, stepping frames by hand because the lists fill over time. Later steps
 * build on earlier ones: the scroll back to the top starts from row 5000, and the statistics need
 * the open view. The view is closed in the finally block.
 */
using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game.Tests;

/// <summary>The list demo opened after the sample game's run: its four lists, their buttons, the detail panel and the chat.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class ListDemoTests(SampleGameRun run)
{
    private static string Label(SceneObject go) => go.GetComponentInChildren<Text>()!.text;

    /// <summary>
    /// Calls the click handler directly with no event data, so neither the pointer's position nor
    /// anything covering the object plays a part.
    /// </summary>
    private static void Click(SceneObject go) => go.GetComponent<ClickEventTrigger>()!.OnPointerClick(null);

    [Fact]
    public void TheListsFillOneNewItemAFrameScrollOnTheirButtonsOpenDetailsAndGrowTheChat()
    {
        var host = new HeadlessHost();
        ListDemo demo = SceneObject.Find(UIRootScene.RootName)!.GetComponent<ListDemo>()!;
        Assert.StartsWith("opened ListDemo", (string)ScreenConsole.doCmd("view", ["view", "open", "ListDemo"])!);
        try
        {
            // At one new instance a frame, 40 frames are ample for a window of at most 11 rows.
            host.StepFrames(40);
            LoopScroll rows = demo.Rows!;
            Assert.Equal(ListDemo.RowCount, rows.MaxItemCount);
            // Nothing has scrolled yet, so the instances made are exactly those on show.
            Assert.Equal(rows.LiveCount, rows.MadeTotal);
            Assert.InRange(rows.LiveCount, 8, 11);
            Assert.Equal(1, rows.PeakMadeInFrame); // one new instance a frame while the window fills
            Assert.Equal("row 0000", Label(rows.GetItem(0)!));
            Assert.NotNull(rows.GetItem(0)!.GetComponent<LuaView>());
            Assert.NotNull(rows.GetHeadDecoration());

            SceneObject view = ViewManager.Inst!.GetOpenView(ListDemo.ViewName)!.SceneObject;
            Click(SceneUtils.FindChild(view, "btn_go")!);
            host.StepFrames(60);
            Assert.Equal("row 5000", Label(rows.GetItem(5000)!));
            // After the jump an instance is either live or parked for reuse; a sum below the total
            // would mean that some were lost.
            Assert.Equal(rows.LiveCount + rows.ParkedCount, rows.MadeTotal);
            Click(SceneUtils.FindChild(view, "btn_top")!);
            host.StepFrames(60);
            Assert.Equal(0, rows.FirstLine);

            SLoopScroll details = demo.Details!;
            Click(details.GetItem(3)!);
            // AttachIndex holds the item whose detail panel is open, and -1 once it is closed.
            Assert.Equal(3, details.AttachIndex);
            host.StepFrames(30);
            Assert.StartsWith("Details of item 3", Label(details.AttachObject!));
            Click(SceneUtils.FindChild(details.AttachObject!, "btn_close")!);
            Assert.Equal(-1, details.AttachIndex);

            DLoopScroll chat = demo.Chat!;
            int before = chat.MaxItemCount;
            Click(SceneUtils.FindChild(view, "btn_send")!);
            host.StepFrames(40);
            Assert.Equal(before + 1, chat.MaxItemCount);
            // SizeList keeps one entry more than there are items, and must grow along with them.
            Assert.Equal(chat.MaxItemCount + 1, chat.SizeList.Count);
            // Items count from zero, so the old count is the new message's index: after 20
            // messages the next is item 20.
            Assert.Equal(demo.Messages[^1], Label(chat.GetItem(before)!));
            // Read before the click, which makes the message taller and changes this same entry.
            float height = chat.SizeList[before];
            Click(chat.GetItem(before)!);
            Assert.True(chat.SizeList[before] > height);

            string stats = (string)ScreenConsole.doCmd("list", ["list", "stats"])!;
            Assert.Contains("list Rows: 10000 items, live ", stats);
            Assert.Contains("list Details: 500 items", stats);
            Assert.Contains(ScreenOverlay.GetLines(), l => l.Text.StartsWith("list Grid: 2000 items", StringComparison.Ordinal));
            Assert.Equal(0, run.Errors.Count);
        }
        finally
        {
            // Runs even when an assertion fails, so the view doesn't stay open for other tests
            // that share the run.
            ViewManager.Inst!.Close(ListDemo.ViewName);
            host.StepFrames(2);
        }
    }
}
