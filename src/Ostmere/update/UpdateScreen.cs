using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Ostmere;

/// <summary>What the update screen's phase line says, in the order an update goes through them.</summary>
public enum UpdatePhase
{
    Checking = 0,
    Downloading = 1,
    Patching = 2,
    Installing = 3,
    Done = 4,
}

/// <summary>
/// A plain update screen for script updaters: a dark backdrop, a title, the phase line (what is done,
/// how much, how fast, how long still), a progress bar, and a question box with one or two named
/// buttons, answered by a click on a button, Return (the first) or Escape (the last). It draws with the
/// canvas's quads and labels and lives until <see cref="Close"/>. Main thread only.
/// <para>
/// <see cref="Follow"/> reads the pipeline's progress and its download controller each frame: the bar
/// counts the bytes an earlier try left in the cache as done, so a retry goes on where the last try
/// stopped, and once the patch step began the line never goes back to an empty download. Sizes are in
/// units of 1,024 (the pipeline's own messages count "MB" so).
/// </para>
/// </summary>
public sealed class UpdateScreen : Behaviour
{
    private const float BarWidth = 560f;
    private const float ButtonWidth = 200f;

    private static UpdateScreen? s_current;

    private Image? _fill;
    private Text? _title, _phase, _question, _keys;
    private SceneObject? _box;
    private readonly Button?[] _buttons = new Button?[2];
    private readonly Text?[] _buttonLabels = new Text?[2];
    private Action<bool>? _answer;
    private int _buttonCount;

    // What the line shows for the job under way: its controller, the furthest phase reached, the bar.
    private IPackDownload? _job;
    private PackUpdateCtrl? _hooked;
    private UpdatePhase _reached;
    private float _done;
    private float _downloaded;
    private string _said = "";

    /// <summary>Whether a person at a window answers the questions; a run without a window takes the first button at once.</summary>
    public static bool AnswersByKey { get; set; }

    /// <summary>The screen shown, or null.</summary>
    public static UpdateScreen? Current => s_current != null ? s_current : null;

    /// <summary>Whether the fetcher has a content-network root to ask; false when no update server is configured.</summary>
    public static bool HasUpdateServer => WWWDownloader.Get() is { } fetcher && fetcher.m_remoteUri.Count > 0;

    /// <summary>The phase line shown.</summary>
    public string PhaseText => _phase?.text ?? "";

    /// <summary>The bar's fraction, 0 to 1.</summary>
    public float BarFraction => _done;

    /// <summary>The question shown, or "" when none waits.</summary>
    public string QuestionText => IsAsking ? _question?.text ?? "" : "";

    /// <summary>The names of the buttons shown with the question, first to last.</summary>
    public IReadOnlyList<string> ButtonNames =>
        IsAsking ? _buttonLabels.Take(_buttonCount).Select(l => l?.text ?? "").ToArray() : Array.Empty<string>();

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
        root.AddComponent<GraphicRaycaster>();
        if (EventSystem.Current is null)
        {
            var system = new SceneObject("EventSystem");
            SceneObject.KeepAcrossLoads(system);
            system.AddComponent<EventSystem>();
            system.AddComponent<StandaloneInputModule>();
        }
        UpdateScreen screen = root.AddComponent<UpdateScreen>();
        Quad(root.Transform, "Backdrop", 0, 0, 4000, 4000, new Color(0.06f, 0.07f, 0.1f, 1f));
        screen._title = Label(root.Transform, "Title", 0, 120, 30, new Color(1f, 1f, 1f, 1f));
        screen._phase = Label(root.Transform, "Phase", 0, 50, 22, new Color(0.8f, 0.88f, 1f, 1f));
        Quad(root.Transform, "Bar", 0, 0, BarWidth + 8, 30, new Color(0.2f, 0.22f, 0.28f, 1f));
        screen._fill = Quad(root.Transform, "Fill", -BarWidth / 2, 0, 0, 22, new Color(0.3f, 0.75f, 0.45f, 1f), pivotX: 0f);
        // Centred like the labels: a rectangle left at its default anchors would put the box off the screen.
        screen._box = Rect(root.Transform, "Question", 0, 0, 0, 0).SceneObject;
        Quad(screen._box.Transform, "Back", 0, -150, 640, 150, new Color(0.14f, 0.16f, 0.22f, 0.97f));
        screen._question = Label(screen._box.Transform, "Text", 0, -105, 20, new Color(1f, 0.9f, 0.6f, 1f));
        for (int i = 0; i < 2; i++)
        {
            RectTransform rect = Rect(screen._box.Transform, i == 0 ? "First" : "Second", 0, -155, ButtonWidth, 40);
            var image = rect.SceneObject.AddComponent<Image>();
            image.Color = i == 0 ? new Color(0.25f, 0.5f, 0.35f, 1f) : new Color(0.3f, 0.32f, 0.4f, 1f);
            var button = rect.SceneObject.AddComponent<Button>();
            button.TargetGraphic = image;
            bool first = i == 0;
            button.OnClick.AddListener(() => screen.Answer(first));
            screen._buttons[i] = button;
            screen._buttonLabels[i] = Label(rect.Transform, "Label", 0, 0, 20, new Color(1f, 1f, 1f, 1f));
            screen._buttonLabels[i]!.RectTransform.SizeDelta = new Vector2(ButtonWidth, 32);
        }
        screen._keys = Label(screen._box.Transform, "Keys", 0, -200, 16, new Color(0.7f, 0.7f, 0.7f, 1f));
        screen._box.SetActive(false);
        s_current = screen;
        return screen;
    }

    /// <summary>The phase's name, the fraction done (0 to 1), bytes done and in all, bytes a second, shown as given.</summary>
    public void SetProgress(string? phase, float value, long left, long right, int speed)
    {
        _phase!.text = (phase ?? "") + (right > 0 ? " · " + Size(left) + " of " + Size(right) : "") + (speed > 0 ? " · " + Size(speed) + "/s" : "");
        SetBar(value);
    }

    /// <summary>
    /// Shows the pipeline's progress: the phase line and the bar, from the progress model and, while a
    /// job runs, its controller's steps and figures. A job that ended without finishing leaves the line
    /// as it was until the next job starts.
    /// </summary>
    public void Follow(PackProgress? progress)
    {
        if (progress is null)
        {
            Say(UpdatePhase.Checking, PhaseLine(UpdatePhase.Checking, 0, 0, 0, 0, 0), _done);
            return;
        }
        IPackDownload? job = progress.packDownload;
        if (!ReferenceEquals(job, _job))
        {
            _job = job;
            if (job is not null) _reached = UpdatePhase.Checking;
        }
        if (job is PackUpdateCtrl ours && !ReferenceEquals(ours, _hooked))
        {
            // The install step may begin and end between two frames: its beginning is shown as it comes.
            _hooked = ours;
            ours.StepLine += _ => { if (ReferenceEquals(_job, ours)) Show(progress, ours); };
        }
        if (job is null && progress.type is PackProgressEnum.Download or PackProgressEnum.Patch)
            return; // a job ended without finishing: its line stays until the next begins
        Show(progress, job as PackUpdateCtrl);
    }

    private void Show(PackProgress progress, PackUpdateCtrl? job)
    {
        UpdatePhase phase = progress.type switch
        {
            PackProgressEnum.Download => UpdatePhase.Downloading,
            PackProgressEnum.Patch => UpdatePhase.Patching,
            PackProgressEnum.Finish => UpdatePhase.Done,
            _ => UpdatePhase.Checking,
        };
        if (job is not null && job.Step == PackUpdateStep.Install) phase = UpdatePhase.Installing;
        bool again = job is not null && job.Step == PackUpdateStep.DownloadAgain && progress.right > 0;
        if (phase < _reached && progress.packDownload is not null && !again)
        {
            // Once patched, the verify step's and an empty second download's phases are the patch's.
            Say(_reached, _said, _done);
            return;
        }
        if (progress.packDownload is not null) _reached = phase;
        switch (phase)
        {
            case UpdatePhase.Downloading:
                // The first download counts what an earlier try left in the cache as done.
                bool first = job is { Step: PackUpdateStep.Download, FileCount: > 0 };
                long cached = first ? job!.CachedSize : 0;
                long done = cached + progress.left;
                long total = first ? Math.Max(job!.JobSize, done) : progress.right;
                int files = first ? job!.FileCount : 0;
                // Until a new try knows its figures the bar stays where the last download left it.
                float bar = total > 0 ? (float)done / total : job is null ? progress.value : _downloaded;
                if (total > 0) _downloaded = bar;
                Say(phase, PhaseLine(phase, first ? job!.FilesDone : 0, files, done, total, progress.speed), bar);
                break;
            case UpdatePhase.Patching:
                Say(phase, PhaseLine(phase, (int)progress.left, (int)progress.right, 0, 0, 0), progress.value);
                break;
            case UpdatePhase.Installing:
            case UpdatePhase.Done:
                Say(phase, PhaseLine(phase, 0, 0, 0, 0, 0), 1f);
                break;
            default:
                Say(phase, PhaseLine(phase, 0, 0, 0, 0, 0), progress.type == PackProgressEnum.ClearFile ? progress.value : _done);
                break;
        }
    }

    private void Say(UpdatePhase phase, string line, float bar)
    {
        SetBar(bar);
        if (string.Equals(line, _said, StringComparison.Ordinal)) return;
        string before = _said.Split(' ')[0];
        _said = line;
        _phase!.text = line;
        // One log line a phase, so a run's log tells what the screen went through.
        if (!string.Equals(before, phase.ToString(), StringComparison.Ordinal)) Log.UpdateDownloader.Info("update screen: {0}", phase.ToString());
    }

    private void SetBar(float value)
    {
        _done = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        _fill!.RectTransform.SizeDelta = new Vector2(BarWidth * _done, 22);
    }

    /// <summary>
    /// The phase line: "Checking"; "Downloading 3 of 24 files · 1.2 MB of 4.0 MB · 400 kB/s · 8 s left"
    /// (each part only when its figures are known); "Patching 2 of 5 files"; "Installing"; "Done".
    /// </summary>
    public static string PhaseLine(UpdatePhase phase, int filesDone, int files, long done, long total, int speed)
    {
        var parts = new List<string>(4);
        string head = phase.ToString();
        if (phase is UpdatePhase.Downloading or UpdatePhase.Patching && files > 0)
            head += " " + Count(Math.Min(filesDone, files)) + " of " + Count(files) + (files == 1 ? " file" : " files");
        parts.Add(head);
        if (phase == UpdatePhase.Downloading)
        {
            if (total > 0) parts.Add(Size(Math.Min(done, total)) + " of " + Size(total));
            if (speed > 0)
            {
                parts.Add(Size(speed) + "/s");
                if (total > done) parts.Add(TimeLeft((total - done + speed - 1) / speed));
            }
        }
        return string.Join(" · ", parts);
    }

    /// <summary>A size: "512 B", "400 kB", "1.2 MB", "12 MB", "1.5 GB" (one decimal below 10, units of 1,024).</summary>
    public static string Size(long bytes)
    {
        if (bytes < 1024) return Count(Math.Max(bytes, 0)) + " B";
        string[] units = ["kB", "MB", "GB", "TB"];
        double value = bytes / 1024.0;
        int unit = 0;
        while (value >= 1023.95 && unit < units.Length - 1)
        {
            value /= 1024.0;
            unit++;
        }
        string figure = value < 9.95 ? value.ToString("0.0", CultureInfo.InvariantCulture) : Math.Round(value).ToString("0", CultureInfo.InvariantCulture);
        return figure + " " + units[unit];
    }

    /// <summary>Time left, rounded up: "8 s left", "2 min left", "1 h 5 min left".</summary>
    public static string TimeLeft(long seconds)
    {
        seconds = Math.Max(seconds, 1);
        if (seconds < 60) return Count(seconds) + " s left";
        long minutes = (seconds + 59) / 60;
        if (minutes < 60) return Count(minutes) + " min left";
        return Count(minutes / 60) + " h " + Count(minutes % 60) + " min left";
    }

    private static string Count(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the question with the buttons "Yes" and "No"; see <see cref="Offer"/>.</summary>
    public void Ask(string? text, Action<bool>? answer) => Offer(text, "Yes", "No", answer);

    /// <summary>
    /// Shows the question with one button (<paramref name="second"/> null or empty) or two; the answer
    /// comes once, in a later frame: true for the first button (a click or Return), false for the second
    /// (a click or Escape; with one button Escape is the first). A run without a window takes the first.
    /// </summary>
    public void Offer(string? text, string? first, string? second, Action<bool>? answer)
    {
        string[] names = string.IsNullOrEmpty(second) ? [first ?? "OK"] : [first ?? "OK", second];
        Log.UpdateDownloader.Info("update screen asks: {0} {1}", text ?? "", string.Join(" ", names.Select(n => "[" + n + "]")));
        if (!AnswersByKey)
        {
            Loom.QueueOnMainThread(() => answer?.Invoke(true));
            return;
        }
        _question!.text = text ?? "";
        _buttonCount = names.Length;
        for (int i = 0; i < 2; i++)
        {
            Button button = _buttons[i]!;
            button.SceneObject.SetActive(i < names.Length);
            _buttonLabels[i]!.text = i < names.Length ? names[i] : "";
            float x = names.Length == 1 ? 0 : (i == 0 ? -1 : 1) * (ButtonWidth / 2 + 15);
            button.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(x, -155);
        }
        _keys!.text = names.Length == 1 ? "Return: " + names[0] : "Return: " + names[0] + "    Escape: " + names[1];
        _answer = answer ?? (_ => { });
        _box!.SetActive(true);
    }

    /// <summary>Whether a question waits for its answer.</summary>
    public bool IsAsking => _answer is not null;

    private void Answer(bool first)
    {
        if (_answer is not { } answer) return;
        _answer = null;
        _box!.SetActive(false);
        bool yes = first || _buttonCount == 1;
        Log.UpdateDownloader.Info("update screen: [{0}] chosen", _buttonLabels[yes ? 0 : 1]?.text ?? "");
        answer(yes);
    }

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
        if (_answer is null) return;
        if (Input.IsKeyPressed(KeyCode.Return)) Answer(true);
        else if (Input.IsKeyPressed(KeyCode.Escape)) Answer(false);
    }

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
