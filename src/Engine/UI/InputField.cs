using System.Numerics;
using Engine.Loop;
using Engine.Objects;
using Engine.Values;

namespace Engine.UI;

/// <summary>What Return does in an input field, and whether it holds more than one line.</summary>
public enum LineType
{
    /// <summary>One line; Return submits.</summary>
    SingleLine,

    /// <summary>Wraps over lines; Return submits and no newline is typed.</summary>
    MultiLineSubmit,

    /// <summary>Several lines; Return types a newline.</summary>
    MultiLineNewline,
}

/// <summary>
/// An editable text. Selecting it (a press on it, or <see cref="ActivateInputField"/>) focuses it; while
/// focused it takes the frame's typed characters and editing keys through a <see cref="TextEditCore"/>
/// and shows the text in <see cref="TextComponent"/>. Return on a single line raises
/// <see cref="OnSubmit"/> and ends editing; Escape puts back the text editing began with and ends it;
/// a press elsewhere ends it too. Every end raises <see cref="OnEndEdit"/>. The placeholder shows while
/// the text is empty and the field is not focused.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    // The last frame in which a field was being edited.
    private static int s_keyboardFrame = int.MinValue;

    private readonly TextEditCore _core = new();
    private Text? _textComponent;
    private Graphic? _placeholder;
    private LineType _lineType;
    private string _originalText = "";
    private RectTransform? _caret;
    private float _focusedAt;
    private string? _caretText;
    private int _caretIndex = -1;

    /// <summary>The text. Setting it raises <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => _core.Text;
        set => SetText(value, notify: true);
    }

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            Refresh();
        }
    }

    /// <summary>What shows while the field is empty and not focused.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            Refresh();
        }
    }

    /// <summary>The most characters (codepoints) the text holds; 0 means no limit.</summary>
    public int CharacterLimit
    {
        get => _core.CharacterLimit;
        set
        {
            string before = _core.Text;
            _core.CharacterLimit = value;
            if (_core.Text != before) Changed();
        }
    }

    public LineType LineType
    {
        get => _lineType;
        set
        {
            _lineType = value;
            _core.MultiLine = value == LineType.MultiLineNewline;
        }
    }

    /// <summary>When set, the text can be selected but not edited.</summary>
    public bool ReadOnly
    {
        get => _core.ReadOnly;
        set => _core.ReadOnly = value;
    }

    public bool IsFocused { get; private set; }

    /// <summary>The caret's mark: made under the text label on first focus, shown while focused, blinking.</summary>
    public RectTransform? Caret => _caret;

    /// <summary>Seconds the caret is shown, then hidden, in turn.</summary>
    public float CaretBlinkHalfPeriod { get; set; } = 0.5f;

    public bool MultiLine => _lineType != LineType.SingleLine;

    /// <summary>The caret, as an index into the text's UTF-16 units; setting it drops the selection.</summary>
    public int CaretPosition
    {
        get => _core.CaretPosition;
        set => _core.CaretPosition = value;
    }

    public int SelectionAnchorPosition
    {
        get => _core.SelectionAnchor;
        set => _core.SelectionAnchor = value;
    }

    public int SelectionFocusPosition
    {
        get => _core.SelectionFocus;
        set => _core.SelectionFocus = value;
    }

    /// <summary>Raised with the text whenever it changes.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text whenever editing ends, whether by submit, cancel or leaving.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised with the text when Return ends editing.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>Raised with the text when the field becomes the event system's selected object.</summary>
    public UIEvent<string> OnSelected { get; } = new();

    /// <summary>Raised with the text when the field stops being the selected object.</summary>
    public UIEvent<string> OnDeselected { get; } = new();

    /// <summary>
    /// Whether an input field was being edited in this frame or the one before: other readers of the
    /// typed text and of Return (the console's input line) leave them alone meanwhile.
    /// </summary>
    public static bool TakesKeyboard => s_keyboardFrame >= Time.FrameCount - 1;

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Focuses the field (selecting it) and puts the caret at the end of the text.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (EventSystem.Current is { } system && system.CurrentSelectedGameObject != SceneObject) system.SetSelectedGameObject(SceneObject);
        if (IsFocused) return;
        IsFocused = true;
        _focusedAt = (float)Time.RealTimeSinceStartup;
        s_keyboardFrame = Time.FrameCount;
        _originalText = _core.Text;
        _core.MoveEnd(extend: false);
        Refresh();
    }

    /// <summary>Ends editing and raises <see cref="OnEndEdit"/>; nothing when not focused.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _core.CaretPosition = _core.CaretPosition; // drops the selection
        if (EngineObject.IsAlive(_caret) && _caret.SceneObject.ActiveSelf) _caret.SceneObject.SetActive(false);
        Refresh();
        OnEndEdit.Invoke(_core.Text);
    }

    public override void OnSelect(BaseEventData? eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
        OnSelected.Invoke(_core.Text);
    }

    public override void OnDeselect(BaseEventData? eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
        OnDeselected.Invoke(_core.Text);
    }

    public void OnPointerClick(PointerEventData? eventData)
    {
        if (eventData is not null && eventData.Button != InputButton.Left) return;
        ActivateInputField();
    }

    /// <summary>Submit on a selected field that is not being edited starts editing.</summary>
    void ISubmitHandler.OnSubmit(BaseEventData? eventData)
    {
        if (IsFocused) return;
        ActivateInputField();
        eventData?.Use();
    }

    /// <summary>Applies the frame's typing while focused, and uses the event so no move or submit follows.</summary>
    public void OnUpdateSelected(BaseEventData? eventData)
    {
        if (!IsFocused) return;
        s_keyboardFrame = Time.FrameCount;
        TextEditResult result = _core.ApplyInput();
        if ((result & TextEditResult.Changed) != 0) Changed();
        else if ((result & TextEditResult.Moved) != 0) Refresh();
        if ((result & TextEditResult.Cancelled) != 0)
        {
            if (_core.Text != _originalText)
            {
                _core.Text = _originalText;
                Changed();
            }
            DeactivateInputField();
        }
        else if ((result & TextEditResult.Submitted) != 0)
        {
            OnSubmit.Invoke(_core.Text);
            DeactivateInputField();
        }
        eventData?.Use();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Refresh();
    }

    protected override void OnLateUpdate()
    {
        if (!IsFocused || !EngineObject.IsAlive(_textComponent)) return;
        RectTransform caret = EnsureCaret(_textComponent);
        float half = CaretBlinkHalfPeriod > 0f ? CaretBlinkHalfPeriod : 0.5f;
        bool shown = ((float)Time.RealTimeSinceStartup - _focusedAt) % (2f * half) < half;
        if (caret.SceneObject.ActiveSelf != shown) caret.SceneObject.SetActive(shown);
        // Placed again only when the text or the caret moved.
        if (ReferenceEquals(_caretText, _core.Text) && _caretIndex == _core.CaretPosition) return;
        _caretText = _core.Text;
        _caretIndex = _core.CaretPosition;
        caret.AnchoredPosition = new Vector2(CaretX(_textComponent), 0f);
    }

    // The caret's distance from the label's left edge: the width of the text before it, shifted as the
    // label's alignment shifts the line (a single line's measure).
    private float CaretX(Text label)
    {
        TextGenerationSettings settings = label.GetGenerationSettings(Vector2.Zero);
        TextGenerator measure = label.CachedTextGeneratorForLayout;
        string text = _core.Text;
        float before = measure.GetPreferredWidth(text[.._core.CaretPosition], settings);
        float whole = measure.GetPreferredWidth(text, settings);
        float width = label.RectTransform.Rect.Width;
        int column = (int)label.Alignment % 3;
        float start = column switch
        {
            1 => (width - whole) * 0.5f,
            2 => width - whole,
            _ => 0f,
        };
        float x = start + before;
        return float.IsFinite(x) ? x : 0f;
    }

    private RectTransform EnsureCaret(Text label)
    {
        if (EngineObject.IsAlive(_caret)) return _caret;
        var mark = new SceneObject("Caret");
        mark.Transform.SetParent(label.Transform, keepWorldPlacement: false);
        RectTransform rect = mark.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 0.5f);
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.SizeDelta = new Vector2(2f, label.FontSize * 1.2f);
        Image image = mark.AddComponent<Image>();
        image.Color = label.Color;
        image.RaycastTarget = false;
        _caret = rect;
        _caretText = null;
        return rect;
    }

    protected override void OnDisabled()
    {
        DeactivateInputField();
        base.OnDisabled();
    }

    internal static void ResetForTests() => s_keyboardFrame = int.MinValue;

    private void SetText(string? value, bool notify)
    {
        string before = _core.Text;
        _core.Text = Clean(value ?? "");
        if (_core.Text == before) return;
        if (notify) Changed();
        else Refresh();
    }

    // A text set from code keeps newlines only where the field has lines.
    private string Clean(string value) =>
        _lineType == LineType.SingleLine && value.AsSpan().IndexOfAny('\n', '\r') >= 0
            ? value.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal)
            : value;

    private void Changed()
    {
        Refresh();
        OnValueChanged.Invoke(_core.Text);
    }

    private void Refresh()
    {
        if (EngineObject.IsAlive(_textComponent) && _textComponent.text != _core.Text) _textComponent.text = _core.Text;
        if (EngineObject.IsAlive(_placeholder))
        {
            bool show = _core.Text.Length == 0 && !IsFocused;
            if (_placeholder.Enabled != show) _placeholder.Enabled = show;
        }
    }
}
