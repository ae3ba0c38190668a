/*
 * Reduces pointer and selection events to one visible state and shows that state as a tint, a
 * sprite or an animator trigger. The event handlers only set or clear three flags;
 * CurrentSelectionState ranks those flags after asking IsInteractable. The handlers, the
 * Interactable setter, OnEnabled and the per-frame OnUpdate all lead to Evaluate, which calls
 * DoStateTransition when the state differs from the one last shown. OnDisabled clears the flags
 * and takes back the tint or the sprite, so a subclass that overrides these hooks must call the
 * base to keep the cycle whole.
 */
using Engine.Anim;
using Engine.Objects;
using Engine.Render;
using Engine.Values;

namespace Engine.UI;

/// <summary>How a selectable shows its state.</summary>
public enum SelectableTransition
{
    None,
    ColorTint,
    SpriteSwap,
    Animation,
}

/// <summary>The states a selectable shows.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>The tints of a colour-tint transition, multiplied by <see cref="ColorMultiplier"/>, faded over <see cref="FadeDuration"/> seconds.</summary>
public struct ColorBlock
{
    public Color NormalColor { get; set; }
    public Color HighlightedColor { get; set; }
    public Color PressedColor { get; set; }
    public Color SelectedColor { get; set; }
    public Color DisabledColor { get; set; }
    public float ColorMultiplier { get; set; }
    public float FadeDuration { get; set; }

    /// <summary>
    /// Builds a new value on each read. Starting from this instead of default(ColorBlock) matters,
    /// because a default one has a ColorMultiplier of 0 and the tint is multiplied by it.
    /// </summary>
    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = new Color(1f, 1f, 1f, 1f),
        HighlightedColor = new Color(245f / 255f, 245f / 255f, 245f / 255f, 1f),
        PressedColor = new Color(200f / 255f, 200f / 255f, 200f / 255f, 1f),
        SelectedColor = new Color(245f / 255f, 245f / 255f, 245f / 255f, 1f),
        DisabledColor = new Color(200f / 255f, 200f / 255f, 200f / 255f, 128f / 255f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>The sprites of a sprite-swap transition; the normal state shows the image's own sprite.</summary>
public struct SpriteState
{
    /// <summary>
    /// A sprite left null in this struct makes its state fall back to the image's own sprite.
    /// </summary>
    public Sprite? HighlightedSprite { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Sprite? SelectedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }
}

/// <summary>The trigger names of an animation transition.</summary>
public sealed class AnimationTriggers
{
    public string NormalTrigger { get; set; } = "Normal";
    public string HighlightedTrigger { get; set; } = "Highlighted";
    public string PressedTrigger { get; set; } = "Pressed";
    public string SelectedTrigger { get; set; } = "Selected";
    public string DisabledTrigger { get; set; } = "Disabled";
}

/// <summary>
/// The base of the controls: it follows the pointer (over, pressed) and the selection, and shows the
/// resulting state through its transition on <see cref="TargetGraphic"/> (a tint or a sprite) or on the
/// animator of its object (a trigger). It is interactable only while its own switch and every canvas
/// group above it allow it.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _hasSelection;
    /// <summary>
    /// The last state handed to DoStateTransition. The value -1 matches no member of
    /// SelectionState, so the next Evaluate on an active object must run a transition, even to
    /// Normal.
    /// </summary>
    private SelectionState _shown = (SelectionState)(-1);
    private Sprite? _ownSprite;
    /// <summary>
    /// Kept apart from _ownSprite because null is a valid sprite to remember: an image that had
    /// none must get none back.
    /// </summary>
    private bool _ownSpriteKept;
    /// <summary>
    /// Scratch list for IsInteractable, reused because that check runs each frame through OnUpdate.
    /// It is emptied on every way out, so it holds no groups between calls.
    /// </summary>
    private readonly List<CanvasGroup> _groups = new();

    public bool Interactable
    {
        get => _interactable;
        // The field is written before the selection is cleared, so an Evaluate reached through the
        // deselect event already sees Disabled. Switching on does not bring a cleared selection
        // back.
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.Current is { } system && system.CurrentSelectedGameObject == SceneObject)
                system.SetSelectedGameObject(null);
            Evaluate(instant: false);
        }
    }

    public Graphic? TargetGraphic { get; set; }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    /// <summary>
    /// Being a struct, the block is changed by assigning a whole new value. Evaluate compares
    /// states, not colours, so new colours show at the next transition.
    /// </summary>
    public ColorBlock Colors { get; set; } = ColorBlock.DefaultColorBlock;

    public SpriteState SpriteState { get; set; }

    public AnimationTriggers AnimationTriggers { get; set; } = new();

    /// <summary>The target graphic when it is an image.</summary>
    public Image? Image => TargetGraphic as Image;

    /// <summary>The animator that an animation transition triggers.</summary>
    public Animator? Animator => GetComponent<Animator>();

    /// <summary>The state the selectable is in now.</summary>
    public SelectionState CurrentSelectionState
    {
        // The order of the tests is the priority. Hover, left press, release and leave, with the
        // press also selecting the object, gives Highlighted, Pressed, Selected and still
        // Selected, since selection outranks hovering. Pressed also outlasts the pointer leaving,
        // because OnPointerExit does not touch _pointerDown.
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Whether it takes input: its own switch, and no canvas group above it that forbids it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        // Walks from this object up to the root, so a group on the object itself counts too.
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            t.SceneObject.GetComponents(_groups);
            bool stop = false;
            for (int i = 0; i < _groups.Count; i++)
            {
                CanvasGroup g = _groups[i];
                if (!g.IsActiveAndEnabled) continue;
                if (!g.Interactable)
                {
                    _groups.Clear();
                    return false;
                }
                // Takes effect after the remaining groups on the same object are checked, so one
                // of those can still forbid input. Example: a child group that ignores its parents
                // and is interactable gives true even under a parent group that is not.
                if (g.IgnoreParentGroups) stop = true;
            }
            _groups.Clear();
            if (stop) break;
        }
        return true;
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        // The AlreadySelecting test keeps a call made during a selection change from starting
        // another one inside it.
        if (EventSystem.Current is not { } system || system.AlreadySelecting) return;
        system.SetSelectedGameObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData? eventData)
    {
        // A null event passes as a left press, so code can call this without pointer data.
        if (eventData is not null && eventData.Button != InputButton.Left) return;
        if (IsInteractable() && EventSystem.Current is { } system) system.SetSelectedGameObject(SceneObject, eventData);
        // Recorded even when not interactable. The state then stays Disabled, and turns to Pressed
        // if input is allowed while the button is still held.
        _pointerDown = true;
        Evaluate(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData? eventData)
    {
        if (eventData is not null && eventData.Button != InputButton.Left) return;
        _pointerDown = false;
        Evaluate(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData? eventData)
    {
        _pointerInside = true;
        Evaluate(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData? eventData)
    {
        _pointerInside = false;
        Evaluate(instant: false);
    }

    public virtual void OnSelect(BaseEventData? eventData)
    {
        _hasSelection = true;
        Evaluate(instant: false);
    }

    public virtual void OnDeselect(BaseEventData? eventData)
    {
        _hasSelection = false;
        Evaluate(instant: false);
    }

    protected override void OnCreated()
    {
        // A graphic assigned earlier is kept; the lookup only fills a null.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnabled()
    {
        // Forces the first transition, shown without a fade. Evaluate returns early unless
        // IsActiveAndEnabled is already true here.
        _shown = (SelectionState)(-1);
        Evaluate(instant: true);
    }

    protected override void OnDisabled()
    {
        // Without this, a press or hover from before the disabling would still show after the next
        // enabling.
        _pointerInside = false;
        _pointerDown = false;
        _hasSelection = false;
        if (Transition == SelectableTransition.ColorTint && EngineObject.IsAlive(TargetGraphic))
            TargetGraphic.CrossFadeColor(Color.White, 0f, true, true);
        else if (Transition == SelectableTransition.SpriteSwap) RestoreSprite();
        _shown = (SelectionState)(-1);
    }

    // Canvas groups can change under it without a notice: the state is looked at once a frame.
    protected override void OnUpdate() => Evaluate(instant: false);

    /// <summary>Shows the current state when it differs from the one shown.</summary>
    protected void Evaluate(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        SelectionState state = CurrentSelectionState;
        if (state == _shown) return;
        // Stored before the transition runs, so an override that calls Evaluate again in the same
        // state does not recurse.
        _shown = state;
        DoStateTransition(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        switch (Transition)
        {
            case SelectableTransition.ColorTint:
                if (!EngineObject.IsAlive(TargetGraphic)) return;
                ColorBlock colors = Colors;
                Color tint = state switch
                {
                    SelectionState.Highlighted => colors.HighlightedColor,
                    SelectionState.Pressed => colors.PressedColor,
                    SelectionState.Selected => colors.SelectedColor,
                    SelectionState.Disabled => colors.DisabledColor,
                    _ => colors.NormalColor,
                };
                TargetGraphic.CrossFadeColor(tint * colors.ColorMultiplier, instant ? 0f : colors.FadeDuration, true, true);
                break;
            case SelectableTransition.SpriteSwap:
                if (Image is not { } image || !EngineObject.IsAlive(image)) return;
                // Captured once, before the first swap. Reading the image again later would take a
                // swapped sprite for its own.
                if (!_ownSpriteKept)
                {
                    _ownSprite = image.Sprite;
                    _ownSpriteKept = true;
                }
                SpriteState sprites = SpriteState;
                Sprite? swap = state switch
                {
                    SelectionState.Highlighted => sprites.HighlightedSprite,
                    SelectionState.Pressed => sprites.PressedSprite,
                    SelectionState.Selected => sprites.SelectedSprite,
                    SelectionState.Disabled => sprites.DisabledSprite,
                    _ => null,
                };
                image.Sprite = swap ?? _ownSprite;
                break;
            case SelectableTransition.Animation:
                if (Animator is not { } animator || !animator.IsActiveAndEnabled) return;
                AnimationTriggers triggers = AnimationTriggers;
                // All five are reset first, so a trigger the animator has not yet consumed, such
                // as Highlighted just before Pressed, cannot fire after the newer one.
                animator.ResetTrigger(triggers.NormalTrigger);
                animator.ResetTrigger(triggers.HighlightedTrigger);
                animator.ResetTrigger(triggers.PressedTrigger);
                animator.ResetTrigger(triggers.SelectedTrigger);
                animator.ResetTrigger(triggers.DisabledTrigger);
                animator.SetTrigger(state switch
                {
                    SelectionState.Highlighted => triggers.HighlightedTrigger,
                    SelectionState.Pressed => triggers.PressedTrigger,
                    SelectionState.Selected => triggers.SelectedTrigger,
                    SelectionState.Disabled => triggers.DisabledTrigger,
                    _ => triggers.NormalTrigger,
                });
                break;
        }
    }

    private void RestoreSprite()
    {
        if (!_ownSpriteKept || Image is not { } image || !EngineObject.IsAlive(image)) return;
        image.Sprite = _ownSprite;
        // Makes the next swap read the image afresh, so a sprite assigned while disabled becomes
        // the one to return to.
        _ownSpriteKept = false;
    }
}
