using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// A row of equal items that moves to the left without end: an item that leaves the left bound moves
/// over to the right end of the row, and one dragged past the right bound moves back to the left, so
/// the row never runs out. Items are spaced by half their width plus <see cref="offestX"/>. Nothing
/// moves until a script calls <see cref="Init"/>, which fixes the children moved from then on. A drag
/// on the strip stops the automatic movement, moves the row with the pointer and resumes the movement
/// at the same speed when it ends. Main thread only.
/// </summary>
public sealed class AutoScroll : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The number of items; the child count from <see cref="Init"/> on.</summary>
    public int count = 10;

    /// <summary>The item width; −1 takes it from the first child at <see cref="Init"/>.</summary>
    public float width = -1f;

    /// <summary>The children moved, in order.</summary>
    public List<RectTransform> items = new();

    /// <summary>The wrap bounds in local x.</summary>
    public float right;
    public float left;

    /// <summary>Automatic movement in local units per second; 0 while a drag is in progress.</summary>
    public float moveSpeed = 1f;

    /// <summary>Factor on the pointer's horizontal movement while dragging.</summary>
    public float dragSpeed = 1f;

    /// <summary><see cref="moveSpeed"/> kept while a drag holds it at 0.</summary>
    public float speed;

    /// <summary>Whether <see cref="Init"/> has run.</summary>
    public bool init;

    /// <summary>Extra spacing added to half the item width.</summary>
    public float offestX = 20f;

    /// <summary>The distance from one item to the next.</summary>
    public float Step => width * 0.5f + offestX;

    /// <summary>The strip component on the object, none without one.</summary>
    public static AutoScroll? Get(SceneObject? go) => EngineObject.IsAlive(go) ? go.GetComponent<AutoScroll>() : null;

    /// <summary>Takes the children as the items, sets the bounds from the strip's own width and lines the items up.</summary>
    public void Init()
    {
        items.Clear();
        Transform self = Transform;
        for (int i = 0; i < self.ChildCount; i++)
        {
            if (self.GetChild(i).SceneObject.GetComponent<RectTransform>() is not { } item) continue;
            items.Add(item);
            if (width == -1f) width = item.SizeDelta.X;
        }
        count = self.ChildCount;
        right = SceneObject.GetComponent<RectTransform>()?.SizeDelta.X ?? 0f;
        left = right - Step * count;
        RefreshPosition();
        init = true;
        speed = moveSpeed;
    }

    /// <summary>Item i goes to x = i × width / 2 + (i − 1) × <see cref="offestX"/>: the first at −offestX, then one step apart.</summary>
    public void RefreshPosition()
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (!EngineObject.IsAlive(items[i])) continue;
            items[i].Transform.LocalPosition = new Vector3(i * width / 2f + (i - 1) * offestX, 0f, 0f);
        }
    }

    /// <summary>Moves every item left by distance, wrapping those that cross a bound by the row's length.</summary>
    public void Move(float distance)
    {
        float span = Step * count;
        for (int i = 0; i < items.Count; i++)
        {
            RectTransform item = items[i];
            if (!EngineObject.IsAlive(item)) continue;
            Transform t = item.Transform;
            Vector3 p = t.LocalPosition;
            p.X -= distance;
            if (p.X >= right) p.X -= span;
            else if (p.X < left) p.X += span;
            t.LocalPosition = p;
        }
    }

    protected override void OnUpdate()
    {
        if (init) Move(moveSpeed * Time.DeltaTime);
    }

    public void OnBeginDrag(PointerEventData? eventData)
    {
        speed = moveSpeed;
        moveSpeed = 0f;
    }

    public void OnDrag(PointerEventData? eventData)
    {
        if (eventData is null) return;
        Move(-(eventData.Delta.X * dragSpeed));
    }

    public void OnEndDrag(PointerEventData? eventData) => moveSpeed = speed;
}
