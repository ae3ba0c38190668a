using System.Numerics;
using Engine.Objects;

namespace Engine.Render;

/// <summary>
/// The camera matrices of the engine, in its conventions: System.Numerics row vectors (a point is
/// transformed as <c>p · M</c>, so <c>world · view · projection</c> reads left to right); a left-handed,
/// Y-up world whose cameras look along their own +Z; clip space with X right and Y up, and depth from
/// -1 at the near plane to +1 at the far plane. Screen points are in pixels with the origin at the
/// bottom left; their Z is the distance in front of the camera in world units.
/// </summary>
/// <remarks>
/// Because view space is left-handed with +Z forward, these projections carry +Z (not -Z) into the
/// clip W; that is where the world's handedness meets the window library's clip space, and nothing
/// else needs flipping. A desktop backend only transposes the matrices for its own layout.
/// </remarks>
public static class CameraMath
{
    /// <summary>The world-to-view matrix of a camera at a position with a rotation (scale plays no part).</summary>
    public static Matrix4x4 WorldToView(Vector3 position, Quaternion rotation)
    {
        // The inverse of "rotate, then move": move back, then rotate by the conjugate.
        return Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
    }

    /// <summary>A perspective projection with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        CheckPlanes(near, far, perspective: true);
        if (!(fieldOfViewDegrees > 0f && fieldOfViewDegrees < 180f))
            throw new ArgumentOutOfRangeException(nameof(fieldOfViewDegrees), fieldOfViewDegrees, "the field of view must lie between 0 and 180 degrees");
        CheckAspect(aspect);
        float f = 1f / MathF.Tan(fieldOfViewDegrees * (MathF.PI / 180f) / 2f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }

    /// <summary>An orthographic projection; <paramref name="size"/> is half the visible height in world units.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        CheckPlanes(near, far, perspective: false);
        if (!(size > 0f)) throw new ArgumentOutOfRangeException(nameof(size), size, "the orthographic size must be positive");
        CheckAspect(aspect);
        return new Matrix4x4(
            1f / (size * aspect), 0f, 0f, 0f,
            0f, 1f / size, 0f, 0f,
            0f, 0f, 2f / (far - near), 0f,
            0f, 0f, -(far + near) / (far - near), 1f);
    }

    /// <summary>
    /// Where a world point lands on a screen of the given size: pixels from the bottom left, and the
    /// distance in front of the camera as Z (negative behind it).
    /// </summary>
    public static Vector3 WorldToScreen(Vector3 world, Matrix4x4 view, Matrix4x4 projection, float width, float height)
    {
        var eye = Vector4.Transform(new Vector4(world, 1f), view);
        var clip = Vector4.Transform(eye, projection);
        // An orthographic clip W is 1; a perspective one is the view depth. A point on the camera's
        // own plane has no screen position: leave it at the screen centre rather than divide by zero.
        float w = clip.W == 0f ? 1f : clip.W;
        float x = (clip.X / w + 1f) * 0.5f * width;
        float y = (clip.Y / w + 1f) * 0.5f * height;
        return new Vector3(x, y, eye.Z);
    }

    /// <summary>
    /// The world point under a screen point (pixels from the bottom left) at the distance Z in front of
    /// the camera; the inverse of <see cref="WorldToScreen"/>.
    /// </summary>
    public static Vector3 ScreenToWorld(Vector3 screen, Matrix4x4 view, Matrix4x4 projection, float width, float height)
    {
        if (!Matrix4x4.Invert(view, out var viewToWorld) || !Matrix4x4.Invert(projection, out var clipToView))
            return Vector3.Zero;
        float ndcX = screen.X / width * 2f - 1f;
        float ndcY = screen.Y / height * 2f - 1f;
        // Find the clip depth of view depth Z: the projection's third and fourth columns give it.
        float zClip = screen.Z * projection.M33 + projection.M43;
        float wClip = screen.Z * projection.M34 + projection.M44;
        if (wClip == 0f) wClip = 1f;
        var clip = new Vector4(ndcX * wClip, ndcY * wClip, zClip, wClip);
        var eye = Vector4.Transform(clip, clipToView);
        if (eye.W != 0f) eye /= eye.W;
        var world = Vector4.Transform(eye, viewToWorld);
        return new Vector3(world.X, world.Y, world.Z);
    }

    private static void CheckPlanes(float near, float far, bool perspective)
    {
        if (perspective && !(near > 0f))
            throw new ArgumentOutOfRangeException(nameof(near), near, "a perspective near plane must lie in front of the camera");
        if (!(far > near))
            throw new ArgumentOutOfRangeException(nameof(far), far, "the far plane must lie beyond the near plane");
    }

    private static void CheckAspect(float aspect)
    {
        if (!(aspect > 0f) || float.IsInfinity(aspect))
            throw new ArgumentOutOfRangeException(nameof(aspect), aspect, "the aspect ratio must be positive");
    }
}

/// <summary>
/// A camera's view volume as six planes read from its world-to-clip matrix (row vectors, clip depth
/// from -1 to +1; see <see cref="CameraMath"/>). A point is inside when it lies on the inner side of
/// every plane; a sphere or box meets the volume unless it lies wholly outside one plane, which keeps
/// the test cheap and never culls what is visible (near a corner it may keep what is not).
/// </summary>
public readonly struct Frustum
{
    // Left, right, bottom, top, near, far: (normal, distance) with unit normals pointing inside.
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    private Frustum(Vector4 left, Vector4 right, Vector4 bottom, Vector4 top, Vector4 near, Vector4 far)
    {
        _left = Normalise(left);
        _right = Normalise(right);
        _bottom = Normalise(bottom);
        _top = Normalise(top);
        _near = Normalise(near);
        _far = Normalise(far);
    }

    /// <summary>The view volume of a world-to-clip matrix (view × projection).</summary>
    public static Frustum FromMatrix(Matrix4x4 m)
    {
        // clip = p · M, so each clip coordinate is p against one column; inside is -w ≤ x, y, z ≤ w.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(w + x, w - x, w + y, w - y, w + z, w - z);
    }

    private static Vector4 Normalise(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 0f ? plane / length : plane;
    }

    private static float Distance(Vector4 plane, Vector3 point) => plane.X * point.X + plane.Y * point.Y + plane.Z * point.Z + plane.W;

    /// <summary>Whether a sphere meets the volume.</summary>
    public bool Intersects(Vector3 center, float radius) =>
        Distance(_left, center) >= -radius && Distance(_right, center) >= -radius
        && Distance(_bottom, center) >= -radius && Distance(_top, center) >= -radius
        && Distance(_near, center) >= -radius && Distance(_far, center) >= -radius;

    /// <summary>Whether an axis-aligned box meets the volume.</summary>
    public bool Intersects(Values.Bounds bounds)
    {
        Vector3 c = bounds.Center, e = bounds.Extents;
        return Meets(_left, c, e) && Meets(_right, c, e) && Meets(_bottom, c, e)
            && Meets(_top, c, e) && Meets(_near, c, e) && Meets(_far, c, e);
    }

    // The box's corner farthest along the normal is inside when centre distance + projected extent ≥ 0.
    private static bool Meets(Vector4 plane, Vector3 c, Vector3 e) =>
        Distance(plane, c) + MathF.Abs(plane.X) * e.X + MathF.Abs(plane.Y) * e.Y + MathF.Abs(plane.Z) * e.Z >= 0f;

    /// <summary>The distance of a point from the near plane, along the view direction (negative behind it).</summary>
    public float NearDistance(Vector3 point) => Distance(_near, point);
}
