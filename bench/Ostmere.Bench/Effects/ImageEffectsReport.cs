using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Ostmere.UI;

namespace Ostmere.Bench.Effects;

/// <summary>
/// 500 images with the effect component (circle, flow, soft mask and zero clip on), refreshing every
/// frame on a still screen, against the same 500 images with one fixed material, in turns in the same
/// run: frame time, bytes a frame and draw-list builds. Target: a ratio of at most 1.2, no bytes a
/// frame and no draw-list build once the screen is still. Headless ("image-effects") the fixed side does
/// almost nothing, so the ratio there only shows the refresh's own cost; "image-effects window" runs the
/// same turns through the window's frames, drawing both screens, which is the frame cost a player sees
/// (needs a display: run it under xvfb-run where there is none).
/// </summary>
public static class ImageEffectsReport
{
    private const int Images = 500;
    private const int Frames = 200;
    private const int Rounds = 11;

    public static void Run(string[] args)
    {
        EngineLog.Enabled = false;
        bool window = args.Length > 0 && args[0] == "window";
        Engine.Desktop.DesktopHost? desktop = null;
        HeadlessHost? host = null;
        if (window)
        {
            desktop = Engine.Desktop.DesktopHost.TryOpen(new Engine.Desktop.DesktopOptions { Width = 1280, Height = 720, Title = "effects bench", MaxFrames = 60 }, out string? problem);
            if (desktop is null)
            {
                Console.Error.WriteLine(problem);
                Environment.ExitCode = 2;
                return;
            }
            Time.TargetFrameRate = Time.Unlimited;
        }
        else host = new HeadlessHost();
        using Engine.Desktop.DesktopHost? owned = desktop;
        void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (host is not null) host.StepFrame();
                else
                {
                    Raylib_cs.Raylib.PollInputEvents();
                    FrameLoop.RunFrame(1f / 60f);
                }
            }
        }
        Device.ScreenWidth = 1280;
        Device.ScreenHeight = 720;
        Layers.EnsureUserInterfaceLayers();
        ViewTypes.Register();
        using var content = new BenchContent("effects");
        var ui = new BundleWriter("ui");
        ui.AddShader(UIExImageUnite.shaderRes, Shader.BuiltInSource + ":" + UIExImageUnite.shaderName);
        content.AddBundle(ui, [], UIExImageUnite.shaderRes);
        content.Start(false);
        Shader effect = AssetSystemModule.LoadAsset<Shader>(UIExImageUnite.shaderRes, null, ResourceLoadType.PermanentLoad)
            ?? throw new InvalidOperationException("the effect shader was not loaded");
        var texture = new Texture2D(256, 256);
        var sprite = new Sprite(texture, new Rect(0, 0, 128, 128), new Vector2(0.5f, 0.5f));
        var mask = new Texture2D(64, 64);

        Canvas withEffects = Screen("Effects", sprite, image =>
        {
            UIExImageUnite fx = image.SceneObject.AddComponent<UIExImageUnite>();
            fx.useCircle = true;
            fx.useFlow = true;
            fx.exFlow!.flowTex = mask;
            fx.useSmoothMask = true;
            fx.exSmoothMask!.flowMask = mask;
            fx.useAutoZeroClip = true;
        });
        var fixedMaterial = new Material("Fixed", effect.Name);
        Canvas plain = Screen("Plain", sprite, image => image.Material = fixedMaterial);

        var watch = new Stopwatch();
        (double Ms, long Bytes, int Builds) Turn(bool effects)
        {
            Canvas shown = effects ? withEffects : plain;
            withEffects.SceneObject.SetActive(effects);
            plain.SceneObject.SetActive(!effects);
            // Settle: the screen that was switched on builds its list once.
            Step(3);
            int builds = shown.DrawList.Builds;
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            Step(Frames);
            double ms = watch.Elapsed.TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            return (ms / Frames, bytes, shown.DrawList.Builds - builds);
        }
        // The first round is a warm-up.
        var (effectRuns, plainRuns) = AbRounds.Run(Rounds, () => Turn(effects: true), () => Turn(effects: false), warmUp: 1);
        var effectTimes = effectRuns.Select(r => r.Ms).ToList();
        var plainTimes = plainRuns.Select(r => r.Ms).ToList();
        long effectBytes = effectRuns.Sum(r => r.Bytes), plainBytes = plainRuns.Sum(r => r.Bytes);
        int effectBuilds = effectRuns.Sum(r => r.Builds), plainBuilds = plainRuns.Sum(r => r.Builds);

        int counted = (Rounds - 1) * Frames;
        double ours = BenchStats.Median(effectTimes), reference = BenchStats.Median(plainTimes);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "{0} images on a still screen, {1} frames per side and round, median of {2} rounds, {3}", Images, Frames, Rounds - 1, window ? "drawn in a window" : "headless (nothing drawn)"));
        Console.WriteLine(string.Format(inv, "with the effect component refreshing every frame: {0:F4} ms a frame", ours));
        Console.WriteLine(string.Format(inv, "with one fixed material (reference):            {0:F4} ms a frame", reference));
        Console.WriteLine(string.Format(inv, "ratio: {0:F3}x (target at most 1.2)", ours / reference));
        Console.WriteLine(string.Format(inv, "allocated a frame: {0:F1} B with effects, {1:F1} B fixed", effectBytes / (double)counted, plainBytes / (double)counted));
        Console.WriteLine(string.Format(inv, "draw-list builds on the still screen: {0} with effects, {1} fixed", effectBuilds, plainBuilds));
    }

    private static Canvas Screen(string name, Sprite sprite, Action<Image> dress)
    {
        var root = new SceneObject(name) { Layer = UIVisible.UI_LAYER };
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(1280, 720);
        Canvas canvas = root.AddComponent<Canvas>();
        for (int i = 0; i < Images; i++)
        {
            var go = new SceneObject("Image" + i) { Layer = UIVisible.UI_LAYER };
            go.Transform.SetParent(root.Transform, keepWorldPlacement: false);
            var rect = go.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(40, 40);
            rect.AnchoredPosition = new Vector2(-600 + (i % 25) * 48, -330 + (i / 25) * 34);
            Image image = go.AddComponent<Image>();
            image.Sprite = sprite;
            dress(image);
        }
        return canvas;
    }
}
