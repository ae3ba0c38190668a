using System.Diagnostics;
using Ostmere.Bench;
using Engine.Desktop;
using Raylib_cs;

namespace Engine.Bench;

/// <summary>
/// "--mode ui-window [frames] [images]": the benchmark canvas (with "images", 2,000 images and no labels) drawn in a window through the engine's frames
/// (layout step, draw lists, the window's canvas pass), unpaced, against drawing the same 2,000
/// rectangles straight through the window library in the same window, in the same run. Needs a display
/// (run it under xvfb-run where there is none).
/// </summary>
public static class UiWindowMode
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 600;
        EngineRuntime.ResetForTests();
        EngineLog.Enabled = false;
        using DesktopHost? host = DesktopHost.TryOpen(new DesktopOptions { Width = 1280, Height = 720, Title = "ui bench", MaxFrames = 60 }, out string? problem);
        if (host is null)
        {
            Console.Error.WriteLine(problem);
            Environment.ExitCode = 2;
            return;
        }
        Time.TargetFrameRate = Time.Unlimited;
        bool labels = !(args.Length > 1 && args[1] == "images");
        (_, _, Graphic[] all) = UiBenchScene.Build(labels);
        // Warm: layout, meshes, the atlas and the window's buffers.
        for (int i = 0; i < 60; i++) FrameLoop.RunFrame(1f / 60f);

        // The same rectangles, straight through the library, with the engine out of the way.
        var rects = new (Rectangle Rect, Raylib_cs.Color Color)[all.Length];
        int height = Raylib.GetScreenHeight();
        for (int i = 0; i < all.Length; i++)
        {
            Rect r = RectTransformUtility.ScreenBounds(all[i].RectTransform, null);
            (byte cr, byte cg, byte cb, byte ca) = all[i].Color.ToBytes();
            rects[i] = (new Rectangle(r.X, height - r.Y - r.Height, r.Width, r.Height), new Raylib_cs.Color(cr, cg, cb, ca));
        }
        IFrameRenderer? renderer = FrameLoop.Renderer;
        FrameLoop.Renderer = null;
        for (int i = 0; i < 60; i++) PlainFrame(rects);

        // Rounds that take turns, so a change in the machine's load reaches both alike.
        const int rounds = 10;
        int perRound = Math.Max(1, frames / rounds);
        var watch = new Stopwatch();
        var (engineRuns, plainRuns) = AbRounds.Run(rounds,
            () =>
            {
                FrameLoop.Renderer = renderer;
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                for (int i = 0; i < perRound; i++)
                {
                    Raylib.PollInputEvents();
                    FrameLoop.RunFrame(1f / 60f);
                }
                return (Ms: watch.Elapsed.TotalMilliseconds, Bytes: GC.GetAllocatedBytesForCurrentThread() - bytes);
            },
            () =>
            {
                FrameLoop.Renderer = null;
                watch.Restart();
                for (int i = 0; i < perRound; i++) PlainFrame(rects);
                return (Ms: watch.Elapsed.TotalMilliseconds, Bytes: 0L);
            },
            alternate: false);
        double engineTicks = engineRuns.Sum(r => r.Ms), plainTicks = plainRuns.Sum(r => r.Ms);
        long engineBytes = engineRuns.Sum(r => r.Bytes);
        frames = perRound * rounds;
        double engineMs = engineTicks / frames, plainMs = plainTicks / frames;

        Console.WriteLine($"ui-window: {all.Length} graphics ({(labels ? "1,000 images and 1,000 labels" : "2,000 images")}), {frames} frames each");
        Console.WriteLine($"  engine frame (layout step, draw lists, canvas pass): {engineMs:0.000} ms, {engineBytes / (double)frames:0.#} B allocated per frame");
        Console.WriteLine($"  same rectangles straight through the window library: {plainMs:0.000} ms");
        Console.WriteLine($"  ratio: {engineMs / plainMs:0.00}x");
    }

    private static void PlainFrame((Rectangle Rect, Raylib_cs.Color Color)[] rects)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        for (int i = 0; i < rects.Length; i++) Raylib.DrawRectangleRec(rects[i].Rect, rects[i].Color);
        Raylib.EndDrawing();
    }
}
