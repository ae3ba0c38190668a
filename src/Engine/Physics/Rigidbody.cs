using System.Numerics;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>
/// A body that the physics step moves: a dynamic one falls under <see cref="Physics.Gravity"/> when
/// <see cref="UseGravity"/>, moves by its <see cref="Velocity"/> each step and is pushed out of what it
/// touches, losing the velocity into it. A kinematic one is moved by scripts only. It carries the
/// colliders of its object and of its children that have no body of their own. No turning, no
/// continuous detection.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;

    /// <summary>Position in <see cref="Physics"/>' body list, -1 when not registered.</summary>
    internal int ListIndex { get; set; } = -1;

    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;

    /// <summary>World units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Shares the push between two dynamic bodies; a value that is not positive and finite is refused.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Engine.Platform.EngineLog.Error("A body's mass must be positive and finite: " + value);
                return;
            }
            _mass = value;
        }
    }

    /// <summary>Moved by the step: not kinematic, alive, on an active object.</summary>
    internal bool Dynamic => !IsKinematic && IsLive;

    internal bool IsLive => !IsDestroyed && !Dying && !SceneObject.Dying && SceneObject.ActiveInHierarchy;

    protected override void OnCreated() => Physics.AddBody(this);

    protected override void OnDestroyed() => Physics.RemoveBody(this);
}

/// <summary>A contact as one side hears it.</summary>
public readonly struct Collision
{
    internal Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other side's body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other side's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>Where the two touch, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The contact's world normal, pointing towards the object that hears it.</summary>
    public Vector3 Normal { get; }

    /// <summary>The hearer's body velocity minus the other's (0 for a side without a body), before the push.</summary>
    public Vector3 RelativeVelocity { get; }
}
