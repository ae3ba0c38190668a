using System.Numerics;
using Engine;
using Ostmere;

namespace Game;

/// <summary>
/// The label demo, shown and hidden with F7: distance-field labels with an outline, an underlay and a
/// four-corner gradient, Chinese and Latin; a line with two links whose clicks log "richtext link ID
/// ARG"; and a grid of 200 small labels in five looks, which share five material instances, as the
/// line "labels 200 · materials 5" says. Above the panel, a label of the world (a
/// <see cref="RichText3D"/> with a green outline) stands turned in the main camera's picture.
/// </summary>
public sealed class RichTextShowcase : Behaviour
{
    public const string FontAssetName = "Label.font";
    public const int GridLabels = 200;
    public const int SortingOrder = 40;

    /// <summary>Where the world label stands: under the demo's title, above the panel, turned about Y.</summary>
    public static readonly Vector3 WorldLabelPosition = new(0f, 3.2f, -1f);

    private SceneObject? _panel;
    private SceneObject? _worldLabel;
    private RichText2D? _count;
    private readonly List<RichText2D> _grid = new();

    /// <summary>Whether the demo is on the screen.</summary>
    public bool Shown => EngineObject.IsAlive(_panel) && _panel.ActiveSelf;

    /// <summary>The link label, once built.</summary>
    public RichText2D? LinkLabel { get; private set; }

    /// <summary>The world label, once built.</summary>
    public RichText3D? WorldLabel { get; private set; }

    /// <summary>The last link clicked, as "id arg".</summary>
    public string? LastLink { get; private set; }

    protected override void OnUpdate()
    {
        if (Input.IsKeyPressed(KeyCode.F7)) Toggle();
    }

    /// <summary>Toggles the demo of the demo root, for the console; the answer says what it did.</summary>
    public static string ToggleShown()
    {
        if (SceneObject.Find(DemoScene.RootName)?.GetComponent<RichTextShowcase>() is not { } showcase) return "labels: the demo is not running";
        showcase.Toggle();
        return showcase.Shown ? "labels: shown (click a link; F7 hides)" : "labels: hidden";
    }

    /// <summary>Shows the demo (building it on first use) or hides it.</summary>
    public void Toggle()
    {
        if (EngineObject.IsAlive(_panel))
        {
            _panel.SetActive(!_panel.ActiveSelf);
            if (EngineObject.IsAlive(_worldLabel)) _worldLabel.SetActive(_panel.ActiveSelf);
            return;
        }
        Build();
    }

    private void Build()
    {
        FontAsset font = AssetSystemModule.LoadAsset<FontAsset>(FontAssetName, SceneObject) ?? new FontAsset("Label", Font.DefaultName);
        if (EventSystem.Current is null)
        {
            var system = new SceneObject("EventSystem");
            system.AddComponent<EventSystem>();
            system.AddComponent<StandaloneInputModule>();
        }
        _panel = new SceneObject("RichTextDemo");
        SceneObject.KeepAcrossLoads(_panel);
        var canvas = _panel.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        _panel.AddComponent<GraphicRaycaster>();
        var back = Rect(_panel.Transform, "Back", 40, 10, 760, 560).SceneObject.AddComponent<Image>();
        back.Color = new Color(0.08f, 0.09f, 0.13f, 0.94f);

        Label(font, "Title", 60, 500, "标签 labels · F7 hides", 26, null);
        Label(font, "Outline", 60, 440, "描边 Outline 文字", 40, OutlineLook());
        Label(font, "Underlay", 60, 380, "阴影 Underlay 文字", 40, UnderlayLook());
        RichText2D gradient = Label(font, "Gradient", 60, 320, "渐变 Gradient 文字", 40, null);
        gradient.ColorMode = ColorMode.FourCornersGradient;
        gradient.SetColorGradient(new Color(1f, 0.85f, 0.2f), new Color(1f, 0.4f, 0.3f), new Color(0.3f, 0.7f, 1f), new Color(0.7f, 0.3f, 1f));
        LinkLabel = Label(font, "Links", 60, 270, "", 30, null);
        LinkLabel.SetLinkText("点击 <color=#66CCFF><link=\"shop^7\">商店</link></color> or <color=#66CCFF><link=\"help\">help</link></color>", OnLink);

        RichTextMatParam[] looks = [OutlineLook(), UnderlayLook(), OutlineLook(new Color(0.2f, 0.4f, 1f)), Both(), Dilated()];
        for (int i = 0; i < GridLabels; i++)
        {
            int col = i % 25, row = i / 25;
            _grid.Add(Label(font, "n" + i, 60 + col * 29, 215 - row * 21, (i % 100).ToString(System.Globalization.CultureInfo.InvariantCulture), 16, looks[i % looks.Length].Clone()));
        }
        _count = Label(font, "Count", 60, 18, "", 22, null);
        _count.text = "labels " + _grid.Count + " · materials " + RichTextMatPool.Count;
        GameLog.logger.Info("richtext " + _count.text);
        BuildWorldLabel(font);
    }

    // A text of the world, not of a canvas: its letters lie in its object's plane, 40 units of the font
    // size to 0.4 world units, and the main camera draws them after its renderers.
    private void BuildWorldLabel(FontAsset font)
    {
        _worldLabel = new SceneObject("RichTextWorldLabel");
        SceneObject.KeepAcrossLoads(_worldLabel);
        _worldLabel.Transform.Position = WorldLabelPosition;
        _worldLabel.Transform.Rotation = Euler.ToQuaternion(0f, 20f, 0f);
        _worldLabel.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        WorldLabel = _worldLabel.AddComponent<RichText3D>();
        WorldLabel.FontAsset = font;
        WorldLabel.FontSize = 40;
        WorldLabel.Size = new Vector2(500f, 60f);
        WorldLabel.Color = new Color(1f, 0.95f, 0.8f);
        WorldLabel.text = "世界标签 World label";
        WorldLabel.tmpMatP = OutlineLook(new Color(0.1f, 0.75f, 0.3f));
        WorldLabel.EnableInsMat = true;
        WorldLabel.SetInsMat(true);
    }

    private void OnLink(string id, string arg)
    {
        LastLink = id + " " + arg;
        GameLog.logger.Info("richtext link " + LastLink);
    }

    private static RichTextMatParam OutlineLook(Color? color = null) => new() { outlineWidth = 0.14f, outlineColor = color ?? new Color(0.9f, 0.15f, 0.1f) };

    private static RichTextMatParam UnderlayLook() => new()
    {
        isUnderlayEnabled = true, underlayOffsetX = 0.5f, underlayOffsetY = -0.5f, underlaySoftness = 0.2f, underlayColor = new Color(0f, 0f, 0f, 0.85f),
    };

    private static RichTextMatParam Both()
    {
        RichTextMatParam p = UnderlayLook();
        p.outlineWidth = 0.2f;
        p.outlineColor = new Color(0.1f, 0.6f, 0.2f);
        return p;
    }

    private static RichTextMatParam Dilated() => new() { faceDilate = 0.3f, faceColor = new Color(1f, 0.9f, 0.5f) };

    private static RectTransform Rect(Transform parent, string name, float x, float y, float w, float h)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, keepWorldPlacement: false);
        var rect = so.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }

    private RichText2D Label(FontAsset font, string name, float x, float y, string text, int size, RichTextMatParam? look)
    {
        var label = Rect(_panel!.Transform, name, x, y, 720, size * 1.4f).SceneObject.AddComponent<RichText2D>();
        label.FontAsset = font;
        label.FontSize = size;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.text = text;
        if (look is not null)
        {
            label.tmpMatP = look;
            label.EnableInsMat = true;
            label.SetInsMat(true);
        }
        return label;
    }
}
