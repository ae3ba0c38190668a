using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// An on-off switch. A click or submit flips it; a change (and only a change) raises
/// <see cref="OnValueChanged"/> and shows or hides <see cref="Graphic"/> (the check mark). In a
/// <see cref="ToggleGroup"/>, switching one on switches the others off, each raising its own change.
/// A user cannot switch off the toggle that is on unless the group allows none to be on; code always can.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    /// <summary>The check mark, shown while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic();
        }
    }

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The group it belongs to; setting it moves it to the new group.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (value is not null && IsActiveAndEnabled)
            {
                value.RegisterToggle(this);
                if (_isOn) value.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData? eventData)
    {
        if (eventData is not null && eventData.Button != InputButton.Left) return;
        Flip();
    }

    public void OnSubmit(BaseEventData? eventData)
    {
        Flip();
        eventData?.Use();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_group is { } group)
        {
            group.RegisterToggle(this);
            if (_isOn) group.NotifyToggleOn(this);
        }
        ShowGraphic();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        _group?.UnregisterToggle(this);
    }

    protected override void OnDestroyed()
    {
        _group?.UnregisterToggle(this);
    }

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // The one toggle on in a group that must keep one on stays on when clicked.
        if (_isOn && _group is { } group && group.IsActiveAndEnabled && !group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_isOn && _group is { } group && group.IsActiveAndEnabled && IsActiveAndEnabled) group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    private void ShowGraphic()
    {
        if (EngineObject.IsAlive(_graphic)) _graphic.Enabled = _isOn;
    }
}

/// <summary>A set of toggles of which at most one is on (exactly one, unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether every toggle of the group may be off.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The live toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Switches every other toggle off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            Toggle other = _toggles[i];
            if (other == toggle) continue;
            if (sendCallback) other.IsOn = false;
            else other.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i].IsOn) return true;
        return false;
    }

    /// <summary>The toggles that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i].IsOn) yield return _toggles[i];
    }

    /// <summary>The first toggle that is on; null when none is.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i].IsOn) return _toggles[i];
        return null;
    }

    /// <summary>Switches every toggle off (code may, whatever <see cref="AllowSwitchOff"/> says).</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            for (int i = 0; i < _toggles.Count; i++)
            {
                if (sendCallback) _toggles[i].IsOn = false;
                else _toggles[i].SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }

    /// <summary>A group that must keep one on switches its first toggle on when none is.</summary>
    protected override void OnStart() => EnsureValidState();

    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].IsOn = true;
        // Two on at once (set up that way): the first one stays.
        Toggle? first = GetFirstActiveToggle();
        if (first is not null) NotifyToggleOn(first);
    }
}
