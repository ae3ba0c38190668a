using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Ostmere.UI;

namespace Ostmere.Bench.Lists;

/// <summary>
/// A headless vertical scroll list of 100,000 plain-copy rows with a window of 14, flung by 40 lines a
/// frame for FRAMES frames, against a plain loop in the same run that places 14 fixed rows from the
/// same offsets and calls the same fill callback (which writes the row's name on its label). Both sides
/// step the same frame loop. The first fling visits every index once and fills the shared name cache; its
/// bytes are reported apart. The later flings, in turns with the plain loop, give the frame times and
/// the bytes a frame, after five rounds of warm-up. Targets: at most 1.5 times the plain loop's frame, and 0 bytes a frame.
/// </summary>
public static class ListFlingReport
{
    private const int Items = 100_000;
    private const int Window = 14;
    private const int LinesPerFrame = 40;
    private const float RowHeight = 100f;
    private const int Rounds = 25;
    private const int WarmUp = 5;

    public static int Run(int frames)
    {
        EngineLog.Enabled = false;
        ViewTypes.Register();
        var host = new HeadlessHost();
        long fills = 0;
        Action<int, SceneObject, LuaTable?, object?> fill = (index, go, table, data) =>
        {
            go.Transform.GetChild(0).SceneObject.GetComponent<Engine.UI.Text>()!.text = go.Name;
            fills++;
        };

        SceneObject row = Row();
        LoopScroll list = MakeList(row);
        host.StepFrame();
        list.LoopScrollLaunch(Items, fill, true);
        host.StepFrames(2);
        RectTransform content = list.GetComponent<ScrollRect>()!.Content!;

        var plainRoot = new SceneObject("Plain");
        plainRoot.AddComponent<RectTransform>();
        var plainRows = new SceneObject[Window];
        for (int k = 0; k < Window; k++) plainRows[k] = Templates.Instantiate(row, plainRoot.Transform)!;
        plainRoot.SetActive(false);

        // The first visit: every index is named once.
        long firstBefore = GC.GetAllocatedBytesForCurrentThread();
        FlingList(host, content, frames);
        long firstBytes = GC.GetAllocatedBytesForCurrentThread() - firstBefore;
        int madeAfterFirst = list.MadeTotal;

        (double Ms, long Bytes) Turn(bool plain)
        {
            list.SceneObject.SetActive(!plain);
            plainRoot.SetActive(plain);
            host.StepFrames(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            if (plain) FlingPlain(host, plainRows, fill, frames);
            else FlingList(host, content, frames);
            double perFrame = watch.Elapsed.TotalMilliseconds / frames;
            return (perFrame, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // The first rounds run while the code is still being compiled.
        var (listRuns, plainRuns) = AbRounds.Run(Rounds, () => Turn(plain: false), () => Turn(plain: true), WarmUp);
        var listTimes = listRuns.Select(r => r.Ms).ToList();
        var plainTimes = plainRuns.Select(r => r.Ms).ToList();
        long listBytes = listRuns.Sum(r => r.Bytes), plainBytes = plainRuns.Sum(r => r.Bytes);
        if (list.MadeTotal != madeAfterFirst) throw new InvalidOperationException("the list made new rows after its first fling");

        var inv = CultureInfo.InvariantCulture;
        double ours = BenchStats.Median(listTimes), reference = BenchStats.Median(plainTimes);
        int counted = Rounds - WarmUp;
        Console.WriteLine(string.Format(inv, "{0:N0} rows, window {1}, {2} lines a frame for {3:N0} frames; median of {4} rounds", Items, Window, LinesPerFrame, frames, counted));
        Console.WriteLine(string.Format(inv, "frame time, scroll list:                {0:F4} ms ({1} instances made in all)", ours, list.MadeTotal));
        Console.WriteLine(string.Format(inv, "frame time, plain loop of 14 fixed rows: {0:F4} ms", reference));
        Console.WriteLine(string.Format(inv, "ratio: {0:F3}x (target at most 1.5)", ours / reference));
        Console.WriteLine(string.Format(inv, "bytes a frame, every index visited: {0:F2} B (list), {1:F2} B (plain loop)",
            listBytes / (double)(counted * frames), plainBytes / (double)(counted * frames)));
        Console.WriteLine(string.Format(inv, "bytes of the first fling (names made once): {0:N0} B, {1:F1} B a frame", firstBytes, firstBytes / (double)frames));
        GC.KeepAlive(fills);
        return 0;
    }

    private static void FlingList(HeadlessHost host, RectTransform content, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            content.AnchoredPosition = new Vector2(0f, (float)f * LinesPerFrame * RowHeight);
            host.StepFrame();
        }
    }

    // The same offsets: the rows of the window take the indices from the first visible line on.
    private static void FlingPlain(HeadlessHost host, SceneObject[] rows, Action<int, SceneObject, LuaTable?, object?> fill, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            int first = f * LinesPerFrame;
            for (int k = 0; k < rows.Length; k++)
            {
                int index = first + k;
                SceneObject go = rows[k];
                go.Transform.LocalPosition = new Vector3(0f, -RowHeight * index, 0f);
                go.Name = LoopScrollItem.GetNameByIndex(index);
                fill(index, go, null, null);
            }
            host.StepFrame();
        }
    }

    private static SceneObject Row()
    {
        var go = new SceneObject("Row") { Layer = UIVisible.UI_LAYER };
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(400f, RowHeight);
        go.AddComponent<LoopScrollItem>();
        var label = new SceneObject("Label") { Layer = UIVisible.UI_LAYER };
        label.Transform.SetParent(go.Transform, keepWorldPlacement: false);
        label.AddComponent<RectTransform>();
        label.AddComponent<Engine.UI.Text>();
        return go;
    }

    // The fields are set on a blueprint, and the list is a copy of it, as lists made from templates are.
    private static LoopScroll MakeList(SceneObject row)
    {
        var blueprint = new SceneObject("List") { Layer = UIVisible.UI_LAYER };
        blueprint.AddComponent<RectTransform>().SizeDelta = new Vector2(400f, 1200f);
        LoopScroll prototype = blueprint.AddComponent<LoopScroll>();
        EngineObject.DestroyImmediate(blueprint.Transform.Find("Content")!.SceneObject);
        EngineObject.DestroyImmediate(blueprint.GetComponent<ScrollRect>());
        EngineObject.DestroyImmediate(blueprint.GetComponent<RectMask2D>());
        prototype.itemObj = row;
        prototype.direction = LoopScroll.EnumDirection.Ver;
        prototype.movementType = MovementType.Unrestricted;
        prototype.itemWidth = 400f;
        prototype.itemHeight = RowHeight;
        prototype.itemCount = Window;
        // Every frame's move is 40 of 100,000 lines, far below the default share of the length.
        prototype.valueChangedThresholdValue = 0f;
        prototype.waitLoad = false;
        SceneObject copy = Templates.Instantiate(blueprint, null)!;
        EngineObject.DestroyImmediate(blueprint);
        return copy.GetComponent<LoopScroll>()!;
    }
}
