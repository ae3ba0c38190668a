using System.Globalization;
using Engine;

namespace Ostmere;

/// <summary>
/// A previous/next control that steps through a number range (number mode) or a list of texts (list
/// mode) and shows the current value in a label. Without <see cref="loop"/> it enables or disables its
/// two buttons at the ends; with it, it wraps around and leaves the buttons alone. Misuse (a value or
/// position outside the range, a read in the wrong mode) throws with a message and changes nothing.
/// </summary>
public abstract class StepperBase : Behaviour
{
    public Button? preButton;
    public Button? nextButton;
    public bool loop;
    public bool showNumber;
    public float step = 1f;
    public float minValue;
    public float maxValue = 10f;
    public float _value;
    public int _index = -1;
    public List<string>? _contentList;
    public Action<SceneObject, bool>? _buttonEnableChanged;
    public Action<StepperBase>? _valueChanged;

    private Button? _wiredPre;
    private Button? _wiredNext;

    protected override void OnStart()
    {
        base.OnStart();
        if (showNumber && minValue > maxValue) Log.View.Warning("Stepper min value > max value ! play snake!");
        WireButtons();
    }

    // The buttons' clicks step.
    private void WireButtons()
    {
        if (!ReferenceEquals(_wiredNext, nextButton))
        {
            if (EngineObject.IsAlive(_wiredNext)) _wiredNext.OnClick.RemoveListener(NextStep);
            if (EngineObject.IsAlive(nextButton)) nextButton.OnClick.AddListener(NextStep);
            _wiredNext = nextButton;
        }
        if (!ReferenceEquals(_wiredPre, preButton))
        {
            if (EngineObject.IsAlive(_wiredPre)) _wiredPre.OnClick.RemoveListener(PreStep);
            if (EngineObject.IsAlive(preButton)) preButton.OnClick.AddListener(PreStep);
            _wiredPre = preButton;
        }
    }

    public void SetValueChangedAction(Action<StepperBase>? callback) => _valueChanged = callback;

    public void SetButtonEnableChangeAction(Action<SceneObject, bool>? callback) => _buttonEnableChanged = callback;

    /// <summary>Number mode, showing the value; a value outside the range throws.</summary>
    public void ShowNumber(float value)
    {
        if (value > maxValue || value < minValue)
        {
            throw new ArgumentOutOfRangeException(nameof(value), string.Format(CultureInfo.CurrentCulture,
                "step set number but value is out of range! the value is {0}, max value is {1}, min value is {2}", value, maxValue, minValue));
        }
        _value = value;
        showNumber = true;
        SetText(string.Format(CultureInfo.CurrentCulture, "{0}", value));
        if (loop) return;
        SetButtonEnabled(nextButton, maxValue >= value + step);
        SetButtonEnabled(preButton, minValue <= value - step);
    }

    /// <summary>List mode over the list, showing the text at index; an empty list shows nothing and disables both buttons.</summary>
    public void SetContentList(List<string>? list, int index)
    {
        _contentList = list;
        if (list is null) return;
        if (list.Count > 0)
        {
            SetIndex(index);
            return;
        }
        SetText("");
        SetButtonEnabled(nextButton, false);
        SetButtonEnabled(preButton, false);
    }

    /// <summary>List mode at the position; no list, or a position outside it, throws.</summary>
    public void SetIndex(int index)
    {
        if (_contentList is null) throw new InvalidOperationException("can not set stepper content, the content is null!");
        if (index < 0 || index >= _contentList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), string.Format(CultureInfo.InvariantCulture,
                "stepper set content but index is out of range! the index is {0}, the content count is {1}", index, _contentList.Count));
        }
        showNumber = false;
        _index = index;
        SetText(_contentList[index]);
        if (loop) return;
        SetButtonEnabled(nextButton, index + 1 < _contentList.Count);
        SetButtonEnabled(preButton, index > 0);
    }

    public void NextStep()
    {
        if (showNumber)
        {
            float v = _value + step;
            if (loop && v > maxValue) v = minValue;
            ShowNumber(v);
            return;
        }
        if (_contentList is null) return;
        int i = _index + 1;
        if (loop && i >= _contentList.Count) i = 0;
        SetIndex(i);
    }

    public void PreStep()
    {
        if (showNumber)
        {
            float v = _value - step;
            if (loop && v < minValue) v = maxValue;
            ShowNumber(v);
            return;
        }
        if (_contentList is null) return;
        int i = _index - 1;
        if (loop && i < 0) i = _contentList.Count - 1;
        SetIndex(i);
    }

    public float GetNumber() =>
        showNumber ? _value : throw new InvalidOperationException("stepper is not show number, can not use GetNumber!");

    public int GetIndex() =>
        !showNumber ? _index : throw new InvalidOperationException("stepper is show number, can not use GetIndex!");

    /// <summary>The text shown in list mode; null without a list or at a position outside it.</summary>
    public string? GetContent()
    {
        if (showNumber) throw new InvalidOperationException("stepper is show number, can not use GetContent!");
        if (_contentList is null || _index < 0 || _index >= _contentList.Count) return null;
        return _contentList[_index];
    }

    /// <summary>Shows the content; the base tells the value-changed callback.</summary>
    protected virtual void SetText(string content) => _valueChanged?.Invoke(this);

    private void SetButtonEnabled(Button? button, bool enabled)
    {
        if (!EngineObject.IsAlive(button) || button.Interactable == enabled) return;
        _buttonEnableChanged?.Invoke(button.SceneObject, enabled);
        button.Interactable = enabled;
    }
}

/// <summary>A stepper whose label is a plain text.</summary>
public sealed class Stepper : StepperBase
{
    public Text? text;

    protected override void SetText(string content)
    {
        if (EngineObject.IsAlive(text)) text.text = content;
        base.SetText(content);
    }
}

/// <summary>A stepper whose label is the text package's label; any text label graphic is accepted.</summary>
public sealed class StepperRichText : StepperBase
{
    public Graphic? text;

    protected override void SetText(string content)
    {
        TextLabels.TrySetText(text, content);
        base.SetText(content);
    }
}
