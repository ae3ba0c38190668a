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
