using Engine;

namespace Ostmere;

/// <summary>
/// Beside a canvas rich text: a pointer click on the text calls the click callback with the id of
/// the link under the pointer, seen through the canvas's camera (none for an overlay canvas).
/// </summary>
public sealed class RichTextLinkExtend : Behaviour, IPointerClickHandler
{
    private CanvasRichText? _richText;
    private Canvas? _canvas;
    private Camera? _camera;
    private Action<string>? _clickCb;

    protected override void OnCreated() => Find();

    private void Find()
    {
        _richText = GetComponent<CanvasRichText>();
        _canvas = GetComponentInParent<Canvas>(includeInactive: true);
        _camera = _canvas?.EventCamera;
    }

    /// <summary>Stores the callback a click calls with the clicked link's id.</summary>
    public void SetClick(Action<string>? callback) => _clickCb = callback;

    public void OnPointerClick(PointerEventData? eventData)
    {
        if (!EngineObject.IsAlive(_richText) || !EngineObject.IsAlive(_canvas)) Find();
        if (!EngineObject.IsAlive(_richText)) return;
        string? id = _richText.FindLinkAt(Input.PointerPosition, _camera);
        if (id is null) return;
        _clickCb?.Invoke(id);
    }
}
