using System.Numerics;
using Engine.Objects;

namespace Engine.Render.VirtualCameras;

/// <summary>Where a virtual camera's follow offset is measured.</summary>
public enum FollowSpace
{
    /// <summary>The offset is in world axes.</summary>
    World = 0,

    /// <summary>The offset turns with the followed target.</summary>
    Target = 1,
}

/// <summary>What a virtual camera shows: where from, which way, and its lens.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView, float OrthographicSize)
{
    /// <summary>The state a share of the way from a to b (positions and lens straight, rotation by the shorter arc).</summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
            a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t, a.OrthographicSize + (b.OrthographicSize - a.OrthographicSize) * t);
}

/// <summary>
/// A camera placement that a <see cref="CameraBrain"/> can show. Without <see cref="Follow"/> and
/// <see cref="LookAt"/> it keeps its object's position and rotation (a dolly cart may move it); with
/// them it moves its object to the followed target plus <see cref="FollowOffset"/> and turns it towards
/// the look-at target plus <see cref="LookAtOffset"/>. Damping is the time in seconds to close 99 % of
/// the gap, whatever the frame rate; 0 is rigid. A look-at target at the camera's own position leaves
/// its rotation as it was.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static long s_enableCounter;

    public int Priority { get; set; } = 10;

    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }

    public Vector3 FollowOffset { get; set; } = new(0f, 0f, -10f);

    public FollowSpace FollowSpace { get; set; } = FollowSpace.World;

    public Vector3 LookAtOffset { get; set; }

    public float FollowDamping
    {
        get;
        set => field = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "damping is finite and not negative");
    }

    public float LookAtDamping
    {
        get;
        set => field = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "damping is finite and not negative");
    }

    public float FieldOfView { get; set; } = 60f;

    public float OrthographicSize { get; set; } = 5f;

    /// <summary>What the camera showed when a brain last updated it.</summary>
    public CameraState State { get; private set; }

    /// <summary>Order of going live: of cameras of one priority the last to go live wins.</summary>
    internal long LiveOrder { get; private set; }

    protected override void OnEnabled()
    {
        LiveOrder = ++s_enableCounter;
        VirtualCameraRegistry.Add(this);
    }

    protected override void OnDisabled() => VirtualCameraRegistry.Remove(this);

    protected override void OnDestroyed() => VirtualCameraRegistry.Remove(this);

    /// <summary>Moves towards the targets over a frame of deltaTime seconds and takes the state it shows.</summary>
    internal void UpdateState(float deltaTime)
    {
        Transform t = Transform;
        if (Follow is { } follow && EngineObject.IsAlive(follow))
        {
            Vector3 offset = FollowSpace == FollowSpace.Target ? Vector3.Transform(FollowOffset, follow.Rotation) : FollowOffset;
            Vector3 goal = follow.Position + offset;
            t.Position = Vector3.Lerp(t.Position, goal, Closed(FollowDamping, deltaTime));
        }
        if (LookAt is { } lookAt && EngineObject.IsAlive(lookAt))
        {
            Vector3 toward = lookAt.Position + LookAtOffset - t.Position;
            if (toward.LengthSquared() > 1e-10f && float.IsFinite(toward.LengthSquared()))
            {
                Quaternion goal = SmoothPath.LookRotation(toward, Vector3.UnitY);
                t.Rotation = Quaternion.Normalize(Quaternion.Slerp(t.Rotation, goal, Closed(LookAtDamping, deltaTime)));
            }
        }
        State = new CameraState(t.Position, t.Rotation, FieldOfView, OrthographicSize);
    }

    /// <summary>The share of the gap closed in a frame: 99 % over the damping time, compounded per frame.</summary>
    internal static float Closed(float damping, float deltaTime)
    {
        if (damping <= 0f) return 1f;
        if (deltaTime <= 0f) return 0f;
        return 1f - MathF.Pow(0.01f, deltaTime / damping);
    }

    internal static void ResetForTests() => s_enableCounter = 0;
}

/// <summary>The live virtual cameras, which brains choose among.</summary>
internal static class VirtualCameraRegistry
{
    private static readonly List<VirtualCamera> s_live = new();

    public static void Add(VirtualCamera camera)
    {
        if (!s_live.Contains(camera)) s_live.Add(camera);
    }

    public static void Remove(VirtualCamera camera) => s_live.Remove(camera);

    /// <summary>The live camera of the highest priority; of equals, the one that went live last.</summary>
    public static VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        foreach (VirtualCamera c in s_live)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.LiveOrder > best.LiveOrder)) best = c;
        }
        return best;
    }

    public static void ResetForTests() => s_live.Clear();
}
