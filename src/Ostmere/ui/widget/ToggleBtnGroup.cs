using System.Numerics;
using Engine;
using Ostmere.UI;

namespace Ostmere;

/// <summary>Which layout group a group re-lays after resizing its focused button.</summary>
public enum EnumDirection
{
    Hor = 0,
    Ver = 1,
}

/// <summary>
/// Makes the toggles among the direct children of one parent a single-choice button group: at most one
/// is focused, shows its check graphic and cannot be clicked again; labels take the focus colour and
/// outline, the focused button can grow to a target size, and locked items report a click to the lock
/// callback instead of taking the focus. Every focus change reaches the item callback (new index and
/// object, old index and object); one that a user's click made also reaches <see cref="toggleClickEvent"/>
/// with the holder view's name and the item's action code. Focusing by code does not.
/// </summary>
public class ToggleBtnGroup : LuaComponentBase
{
    /// <summary>After a focus change that a click made: (object of the focused toggle, holder view's name or "", action code).</summary>
    public static Action<SceneObject, string, int>? toggleClickEvent;

    /// <summary>Colour the labels.</summary>
    public bool useColor;

    /// <summary>Label colour of the unfocused items.</summary>
    public Color colorAll = Color.White;

    /// <summary>Label colour of the focused item.</summary>
    public Color colorClick = Color.White;

    /// <summary>Only the focused item's label shows its outline.</summary>
    public bool outline;

    /// <summary>The focused item takes the target size, the others the source size.</summary>
    public bool changeSize;

    public int sourceWidth;
    public int sourceHeight;
    public int targetWidth;
    public int targetHeight;

    /// <summary>Which layout group of the group's object lays the items out again after a size change.</summary>
    public EnumDirection direction;

    /// <summary>The template of the items <see cref="AddToggle"/> makes.</summary>
    public SceneObject? targetToggle;

    protected readonly List<Toggle> _itemList = new();
    protected readonly List<int> _itemClickCodeList = new();
    protected readonly List<Text?> _itemTextList = new();
    protected readonly List<int> _itemLockIndex = new();
    protected Toggle? _focusItem;
    protected Action<int, SceneObject, int, SceneObject?>? _callBackItem;
    protected Action<int, SceneObject, object?>? _lockClickCb;
    protected Transform? _parent;
    protected View? _view;
    protected bool _isClick = true;

    // The turn-on listener of each item, made once per toggle, so resets add and remove the same one.
    private readonly Dictionary<Toggle, Action<bool>> _focusListeners = new();

    protected override void OnStart()
    {
        _view = ViewManager.GetParentView(SceneObject);
        if (_view is not null) _view.ViewRelease += OnRelease;
    }

    protected override void OnDestroyed()
    {
        // A group that goes before its view must not be called at the view's release.
        if (_view is not null) _view.ViewRelease -= OnRelease;
        _view = null;
    }

    /// <summary>The view's release: no script callback of the group or of its items stays behind.</summary>
    public virtual void OnRelease()
    {
        ClearEnv();
        ClearListeners();
    }

    public override void ClearEnv()
    {
        _callBackItem = null;
        _lockClickCb = null;
    }

    /// <summary>Removes every listener of every item's value-changed event.</summary>
    public void ClearListeners()
    {
        foreach (Toggle item in _itemList)
            if (EngineObject.IsAlive(item)) item.OnValueChanged.RemoveAllListeners();
    }

    // ---- items --------------------------------------------------------------------------------

    /// <summary>Reads the toggles among the direct children of the parent again (the lock list stays).</summary>
    public virtual void GetToggleList()
    {
        if (!EngineObject.IsAlive(_parent)) return;
        _itemList.Clear();
        _itemTextList.Clear();
        _itemClickCodeList.Clear();
        ToggleGroup? group = GetToggleGroup();
        for (int i = 0; i < _parent.ChildCount; i++)
        {
            SceneObject child = _parent.GetChild(i).SceneObject;
            if (child.GetComponent<Toggle>() is { } toggle) ReadItem(child, toggle, group);
        }
    }

    /// <summary>Takes one child with a toggle into the items: its group, its action code and (with colours) its label.</summary>
    protected virtual void ReadItem(SceneObject child, Toggle toggle, ToggleGroup? group)
    {
        toggle.Group = group;
        _itemList.Add(toggle);
        _itemClickCodeList.Add(ClickActionTrigger.CodeOf(child));
        if (useColor) _itemTextList.Add(child.GetComponentInChildren<Text>());
    }

    public void Initialize(Action<int, SceneObject, int, SceneObject?>? callback) => Initialize(Transform, callback);

    /// <summary>Reads the items under parent and resets them: none focused, all at the source size, each with its turn-on listener.</summary>
    public void Initialize(Transform? parent, Action<int, SceneObject, int, SceneObject?>? callback)
    {
        _isClick = false;
        _parent = parent;
        GetToggleList();
        _focusItem = null;
        _callBackItem = callback;
        InitText();
        foreach (Toggle item in _itemList)
        {
            if (changeSize) SetSize(item, sourceWidth, sourceHeight);
            item.OnValueChanged.RemoveAllListeners();
            ChangeToggleState(item, false);
            item.OnValueChanged.AddListener(FocusListener(item));
        }
        _isClick = true;
    }

    /// <summary>Resets the current items (none focused, source size, labels unfocused); lists and listeners stay.</summary>
    public void Init()
    {
        _isClick = false;
        _focusItem = null;
        InitText();
        foreach (Toggle item in _itemList)
        {
            if (changeSize) SetSize(item, sourceWidth, sourceHeight);
            ChangeToggleState(item, false);
        }
        _isClick = true;
    }

    /// <summary>Makes count items from <see cref="targetToggle"/> under the parent and reads the items again; new items are not reset.</summary>
    public void AddToggle(int count)
    {
        _isClick = false;
        if (count > 0 && EngineObject.IsAlive(targetToggle))
        {
            for (int i = 0; i < count; i++)
            {
                // Placed in the parent's local space, with the template's local placement.
                SceneObject? copy = Templates.Instantiate(targetToggle, _parent);
                if (copy?.GetComponent<Toggle>() is { } toggle) toggle.OnValueChanged.AddListener(FocusListener(toggle));
            }
            GetToggleList();
        }
        _isClick = true;
    }

    private Action<bool> FocusListener(Toggle item)
    {
        if (!_focusListeners.TryGetValue(item, out Action<bool>? listener))
        {
            listener = on =>
            {
                if (on) ChangeFocus(item);
            };
            _focusListeners[item] = listener;
        }
        return listener;
    }

    /// <summary>Sets an item's state: on means focused (check graphic shown, not clickable).</summary>
    public void ChangeToggleState(Toggle? toggle, bool on)
    {
        if (!EngineObject.IsAlive(toggle)) return;
        toggle.Interactable = !on;
        if (EngineObject.IsAlive(toggle.Graphic)) toggle.Graphic.SceneObject.SetActive(on);
        toggle.IsOn = on;
    }

    // ---- focus --------------------------------------------------------------------------------

    /// <summary>Focuses an item by code: the item callback runs, <see cref="toggleClickEvent"/> does not.</summary>
    public void SetSelected(int index)
    {
        if (index < 0 || index >= _itemList.Count) return;
        _isClick = false;
        ChangeFocus(_itemList[index]);
        _isClick = true;
    }

    /// <summary>Focuses the item whose toggle is the object's, by code.</summary>
    public void SetSelectByGo(SceneObject? go)
    {
        _isClick = false;
        if (EngineObject.IsAlive(go) && go.GetComponent<Toggle>() is { } toggle && _itemList.Contains(toggle)) ChangeFocus(toggle);
        _isClick = true;
    }

    /// <summary>Moves the focus to item: looks, sizes and layout, then the item callback and, for a click, the static hook.</summary>
    public void ChangeFocus(Toggle item)
    {
        if (_focusItem is not null && ReferenceEquals(_focusItem, item)) return;
        int oldIndex = -1;
        Toggle? old = null;
        if (_focusItem is not null)
        {
            SetTextSelected(_focusItem, false);
            if (changeSize) SetSize(_focusItem, sourceWidth, sourceHeight);
            oldIndex = IndexOf(_focusItem);
            old = _focusItem;
        }
        ChangeToggleState(old, false);
        _focusItem = item;
        ChangeToggleState(item, true);
        SetTextSelected(item, true);
        if (changeSize)
        {
            SetSize(item, targetWidth, targetHeight);
            RebuildLayout();
        }
        int newIndex = IndexOf(item);
        _callBackItem?.Invoke(newIndex, item.SceneObject, oldIndex, EngineObject.IsAlive(old) ? old.SceneObject : null);
        if (_isClick && toggleClickEvent is { } hook)
        {
            string viewName = EngineObject.IsAlive(_view) ? _view.GetViewName() : "";
            hook(item.SceneObject, viewName, newIndex >= 0 && newIndex < _itemClickCodeList.Count ? _itemClickCodeList[newIndex] : 0);
        }
    }

    private void RebuildLayout()
    {
        if (GetComponent<RectTransform>() is not { } rect) return;
        bool laid = direction == EnumDirection.Ver
            ? GetComponent<VerticalLayoutGroup>() is not null
            : GetComponent<HorizontalLayoutGroup>() is not null;
        if (laid) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    private static void SetSize(Toggle item, int width, int height)
    {
        if (EngineObject.IsAlive(item) && item.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = new Vector2(width, height);
    }

    public int GetSelectedIndex() => _focusItem is null ? -1 : IndexOf(_focusItem);

    public int IndexOf(Toggle? toggle) => toggle is null ? -1 : _itemList.IndexOf(toggle);

    /// <summary>The toggle at the index; none (and a warning) for an index outside the items.</summary>
    public Toggle? GetToggle(int index)
    {
        if (index >= 0 && index < _itemList.Count) return _itemList[index];
        Log.View.Warning("ToggleBtnGroup {0}: GetToggle({1}) is outside its {2} items", Name, index, _itemList.Count);
        return null;
    }

    public int GetToggleCount() => _itemList.Count;

    /// <summary>The number of children of the group's own object (not of the parent the items were read from).</summary>
    public int GetCount() => Transform.ChildCount;

    public ToggleGroup? GetToggleGroup() => GetComponent<ToggleGroup>();

    public List<Text?> GetItemTextList() => new(_itemTextList);

    /// <summary>Whether every item's target and check graphics take pointer rays.</summary>
    public void SetToggleRaycastTarget(bool on)
    {
        foreach (Toggle item in _itemList)
        {
            if (!EngineObject.IsAlive(item)) continue;
            if (EngineObject.IsAlive(item.TargetGraphic)) item.TargetGraphic.RaycastTarget = on;
            if (EngineObject.IsAlive(item.Graphic)) item.Graphic.RaycastTarget = on;
        }
    }

    // ---- labels -------------------------------------------------------------------------------

    /// <summary>Every label in the unfocused colour, without its outline.</summary>
    public virtual void InitText()
    {
        if (!useColor) return;
        foreach (Text? label in _itemTextList)
        {
            if (!EngineObject.IsAlive(label)) continue;
            label.Color = colorAll;
            if (outline && label.GetComponent<Outline>() is { } effect) effect.Enabled = false;
        }
    }

    /// <summary>The item's label in the focus colour (or back), its outline shown only while selected.</summary>
    public virtual void SetTextSelected(Toggle toggle, bool selected)
    {
        if (!EngineObject.IsAlive(toggle)) return;
        if (useColor && toggle.GetComponentInChildren<Text>() is { } label) label.Color = selected ? colorClick : colorAll;
        if (outline && toggle.GetComponentInChildren<Outline>() is { } effect) effect.Enabled = selected;
    }

    // ---- locked items -------------------------------------------------------------------------

    public void SetLockItemClickCb(Action<int, SceneObject, object?>? callback) => _lockClickCb = callback;

    /// <summary>Locks the item: not clickable, and its click reports (index, object, user data) to the lock callback.</summary>
    public void LockItem(int index, object? userData)
    {
        if (index < 0 || index >= _itemList.Count)
        {
            Log.View.Warning("ToggleBtnGroup {0}: LockItem({1}) is outside its {2} items", Name, index, _itemList.Count);
            return;
        }
        _itemLockIndex.Remove(index);
        Toggle item = _itemList[index];
        if (!EngineObject.IsAlive(item)) return;
        _itemLockIndex.Add(index);
        item.Interactable = false;
        SceneObject go = item.SceneObject;
        ClickEventTrigger.Get(go).click = (_, _) => _lockClickCb?.Invoke(index, go, userData);
    }

    /// <summary>Unlocks a locked item: clickable again, its click trigger cleared.</summary>
    public void UnlockItem(int index)
    {
        if (!_itemLockIndex.Contains(index) || index < 0 || index >= _itemList.Count || !EngineObject.IsAlive(_itemList[index])) return;
        _itemLockIndex.Remove(index);
        Toggle item = _itemList[index];
        item.Interactable = true;
        ClickEventTrigger.Get(item.SceneObject).Clear();
    }

    public bool IsLockItem(int index) => _itemLockIndex.Contains(index);

    internal static void ResetForTests() => toggleClickEvent = null;
}
