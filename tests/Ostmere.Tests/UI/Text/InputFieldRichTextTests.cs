/*
 * Checks how an input field's placeholder follows selection through the event system. The
 * constructor wires a field to a text component and a placeholder reading "Name", and steps one
 * frame before the test body runs. The tests then select the field, deselect it and read the
 * placeholder in between. The text shown at selection is saved and put back at deselection, so the
 * order of selecting, setting and deselecting decides what is seen.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.UI.Text;

public sealed class InputFieldRichTextTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private readonly EventSystem _system;
    private readonly InputFieldRichText _field;
    /// <summary>
    /// Written with its full name because a bare Text in this namespace would bind to the namespace
    /// itself.
    /// </summary>
    private readonly Engine.UI.Text _placeholder;

    public InputFieldRichTextTests()
    {
        _system = new SceneObject("EventSystem").AddComponent<EventSystem>();
        _field = new SceneObject("field").AddComponent<InputFieldRichText>();
        _field.TextComponent = new SceneObject("text").AddComponent<Engine.UI.Text>();
        _placeholder = new SceneObject("placeholder").AddComponent<Engine.UI.Text>();
        _placeholder.text = "Name";
        _field.Placeholder = _placeholder;
        _world.Host.StepFrame();
    }

    [Fact]
    public void ThePlaceholderIsEmptiedWhileSelectedAndComesBackAfter()
    {
        _system.SetSelectedGameObject(_field.SceneObject);
        Assert.True(_field.IsFocused);
        Assert.Equal("", _placeholder.text);
        _system.SetSelectedGameObject(null);
        Assert.False(_field.IsFocused);
        Assert.Equal("Name", _placeholder.text);
        Assert.True(_placeholder.Enabled);
    }

    [Fact]
    public void ANewPlaceholderSetWhileSelectedShowsAfterDeselecting()
    {
        _system.SetSelectedGameObject(_field.SceneObject);
        _field.SetPlaceholderText("Nickname");
        // The new text shows at once even though the field is selected, and deselecting must not
        // bring back the "Name" saved earlier.
        Assert.Equal("Nickname", _placeholder.text);
        _system.SetSelectedGameObject(null);
        Assert.Equal("Nickname", _placeholder.text);

        // Once deselected the saved text is spent: a later placeholder stays as set.
        _field.SetPlaceholderText("Alias");
        _system.SetSelectedGameObject(_field.SceneObject);
        _system.SetSelectedGameObject(null);
        Assert.Equal("Alias", _placeholder.text);
    }

    [Fact]
    public void APlaceholderThatIsNoTextIsLeftAlone()
    {
        var image = new SceneObject("image").AddComponent<Image>();
        // An Image has no text to empty or restore, so selecting, setting and deselecting must
        // pass without an exception, and the replaced placeholder keeps "Name".
        _field.Placeholder = image;
        _system.SetSelectedGameObject(_field.SceneObject);
        _field.SetPlaceholderText("ignored");
        _system.SetSelectedGameObject(null);
        Assert.Equal("Name", _placeholder.text);
        Assert.True(image.Enabled);
    }

    public void Dispose() => _world.Dispose();
}
