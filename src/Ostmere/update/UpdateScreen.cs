using System.Globalization;
using System.Numerics;
using Engine;

namespace Ostmere;

/// <summary>
/// A plain update screen for script updaters: a dark backdrop, a title, the phase, a progress bar, the
/// bytes done and the speed, and a question box answered with Return (yes) or Escape (no). It draws
/// with the canvas's quads and labels and lives until <see cref="Close"/>. Main thread only.
/// </summary>
public sealed class UpdateScreen : Behaviour
{
    private const float BarWidth = 560f;

    private static UpdateScreen? s_current;

    private Image? _fill;
    private Text? _title, _phase, _bytes, _speed, _question;
    private SceneObject? _box;
    private Action<bool>? _answer;

    /// <summary>Whether a person at a window answers the questions; a run without a window answers yes at once.</summary>
    public static bool AnswersByKey { get; set; }

    /// <summary>The screen shown, or null.</summary>
    public static UpdateScreen? Current => s_current != null ? s_current : null;

    /// <summary>Shows the screen with the title (the one shown already takes the new title).</summary>
    public static UpdateScreen Show(string? title)
    {
        UpdateScreen screen = Current ?? Build();
        screen._title!.text = title ?? "";
        return screen;
    }

    private static UpdateScreen Build()
    {
        var root = new SceneObject("UpdateScreen");
        SceneObject.KeepAcrossLoads(root);
        root.AddComponent<Canvas>().SortingOrder = 900;
        UpdateScreen screen = root.AddComponent<UpdateScreen>();
        Quad(root.Transform, "Backdrop", 0, 0, 4000, 4000, new Color(0.06f, 0.07f, 0.1f, 1f));
        screen._title = Label(root.Transform, "Title", 0, 120, 30, new Color(1f, 1f, 1f, 1f));
        screen._phase = Label(root.Transform, "Phase", 0, 50, 24, new Color(0.8f, 0.88f, 1f, 1f));
        Quad(root.Transform, "Bar", 0, 0, BarWidth + 8, 30, new Color(0.2f, 0.22f, 0.28f, 1f));
        screen._fill = Quad(root.Transform, "Fill", -BarWidth / 2, 0, 0, 22, new Color(0.3f, 0.75f, 0.45f, 1f), pivotX: 0f);
        screen._bytes = Label(root.Transform, "Bytes", 0, -45, 20, new Color(0.85f, 0.85f, 0.85f, 1f));
        screen._speed = Label(root.Transform, "Speed", 0, -75, 20, new Color(0.85f, 0.85f, 0.85f, 1f));
        // Centred like the labels: a rectangle left at its default anchors would put the box off the screen.
        screen._box = Rect(root.Transform, "Question", 0, 0, 0, 0).SceneObject;
        Quad(screen._box.Transform, "Back", 0, -170, 640, 110, new Color(0.14f, 0.16f, 0.22f, 0.97f));
        screen._question = Label(screen._box.Transform, "Text", 0, -150, 20, new Color(1f, 0.9f, 0.6f, 1f));
        Label(screen._box.Transform, "Keys", 0, -190, 18, new Color(0.8f, 0.8f, 0.8f, 1f)).text = "Return: yes    Escape: no";
        screen._box.SetActive(false);
        s_current = screen;
        return screen;
    }

    /// <summary>The phase's name, the fraction done (0 to 1), bytes done and in all, bytes a second.</summary>
    public void SetProgress(string? phase, float value, long left, long right, int speed)
    {
        _phase!.text = phase ?? "";
        float done = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        _fill!.RectTransform.SizeDelta = new Vector2(BarWidth * done, 22);
        _bytes!.text = right > 0 ? Kib(left) + " / " + Kib(right) : "";
        _speed!.text = speed > 0 ? Kib(speed) + "/s" : "";
    }

    /// <summary>Shows the question; the answer comes once, in a later frame, when Return or Escape is pressed.</summary>
    public void Ask(string? text, Action<bool>? answer)
    {
        if (!AnswersByKey)
        {
            Loom.QueueOnMainThread(() => answer?.Invoke(true));
            return;
        }
        _question!.text = text ?? "";
        _answer = answer;
        _box!.SetActive(true);
    }

    /// <summary>Whether a question waits for its answer.</summary>
    public bool IsAsking => _answer is not null;

    /// <summary>Starts the game (the start-up component's <c>Main.StartGame</c>) once the update is finished; false without one.</summary>
    public static bool StartGame()
    {
        if (Main.Instance is not { } main)
        {
            Log.UpdateDownloader.Error("StartGame: no start-up component");
            return false;
        }
        main.StartGame();
        return true;
    }

    public void Close()
    {
        if (s_current == this) s_current = null;
        Destroy(SceneObject);
    }

    protected override void OnUpdate()
    {
        if (_answer is not { } answer) return;
        bool yes = Input.IsKeyPressed(KeyCode.Return), no = Input.IsKeyPressed(KeyCode.Escape);
        if (!yes && !no) return;
        _answer = null;
        _box!.SetActive(false);
        answer(yes);
    }

    private static string Kib(long bytes) => (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KiB";

    private static RectTransform Rect(Transform parent, string name, float x, float y, float w, float h, float pivotX = 0.5f)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, keepWorldPlacement: false);
        var rect = so.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(pivotX, 0.5f);
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }

    private static Image Quad(Transform parent, string name, float x, float y, float w, float h, Color color, float pivotX = 0.5f)
    {
        Image image = Rect(parent, name, x, y, w, h, pivotX).SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    private static Text Label(Transform parent, string name, float x, float y, int size, Color color)
    {
        Text text = Rect(parent, name, x, y, 900, size * 1.6f).SceneObject.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    internal static void ResetForTests()
    {
        s_current = null;
        AnswersByKey = false;
    }
}
