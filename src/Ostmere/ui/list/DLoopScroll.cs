using System.Collections;
using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// A <see cref="LoopScroll"/> whose items each have their own extent along the scroll axis, as the
/// messages of a chat log do: the script gives one size per item and may change one later or append
/// one. Only <see cref="LoopScroll.EnumDirection.Hor"/> and <see cref="LoopScroll.EnumDirection.Ver"/>
/// are laid out; the reverse directions put every item at the content's origin. Lines are laid out
/// one item each along the axis, so a <see cref="LoopScroll.maxRow"/> above 1 still places items across
/// the axis by their place but along it by their own sizes.
/// </summary>
public class DLoopScroll : LoopScroll
{
    protected List<float> _sizeList = new();

    /// <summary>The sizes the layout reads.</summary>
    public IReadOnlyList<float> SizeList => _sizeList;

    /// <summary>Takes the caller's own list: later changes to it are seen by the layout. Nothing is laid out again.</summary>
    public void SetSizeData(List<float> sizes) => _sizeList = sizes ?? new List<float>();

    /// <summary>Grows (or shrinks) item index by difference and places the live items from it on again.</summary>
    public void UpdateSizeData(int index, float difference)
    {
        if (index < 0 || index >= _sizeList.Count) return;
        _sizeList[index] += difference;
        for (int i = 0; i < _itemList.Count; i++)
        {
            LoopScrollItem item = _itemList[i];
            if (item.Index >= index) item.Index = item.Index;
        }
        UpdateContentArea();
    }

    /// <summary>
    /// Appends a size. The size list holds one entry more than there are items, so after the append the
    /// item count is the list's length less one: the entry appended is the spare one at the end, and the
    /// entry that was spare before becomes the new item's (set it first with <see cref="UpdateSizeData"/>).
    /// </summary>
    public void AddItem(float size)
    {
        _sizeList.Add(size);
        _maxItemCount = _sizeList.Count - 1;
        UpdateContentArea();
        if (itemCount >= _maxItemCount) StartPass(false);
    }

    /// <summary>The distance from the start of the first item's slot to item i's far edge.</summary>
    internal float GetItemPosition(int i)
    {
        if (i < 0) return 0f;
        int last = Math.Min(i, _sizeList.Count - 1);
        float sum = 0f;
        for (int k = 0; k <= last; k++) sum += _sizeList[k] + cellPadding;
        return sum;
    }

    /// <summary>The content's extent along the scroll axis.</summary>
    internal float GetSize() => emptyDistance + GetItemPosition(_sizeList.Count - 1);

    /// <summary>The first item not wholly scrolled past (the head is not taken off).</summary>
    public override int GetIndex()
    {
        Vector2 offset = _content.AnchoredPosition;
        float t;
        switch (direction)
        {
            case EnumDirection.Ver:
                t = offset.Y - emptyDistance;
                break;
            case EnumDirection.Hor:
                t = -offset.X - emptyDistance;
                break;
            default:
                return 0;
        }
        int count = 0;
        for (int k = 0; k < _sizeList.Count; k++)
        {
            t -= cellPadding + _sizeList[k];
            if (t >= 0f) count++;
        }
        return count;
    }

    /// <summary>Item i's position: the far edge of its slot along the axis.</summary>
    public override Vector3 GetPosition(int i)
    {
        int place = i % maxRow;
        float h = EngineObject.IsAlive(_headDecoration) ? HeadSize : 0f;
        return direction switch
        {
            EnumDirection.Ver => new Vector3((itemWidth + gridPadding) * place + sideDistance, -GetItemPosition(i) - emptyDistance - h, 0f),
            EnumDirection.Hor => new Vector3(h + GetItemPosition(i) + emptyDistance, -(itemHeight + gridPadding) * place - sideDistance, 0f),
            _ => Vector3.Zero,
        };
    }

    /// <summary>The content's extent is the sum of the sizes; the head and the bottom gap do not count.</summary>
    protected override void UpdateContentArea()
    {
        Vector2 size = _content.SizeDelta;
        switch (direction)
        {
            case EnumDirection.Ver:
                size.Y = GetSize();
                break;
            case EnumDirection.Hor:
                size.X = GetSize();
                break;
            default:
                return;
        }
        _content.SizeDelta = size;
    }

    /// <summary>The base pass with a window that starts one line earlier and an end that follows the fields.</summary>
    protected override IEnumerator ScreenOutItem(bool force) => RentPass(force, linesBefore: 1, followFields: true);
}
