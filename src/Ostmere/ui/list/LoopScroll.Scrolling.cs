using System.Numerics;
using Engine;

namespace Ostmere.UI;

// The head decoration, placed before the first line, and programmatic scrolling: to an item at once
// or over a given time, driven by the per-frame step.
public partial class LoopScroll
{
    /// <summary>Makes the head instance (or adopts the template object) and places it; an existing head stays where it is.</summary>
    public void CreateHeadDecoration()
    {
        if (!EngineObject.IsAlive(headDecoration) || EngineObject.IsAlive(_headDecoration)) return;
        if (createHeadAsTemplate)
        {
            string name = headDecoration.Name;
            if (UIUtils.ShowUITemplateNoPool(name, _content.SceneObject, null) is not { } view)
            {
                GameLog.logger.Error("Loop Head Decoration created as UI but not LuaView component! item name is: " + name);
                return;
            }
            _headDecoration = view.SceneObject;
            _callbackHead?.Invoke(_headDecoration, view.GetLuaTable());
        }
        else
        {
            _headDecoration = headDecoration;
            _headDecoration.Transform.SetParent(_content.Transform, keepWorldPlacement: true);
            ViewManager.SetRenderOrder(_headDecoration);
            UIVisible.SetLogicGoVisible(_headDecoration, true);
        }
        PlaceHead();
    }

    private void PlaceHead()
    {
        if (_headDecoration is null) return;
        Transform head = _headDecoration.Transform;
        float lineWidth = itemWidth * maxRow + gridPadding * (maxRow - 1);
        float lineHeight = itemHeight * maxRow + gridPadding * (maxRow - 1);
        Vector2 content = _content.Rect.Size;
        if (decorationPosition != EnumDecorationPosition.Center)
        {
            head.LocalPosition = Vector3.Zero;
            switch (direction)
            {
                case EnumDirection.Hor:
                case EnumDirection.Ver:
                    head.LocalPosition = Vector3.Zero;
                    break;
                case EnumDirection.HorReverse:
                    head.LocalPosition = new Vector3(content.X - headWidth, 0f, 0f);
                    break;
                case EnumDirection.VerReverse:
                    head.LocalPosition = new Vector3(0f, -(content.Y - headHeight), 0f);
                    break;
            }
            return;
        }
        switch (direction)
        {
            case EnumDirection.Hor:
                head.LocalPosition = new Vector3(0f, -0.5f * (lineHeight - headHeight), 0f);
                break;
            case EnumDirection.Ver:
                head.LocalPosition = new Vector3(0.5f * (lineWidth - headWidth), 0f, 0f);
                break;
            case EnumDirection.HorReverse:
                head.LocalPosition = new Vector3(content.X - headWidth, -0.5f * (lineHeight - headHeight), 0f);
                break;
            case EnumDirection.VerReverse:
                head.LocalPosition = new Vector3(0.5f * (lineWidth - headWidth), -(content.Y - headHeight), 0f);
                break;
        }
    }

    /// <summary>The head instance, none before the first launch with a head template.</summary>
    public SceneObject? GetHeadDecoration() => EngineObject.IsAlive(_headDecoration) ? _headDecoration : null;

    /// <summary>With a script-view head, its Lua table.</summary>
    public LuaTable? GetHeadExportTable()
    {
        if (!createHeadAsTemplate || !EngineObject.IsAlive(_headDecoration)) return null;
        return _headDecoration.GetComponent<LuaView>()?.GetLuaTable();
    }

    // A common head template goes back to the UI pool; any other is destroyed as a view.
    private void ClearHeadDecoration()
    {
        if (!EngineObject.IsAlive(_headDecoration))
        {
            _headDecoration = null;
            return;
        }
        UIUtils.DestroyGo(_headDecoration);
        _headDecoration = null;
    }

    // ---- programmatic scrolling ----------------------------------------------------------------

    private bool HorizontalAxis => direction is EnumDirection.Hor or EnumDirection.HorReverse;

    /// <summary>Whether item index lies wholly inside the view (touching an edge counts as outside).</summary>
    public bool IsInViewPort(int index)
    {
        Vector3 p = GetPosition(index);
        Vector2 offset = _content.AnchoredPosition, view = _rectTransform.Rect.Size;
        if (HorizontalAxis)
            return MathF.Abs(p.X) > MathF.Abs(offset.X) && MathF.Abs(p.X) + itemWidth < MathF.Abs(offset.X) + view.X;
        return MathF.Abs(p.Y) > MathF.Abs(offset.Y) && MathF.Abs(p.Y) + itemHeight < MathF.Abs(offset.Y) + view.Y;
    }

    /// <summary>Scrolls item index into view: at once for a time of 0 or less, else over that many seconds.</summary>
    public void ScrollToIndex(int index, float time, bool revert, bool looseMode, float offset)
    {
        if (!TryTarget(index, looseMode, offset, out float target)) return;
        if (HorizontalAxis) _moveWidth = target;
        else _moveHeight = target;
        if (revert) _currentTime = 0f;
        _animTime = time;
        if (time <= 0f)
        {
            OnMove(1f);
            StartPass(false);
        }
    }

    public void ScrollToEnd(float time, bool revert, bool toEdge) =>
        ScrollToIndex(_maxItemCount - 1, time, revert, false, toEdge ? -bottomDistance : 0f);

    public void ScrollToBegin(float time, bool revert) => ScrollToIndex(0, time, revert, false, 0f);

    /// <summary>The target <see cref="ScrollToIndex"/> would set, or 0 when it would not move; nothing moves.</summary>
    public float CalculateScrollHeight(int index, bool looseMode, float offset) =>
        TryTarget(index, looseMode, offset, out float target) ? target : 0f;

    private bool TryTarget(int index, bool looseMode, float offset, out float target)
    {
        target = 0f;
        if (index >= _maxItemCount) return false;
        Vector3 p = GetPosition(index);
        Vector2 view = _rectTransform.Rect.Size, content = _content.Rect.Size;
        if (HorizontalAxis ? content.X <= view.X : content.Y <= view.Y) return false;
        if (looseMode && IsInViewPort(index)) return false;
        switch (direction)
        {
            case EnumDirection.Hor:
                target = content.X - p.X >= view.X ? -p.X - emptyDistance + offset : view.X - content.X + offset;
                return true;
            case EnumDirection.Ver:
                target = p.Y + content.Y >= view.Y ? -p.Y - emptyDistance + offset : content.Y - view.Y + offset;
                return true;
            case EnumDirection.HorReverse:
                target = content.X - p.X >= view.X ? -p.X + offset : view.X - content.X + offset;
                return true;
            case EnumDirection.VerReverse:
                target = itemHeight - p.Y >= view.Y ? itemHeight - p.Y - view.Y + offset : offset;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Moves the content the fraction percent of the way to the target.</summary>
    protected void OnMove(float percent)
    {
        Vector2 offset = _content.AnchoredPosition;
        _moveVector = HorizontalAxis
            ? new Vector2((_moveWidth - offset.X) * percent, 0f)
            : new Vector2(0f, (_moveHeight - offset.Y) * percent);
        _content.AnchoredPosition = offset + _moveVector;
    }

    protected void SetMoveHeight(float value) => _moveHeight = value;

    protected void SetMoveWidth(float value) => _moveWidth = value;

    protected override void OnUpdate() => StepTimedScroll();

    /// <summary>One frame of a timed scroll: the elapsed share of the distance still left.</summary>
    protected void StepTimedScroll()
    {
        if (_animTime <= 0f) return;
        if (_animTime > _currentTime)
        {
            _currentTime = MathF.Min(_currentTime + Engine.Loop.Time.DeltaTime, _animTime);
            OnMove(_currentTime / _animTime);
        }
        else
        {
            _animTime = 0f;
            _currentTime = 0f;
        }
    }
}
