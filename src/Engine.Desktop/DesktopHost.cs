using System.Diagnostics;
using Engine.Desktop.Drawing;
using Engine.Desktop.Input;
using Engine.Desktop.Text;
using Raylib_cs;

namespace Engine.Desktop;

using Image = Raylib_cs.Image;

/// <summary>How the desktop window opens and how long it runs.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Ostmere";

    /// <summary>Stop after this many frames; negative runs until the window closes or the application quits.</summary>
    public int MaxFrames { get; init; } = -1;

    /// <summary>Where to save the last frame drawn (a ".png" path), or null for no screenshot.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The text font; null uses the one that comes with the program.</summary>
    public string? FontPath { get; init; }

    /// <summary>Keeps the sound device closed: sources play on in silence.</summary>
    public bool Mute { get; init; }

    /// <summary>Shrinks a window larger than nine tenths of the monitor to fit it, keeping its shape.</summary>
    public bool FitToMonitor { get; init; }
}

/// <summary>
/// Runs the engine's frame loop in a native window: each frame it feeds the window's input to the
/// engine, keeps the screen facts (<see cref="Device.ScreenWidth"/>, <see cref="Device.ScreenHeight"/>,
/// <see cref="Device.ScreenDpi"/>) up to date, runs the frame, and draws the scene and the screen overlay
/// at the frame's end. The window library paces frames at <see cref="Time.TargetFrameRate"/>. Closing
/// the window quits the application (the quit notices run) and ends the loop. Main thread only.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions _options;
    private readonly InputPump _input = new(new RaylibWindowInput());
    private readonly SceneDrawer _drawer;
    private readonly FrameDrawer _frameDrawer;
    private int _appliedFrameRate = int.MinValue;
    private bool _open;
    // The window's last poll has not gone to the input pump yet; a poll read twice would feed its presses twice.
    private bool _inputUnread = true;
    private Audio.RaylibAudioOutput? _audio;

    private DesktopHost(DesktopOptions options)
    {
        _options = options;
        _drawer = new SceneDrawer(new FontCache(options.FontPath), new TextureCache());
        _frameDrawer = new FrameDrawer(_drawer, capture: options.ScreenshotPath is not null);
        _open = true;
    }

    /// <summary>The name of the window's plain quad program among the built-in shaders.</summary>
    public const string PlainShaderName = Drawing.Shaders.ProgramTable.WorldName;

    /// <summary>
    /// Opens the window, or gives null with a one-line <paramref name="problem"/> that says why it
    /// cannot open here and how to run anyway (no display, no window library for this machine, or a
    /// window the library could not create).
    /// </summary>
    public static DesktopHost? TryOpen(DesktopOptions options, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Height);
        problem = DisplayCheck.Problem();
        if (problem is not null) return null;
        try
        {
            // The library's own chatter stays out unless it is a warning or worse; that goes to the
            // program's log, not the terminal.
            LibraryLog.Install();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = DisplayCheck.LibraryFailedMessage(ex.Message);
            return null;
        }
        if (!Raylib.IsWindowReady())
        {
            problem = DisplayCheck.NotReadyMessage;
            return null;
        }

        // Escape is the engine's back key, not a way out: the window's close button is.
        Raylib.SetExitKey(KeyboardKey.Null);
        // A click whose press and release come in one read of the window is lost without the edges.
        if (!ButtonEdges.Install()) EngineLog.Log("Mouse buttons are read once a frame (" + ButtonEdges.Problem + "): a click that ends before the next read is lost");
        GraphicsFactsReader.Apply();
        // The programs the window draws with, found by name through Shader.Find: the world's plain
        // program, the interface's programs and the distance-field text program.
        foreach (string name in Drawing.Shaders.ProgramTable.BuiltInNames) Engine.Content.Shader.RegisterBuiltIn(name);
        EngineAsync.UseWorkers();
        var host = new DesktopHost(options);
        // Shader variant collections build their variants with the window's programs.
        ShaderVariantCollection.Builder = host._drawer.Programs.WarmUp;
        if (Device.FixedScreenSize is { } fixedSize) FitWindowTo(fixedSize);
        else if (options.FitToMonitor) FitWindowTo((options.Width, options.Height));
        host.UpdateScreenFacts(monitorToo: true);
        FrameLoop.Renderer = host._frameDrawer;
        // The engine's clipboard is the window's while it is open.
        Clipboard.Use(static text => Raylib.SetClipboardText(text), static () => Raylib.GetClipboardText_());
        if (options.Mute) EngineLog.Log("Sounds are muted: they play on in silence");
        else if (Audio.RaylibAudioOutput.TryOpen() is { } audio)
        {
            host._audio = audio;
            AudioOutput.Install(audio);
        }
        return host;
    }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Whether the screenshot asked for was written.</summary>
    public bool ScreenshotSaved { get; private set; }

    /// <summary>
    /// Runs frames until the window closes, the application quits, <see cref="DesktopOptions.MaxFrames"/>
    /// frames have run or the token is cancelled; then saves the screenshot if one was asked for.
    /// Gives the number of frames run. Closing the window quits the application; after the frame limit
    /// the caller decides (usually <see cref="FrameLoop.Quit"/>).
    /// </summary>
    public int Run(CancellationToken cancellation = default)
    {
        ObjectDisposedException.ThrowIf(!_open, this);
        var pacer = new FramePacer();
        int max = _options.MaxFrames;
        while (FrameLoop.IsPlaying && (max < 0 || FramesRun < max) && !cancellation.IsCancellationRequested)
        {
            if (Raylib.WindowShouldClose())
            {
                FrameLoop.Quit();
                break;
            }
            ApplyTargetFrameRate();
            UpdateScreenFacts(monitorToo: Raylib.IsWindowResized());
            ReadInput();
            _frameDrawer.DrewLastFrame = false;
            long frameStart = Stopwatch.GetTimestamp();
            FrameLoop.RunFrame(pacer.BeginFrame());
            FramesRun++;
            // Presenting the frame polled the window. A frame that drew nothing (the application quit
            // in it) still has to let the window process its events, or the desktop would think the
            // program hung.
            if (_frameDrawer.DrewLastFrame) _inputUnread = true;
            else if (FrameLoop.IsPlaying) PollWindow();
            if (_appliedFrameRate is > 0 and < SlowFrameRate) WaitForSlowFrame(frameStart, _appliedFrameRate);
        }
        if (_options.ScreenshotPath is { } path) ScreenshotSaved = _frameDrawer.SaveLastFrame(path);
        return FramesRun;
    }

    private void ApplyTargetFrameRate()
    {
        int rate = Time.TargetFrameRate;
        if (rate == _appliedFrameRate) return;
        _appliedFrameRate = rate;
        // The library waits out the rest of each frame when it presents it; 0 means no waiting. Below
        // a few frames a second the host waits itself (see WaitForSlowFrame).
        Raylib.SetTargetFPS(rate is > 0 and >= SlowFrameRate ? rate : 0);
    }

    /// <summary>Frame rates below this are waited out by the host in short slices.</summary>
    private const int SlowFrameRate = 10;

    /// <summary>
    /// How often the window's events are read while a slow frame waits: as often as frames come at 60 a
    /// second, so a press wakes the game at once (and, where the window cannot keep every button edge,
    /// a click a person makes spans a read); a read is cheap next to a frame.
    /// </summary>
    private const double InputSliceSeconds = 0.016;

    /// <summary>
    /// Waits out the rest of a slow frame (a resting game at 1 frame a second, say) in short slices,
    /// polling the window after each and handing every poll to the input pump, which holds what it
    /// found in the engine's input feed until the next frame takes it: a poll forgets the presses and
    /// the typed characters of the one before, so one poll a second would lose most of them. A press, a
    /// release, a typed character or a wheel turn ends the wait at once, so the game wakes to it.
    /// </summary>
    private void WaitForSlowFrame(long frameStart, int rate)
    {
        double frameSeconds = 1.0 / rate;
        if (ReadInput()) return;
        while (FrameLoop.IsPlaying && !Raylib.WindowShouldClose())
        {
            double left = frameSeconds - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            if (left <= 0) return;
#pragma warning disable RS0030 // the slow frame's wait, in short slices with an input read after each
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, InputSliceSeconds)));
#pragma warning restore RS0030
            PollWindow();
            if (ReadInput()) return;
        }
    }

    /// <summary>Hands the window's last poll to the input pump, once; true when it held a player's input.</summary>
    private bool ReadInput()
    {
        if (!_inputUnread) return false;
        _inputUnread = false;
        return _input.Poll();
    }

    /// <summary>Polls the window for its events, after handing the poll before to the pump.</summary>
    private void PollWindow()
    {
        ReadInput();
        Raylib.PollInputEvents();
        _inputUnread = true;
    }

    /// <summary>Sizes the window to show a fixed screen whole on the monitor (at most 90 % of it), keeping its aspect.</summary>
    private static void FitWindowTo((int Width, int Height) screen)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        float scale = MathF.Min(1f, MathF.Min(0.9f * mw / screen.Width, 0.9f * mh / screen.Height));
        Raylib.SetWindowSize(Math.Max(1, (int)(screen.Width * scale)), Math.Max(1, (int)(screen.Height * scale)));
    }

    private void UpdateScreenFacts(bool monitorToo)
    {
        if (Device.FixedScreenSize is { } fixedSize)
        {
            Device.ScreenWidth = fixedSize.Width;
            Device.ScreenHeight = fixedSize.Height;
        }
        else
        {
            Device.ScreenWidth = Math.Max(0, Raylib.GetScreenWidth());
            Device.ScreenHeight = Math.Max(0, Raylib.GetScreenHeight());
        }
        if (!monitorToo) return;
        int monitor = Raylib.GetCurrentMonitor();
        int pixels = Raylib.GetMonitorWidth(monitor);
        int millimetres = Raylib.GetMonitorPhysicalWidth(monitor);
        float dpi = pixels > 0 && millimetres > 0
            ? pixels / (millimetres / 25.4f)
            : Device.DefaultScreenDpi * Raylib.GetWindowScaleDPI().X;
        if (float.IsFinite(dpi) && dpi > 0f) Device.ScreenDpi = dpi;
    }

    /// <summary>Closes the window and gives the GPU copies back.</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        if (ReferenceEquals(FrameLoop.Renderer, _frameDrawer)) FrameLoop.Renderer = null;
        ShaderVariantCollection.Builder = null;
        Clipboard.Use(null, null);
        _frameDrawer.Dispose();
        _drawer.Dispose();
        ButtonEdges.Clear();
        if (_audio is not null)
        {
            if (ReferenceEquals(AudioOutput.Current, _audio)) AudioOutput.Install(null);
            _audio.Dispose();
            _audio = null;
        }
        Raylib.CloseWindow();
    }

    /// <summary>The frame loop's drawing hook: one window frame per engine frame.</summary>
    private sealed class FrameDrawer : IFrameRenderer, IDisposable
    {
        private readonly SceneDrawer _drawer;
        private readonly bool _capture;
        private Image _lastFrame;
        private bool _haveLastFrame;

        public FrameDrawer(SceneDrawer drawer, bool capture)
        {
            _drawer = drawer;
            _capture = capture;
        }

        public bool DrewLastFrame { get; set; }

        public void DrawFrame()
        {
            if (Device.FixedScreenSize is { } fixedSize)
            {
                DrawFixedScreen(fixedSize.Width, fixedSize.Height);
                return;
            }
            LetterBox.Clear();
            Raylib.BeginDrawing();
            try
            {
                _drawer.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                // The application may quit in any frame, and a quit destroys the scene before anything
                // could be drawn again; so with a screenshot asked for, every frame is read back before
                // it is presented and the newest one kept.
                if (_capture)
                {
                    Image frame = ScreenCapture.Grab();
                    if (_haveLastFrame) Raylib.UnloadImage(_lastFrame);
                    _lastFrame = frame;
                    _haveLastFrame = true;
                }
            }
            finally
            {
                Raylib.EndDrawing();
                _drawer.Textures.EndFrame();
                DrewLastFrame = true;
            }
        }

        private RenderTexture2D _screen;
        private bool _haveScreen;

        /// <summary>
        /// A fixed screen is drawn at its own size off screen, then shown in the window scaled to fit
        /// with black bands around it; the screenshot is the screen itself, at its own size.
        /// </summary>
        private void DrawFixedScreen(int width, int height)
        {
            if (!_haveScreen || _screen.Texture.Width != width || _screen.Texture.Height != height)
            {
                if (_haveScreen) Raylib.UnloadRenderTexture(_screen);
                _screen = Raylib.LoadRenderTexture(width, height);
                _haveScreen = true;
            }
            int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
            float scale = MathF.Min((float)ww / width, (float)wh / height);
            if (!(scale > 0f)) scale = 1f;
            var dest = new Rectangle((ww - width * scale) / 2f, (wh - height * scale) / 2f, width * scale, height * scale);
            LetterBox.Set(dest.X, dest.Y, scale, height);

            Raylib.BeginTextureMode(_screen);
            try
            {
                _drawer.Draw(width, height);
                Rlgl.DrawRenderBatchActive();
            }
            finally
            {
                Raylib.EndTextureMode();
            }
            if (_capture)
            {
                Image frame = Raylib.LoadImageFromTexture(_screen.Texture);
                // Render targets hold their rows bottom first.
                Raylib.ImageFlipVertical(ref frame);
                if (_haveLastFrame) Raylib.UnloadImage(_lastFrame);
                _lastFrame = frame;
                _haveLastFrame = true;
            }
            Raylib.BeginDrawing();
            try
            {
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                Raylib.DrawTexturePro(_screen.Texture, new Rectangle(0, 0, width, -height), dest, System.Numerics.Vector2.Zero, 0f,
                    new Raylib_cs.Color(255, 255, 255, 255));
            }
            finally
            {
                Raylib.EndDrawing();
                _drawer.Textures.EndFrame();
                DrewLastFrame = true;
            }
        }

        public bool SaveLastFrame(string path)
        {
            if (!_haveLastFrame)
            {
                EngineLog.Error($"Screenshot not saved: no frame was drawn ({path})");
                return false;
            }
            return ScreenCapture.Export(_lastFrame, path);
        }

        public void Dispose()
        {
            if (_haveLastFrame) Raylib.UnloadImage(_lastFrame);
            _haveLastFrame = false;
            if (_haveScreen) Raylib.UnloadRenderTexture(_screen);
            _haveScreen = false;
            LetterBox.Clear();
        }
    }
}
