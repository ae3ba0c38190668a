using System.Globalization;
using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// Sits on the root object of every item of a <see cref="LoopScroll"/> and holds the index the item
/// shows. Setting <see cref="Index"/> places the item for that index, names it and asks the owner to
/// call the script back; <see cref="RefreshPosition"/> and <see cref="UpdatePosition"/> slide it to a
/// new place over several frames.
/// </summary>
public sealed class LoopScrollItem : Behaviour
{
    private LoopScroll? _scrollerView;
    private int _index;
    private Vector3 _sourcePosition;
    private Vector3 _cacheVector3;
    private LoopScroll.EnumDirection _animationDirection;
    private float _changedValue;

    /// <summary>Names made by <see cref="GetNameByIndex"/>, shared by every list.</summary>
    public static readonly Dictionary<int, string> index2NameDict = new();

    /// <summary>The owner list.</summary>
    public LoopScroll scrollerView
    {
        set => _scrollerView = value;
    }

    /// <summary>The item's index; setting it places, names and fills the item.</summary>
    public int Index
    {
        get => _index;
        set
        {
            _index = value;
            if (_scrollerView is not { } owner) return;
            Transform.LocalPosition = owner.GetPosition(value);
            SceneObject.Name = GetNameByIndex(value);
            owner.SendCallBackItem(value);
        }
    }

    /// <summary>Parked by a pass that has not hidden it yet.</summary>
    internal bool HidePending { get; set; }

    internal static void ResetForTests() => index2NameDict.Clear();

    /// <summary>The index in at least three digits ("007", "042", "1234"), made once per index.</summary>
    public static string GetNameByIndex(int index)
    {
        if (index2NameDict.TryGetValue(index, out string? name)) return name;
        name = index.ToString("D3", CultureInfo.InvariantCulture);
        index2NameDict[index] = name;
        return name;
    }

    /// <summary>
    /// Prepares a move to the place the owner now gives the index; false when the item is there
    /// already (or the direction is not one of the four).
    /// </summary>
    public bool RefreshPosition(LoopScroll.EnumDirection direction)
    {
        if (_scrollerView is not { } owner) return false;
        Vector3 target = owner.GetPosition(_index);
        Vector3 current = Transform.LocalPosition;
        if (target.X == current.X && target.Y == current.Y && target.Z == current.Z) return false;
        _sourcePosition = current;
        _animationDirection = direction;
        switch (direction)
        {
            case LoopScroll.EnumDirection.Ver:
            case LoopScroll.EnumDirection.VerReverse:
                _cacheVector3.X = current.X;
                _changedValue = target.Y - current.Y;
                break;
            case LoopScroll.EnumDirection.Hor:
            case LoopScroll.EnumDirection.HorReverse:
                _cacheVector3.Y = current.Y;
                _changedValue = target.X - current.X;
                break;
            default:
                return false;
        }
        _cacheVector3.Z = 0f;
        return true;
    }

    /// <summary>Puts the item the fraction percent of the way through its move; 1 lands on the target.</summary>
    public void UpdatePosition(float percent)
    {
        if (_animationDirection is LoopScroll.EnumDirection.Ver or LoopScroll.EnumDirection.VerReverse)
            _cacheVector3.Y = _sourcePosition.Y + _changedValue * percent;
        else
            _cacheVector3.X = _sourcePosition.X + _changedValue * percent;
        Transform.LocalPosition = _cacheVector3;
    }
}
