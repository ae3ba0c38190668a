using System.Numerics;
using Engine;

public static partial class GameUtil
{
    /// <summary>A point of the object's local space in world space; the zero vector for a missing object.</summary>
    public static Vector3 Local2WorldPos(SceneObject? go, Vector3 point) =>
        EngineObject.IsAlive(go) ? Vector3.Transform(point, go.Transform.LocalToWorld) : Vector3.Zero;

    /// <summary>A world point in the object's local space; the zero vector for a missing object.</summary>
    public static Vector3 WorldPos2Local(SceneObject? go, Vector3 point) =>
        EngineObject.IsAlive(go) ? Vector3.Transform(point, go.Transform.WorldToLocal) : Vector3.Zero;

    /// <summary>
    /// A direction of the object's local space through its local-to-world matrix without the
    /// translation (so scale applies); the zero vector for a missing object.
    /// </summary>
    public static Vector3 Local2WorldDir(SceneObject? go, Vector3 direction) =>
        EngineObject.IsAlive(go) ? Vector3.TransformNormal(direction, go.Transform.LocalToWorld) : Vector3.Zero;

    /// <summary>A world direction through the object's world-to-local matrix without the translation; the zero vector for a missing object.</summary>
    public static Vector3 WorldDir2Local(SceneObject? go, Vector3 direction) =>
        EngineObject.IsAlive(go) ? Vector3.TransformNormal(direction, go.Transform.WorldToLocal) : Vector3.Zero;

    public static Vector3 V3Add(Vector3 a, Vector3 b) => a + b;

    /// <summary>The vector rotated by the rotation.</summary>
    public static Vector3 MulRot(Quaternion rotation, Vector3 vector) => Vector3.Transform(vector, rotation);

    /// <summary>The value limited to 0..1.</summary>
    public static float Clamp01(float value) => EngineMath.Clamp01(value);
}
