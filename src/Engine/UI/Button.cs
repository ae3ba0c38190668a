namespace Engine.UI;

/// <summary>A selectable that raises <see cref="OnClick"/> when clicked, and when submitted while selected.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData? eventData)
    {
        if (eventData is not null && eventData.Button != InputButton.Left) return;
        Press();
    }

    public void OnSubmit(BaseEventData? eventData)
    {
        Press();
        eventData?.Use();
    }

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
