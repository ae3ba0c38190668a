using Engine;

namespace Ostmere;

/// <summary>
/// The input field of the text package: its placeholder's text is emptied while the field is
/// selected and put back when it is deselected. The native text-input overlay sits on such a field.
/// </summary>
public class InputFieldRichText : InputField
{
    // The placeholder's text while the field is selected; "" once it was put back.
    private string? _placeholderText;

    protected override void OnCreated()
    {
        base.OnCreated();
        OnSelected.AddListener(OnSelectField);
        OnDeselected.AddListener(OnDeselectField);
    }

    /// <summary>Sets the placeholder's text; while the field is selected the saved text follows it, so deselecting shows the new one.</summary>
    public void SetPlaceholderText(string text)
    {
        text ??= "";
        if (!TextLabels.TrySetText(Placeholder, text)) return;
        if (_placeholderText != "") _placeholderText = text;
    }

    private void OnSelectField(string _)
    {
        if (!TextLabels.TryGetText(Placeholder, out string shown)) return;
        _placeholderText = shown;
        TextLabels.TrySetText(Placeholder, "");
    }

    private void OnDeselectField(string _)
    {
        // Nothing was saved when no selection came first.
        if (_placeholderText is null || !TextLabels.TryGetText(Placeholder, out _)) return;
        TextLabels.TrySetText(Placeholder, _placeholderText);
        _placeholderText = "";
    }
}
