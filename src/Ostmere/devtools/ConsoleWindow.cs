using System.Globalization;
using System.Numerics;
using Engine;

namespace Ostmere;

/// <summary>
/// The console's window, built in code the first time it shows: a screen overlay over the top seven
/// tenths of the screen with the log text in a vertical scroll area and a one-line input bar, and,
/// apart from it, the frame-rate and memory label in the top-right corner. Hiding only deactivates
/// the window, so its text survives a close; the label is destroyed when switched off.
/// </summary>
public sealed class ConsoleWindow
{
    public const int SortingOrder = 10086;
    public const int FpsSortingOrder = 10000;
    public static readonly Vector2 ReferenceResolution = new(960, 640);

    /// <summary>The window covers the screen from this fraction of its height up to the top.</summary>
    public const float RegionBottom = 0.3f;

    public const float InputHeight = 30f;

    private Transform? _root;
    private Action<string>? _onInput;
    private SceneObject? _windows;
    private SceneObject? _fps;
    private InputField? _input;
    private Text? _logContent;
    private Text? _pageCount;
    private Text? _fpsContent;

    /// <summary>Stores the root and the submit callback; builds nothing.</summary>
    public void Init(Transform root, Action<string> onInput)
    {
        _root = root;
        _onInput = onInput;
    }

    /// <summary>The input field; null until the window is first shown.</summary>
    public InputField? input => _input;

    /// <summary>The window's object, once built.</summary>
    public SceneObject? Window => _windows;

    /// <summary>The log text, once built.</summary>
    public Text? LogContent => _logContent;

    /// <summary>The page-position text, once built.</summary>
    public Text? PageCount => _pageCount;

    /// <summary>The label's text while the label exists.</summary>
    public Text? FpsContent => EngineObject.IsAlive(_fps) ? _fpsContent : null;

    /// <summary>Showing builds the window on first use, activates it and empties the input; hiding deactivates it.</summary>
    public void Show(bool visible)
    {
        if (visible)
        {
            if (!EngineObject.IsAlive(_windows)) InitWindow(_root);
            _windows!.SetActive(true);
            if (_input is not null) _input.Text = "";
        }
        else if (EngineObject.IsAlive(_windows))
        {
            _windows.SetActive(false);
        }
    }

    /// <summary>The log text becomes content; the position text the page number followed by "%".</summary>
    public void SetContent(string content, int page)
    {
        if (_logContent is not null) _logContent.text = content;
        if (_pageCount is not null) _pageCount.text = page.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Builds the label under the root when showing (unless it exists); destroys it when hiding.</summary>
    public void ShowFPS(bool visible)
    {
        if (visible)
        {
            if (!EngineObject.IsAlive(_fps)) InitFPS(_root);
        }
        else if (EngineObject.IsAlive(_fps))
        {
            EngineObject.Destroy(_fps);
            _fps = null;
            _fpsContent = null;
        }
    }

    public bool IsShowFPS() => EngineObject.IsAlive(_fps);

    public void SetFPS(string text)
    {
        if (EngineObject.IsAlive(_fps) && _fpsContent is not null) _fpsContent.text = text;
    }

    /// <summary>The end of an edit: the text runs only when "Submit" went down this frame; the field is emptied either way.</summary>
    public void ProcessInput(string text)
    {
        if (Application.Platform == DevicePlatform.Android || Input.GetButtonDown("Submit")) _onInput?.Invoke(text);
        if (_input is not null)
        {
            _input.SetTextWithoutNotify("");
            // Typing goes on in the bar after a submitted line.
            if (_windows is { ActiveInHierarchy: true } && Input.GetButtonDown("Submit")) _input.ActivateInputField();
        }
    }

    private void InitWindow(Transform? root)
    {
        var window = new SceneObject("ScreenConsole");
        if (root is not null)
        {
            root.Position = Vector3.Zero;
            window.Transform.SetParent(root, keepWorldPlacement: false);
        }
        var canvas = window.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SortingOrder;
        canvas.PixelPerfect = false;
        var scaler = window.AddComponent<CanvasScaler>();
        // The desktop is never the editor: the window always scales with the screen.
        if (!Application.IsEditor)
        {
            scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = ReferenceResolution;
            scaler.MatchWidthOrHeight = 1f;
        }
        window.AddComponent<GraphicRaycaster>().BlockingObjectsMode = GraphicRaycaster.BlockingObjects.All;
        _windows = window;

        InitEventSystem();
        InitBlackground(window.Transform);
        InitScrollView(window.Transform);
        InitInput(window.Transform);
    }

    private static void InitEventSystem()
    {
        if (EventSystem.Current is not null) return;
        var system = new SceneObject("EventSystem");
        system.AddComponent<EventSystem>();
        system.AddComponent<StandaloneInputModule>();
    }

    private static void InitBlackground(Transform window)
    {
        var background = Child("blackground", window);
        Place(background, new Vector2(0, RegionBottom), Vector2.One, Vector2.Zero, Vector2.Zero);
        background.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.8f);
    }

    private void InitScrollView(Transform window)
    {
        var view = Child("scrollview", window);
        Place(view, new Vector2(0, RegionBottom), Vector2.One, new Vector2(0, InputHeight), Vector2.Zero);
        view.SceneObject.AddComponent<Image>().Color = Color.Black;
        view.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Viewport = view;
        InitScrollContent(view, scroll);
    }

    private void InitScrollContent(RectTransform view, ScrollRect scroll)
    {
        var content = Child("content", view.SceneObject.Transform);
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        var text = content.SceneObject.AddComponent<Text>();
        text.Color = Color.White;
        text.FontName = Font.DefaultName;
        text.FontSize = 16;
        text.Alignment = TextAnchor.LowerLeft;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        _logContent = text;
    }

    private void InitInput(Transform window)
    {
        var bar = Child("input", window);
        bar.AnchorMin = new Vector2(0, RegionBottom);
        bar.AnchorMax = new Vector2(1, RegionBottom);
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.OffsetMin = Vector2.Zero;
        bar.OffsetMax = new Vector2(0, InputHeight);
        bar.SceneObject.AddComponent<Image>().Color = Color.Black;
        var field = bar.SceneObject.AddComponent<InputField>();

        var placeholder = Child("placeHolder", bar.SceneObject.Transform);
        Place(placeholder, Vector2.Zero, Vector2.One, new Vector2(0, 5), new Vector2(0, -5));
        var hint = placeholder.SceneObject.AddComponent<Text>();
        hint.Color = Color.Gray;
        hint.text = ">";
        hint.FontName = Font.DefaultName;

        var amount = Child("pageamount", bar.SceneObject.Transform);
        Place(amount, Vector2.Zero, Vector2.One, new Vector2(0, 5), new Vector2(0, -5));
        var page = amount.SceneObject.AddComponent<Text>();
        page.Color = Color.Gray;
        page.text = "0%";
        page.Alignment = TextAnchor.MiddleRight;
        page.FontName = Font.DefaultName;
        page.RaycastTarget = false;

        var typed = Child("inputText", bar.SceneObject.Transform);
        Place(typed, Vector2.Zero, Vector2.One, new Vector2(10, 5), new Vector2(-10, -5));
        var label = typed.SceneObject.AddComponent<Text>();
        label.Color = Color.White;
        label.SupportRichText = false;
        label.FontName = Font.DefaultName;

        field.TextComponent = label;
        field.Placeholder = hint;
        field.OnEndEdit.AddListener(ProcessInput);
        _input = field;
        _pageCount = page;
    }

    private void InitFPS(Transform? root)
    {
        var fps = new SceneObject("fps");
        if (root is not null) fps.Transform.SetParent(root, keepWorldPlacement: false);
        var canvas = fps.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = FpsSortingOrder;
        canvas.PixelPerfect = true;
        fps.AddComponent<CanvasScaler>();
        var rect = Child("text", fps.Transform);
        Place(rect, Vector2.Zero, Vector2.One, new Vector2(-10, -10), new Vector2(-30, -30));
        var text = rect.SceneObject.AddComponent<Text>();
        text.Color = Color.White;
        text.FontName = Font.DefaultName;
        text.FontSize = 24;
        text.Alignment = TextAnchor.UpperRight;
        text.text = "fps";
        text.RaycastTarget = false;
        _fps = fps;
        _fpsContent = text;
    }

    private static RectTransform Child(string name, Transform parent)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        return obj.AddComponent<RectTransform>();
    }

    private static void Place(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
    }
}

/// <summary>The frame rate over half-second samples: the mean of the frames' own rates, in real frames per second.</summary>
public sealed class FPSCounter
{
    public float current;
    public float updateInterval = 0.5f;
    public float accum;
    public int frames;
    public float timeleft;
    public float delta;

    public FPSCounter() => timeleft = updateInterval;

    /// <summary>Takes this frame; true when a new <see cref="current"/> is ready. Frames of no time (a stalled clock) are skipped.</summary>
    public bool Update() => Update(Time.DeltaTime, Time.TimeScale);

    internal bool Update(float frameTime, float timeScale)
    {
        delta = frameTime;
        if (!(delta > 0f)) return false;
        timeleft -= delta;
        accum += timeScale / delta;
        frames++;
        if (timeleft > 0f) return false;
        current = accum / frames;
        timeleft = updateInterval;
        accum = 0f;
        frames = 0;
        return true;
    }
}

/// <summary>The six memory figures of the label, sampled at most once a second.</summary>
public sealed class MemoryCounter
{
    public const float MEMORY_DIVIDER = 9.5367431640625e-07f;

    public float preTime = -10f;
    public float interval = 1f;
    public long totalReserved;
    public long allocated;
    public long managedMemory;
    public long allocatedMemoryForGraphicsDriver;
    public long managedHeapSize;
    public long managedUsedSize;

    /// <summary>Samples when a second of real time has passed since the last sample; true when it did (the argument is not used).</summary>
    public bool Update(float updateInterval)
    {
        float now = (float)Time.RealTimeSinceStartup;
        if (now - preTime < interval) return false;
        preTime = now;
        totalReserved = Profiler.GetTotalReservedMemoryLong();
        allocated = Profiler.GetTotalAllocatedMemoryLong();
        managedMemory = Profiler.GetMonoUsedSizeLong();
        try
        {
            allocatedMemoryForGraphicsDriver = Profiler.GetAllocatedMemoryForGraphicsDriver();
        }
        catch (Exception)
        {
            // The previous figure stays.
        }
        managedHeapSize = Profiler.GetMonoHeapSizeLong();
        managedUsedSize = Profiler.GetMonoHeapUsedLong();
        return true;
    }

    public override string ToString() => string.Join("\n",
        "Mem(Total):" + Mb(totalReserved) + "M",
        "Mem(Alloc):" + Mb(allocated) + "M",
        "Mem(Managed):" + Mb(managedMemory) + "M",
        "Mem(GraphicsDriver)" + Mb(allocatedMemoryForGraphicsDriver) + "M",
        "Mem(ManagedHeap)" + Mb(managedHeapSize) + "M",
        "Mem(ManagedUsed)" + Mb(managedUsedSize) + "M");

    private static string Mb(long bytes) => (bytes * MEMORY_DIVIDER).ToString(CultureInfo.CurrentCulture);
}

/// <summary>The input-line history, walked with Up (older) and Down (newer).</summary>
public sealed class History
{
    public readonly List<string> history = new();
    public int index;
    public string current = "";

    public void Add(string entry)
    {
        history.Add(entry);
        index = 0;
        current = entry;
    }

    /// <summary>The entry for a step older or newer from the field's text.</summary>
    public string Fetch(string text, bool older)
    {
        if (index == 0) current = text;
        if (history.Count == 0) return current;
        index += older ? -1 : 1;
        int at = history.Count + index;
        if (index < 0 && at >= 0 && at < history.Count)
        {
            current = history[at];
            return current;
        }
        index = 0;
        return current;
    }

    internal void Clear()
    {
        history.Clear();
        index = 0;
        current = "";
    }
}
