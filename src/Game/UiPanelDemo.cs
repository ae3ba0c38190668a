using System.Globalization;
using System.Numerics;
using Engine;
using Ostmere;

namespace Game;

/// <summary>
/// The interface demo: F5 opens (and closes again) a panel built from the "UiPanel" template of the
/// "uidemo" bundle. Its button counts clicks in a label, its three toggles keep one on, its list of 200
/// rows scrolls elastically with inertia (three rows a wheel notch), and its text field takes any typed
/// text (Chinese too). What the controls report goes to the log as "ui ..." lines: "ui click N", "ui
/// toggle N", "ui list V" (the list's vertical position once it comes to rest) and "ui submit TEXT".
/// </summary>
public sealed class UiPanelDemo : Behaviour
{
    public const string PanelAsset = "UiPanel.tpl";
    public const int RowCount = 200;
    public const float RowHeight = 30f;

    /// <summary>Rows a wheel notch moves the list.</summary>
    public const int WheelRows = 3;

    /// <summary>Frames without a move after which the list counts as resting.</summary>
    public const int RestFrames = 10;

    private SceneObject? _panel;
    private Text? _count;
    private ScrollRect? _list;
    private bool _listMoved;
    private int _quietFrames;

    /// <summary>The panel's object, once opened.</summary>
    public SceneObject? Panel => _panel;

    public int Clicks { get; private set; }

    public string? LastSubmitted { get; private set; }

    protected override void OnUpdate()
    {
        if (Input.IsKeyPressed(KeyCode.F5)) Toggle();
        // The list reports every frame it moves; the log hears of it once it has rested for a while.
        if (_listMoved && ++_quietFrames >= RestFrames && _list is not null && !Input.IsPointerDown)
        {
            GameLog.logger.Info("ui list " + _list.VerticalNormalizedPosition.ToString("0.00", CultureInfo.InvariantCulture));
            _listMoved = false;
        }
    }

    /// <summary>Opens the panel (building it on first use) or closes it.</summary>
    public void Toggle()
    {
        if (EngineObject.IsAlive(_panel))
        {
            _panel.SetActive(!_panel.ActiveSelf);
            GameLog.logger.Info(_panel.ActiveSelf ? "ui panel shown" : "ui panel hidden");
            return;
        }
        if (AssetSystemModule.LoadAsset<Template>(PanelAsset, SceneObject) is not { } template)
        {
            GameLog.logger.Warning("ui panel: no template " + PanelAsset);
            return;
        }
        EnsureEventSystem();
        _panel = Templates.Instantiate(template);
        if (_panel is null) return;
        Wire(_panel);
        GameLog.logger.Info("ui panel shown");
    }

    /// <summary>Makes an event system with its input module when none runs yet.</summary>
    internal static void EnsureEventSystem()
    {
        if (EventSystem.Current is not null) return;
        var system = new SceneObject("EventSystem");
        system.AddComponent<EventSystem>();
        system.AddComponent<StandaloneInputModule>();
    }

    private void Wire(SceneObject panel)
    {
        Transform frame = panel.Transform.Find("Frame")!;

        _count = frame.Find("Count")?.SceneObject.GetComponent<Text>();
        if (frame.Find("Button")?.SceneObject.GetComponent<Button>() is { } button) button.OnClick.AddListener(OnClicked);

        if (frame.Find("Toggles") is { } toggles)
        {
            for (int i = 0; i < toggles.ChildCount; i++)
            {
                int index = i;
                if (toggles.GetChild(i).SceneObject.GetComponent<Toggle>() is { } toggle)
                    toggle.OnValueChanged.AddListener(on =>
                    {
                        if (on) GameLog.logger.Info("ui toggle " + index);
                    });
            }
        }

        _list = frame.Find("List")?.SceneObject.GetComponent<ScrollRect>();
        if (_list?.Content is { } content)
        {
            _list.ScrollSensitivity = WheelRows * RowHeight;
            for (int i = 0; i < RowCount; i++) AddRow(content.Transform, i);
            _list.OnValueChanged.AddListener(_ =>
            {
                _listMoved = true;
                _quietFrames = 0;
            });
        }

        if (frame.Find("Field")?.SceneObject.GetComponent<InputField>() is { } field)
            field.OnSubmit.AddListener(text =>
            {
                LastSubmitted = text;
                GameLog.logger.Info("ui submit " + text);
            });
    }

    private void OnClicked()
    {
        Clicks++;
        if (_count is not null) _count.text = "clicks: " + Clicks.ToString(CultureInfo.InvariantCulture);
        GameLog.logger.Info("ui click " + Clicks.ToString(CultureInfo.InvariantCulture));
    }

    private static void AddRow(Transform content, int i)
    {
        var row = new SceneObject("Row" + i);
        row.Transform.SetParent(content, keepWorldPlacement: false);
        var rect = row.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-20, RowHeight - 2);
        rect.AnchoredPosition = new Vector2(0, -i * RowHeight);
        var text = row.AddComponent<Text>();
        text.text = "第 " + (i + 1).ToString(CultureInfo.InvariantCulture) + " 行  row " + (i + 1).ToString(CultureInfo.InvariantCulture);
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = i % 2 == 0 ? new Color(0.85f, 0.9f, 1f) : new Color(0.65f, 0.75f, 0.9f);
    }
}
