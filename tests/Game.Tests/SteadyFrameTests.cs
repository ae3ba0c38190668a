using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game.Tests;

/// <summary>What the whole sample game allocates in its frames, and the command line's frame rate.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class SteadyFrameTests(SampleGameRun run)
{
    [Fact]
    public void SteadyFramesOfTheWholeGameAllocateNothing()
    {
        // Measured past start-up, the loads and a first wave of markers out and back (all code jitted).
        Assert.True(run.PoppedBeforeMeasuring > 0, "no marker came out before the measured frames");
        Assert.Equal(SampleGameRun.MeasuredFrames, run.Measured.Count);

        // Frames in which no shown value changed allocate nothing at all.
        long steady = run.Measured.Where(m => !m.ShownValueChanged).Sum(m => m.Bytes);
        int steadyFrames = run.Measured.Count(m => !m.ShownValueChanged);
        Assert.Equal(0, steady);
        // The heartbeat changes once a second (16 or 17 times in 1,000 frames of 1/60 s), a pool count
        // at most once or twice: all other frames are steady.
        Assert.InRange(steadyFrames, SampleGameRun.MeasuredFrames - 20, SampleGameRun.MeasuredFrames - 16);
        // The ray swept over the boxes meanwhile: its changing line costs nothing either.
        Assert.True(run.PickedWhileMeasured.Count >= 2, "the ray hit " + string.Join(",", run.PickedWhileMeasured));
        Assert.Equal(0, run.Errors.Count);
    }

    [Fact]
    public void FramesThatChangeTheShownTextsAllocateNothingEither()
    {
        // The heartbeat, the pool check and the ray line format into buffers of their own, which the
        // overlay copies into buffers its lines own: a new text costs no string.
        var allocating = run.Measured.Select((m, frame) => (m.Bytes, frame)).Where(m => m.Bytes != 0).ToList();
        Assert.True(allocating.Count == 0, "frames that allocated (bytes, frame): " + string.Join(" ", allocating));
        Assert.Equal(0, run.Measured.Sum(m => m.Bytes));
        Assert.Contains(run.Measured, m => m.ShownValueChanged);
        // No worker allocates per frame either. The test runner's own threads (and the runtime's
        // background compiler) may allocate a few bytes now and then; a worker set off by the frames
        // would allocate something in each of the 1,000.
        Assert.InRange(run.ProcessBytesMeasured, 0, 4096);
    }

    [Fact]
    public void FramesWithNineViewsOpenAllocateNothingAndTheirStatusLinesStayCurrent()
    {
        Assert.NotNull(run.Demo);
        string[] views = ["LobbyView", "ListDemo", "WidgetsView", "EffectsDemo", "ButtonsDemo", "SequenceDemo", "FitDemo", "Bag", "NestView"];
        var host = new HeadlessHost();
        // Left as they were found: a view open before stays open, one made here is unloaded again.
        string[] wasOpen = views.Where(v => ViewManager.Inst!.GetOpenView(v) is not null).ToArray();
        string[] made = views.Where(v => ViewManager.Inst!.GetView(v) is null).ToArray();
        try
        {
            foreach (string view in views) Assert.StartsWith("opened " + view, (string)ScreenConsole.doCmd("view", ["view", "open", view])!);
            // The lists fill one item a frame and the pictures fit on the frame after they start: past that, frames are steady.
            host.StepFrames(300);
            // A frame in which a logger printed a line pays for its text, and the console's view shows the
            // line in the next (its own test shows that costs nothing once its buffers are long enough);
            // the others are steady.
            var allocating = new List<(int Frame, long Bytes)>(16);
            int steady = 0;
            bool shownLine = false;
            for (int frame = 0; frame < 300; frame++)
            {
                long printed = Logger.linesPrinted;
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.StepFrame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                bool logged = Logger.linesPrinted != printed, showing = shownLine;
                shownLine = logged;
                if (logged || showing) continue;
                steady++;
                if (bytes != 0 && allocating.Count < allocating.Capacity) allocating.Add((frame, bytes));
            }
            Assert.True(allocating.Count == 0, "frames that allocated (frame, bytes): " + string.Join(" ", allocating));
            Assert.InRange(steady, 280, 300);

            // The lines those frames wrote into buffers say what the list and fit demos show.
            ListDemo lists = SceneObject.Find(UIRootScene.RootName)!.GetComponent<ListDemo>()!;
            OverlayLine[] lines = ScreenOverlay.GetLines();
            Assert.Equal(ListCommands.Describe(lists.Rows!), lines.Single(l => l.Key == "list0").Text);
            Assert.StartsWith("fit: backdrop ", lines.Single(l => l.Key == FitDemo.OverlayKey).Text, StringComparison.Ordinal);
        }
        finally
        {
            foreach (string view in views.Except(wasOpen)) ViewManager.Inst!.Close(view);
            foreach (string view in made) ViewManager.Inst!.Unload(view);
            host.StepFrames(2);
        }
    }

    [Fact]
    public void TheCommandLinesFrameRateReplacesTheGamesOwnAfterStartUp()
    {
        // The game was built with frame rate 0: start-up set its 30, the setting then took pacing off.
        Assert.Equal(Time.Unlimited, run.FrameRateAfterStart);
    }
}
