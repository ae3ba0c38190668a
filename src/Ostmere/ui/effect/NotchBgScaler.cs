using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// Stretches or moves a background into the notch band along one edge when it starts: optionally
/// anchors the rectangle to that edge, grows its size delta by the edge's safe-area margin (design
/// units, from <see cref="UIMatchUtil.margin"/>) unless it should only move, and moves it outwards by
/// the same margin. A later change of screen or margins is not followed. Main thread only.
/// </summary>
public sealed class NotchBgScaler : Behaviour
{
    /// <summary>The edge whose margin is covered.</summary>
    public enum Way
    {
        Top = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }

    /// <summary>Only move, do not stretch.</summary>
    public bool OnlyAlignNotScale;

    public Way NotchWay;

    /// <summary>First anchor the rectangle to the edge.</summary>
    public bool autoSetRect = true;

    protected override void OnStart() => Fit();

    private void Fit()
    {
        if (GetComponent<RectTransform>() is not { } rect) return;
        Vector2 size = rect.SizeDelta;
        Vector3 local = Transform.LocalPosition;
        float x = local.X, y = local.Y;
        Vector4 m = UIMatchUtil.margin;
        switch (NotchWay)
        {
            case Way.Top:
                Anchor(rect, new Vector2(0.5f, 1f), new Vector2(0f, 1f), new Vector2(1f, 1f));
                if (!OnlyAlignNotScale) rect.SizeDelta = new Vector2(size.X, size.Y + m.X);
                y += m.X;
                break;
            case Way.Down:
                Anchor(rect, new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(1f, 0f));
                if (!OnlyAlignNotScale) rect.SizeDelta = new Vector2(size.X, size.Y + m.Y);
                y -= m.Y;
                break;
            case Way.Left:
                Anchor(rect, new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(0f, 1f));
                if (!OnlyAlignNotScale) rect.SizeDelta = new Vector2(size.X + m.Z, size.Y);
                x -= m.Z;
                break;
            case Way.Right:
                Anchor(rect, new Vector2(1f, 0.5f), new Vector2(1f, 0f), new Vector2(1f, 1f));
                if (!OnlyAlignNotScale) rect.SizeDelta = new Vector2(size.X + m.W, size.Y);
                x += m.W;
                break;
            default:
                return;
        }
        Transform.LocalPosition = new Vector3(x, y, Transform.LocalPosition.Z);
    }

    private void Anchor(RectTransform rect, Vector2 pivot, Vector2 min, Vector2 max)
    {
        if (!autoSetRect) return;
        rect.Pivot = pivot;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
    }
}
