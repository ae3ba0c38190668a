using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// A <see cref="LoopScroll"/> that can show one extra panel after the line of a chosen item, typically
/// the details of the item the player tapped. The later lines make room by the panel's size plus
/// <see cref="attachDistance"/>, sliding there over <see cref="animationTime"/> while the panel grows
/// from nothing along the scroll axis; the list then scrolls so that the panel is in view. Two panel
/// instances take turns as the panel moves from line to line, and a third hidden one is kept for reuse.
/// </summary>
public class SLoopScroll : LoopScroll
{
    public SceneObject? attachItemObj;
    public float attachItemWidth;
    public float attachItemHeight;
    public float beyondBottomHeight;
    public float attachItemWidthScale = 1f;
    public float attachItemHeightScale = 1f;
    public int attachDistance;
    public bool attachAsTemplate;
    public float animationTime;

    protected SceneObject? _attachGo;
    protected SceneObject? _oldAttachGo;
    protected SceneObject? _cacheAttachGo;
    protected int _attachIndex = -1;
    protected int _oldAttachIndex = -1;
    protected Action<int, SceneObject, LuaTable?>? _attachCallback;
    protected bool _animation;
    protected float _animationTime;
    protected readonly List<LoopScrollItem> _animationItemList = new();
    protected Vector2 _cacheVector2;

    /// <summary>The item after whose line the panel stands; -1 without a panel.</summary>
    public int AttachIndex => _attachIndex;

    /// <summary>The panel instance on show, none without one.</summary>
    public SceneObject? AttachObject => EngineObject.IsAlive(_attachGo) ? _attachGo : null;

    /// <summary>Whether the open (or close) animation runs.</summary>
    public bool Animating => _animation;

    private bool Active => _attachIndex != -1;

    private int AttachLine => _attachIndex / maxRow;

    // ---- life cycle ----------------------------------------------------------------------------

    protected override void OnCreated()
    {
        base.OnCreated();
        attachItemWidth *= attachItemWidthScale;
        attachItemHeight *= attachItemHeightScale;
    }

    protected override void OnShow()
    {
        base.OnShow();
        if (!attachAsTemplate) return;
        PanelView(_attachGo)?.OnShow();
        PanelView(_oldAttachGo)?.OnShow();
        PanelView(_cacheAttachGo)?.OnShow();
    }

    protected override void OnHide()
    {
        base.OnHide();
        if (EngineObject.IsAlive(attachItemObj) && UIUtils.IsCommonTemplate(attachItemObj.Name))
        {
            // The instances go back to the UI pool; the panel's index stays.
            DropPanel(ref _attachGo);
            DropPanel(ref _oldAttachGo);
            DropPanel(ref _cacheAttachGo);
        }
        else if (attachAsTemplate)
        {
            PanelView(_attachGo)?.OnHide();
            PanelView(_oldAttachGo)?.OnHide();
            PanelView(_cacheAttachGo)?.OnHide();
        }
    }

    protected override void OnRelease()
    {
        base.OnRelease();
        if (!attachAsTemplate) return;
        PanelView(_attachGo)?.OnRelease();
        PanelView(_oldAttachGo)?.OnRelease();
        PanelView(_cacheAttachGo)?.OnRelease();
    }

    /// <summary>Drops the item, head and panel callbacks.</summary>
    public override void ClearEnv()
    {
        base.ClearEnv();
        _attachCallback = null;
    }

    private static View? PanelView(SceneObject? go) => EngineObject.IsAlive(go) ? go.GetComponent<View>() : null;

    private void DropPanel(ref SceneObject? go)
    {
        if (EngineObject.IsAlive(go))
        {
            go.Name = attachItemObj!.Name;
            UIUtils.DestroyGo(go);
        }
        go = null;
    }

    /// <summary>Relaunches as the base list does and stops the panel's animation; the panel's index stays.</summary>
    public override void LoopScrollLaunch(int maxCount, Action<int, SceneObject, LuaTable?, object?>? callback, bool revertPosition)
    {
        base.LoopScrollLaunch(maxCount, callback, revertPosition);
        _animationItemList.Clear();
        _animationTime = 0f;
        _animation = false;
    }

    // ---- the panel -----------------------------------------------------------------------------

    /// <summary>Shows the panel after the line of item index, or moves it there.</summary>
    public void ShowAttach(int index)
    {
        if (index == _attachIndex) return;
        if (EngineObject.IsAlive(_attachGo))
        {
            if (index / maxRow == AttachLine)
            {
                // Same line: the same instance, the callback again and the growth replayed.
                _oldAttachIndex = _attachIndex;
                _attachIndex = index;
                CallAttach();
                PlaceAttach();
                BringAttachIntoView();
                return;
            }
            _cacheAttachGo = _oldAttachGo;
            _oldAttachGo = _attachGo;
            UIVisible.SetLogicGoVisible(_oldAttachGo, false);
            _attachGo = null;
        }
        int formerIndex = _attachIndex, formerOld = _oldAttachIndex;
        _oldAttachIndex = _attachIndex;
        _attachIndex = index;
        if (!MakeAttach())
        {
            // No panel could be made: nothing is shifted for a panel that is not there.
            _attachIndex = formerIndex;
            _oldAttachIndex = formerOld;
            return;
        }
        CallAttach();
        UpdateContentArea();
        PlaceAttach();
        BringAttachIntoView();
    }

    /// <summary>Hides the panel at once; the later items slide back over the animation time.</summary>
    public void HideAttach()
    {
        if (_attachIndex == -1) return;
        int hidden = _attachIndex;
        if (EngineObject.IsAlive(_oldAttachGo)) _cacheAttachGo = _oldAttachGo;
        _oldAttachGo = _attachGo;
        UIVisible.SetLogicGoVisible(_oldAttachGo, false);
        _attachGo = null;
        _attachIndex = -1;
        _oldAttachIndex = -1;
        // The items that made room for the panel go back: those after its line, or in the reverse
        // directions those up to its line, so the hidden panel's index is the pivot.
        MoveItems(hidden);
        UpdateContentArea();
    }

    /// <summary>Sets the panel callback and puts a shown panel away; the next launch lays the list out again.</summary>
    public void InitAttachCallback(Action<int, SceneObject, LuaTable?>? callback)
    {
        _attachCallback = callback;
        if (EngineObject.IsAlive(_attachGo))
        {
            _cacheAttachGo = _attachGo;
            UIVisible.SetLogicGoVisible(_cacheAttachGo, false);
        }
        _attachGo = null;
        _attachIndex = -1;
        _oldAttachIndex = -1;
        _animation = false;
        _animationItemList.Clear();
    }

    public void ResetAttachItemWidth(float width) => attachItemWidth = width;

    public void ResetAttachItemHeight(float height) => attachItemHeight = height;

    // The kept instance first, then a new one; false when a script-view panel could not be made.
    private bool MakeAttach()
    {
        if (EngineObject.IsAlive(_attachGo)) return true;
        if (EngineObject.IsAlive(_cacheAttachGo))
        {
            _attachGo = _cacheAttachGo;
            UIVisible.SetLogicGoVisible(_attachGo, true);
            _cacheAttachGo = null;
            return true;
        }
        if (attachAsTemplate)
        {
            string name = attachItemObj?.Name ?? "";
            if (UIUtils.CreateUITemplate(name, _content.SceneObject, null) is not { } view)
            {
                GameLog.logger.Error("SLoopScroll {0}: the panel {1} could not be made; no panel is shown", SceneObject.Name, name);
                return false;
            }
            _attachGo = view.SceneObject;
        }
        else
        {
            if (!EngineObject.IsAlive(attachItemObj) || Templates.Instantiate(attachItemObj, _content.Transform) is not { } copy)
            {
                GameLog.logger.Error("SLoopScroll {0}: the panel has no template; no panel is shown", SceneObject.Name);
                return false;
            }
            _attachGo = copy;
            ViewManager.SetRenderOrder(_attachGo);
        }
        _attachGo.Transform.LocalScale = new Vector3(attachItemWidthScale, attachItemHeightScale, 1f);
        return true;
    }

    private void CallAttach()
    {
        if (_attachCallback is not { } callback || !EngineObject.IsAlive(_attachGo)) return;
        LuaTable? table = attachAsTemplate ? _attachGo.GetComponent<LuaView>()?.GetLuaTable() : null;
        try
        {
            callback(_attachIndex, _attachGo, table);
        }
        catch (Exception e)
        {
            LogCallbackError("SLoopScroll", "panel", _attachIndex, e);
        }
    }

    /// <summary>The panel's local position after its line.</summary>
    public Vector3 GetAttachPosition()
    {
        int a = AttachLine, lines = LineCount;
        float lineWidth = itemWidth * maxRow + gridPadding * (maxRow - 1);
        float lineHeight = itemHeight * maxRow + gridPadding * (maxRow - 1);
        return direction switch
        {
            EnumDirection.Hor => new Vector3(itemWidth + (itemWidth + cellPadding) * a + attachDistance + emptyDistance, -0.5f * (lineHeight - attachItemHeight), 0f),
            EnumDirection.Ver => new Vector3(0.5f * (lineWidth - attachItemWidth), -(itemHeight + (itemHeight + cellPadding) * a + attachDistance + emptyDistance), 0f),
            EnumDirection.HorReverse => new Vector3((itemWidth + cellPadding) * (lines - a - 1), -0.5f * (lineHeight - attachItemHeight), 0f),
            EnumDirection.VerReverse => new Vector3(0.5f * (lineWidth - attachItemWidth), -(itemHeight + cellPadding) * (lines - a - 1), 0f),
            _ => Vector3.Zero,
        };
    }

    private void PlaceAttach()
    {
        if (EngineObject.IsAlive(_attachGo) && direction is >= EnumDirection.Hor and <= EnumDirection.VerReverse)
            _attachGo.Transform.LocalPosition = GetAttachPosition();
        int pivot = _oldAttachIndex == -1 ? _attachIndex
            : direction is EnumDirection.Hor or EnumDirection.Ver ? Math.Min(_attachIndex, _oldAttachIndex)
            : Math.Max(_attachIndex, _oldAttachIndex);
        MoveItems(pivot);
    }

    // Offers the items on the moving side of pivot a slide to their new places and starts the animation.
    private void MoveItems(int pivot)
    {
        _animationItemList.Clear();
        bool forward = direction is EnumDirection.Hor or EnumDirection.Ver;
        int reverseEnd = maxRow * (pivot / maxRow + 1);
        foreach (LoopScrollItem item in _itemList)
        {
            bool offered = forward ? item.Index > pivot : item.Index < reverseEnd;
            if (offered && item.RefreshPosition(direction)) _animationItemList.Add(item);
        }
        _animation = true;
        _animationTime = animationTime;
        // Without an animation time everything lands at once rather than staying where it was.
        if (animationTime <= 0f)
        {
            ApplyAnimation(1f);
            _animation = false;
            _animationItemList.Clear();
        }
    }

    private void ApplyAnimation(float percent)
    {
        foreach (LoopScrollItem item in _animationItemList) item.UpdatePosition(percent);
        if (!EngineObject.IsAlive(_attachGo)) return;
        _cacheVector2 = direction is EnumDirection.Ver or EnumDirection.VerReverse ? new Vector2(1f, percent) : new Vector2(percent, 1f);
        _attachGo.Transform.LocalScale = new Vector3(_cacheVector2.X, _cacheVector2.Y, 0f);
    }

    private void BringAttachIntoView()
    {
        if (!EngineObject.IsAlive(_attachGo)) return;
        Vector3 a = _attachGo.Transform.LocalPosition;
        Vector2 offset = _content.AnchoredPosition, view = _rectTransform.Rect.Size;
        float ax = MathF.Abs(a.X), ay = MathF.Abs(a.Y), y = MathF.Abs(offset.Y);
        bool inside = ay > y && ay + attachItemHeight < y + view.Y;
        switch (direction)
        {
            case EnumDirection.Hor:
                if (ax + attachItemWidth < view.X) return;
                SetMoveWidth(-(ax + attachItemWidth - view.X + beyondBottomHeight));
                break;
            case EnumDirection.Ver:
                if (inside) return;
                SetMoveHeight(ay + attachItemHeight - view.Y + beyondBottomHeight);
                break;
            case EnumDirection.HorReverse:
                if (ax + attachItemWidth < view.X + MathF.Abs(offset.X)) return;
                SetMoveWidth(-(ax + attachItemWidth - view.X + beyondBottomHeight));
                break;
            case EnumDirection.VerReverse:
                if (inside) return;
                SetMoveHeight(ay + bottomDistance);
                break;
            default:
                return;
        }
        OnMove(1f);
    }

    /// <summary>One frame: the panel's animation, then the base list's timed scroll.</summary>
    protected override void OnUpdate()
    {
        if (_animation)
        {
            if (_animationTime > 0f)
            {
                _animationTime = MathF.Max(_animationTime - Engine.Loop.Time.DeltaTime, 0f);
                ApplyAnimation(1f - _animationTime / animationTime);
            }
            else
            {
                _animation = false;
                _animationItemList.Clear();
                _animationTime = 0f;
            }
        }
        StepTimedScroll();
    }

    // ---- layout --------------------------------------------------------------------------------

    /// <summary>The first line of the window; past the panel's line the panel's size is taken off.</summary>
    public override int GetIndex()
    {
        Vector2 offset = _content.AnchoredPosition;
        float h = EngineObject.IsAlive(_headDecoration) ? HeadSize : 0f;
        int a = AttachLine;
        switch (direction)
        {
            case EnumDirection.Hor:
            {
                if (MathF.Abs(offset.X) < 0.01f) return 0;
                int k = base.GetIndex();
                if (!Active || k <= a) return k;
                return FloorDiv(offset.X + attachItemWidth + attachDistance + emptyDistance + h, -(itemWidth + cellPadding));
            }
            case EnumDirection.Ver:
            {
                if (MathF.Abs(offset.Y) < 0.01f) return 0;
                int k = base.GetIndex();
                if (!Active || k <= a) return k;
                return FloorDiv(offset.Y - attachItemHeight - attachDistance - emptyDistance - h, itemHeight + cellPadding);
            }
            case EnumDirection.HorReverse:
            {
                int k = base.GetIndex();
                if (!Active || k <= a) return k;
                return FloorDiv(_content.Rect.Width - attachItemWidth - attachDistance - _rectTransform.Rect.Width - h - emptyDistance + offset.X,
                    itemWidth + cellPadding);
            }
            case EnumDirection.VerReverse:
            {
                float scrolled = _content.Rect.Height - _rectTransform.Rect.Height - (offset.Y - emptyDistance - h);
                int k = FloorDiv(scrolled, itemHeight + cellPadding);
                if (!Active || k <= a) return k;
                return FloorDiv(scrolled - attachItemHeight - attachDistance, itemHeight + cellPadding);
            }
            default:
                return 0;
        }
    }

    /// <summary>Item i's place, moved aside by the panel where the panel stands before it.</summary>
    public override Vector3 GetPosition(int i)
    {
        Vector3 p = base.GetPosition(i);
        int line = i / maxRow, place = i % maxRow;
        bool after = Active && line > AttachLine, upTo = Active && line <= AttachLine;
        switch (direction)
        {
            case EnumDirection.Hor:
                if (after) p.X += attachItemWidth + attachDistance;
                return p;
            case EnumDirection.Ver:
                if (after) p.Y -= attachItemHeight + attachDistance;
                return p;
            case EnumDirection.HorReverse:
            {
                float x = (itemWidth + cellPadding) * (LineCount - line - 1) + bottomDistance;
                if (upTo) x += attachItemWidth + attachDistance;
                return new Vector3(x, -(itemHeight + gridPadding) * place, 0f);
            }
            case EnumDirection.VerReverse:
                if (upTo) p.Y -= attachItemHeight + attachDistance;
                return p;
            default:
                return Vector3.Zero;
        }
    }

    /// <summary>The base content size, counting the head instance and, while shown, the panel.</summary>
    protected override void UpdateContentArea()
    {
        float h = EngineObject.IsAlive(_headDecoration) ? HeadSize : 0f;
        float extra = !Active ? 0f
            : direction is EnumDirection.Hor or EnumDirection.HorReverse ? attachItemWidth + attachDistance
            : attachItemHeight + attachDistance;
        SetContentExtent(h, extra);
    }
}
