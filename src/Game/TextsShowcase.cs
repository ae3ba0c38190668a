using System.Numerics;
using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game;

/// <summary>
/// The Texts panel, shown and hidden with F8: on a canvas of the UI camera, scaled to the 750-unit design
/// width and placed at the top right of the camera's viewport. A list stepper switches the locale
/// between enUS, ruRU, plPL and zhCN, and the plural line "1 item / 3 items / 22 items" and the
/// placeholder follow it; a number stepper runs from 0 to 5 and disables its button at either end; an
/// input field empties its placeholder while selected; and a second field, whose tap the sample script
/// "TextsDemo" binds to the edit box, opens the native edit dialog exactly over itself; its edits show
/// in the typing line, and Return shows the sent text in the result line.
/// </summary>
public sealed class TextsShowcase : Behaviour
{
    public const string ScriptModule = "TextsDemo";
    public const int SortingOrder = 500;
    public const float NumberMax = 5f;

    /// <summary>The locales the list stepper steps through.</summary>
    public static readonly IReadOnlyList<string> Locales = ["enUS", "ruRU", "plPL", "zhCN"];

    private static readonly Color s_face = new(0.92f, 0.94f, 1f);
    private static readonly Color s_box = new(0.2f, 0.24f, 0.34f, 1f);

    private SceneObject? _root;
    private FontAsset? _font;
    private RichText2D? _plurals;

    /// <summary>Whether the panel is on the screen.</summary>
    public bool Shown => EngineObject.IsAlive(_root) && _root.ActiveSelf;

    public StepperRichText? LocaleStepper { get; private set; }

    public StepperRichText? NumberStepper { get; private set; }

    /// <summary>The field with a placeholder.</summary>
    public InputFieldRichText? NameField { get; private set; }

    /// <summary>The field the native edit dialog stands in for.</summary>
    public EditBox? EditBox { get; private set; }

    public RichText2D? PluralLine => _plurals;

    public RichText2D? TypingLine { get; private set; }

    public RichText2D? ResultLine { get; private set; }

    /// <summary>The sample script bound the edit box's field.</summary>
    public bool ScriptBound { get; private set; }

    protected override void OnUpdate()
    {
        if (Input.IsKeyPressed(KeyCode.F8)) Toggle();
    }

    /// <summary>Toggles the panel of the demo root, for the console; the answer says what it did.</summary>
    public static string ToggleShown()
    {
        if (SceneObject.Find(DemoScene.RootName)?.GetComponent<TextsShowcase>() is not { } showcase) return "texts: the demo is not running";
        showcase.Toggle();
        return showcase.Shown ? "texts: shown (F8 hides)" : "texts: hidden";
    }

    /// <summary>Shows the panel (building it on first use) or hides it.</summary>
    public void Toggle()
    {
        if (EngineObject.IsAlive(_root))
        {
            _root.SetActive(!_root.ActiveSelf);
            return;
        }
        Build();
    }

    private void Build()
    {
        _font = AssetSystemModule.LoadAsset<FontAsset>(RichTextShowcase.FontAssetName, SceneObject) ?? new FontAsset("Label", Font.DefaultName);
        if (EventSystem.Current is null)
        {
            var system = new SceneObject("EventSystem");
            system.AddComponent<EventSystem>();
            system.AddComponent<StandaloneInputModule>();
        }
        if (!GameStrings.HasKey("ITEMS")) GameStrings.OnReset();
        Layers.EnsureUserInterfaceLayers();

        _root = new SceneObject("TextsDemo") { Layer = Layers.NameToLayer(Layers.UIName) };
        SceneObject.KeepAcrossLoads(_root);
        var canvas = _root.AddComponent<Canvas>();
        Camera? camera = ViewManager.Inst?.uiCamera ?? SceneObject.Find(UIRootScene.CameraName)?.GetComponent<Camera>();
        if (camera is not null)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
        }
        canvas.SortingOrder = SortingOrder;
        var scaler = _root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750f, 1334f);
        scaler.MatchWidthOrHeight = 0f;
        _root.AddComponent<GraphicRaycaster>();

        // The panel hangs from the viewport's top right corner; what is on it is placed from its lower left.
        RectTransform panel = Rect(_root.Transform, "Texts", 0, 0, 270, 400);
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = Vector2.One;
        panel.AnchoredPosition = new Vector2(-8f, -8f);
        panel.SceneObject.AddComponent<Image>().Color = new Color(0.08f, 0.09f, 0.13f, 0.94f);
        Transform p = panel.Transform;

        Label(p, "Title", 10, 366, 250, "Texts · F8 hides", 18);

        LocaleStepper = Stepper(p, "Locale", 326);
        LocaleStepper.SetValueChangedAction(_ => OnLocale());
        // Two lines: the Polish and Russian forms are long.
        _plurals = Label(p, "Plurals", 10, 282, 250, "", 15);
        _plurals.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _plurals.GetComponent<RectTransform>()!.SizeDelta = new Vector2(250f, 40f);

        NumberStepper = Stepper(p, "Number", 246);
        NumberStepper.minValue = 0f;
        NumberStepper.maxValue = NumberMax;
        NumberStepper.step = 1f;
        Label(p, "NumberRange", 186, 252, 74, "0 … 5", 14);

        NameField = Field(p, "NameField", 196, "");
        Label(p, "EditHint", 10, 166, 250, "tap: native edit dialog", 14);
        InputFieldRichText editField = Field(p, "EditField", 126, "");
        editField.Text = "hello";
        EditBox = editField.SceneObject.AddComponent<EditBox>();
        EditBox.fontSize = 20;
        EditBox.fontColor = s_face;
        EditBox.characterLimit = 40;
        TypingLine = Label(p, "Typing", 10, 90, 250, "typing: –", 15);
        ResultLine = Label(p, "Result", 10, 60, 250, "result: –", 15);

        // The locale list last: its first step fills the plural line and the placeholder.
        LocaleStepper.SetContentList(Locales.ToList(), Math.Max(0, Locales.ToList().IndexOf(Localization.GetLocaleName())));
        NumberStepper.ShowNumber(0f);
        ScriptBound = BindScript(editField.SceneObject);
        Label(p, "Script", 10, 26, 250, ScriptBound ? "script: " + ScriptModule : "script: no Lua machine", 13);
        GameLog.logger.Info("texts panel shown" + (ScriptBound ? "" : " (no script bound)"));
    }

    private void OnLocale()
    {
        if (LocaleStepper?.GetContent() is not { } name || !Localization.SetLocaleName(name)) return;
        GameStrings.OnReset();
        if (_plurals is not null)
            _plurals.text = string.Join(" / ", new[] { 1, 3, 22 }.Select(n => GameStrings.Format("ITEMS", n)));
        NameField?.SetPlaceholderText(GameStrings.Get("PLACEHOLDER_NAME"));
        GameLog.logger.Info("texts locale " + name + ": " + _plurals?.text);
    }

    private bool BindScript(SceneObject field)
    {
        if (App.GetModule<ScriptMgr>()?.luaEnv is not { } machine) return false;
        try
        {
            machine.Load("require('" + ScriptModule + "').bind(...)", "texts").Call(field, EditBox, TypingLine, ResultLine);
            return true;
        }
        catch (Exception e) when (e is LuaScriptException or LuaArgumentException)
        {
            GameLog.logger.Warning("texts: the sample script did not bind: " + e.Message);
            return false;
        }
    }

    private StepperRichText Stepper(Transform parent, string name, float y)
    {
        RectTransform row = Rect(parent, name, 10, y, 250, 30);
        var stepper = row.SceneObject.AddComponent<StepperRichText>();
        stepper.preButton = Button(row.Transform, "Pre", 0, "<");
        stepper.nextButton = Button(row.Transform, "Next", 140, ">");
        stepper.text = Label(row.Transform, "Value", 40, 2, 96, "", 18);
        ((RichText2D)stepper.text).Alignment = TextAnchor.MiddleCenter;
        // A button the stepper turns off at an end shows its arrow faded.
        stepper.SetButtonEnableChangeAction((button, on) =>
        {
            if (button.Transform.Find("Label")?.SceneObject.GetComponent<RichText2D>() is { } arrow)
                arrow.Color = on ? s_face : new Color(s_face.R, s_face.G, s_face.B, 0.25f);
        });
        return stepper;
    }

    private Button Button(Transform parent, string name, float x, string text)
    {
        RectTransform rect = Rect(parent, name, x, 0, 36, 30);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = s_box;
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        RichText2D label = Label(rect.Transform, "Label", 0, 2, 36, text, 18);
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return button;
    }

    private InputFieldRichText Field(Transform parent, string name, float y, string placeholder)
    {
        RectTransform rect = Rect(parent, name, 10, y, 250, 34);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = s_box;
        var field = rect.SceneObject.AddComponent<InputFieldRichText>();
        field.TargetGraphic = image;
        RichText2D text = Label(rect.Transform, "Text", 8, 4, 234, "", 18);
        text.RaycastTarget = false;
        field.TextComponent = text;
        RichText2D hint = Label(rect.Transform, "Placeholder", 8, 4, 234, placeholder, 18);
        hint.Color = new Color(0.6f, 0.65f, 0.75f);
        hint.RaycastTarget = false;
        field.Placeholder = hint;
        return field;
    }

    private static RectTransform Rect(Transform parent, string name, float x, float y, float w, float h)
    {
        var so = new SceneObject(name) { Layer = parent.SceneObject.Layer };
        so.Transform.SetParent(parent, keepWorldPlacement: false);
        var rect = so.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }

    private RichText2D Label(Transform parent, string name, float x, float y, float w, string text, int size)
    {
        var label = Rect(parent, name, x, y, w, size * 1.4f).SceneObject.AddComponent<RichText2D>();
        label.FontAsset = _font;
        label.FontSize = size;
        label.Color = s_face;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.text = text;
        return label;
    }
}
