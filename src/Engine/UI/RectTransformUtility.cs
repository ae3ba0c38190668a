using System.Numerics;
using Engine.Objects;
using Engine.Render;
using Engine.Values;

namespace Engine.UI;

/// <summary>
/// Conversions between screen points (pixels, origin at the bottom left) and rectangles, through the
/// canvas camera; none for an overlay canvas, whose world units are screen pixels. A rectangle
/// flattened to nothing (a scale of 0 on X or Y) or seen edge-on holds no point: the conversions answer
/// false, never NaN.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The point of the rectangle's plane under a screen point, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return ScreenPointToWorldPointInPlane(rect.Transform, screenPoint, cam, out worldPoint);
    }

    /// <summary>
    /// The point of a transform's local XY plane under a screen point, in world space: the plane of a
    /// rectangle, or of a text laid out in its object's plane.
    /// </summary>
    public static bool ScreenPointToWorldPointInPlane(Transform transform, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(transform);
        worldPoint = default;
        Matrix4x4 m = transform.LocalToWorld;
        var axisX = new Vector3(m.M11, m.M12, m.M13);
        var axisY = new Vector3(m.M21, m.M22, m.M23);
        Vector3 normal = Vector3.Cross(axisX, axisY);
        float normalLength = normal.Length();
        if (!(normalLength > 1e-12f) || !float.IsFinite(normalLength)) return false;
        normal /= normalLength;
        Vector3 origin, direction;
        if (cam is null)
        {
            origin = new Vector3(screenPoint.X, screenPoint.Y, 0f);
            direction = Vector3.UnitZ;
        }
        else
        {
            Ray ray = cam.ScreenPointToRay(new Vector3(screenPoint.X, screenPoint.Y, 0f));
            origin = ray.Origin;
            direction = ray.Direction;
        }
        float denominator = Vector3.Dot(direction, normal);
        if (MathF.Abs(denominator) < 1e-6f) return false;
        var planePoint = new Vector3(m.M41, m.M42, m.M43);
        float distance = Vector3.Dot(planePoint - origin, normal) / denominator;
        Vector3 hit = origin + direction * distance;
        if (!float.IsFinite(hit.X) || !float.IsFinite(hit.Y) || !float.IsFinite(hit.Z)) return false;
        worldPoint = hit;
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return ScreenPointToLocalPointInPlane(rect.Transform, screenPoint, cam, out localPoint);
    }

    /// <summary>The screen point in a transform's local XY plane, in its local units.</summary>
    public static bool ScreenPointToLocalPointInPlane(Transform transform, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInPlane(transform, screenPoint, cam, out Vector3 world)) return false;
        Vector3 local = Vector3.Transform(world, transform.WorldToLocal);
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y)) return false;
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Whether the rectangle holds the screen point (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out Vector2 p)) return false;
        Rect r = rect.Rect;
        return p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
    }

    /// <summary>Where a world point lands on the screen.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null) return new Vector2(worldPoint.X, worldPoint.Y);
        Vector3 s = cam.WorldToScreen(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The screen bounds of a rectangle's corners.</summary>
    public static Rect ScreenBounds(RectTransform rect, Camera? cam)
    {
        rect.GetWorldCorners(out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d);
        Vector2 sa = WorldToScreenPoint(cam, a), sb = WorldToScreenPoint(cam, b), sc = WorldToScreenPoint(cam, c), sd = WorldToScreenPoint(cam, d);
        Vector2 min = Vector2.Min(Vector2.Min(sa, sb), Vector2.Min(sc, sd));
        Vector2 max = Vector2.Max(Vector2.Max(sa, sb), Vector2.Max(sc, sd));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
