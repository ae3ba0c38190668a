using BenchmarkDotNet.Running;

namespace Engine.Bench;

public static class Program
{
    /// <summary>
    /// Runs the benchmarks (BenchmarkDotNet's options), or with "--mode ui-window [frames]" the windowed
    /// comparison of the user-interface canvas with plain rectangles; "--mode render-unregister [ROUNDS]"
    /// a renderer leaving among 100,000 live ones against among 1,000; "--mode ui-camera-space [ROUNDS]"
    /// a canvas placed through a camera against the same canvas in screen space; "--mode tween-step [ROUNDS]"
    /// the step of 10,000 position tweens against a hand-written lerp loop; "--mode world [ROUNDS]"
    /// the world renderer's replayed buffers, recorded draws and culling groups against their references.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Length > 1 && args[0] == "--mode" && args[1] == "ui-window")
        {
            UiWindowMode.Run(args[2..]);
            return;
        }
        if (args.Length > 1 && args[0] == "--mode" && args[1] == "world")
        {
            WorldSpeed.Run(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 30);
            return;
        }
        if (args.Length > 1 && args[0] == "--mode" && args[1] is "render-unregister" or "ui-camera-space")
        {
            int rounds = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 30;
            if (args[1] == "render-unregister") SpeedReport.RenderUnregister(rounds);
            else SpeedReport.CanvasInCameraSpace(rounds);
            return;
        }
        if (args.Length > 3 && args[0] == "--mode" && args[1] == "tween-step" && args[2] == "loop")
        {
            TweenStepReport.Loop(args[3], args.Length > 4 ? int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : 5);
            return;
        }
        if (args.Length > 1 && args[0] == "--mode" && args[1] == "tween-step")
        {
            TweenStepReport.Run(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 30);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
