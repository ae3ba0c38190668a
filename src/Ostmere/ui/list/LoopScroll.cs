using System.Collections;
using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// A long list or grid inside a scroll rect that keeps only a window of items alive: <see cref="itemCount"/>
/// lines of <see cref="maxRow"/> items. Whenever the first visible line changes, a pass parks the items
/// that left the window (logic-hidden, named "recycle") and fills the window's missing indices, taking
/// parked items first and making a new instance only when none is parked, at most one new instance a
/// frame while <see cref="waitLoad"/> is set. Scripts launch the list with an item count and a callback,
/// which is called each time an item takes an index. The list follows the show, hide and release of the
/// view it sits in.
/// </summary>
public partial class LoopScroll : LuaComponentBase
{
    public enum EnumDirection
    {
        Hor = 0,
        Ver = 1,
        HorReverse = 2,
        VerReverse = 3,
    }

    public enum EnumDecorationPosition
    {
        Center = 0,
        Side = 1,
    }

    public SceneObject? itemObj;
    public bool createAsTemplate;
    public int emptyDistance;
    public int bottomDistance;
    public int sideDistance;
    public EnumDirection direction = EnumDirection.Hor;
    public MovementType movementType = MovementType.Clamped;
    public float itemWidth;
    public float itemHeight;
    public float itemWidthScale = 1f;
    public float itemHeightScale = 1f;
    public int maxRow = 1;
    public int cellPadding;
    public int gridPadding;
    public int itemCount;
    public SceneObject? headDecoration;
    public bool createHeadAsTemplate;
    public EnumDecorationPosition decorationPosition = EnumDecorationPosition.Center;
    public float headWidth;
    public float headHeight;
    public float valueChangedThresholdValue = 0.005f;
    public bool waitLoad = true;

    /// <summary>The name parked items take.</summary>
    public static readonly string RECYCLE_NAME = "recycle";

    protected float _animTime;
    protected float _currentTime;
    protected float _moveWidth;
    protected float _moveHeight;
    protected Vector2 _moveVector;
    protected RectTransform _rectTransform = null!;
    protected RectTransform _content = null!;
    protected ScrollRect _scrollRect = null!;
    protected int _curIndex = -1;
    protected int _maxItemCount;
    protected readonly List<LoopScrollItem> _itemList = new();
    protected readonly Queue<LoopScrollItem> _itemQueue = new();
    protected SceneObject? _headDecoration;
    protected Action<int, SceneObject, LuaTable?, object?>? _callBackItem;
    protected Action<SceneObject, LuaTable?>? _callbackHead;
    protected Action<int>? _scrollChangeCallBack;
    protected float _lastPos;
    protected bool _lastPosInit;
    protected Vector3 _itemLocalScale;

    private static readonly List<LoopScroll> s_lists = new();

    private readonly Stack<LoopScrollPass> _freePasses = new();
    private Action<Vector2>? _onValueChange;
    private View? _parentView;
    private bool _createFailed;
    private int _madeTotal;
    private int _madeThisFrame;
    private int _madeFrame = -1;
    private int _peakMadeInFrame;

    /// <summary>Every list alive, in order of creation (for the developer tools).</summary>
    public static IReadOnlyList<LoopScroll> Lists => s_lists;

    internal static void ResetForTests() => s_lists.Clear();

    // ---- statistics ----------------------------------------------------------------------------

    /// <summary>Live items.</summary>
    public int LiveCount => _itemList.Count;

    /// <summary>Parked items.</summary>
    public int ParkedCount => _itemQueue.Count;

    /// <summary>Item instances made since creation.</summary>
    public int MadeTotal => _madeTotal;

    /// <summary>Item instances made in the current frame.</summary>
    public int MadeThisFrame => _madeFrame == Engine.Loop.Time.FrameCount ? _madeThisFrame : 0;

    /// <summary>The most item instances made in any one frame.</summary>
    public int PeakMadeInFrame => _peakMadeInFrame;

    /// <summary>The first line of the window of the latest pass (-1 before the first).</summary>
    public int FirstLine => _curIndex;

    /// <summary>The number of items.</summary>
    public int MaxItemCount => _maxItemCount;

    /// <summary>The list component on the object, none without one.</summary>
    public static LoopScroll? Get(SceneObject? go) => EngineObject.IsAlive(go) ? go.GetComponent<LoopScroll>() : null;

    // ---- life cycle ----------------------------------------------------------------------------

    protected override void OnCreated()
    {
        itemWidth *= itemWidthScale;
        itemHeight *= itemHeightScale;
        _itemLocalScale = new Vector3(itemWidthScale, itemHeightScale, 1f);
        _rectTransform = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

        // A list saved with its content (its creation step ran before it was saved) keeps that one.
        SceneObject contentObject = Transform.Find("Content")?.SceneObject ?? new SceneObject("Content") { Layer = SceneObject.Layer };
        var content = contentObject.GetComponent<RectTransform>() ?? contentObject.AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.OffsetMin = new Vector2(0f, -1f);
        content.OffsetMax = new Vector2(1f, 0f);
        contentObject.Transform.SetParent(Transform, keepWorldPlacement: false);
        contentObject.Transform.LocalScale = Vector3.One;
        _content = content;

        if (SceneObject.GetComponent<Mask>() is { } mask) EngineObject.Destroy(mask);
        if (SceneObject.GetComponent<RectMask2D>() is null) SceneObject.AddComponent<RectMask2D>();

        _scrollRect = SceneObject.GetComponent<ScrollRect>() ?? SceneObject.AddComponent<ScrollRect>();
        _scrollRect.Content = _content;
        _scrollRect.MovementType = movementType;
        bool horizontal = direction is EnumDirection.Hor or EnumDirection.HorReverse;
        _scrollRect.Horizontal = horizontal;
        _scrollRect.Vertical = !horizontal;
        _scrollRect.Enabled = true;
        // A wheel notch moves the list by one line of items, unless the scroll rect was given a step of
        // its own (the engine's step is one unit, which a player can hardly see).
        if (_scrollRect.ScrollSensitivity == 1f && LineStep > 0f) _scrollRect.ScrollSensitivity = LineStep;

        if (!createAsTemplate) UIVisible.SetLogicGoVisible(itemObj, false);
        CheckMaxRow();
        s_lists.Add(this);
    }

    protected override void OnStart()
    {
        // Not at creation: a list made from its source (the content builder's) is created before its
        // sizes are set, and the sizes it starts with are the ones it lays out with.
        CheckLineStep();
        _scrollRect.OnValueChanged.AddListener(_onValueChange ??= OnValueChange);
        _parentView = ViewManager.GetParentView(SceneObject);
        if (_parentView is null) return;
        _parentView.ViewShow += OnShow;
        _parentView.ViewHide += OnHide;
        _parentView.ViewRelease += OnRelease;
    }

    protected override void OnDestroyed()
    {
        s_lists.Remove(this);
        if (_parentView is null) return;
        _parentView.ViewShow -= OnShow;
        _parentView.ViewHide -= OnHide;
        _parentView.ViewRelease -= OnRelease;
        _parentView = null;
    }

    protected virtual void OnShow()
    {
        _scrollRect.OnValueChanged.AddListener(_onValueChange ??= OnValueChange);
        if (createHeadAsTemplate && EngineObject.IsAlive(_headDecoration)) _headDecoration.GetComponent<View>()?.OnShow();
        if (!createAsTemplate) return;
        foreach (LoopScrollItem item in _itemList) ItemView(item)?.OnShow();
        foreach (LoopScrollItem item in _itemQueue) ItemView(item)?.OnShow();
    }

    protected virtual void OnHide()
    {
        _lastPosInit = false;
        _scrollRect.OnValueChanged.RemoveAllListeners();
        StopAllRoutines();
        if (EngineObject.IsAlive(headDecoration))
        {
            if (UIUtils.IsCommonTemplate(headDecoration.Name)) ClearHeadDecoration();
            else if (createHeadAsTemplate && EngineObject.IsAlive(_headDecoration)) _headDecoration.GetComponent<View>()?.OnHide();
        }
        if (EngineObject.IsAlive(itemObj) && UIUtils.IsCommonTemplate(itemObj.Name)) ClearItem();
        else if (createAsTemplate)
        {
            foreach (LoopScrollItem item in _itemList) ItemView(item)?.OnHide();
            foreach (LoopScrollItem item in _itemQueue) ItemView(item)?.OnHide();
        }
    }

    protected virtual void OnRelease()
    {
        ClearEnv();
        if (createHeadAsTemplate && EngineObject.IsAlive(_headDecoration)) _headDecoration.GetComponent<View>()?.OnRelease();
        if (!createAsTemplate) return;
        foreach (LoopScrollItem item in _itemList) ItemView(item)?.OnRelease();
        foreach (LoopScrollItem item in _itemQueue) ItemView(item)?.OnRelease();
        _itemList.Clear();
        _itemQueue.Clear();
    }

    /// <summary>Drops the item and head callbacks (the first-line callback stays).</summary>
    public override void ClearEnv()
    {
        _callBackItem = null;
        _callbackHead = null;
    }

    private static View? ItemView(LoopScrollItem item) => EngineObject.IsAlive(item) ? item.GetComponent<View>() : null;

    // ---- launching -----------------------------------------------------------------------------

    /// <summary>(Re)starts the list with maxCount items; with revertPosition it goes back to its start.</summary>
    public virtual void LoopScrollLaunch(int maxCount, Action<int, SceneObject, LuaTable?, object?>? callback, bool revertPosition)
    {
        _callBackItem = callback;
        _maxItemCount = maxCount;
        UpdateContentArea();
        CreateHeadDecoration();
        if (revertPosition) Clear();
        else
        {
            foreach (LoopScrollItem item in _itemList) ParkItem(item);
            _itemList.Clear();
            ResetPosition();
        }
        StartPass(true);
    }

    /// <summary>Changes the item count; the content is resized and a pass fills the window.</summary>
    public virtual void ResetMaxCount(int maxCount)
    {
        if (maxCount == _maxItemCount) return;
        _maxItemCount = maxCount;
        UpdateContentArea();
        StartPass(true);
        ResetPosition();
    }

    /// <summary>Calls the item callback for every live item, with the user data.</summary>
    public void Refresh(object? userData)
    {
        if (_callBackItem is null) return;
        for (int i = 0; i < _itemList.Count; i++)
        {
            LoopScrollItem item = _itemList[i];
            CallItem(item.Index, item, userData);
        }
    }

    /// <summary>Drops the callback and empties the list.</summary>
    public void Reset()
    {
        _callBackItem = null;
        _maxItemCount = 0;
        UpdateContentArea();
        ResetPosition();
        Clear();
    }

    /// <summary>Destroys every item (or gives it back to the UI pool) and goes back to the start.</summary>
    public void ClearCache()
    {
        ClearItem();
        ClearState();
    }

    private void ResetPosition()
    {
        Vector2 p = _scrollRect.NormalizedPosition;
        _scrollRect.NormalizedPosition = new Vector2(Math.Clamp(p.X, 0f, 1f), Math.Clamp(p.Y, 0f, 1f));
    }

    private void Clear()
    {
        foreach (LoopScrollItem item in _itemList) ParkItem(item);
        _itemList.Clear();
        ClearState();
    }

    // Steps 2 and 3 of a clear: no first line, no inertia, the content at its start.
    private void ClearState()
    {
        _curIndex = -1;
        _scrollRect.StopMovement();
        Vector2 view = _rectTransform.Rect.Size, content = _content.Rect.Size;
        _content.AnchoredPosition = direction switch
        {
            EnumDirection.HorReverse => new Vector2(view.X - content.X, 0f),
            EnumDirection.VerReverse => new Vector2(0f, content.Y - view.Y),
            _ => Vector2.Zero,
        };
    }

    private void ParkItem(LoopScrollItem item)
    {
        UIVisible.SetLogicGoVisible(item.SceneObject, false);
        Recycle(item);
    }

    // A pass parks items without hiding them yet: most are taken again by the same pass, and hiding
    // and showing an item walks its whole subtree twice. Whatever is still parked when the pass waits
    // or ends is hidden then, so nothing outside the pass sees a parked item shown.
    private void ParkItemInPass(LoopScrollItem item)
    {
        item.HidePending = true;
        Recycle(item);
    }

    private void HideParked()
    {
        foreach (LoopScrollItem item in _itemQueue)
        {
            if (!item.HidePending) continue;
            item.HidePending = false;
            UIVisible.SetLogicGoVisible(item.SceneObject, false);
        }
    }

    private void ClearItem()
    {
        if (_quit) return;
        bool isCommon = EngineObject.IsAlive(itemObj) && UIUtils.IsCommonTemplate(itemObj.Name);
        foreach (LoopScrollItem item in _itemList) DestroyItem(item, isCommon);
        _itemList.Clear();
        while (_itemQueue.Count > 0) DestroyItem(_itemQueue.Dequeue(), isCommon);
    }

    private void DestroyItem(LoopScrollItem item, bool isCommon)
    {
        if (!EngineObject.IsAlive(item)) return;
        SceneObject go = item.SceneObject;
        if (isCommon)
        {
            go.Name = itemObj!.Name;
            UIUtils.CacheUITemplate(go, null);
        }
        else if (createAsTemplate && go.GetComponent<LuaView>() is { } view) view.Destroy(false);
        else EngineObject.Destroy(go);
    }

    /// <summary>Parks an item: it is named "recycle" and joins the end of the queue. Callers hide it and take it out of the live list.</summary>
    protected void Recycle(LoopScrollItem item)
    {
        item.SceneObject.Name = RECYCLE_NAME;
        _itemQueue.Enqueue(item);
    }

    // ---- items ---------------------------------------------------------------------------------

    /// <summary>The object of the first live item with that index; none when no live item has it.</summary>
    public SceneObject? GetItem(int index) => FindLive(index)?.SceneObject;

    /// <summary>With script-view items, the Lua table of the first live item with that index.</summary>
    public LuaTable? GetExportTable(int index)
    {
        if (!createAsTemplate || FindLive(index) is not { } item) return null;
        return item.GetComponent<LuaView>()?.GetLuaTable();
    }

    /// <summary>Calls the item callback for the first live item with that index, without user data.</summary>
    public void SendCallBackItem(int index)
    {
        if (_callBackItem is null || FindLive(index) is not { } item) return;
        CallItem(index, item, null);
    }

    // A callback that raises is logged with the script's stack; the item keeps its index and the caller goes on.
    private void CallItem(int index, LoopScrollItem item, object? userData)
    {
        if (_callBackItem is not { } callback) return;
        LuaTable? table = createAsTemplate ? item.GetComponent<LuaView>()?.GetLuaTable() : null;
        try
        {
            callback(index, item.SceneObject, table, userData);
        }
        catch (Exception e)
        {
            LogCallbackError("LoopScroll", "item", index, e);
        }
    }

    /// <summary>Logs a callback that raised, with the script's traceback when it was a script error.</summary>
    protected void LogCallbackError(string kind, string what, int index, Exception e)
    {
        string stack = e is LuaScriptException lua && lua.LuaTraceback.Length > 0 ? lua.LuaTraceback : e.StackTrace ?? "";
        GameLog.logger.Error("{0} {1} {2} {3} callback error: {4}\n{5}", kind, SceneObject.Name, what, index, e.Message, stack);
    }

    private LoopScrollItem? FindLive(int index)
    {
        for (int i = 0; i < _itemList.Count; i++)
            if (_itemList[i].Index == index) return _itemList[i];
        return null;
    }

    /// <summary>
    /// Gives index an item: the oldest parked one (false), or a new instance (true, also when making
    /// it failed).
    /// </summary>
    protected bool CreateItem(int index)
    {
        LoopScrollItem? item;
        if (_itemQueue.Count > 0)
        {
            item = _itemQueue.Dequeue();
            if (item.HidePending) item.HidePending = false; // never hidden: nothing to show again
            else UIVisible.SetLogicGoVisible(item.SceneObject, true);
            PlaceItem(item, index);
            return false;
        }
        SceneObject go;
        if (createAsTemplate)
        {
            string name = itemObj?.Name ?? "";
            if (UIUtils.CreateUITemplate(name, _content.SceneObject, null) is not { } view)
            {
                GameLog.logger.Error("LoopItem created as UI but not LuaView component! item name is: " + name);
                _createFailed = true;
                return true;
            }
            go = view.SceneObject;
        }
        else
        {
            if (!EngineObject.IsAlive(itemObj) || Templates.Instantiate(itemObj, _content.Transform) is not { } copy)
            {
                GameLog.logger.Error("LoopItem not LoopScrollItem component! item name is: " + (itemObj?.Name ?? ""));
                return true;
            }
            go = copy;
            ViewManager.SetRenderOrder(go);
            UIVisible.SetLogicGoVisible(go, true);
        }
        CountMade();
        item = go.GetComponent<LoopScrollItem>();
        if (item is null)
        {
            GameLog.logger.Error("LoopItem not LoopScrollItem component! item name is: " + (itemObj?.Name ?? ""));
            return true;
        }
        PlaceItem(item, index);
        return true;
    }

    private void PlaceItem(LoopScrollItem item, int index)
    {
        if (!_itemList.Contains(item)) _itemList.Add(item);
        item.Transform.LocalScale = _itemLocalScale;
        item.scrollerView = this;
        item.Index = index;
    }

    private void CountMade()
    {
        _madeTotal++;
        int frame = Engine.Loop.Time.FrameCount;
        if (_madeFrame != frame)
        {
            _madeFrame = frame;
            _madeThisFrame = 0;
        }
        _madeThisFrame++;
        if (_madeThisFrame > _peakMadeInFrame) _peakMadeInFrame = _madeThisFrame;
    }

    // ---- simple setters ------------------------------------------------------------------------

    public void WaitLoadFrame(bool wait) => waitLoad = wait;

    public void SetScrollChangeCallBack(Action<int>? callback) => _scrollChangeCallBack = callback;

    public void SetHeadCallback(Action<SceneObject, LuaTable?>? callback) => _callbackHead = callback;

    /// <summary>Items per line; nothing is laid out again. Below 1 is refused (logged) and taken as 1.</summary>
    public void SetMaxRow(int row)
    {
        maxRow = row;
        CheckLayout();
    }

    /// <summary>The list's own rectangle takes this size.</summary>
    public void ResetSize(Vector2 size) => _rectTransform.SizeDelta = size;

    // maxRow below 1 would divide by zero and a zero line step would give endless lines.
    private void CheckLayout()
    {
        CheckMaxRow();
        CheckLineStep();
    }

    private void CheckMaxRow()
    {
        if (maxRow >= 1) return;
        GameLog.logger.Error("LoopScroll {0}: maxRow {1} is below 1; 1 is used", SceneObject.Name, maxRow);
        maxRow = 1;
    }

    private void CheckLineStep()
    {
        if (LineStep == 0f)
            GameLog.logger.Error("LoopScroll {0}: the line step (item size + cellPadding) is 0; the first line stays 0", SceneObject.Name);
    }

    /// <summary>The distance from one line to the next along the scroll axis.</summary>
    protected float LineStep => direction is EnumDirection.Hor or EnumDirection.HorReverse ? itemWidth + cellPadding : itemHeight + cellPadding;

    // ---- scroll changes and passes -------------------------------------------------------------

    /// <summary>The scroll rect's value-changed handler: starts a pass when the first line changed.</summary>
    public void OnValueChange(Vector2 position)
    {
        float v = direction is EnumDirection.Hor or EnumDirection.HorReverse ? position.X : position.Y;
        if (_lastPosInit && MathF.Abs(_lastPos - v) < valueChangedThresholdValue) return;
        _lastPosInit = true;
        _lastPos = v;
        int first = GetIndex();
        if (first != _curIndex) StartPass(true);
        _scrollChangeCallBack?.Invoke(first);
    }

    /// <summary>
    /// Starts a pass on the list's own component: it runs at once up to its first wait, and waits of a
    /// frame each continue in the frame's routine step. A pass that never waits needs no routine.
    /// </summary>
    protected void StartPass(bool force)
    {
        IEnumerator pass = ScreenOutItem(force);
        if (!EngineObject.IsAlive(this) || !SceneObject.ActiveInHierarchy)
        {
            (pass as IDisposable)?.Dispose();
            return;
        }
        if (pass is LoopScrollPass own)
        {
            if (own.RunFirstStep()) StartRoutine(own);
            else own.Dispose();
        }
        else StartRoutine(pass);
    }

    /// <summary>A new pass over the window of the current first line; see the class summary.</summary>
    protected virtual IEnumerator ScreenOutItem(bool force) => RentPass(force, linesBefore: 0, followFields: false);

    /// <summary>A pass from the pool: its window starts linesBefore lines before the first line; with followFields its end follows maxRow and itemCount.</summary>
    private protected LoopScrollPass RentPass(bool force, int linesBefore, bool followFields)
    {
        LoopScrollPass pass = _freePasses.Count > 0 ? _freePasses.Pop() : new LoopScrollPass(this);
        pass.Begin(force, linesBefore, followFields);
        return pass;
    }

    private protected void ReturnPass(LoopScrollPass pass) => _freePasses.Push(pass);

    /// <summary>
    /// One pass: parks the live items outside its window and fills the window's missing indices, waiting
    /// a frame after each new instance while <see cref="waitLoad"/> is set.
    /// </summary>
    private protected sealed class LoopScrollPass : IEnumerator, IDisposable
    {
        private readonly LoopScroll _owner;
        private bool _force;
        private int _linesBefore;
        private bool _followFields;
        private int _state;
        private int _first;
        private int _end;
        private int _i;
        private bool _deferredWait;
        private bool _pooled = true;

        public LoopScrollPass(LoopScroll owner) => _owner = owner;

        public object? Current => null;

        public void Begin(bool force, int linesBefore, bool followFields)
        {
            _force = force;
            _linesBefore = linesBefore;
            _followFields = followFields;
            _state = 0;
            _deferredWait = false;
            _pooled = false;
        }

        /// <summary>Runs the pass up to its first wait; true when it waits (the next step then only waits that frame out).</summary>
        public bool RunFirstStep()
        {
            if (!MoveNext()) return false;
            _deferredWait = true;
            return true;
        }

        public bool MoveNext()
        {
            if (_pooled) return false;
            if (_deferredWait)
            {
                _deferredWait = false;
                return true;
            }
            LoopScroll o = _owner;
            switch (_state)
            {
                case 0:
                    _first = o.GetIndex();
                    if (_first < 0)
                    {
                        if (_force) _first = 0;
                        else
                        {
                            _state = 1;
                            return true;
                        }
                    }
                    goto case 1;
                case 1:
                {
                    o._curIndex = _first;
                    int start = o.maxRow * (_first - _linesBefore);
                    _end = o.maxRow * (_first + o.itemCount);
                    List<LoopScrollItem> live = o._itemList;
                    for (int k = live.Count - 1; k >= 0; k--)
                    {
                        LoopScrollItem item = live[k];
                        // Items at or beyond a count that shrank are parked too, so no live item
                        // ever shows an index the list no longer has.
                        if (item.Index >= start && item.Index < _end && item.Index < o._maxItemCount) continue;
                        live.RemoveAt(k);
                        o.ParkItemInPass(item);
                    }
                    _i = start;
                    _state = 2;
                    goto case 2;
                }
                case 2:
                    while (true)
                    {
                        if (_followFields) _end = o.maxRow * (_first + o.itemCount);
                        if (_i >= _end) break;
                        int i = _i++;
                        if (i < 0 || i >= o._maxItemCount || o.FindLive(i) is not null) continue;
                        o._createFailed = false;
                        bool made = o.CreateItem(i);
                        if (o._createFailed)
                        {
                            o._createFailed = false;
                            break;
                        }
                        if (made && o.waitLoad)
                        {
                            o.HideParked();
                            return true;
                        }
                    }
                    o.HideParked();
                    _state = 3;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            if (_pooled) return;
            _pooled = true;
            _owner.ReturnPass(this);
        }
    }

    // ---- layout --------------------------------------------------------------------------------

    /// <summary>The number of lines: the item count over maxRow, rounded up.</summary>
    protected int LineCount => (int)MathF.Ceiling((float)_maxItemCount / maxRow);

    /// <summary>The head size along the scroll axis.</summary>
    protected float HeadSize => direction is EnumDirection.Hor or EnumDirection.HorReverse ? headWidth : headHeight;

    // The first line of a step of 0 stays 0; a huge quotient is held within the integers.
    protected static int FloorDiv(float value, float step)
    {
        if (step == 0f) return 0;
        float q = MathF.Floor(value / step);
        if (float.IsNaN(q)) return 0;
        return q >= int.MaxValue ? int.MaxValue : q <= int.MinValue ? int.MinValue : (int)q;
    }

    /// <summary>The first line of the window, from the content offset.</summary>
    public virtual int GetIndex()
    {
        Vector2 offset = _content.AnchoredPosition;
        float h = EngineObject.IsAlive(_headDecoration) ? HeadSize : 0f;
        switch (direction)
        {
            case EnumDirection.Hor:
                return FloorDiv(offset.X + emptyDistance + h, -(itemWidth + cellPadding));
            case EnumDirection.Ver:
                return FloorDiv(offset.Y - emptyDistance - h, itemHeight + cellPadding);
            case EnumDirection.HorReverse:
                return FloorDiv(_content.Rect.Width - _rectTransform.Rect.Width - h - emptyDistance + offset.X, itemWidth + cellPadding);
            case EnumDirection.VerReverse:
                return FloorDiv(_content.Rect.Height - offset.Y - _rectTransform.Rect.Height - emptyDistance - h + 0.01f, itemHeight + cellPadding);
            default:
                return 0;
        }
    }

    /// <summary>The local position of item i in the content (x to the right, y negative downwards).</summary>
    public virtual Vector3 GetPosition(int i)
    {
        int line = i / maxRow, place = i % maxRow;
        float h = EngineObject.IsAlive(_headDecoration) ? HeadSize : 0f;
        int lines = LineCount;
        switch (direction)
        {
            case EnumDirection.Hor:
                return new Vector3(h + (itemWidth + cellPadding) * line + emptyDistance, -(itemHeight + gridPadding) * place - sideDistance, 0f);
            case EnumDirection.Ver:
                return new Vector3((itemWidth + gridPadding) * place + sideDistance, -(itemHeight + cellPadding) * line - emptyDistance - h, 0f);
            case EnumDirection.HorReverse:
                return new Vector3((itemWidth + cellPadding) * (lines - line - 1) + emptyDistance, -(itemHeight + gridPadding) * place - sideDistance, 0f);
            case EnumDirection.VerReverse:
                return new Vector3((itemWidth + gridPadding) * place + sideDistance, -(itemHeight + cellPadding) * (lines - line - 1) - bottomDistance, 0f);
            default:
                return Vector3.Zero;
        }
    }

    /// <summary>Sizes the content for the item count along the scroll axis.</summary>
    protected virtual void UpdateContentArea()
    {
        float h = EngineObject.IsAlive(headDecoration) ? HeadSize : 0f;
        SetContentExtent(h, 0f);
    }

    /// <summary>The base content size with the head size h and extra added to the extent of the lines.</summary>
    protected void SetContentExtent(float h, float extra)
    {
        int lines = LineCount;
        Vector2 size = _content.SizeDelta;
        switch (direction)
        {
            case EnumDirection.Ver:
            case EnumDirection.VerReverse:
                size.Y = h + (itemHeight * lines + cellPadding * (lines - 1) + emptyDistance + extra) + bottomDistance;
                break;
            case EnumDirection.Hor:
            case EnumDirection.HorReverse:
                size.X = h + itemWidth * lines + (lines - 1) * cellPadding + emptyDistance + extra;
                break;
            default:
                return;
        }
        _content.SizeDelta = size;
    }
}
