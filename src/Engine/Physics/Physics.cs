using System.Numerics;
using Engine.Objects;
using Engine.Platform;
using Engine.Values;

namespace Engine.Physics;

/// <summary>What a ray or sphere cast hit. Meaningful only when the cast returned true.</summary>
public struct RaycastHit
{
    public Collider Collider { get; internal set; }

    public SceneObject SceneObject { get; internal set; }

    public Transform Transform { get; internal set; }

    /// <summary>Where the ray (or the moving sphere) met the collider, in world space.</summary>
    public System.Numerics.Vector3 Point { get; internal set; }

    /// <summary>The world normal of the collider where it was met (against the cast when it started in touch).</summary>
    public System.Numerics.Vector3 Normal { get; internal set; }

    /// <summary>World distance the ray's origin (the sphere's centre) went to the hit.</summary>
    public float Distance { get; internal set; }
}

/// <summary>
/// Casts against the live colliders and the fixed step of the bodies. Colliders register themselves as
/// they go live, each keeping its world box (refreshed only when its transform moved), so casts and
/// steps test a flat list of boxes before the exact shapes, and allocate nothing.
/// </summary>
public static class Physics
{
    /// <summary>The layer that default casts skip.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>Pairs closer than this are in contact, so a body resting on another stays so.</summary>
    public const float ContactOffset = 0.01f;

    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>The enabled colliders on objects active in the hierarchy, in the order they went live.</summary>
    internal static readonly List<Collider> Colliders = new();

    private static readonly List<Rigidbody> s_bodies = new();
    private static readonly List<Pair> s_pairs = new();
    private static readonly List<Pair> s_lastPairs = new();
    private static readonly HashSet<long> s_keys = new();
    private static readonly HashSet<long> s_lastKeys = new();
    private static readonly List<Behaviour> s_hearers = new();
    private static int s_serial;

    /// <summary>World acceleration of dynamic bodies that use gravity.</summary>
    public static Vector3 Gravity { get; set; } = DefaultGravity;

    private struct Pair
    {
        public Collider A;
        public Collider B;
        public long Key;
        public Vector3 Point;
        public Vector3 Normal; // towards A
        public Vector3 RelativeVelocity; // A's body minus B's
        public bool Trigger;
    }

    internal static void Add(Collider c)
    {
        if (c.LiveIndex >= 0 || c.Doomed) return;
        c.Serial = ++s_serial;
        c.LiveIndex = Colliders.Count;
        Colliders.Add(c);
        c.ShapeChanged();
        BroadPhase.Invalidate();
    }

    internal static void Remove(Collider c)
    {
        int index = c.LiveIndex;
        if (index < 0) return;
        Colliders.RemoveAt(index);
        for (int i = index; i < Colliders.Count; i++) Colliders[i].LiveIndex = i;
        c.LiveIndex = -1;
        BroadPhase.Invalidate();
    }

    /// <summary>
    /// An object was given to the end-of-frame destruction: its colliders (a scene object's, its
    /// children's too) leave casts and steps now, so a collider destroyed in its own callback gives no
    /// second enter in the frame's later steps and the other side hears its exit.
    /// </summary>
    internal static void Doomed(EngineObject obj)
    {
        if (obj is Collider collider)
        {
            collider.Doomed = true;
            Remove(collider);
            return;
        }
        if (obj is not SceneObject so) return;
        for (int i = Colliders.Count - 1; i >= 0; i--)
        {
            Collider c = Colliders[i];
            for (Transform? t = c.Transform; t is not null; t = t.Parent)
            {
                if (!ReferenceEquals(t.SceneObject, so)) continue;
                c.Doomed = true;
                Remove(c);
                break;
            }
        }
    }

    internal static void AddBody(Rigidbody body)
    {
        body.ListIndex = s_bodies.Count;
        s_bodies.Add(body);
    }

    internal static void RemoveBody(Rigidbody body)
    {
        int index = body.ListIndex;
        if (index < 0) return;
        s_bodies.RemoveAt(index);
        for (int i = index; i < s_bodies.Count; i++) s_bodies[i].ListIndex = i;
        body.ListIndex = -1;
    }

    /// <summary>
    /// The nearest collider the ray meets within maxDistance, among those whose object's layer is in
    /// layerMask. A ray starting inside a collider hits it at distance 0.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        SphereCast(ray, 0f, out hit, maxDistance, layerMask);

    /// <summary>
    /// The first collider that a sphere of the given radius touches as its centre moves along the ray
    /// within maxDistance: the distance its centre went, and the point and normal on that collider.
    /// Exact against boxes however they turn (a shearing hierarchy is taken as if it did not shear). A
    /// radius of 0 or less is a ray cast; a sphere touching a collider at the start hits it at 0.
    /// </summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (!(radius > 0f)) radius = 0f;
        if (float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        BroadPhase.Refresh(Colliders);
        var cast = new Cast(ray, radius, maxDistance, layerMask);
        BroadPhase.Walk(ray, radius, maxDistance, ref cast);
        Collider? best = cast.Found;
        float bestDistance = cast.Best;
        Vector3 bestPoint = cast.Point, bestNormal = cast.Normal;
        if (best is null) return false;
        hit = new RaycastHit
        {
            Collider = best,
            SceneObject = best.SceneObject,
            Transform = best.Transform,
            Point = bestPoint,
            Normal = bestNormal,
            Distance = bestDistance,
        };
        return true;
    }

    // One cast's search: each collider the broad phase offers, first its grown box, then its exact shape.
    private struct Cast : BroadPhase.IVisitor
    {
        private readonly Ray _ray;
        private readonly float _radius;
        private readonly float _length;
        private readonly int _mask;

        public Cast(Ray ray, float radius, float length, int mask)
        {
            _ray = ray;
            _radius = radius;
            _length = length;
            _mask = mask;
            Found = null;
            Best = float.PositiveInfinity;
            Point = Normal = default;
        }

        public Collider? Found;
        public Vector3 Point;
        public Vector3 Normal;

        public float Best { get; private set; }

        public void Visit(Collider c)
        {
            if ((_mask & (1 << c.SceneObject.Layer)) == 0 || !c.Live) return;
            ref readonly Bounds box = ref c.CachedBounds;
            var grow = new Vector3(_radius);
            if (!BoxCast.Intersect(_ray.Origin, _ray.Direction, box.Min - grow, box.Max + grow, out float enter, out _, out _)) return;
            if (enter > _length || enter > Best) return;
            if (!c.SweepSphere(_ray, _radius, out float distance, out Vector3 point, out Vector3 normal)) return;
            if (distance > _length || (Found is not null && (distance > Best || (distance == Best && c.LiveIndex > Found.LiveIndex)))) return;
            Found = c;
            Best = distance;
            Point = point;
            Normal = normal;
        }
    }

    /// <summary>
    /// One fixed step of the given length: dynamic bodies take gravity and move by their velocity;
    /// the pairs in contact (a body on at least one side) are found and, unless one is a trigger,
    /// pushed apart; then the events: exits of ended pairs, then enters and stays in pair order.
    /// </summary>
    internal static void Step(float dt)
    {
        for (int i = 0; i < s_bodies.Count; i++)
        {
            Rigidbody body = s_bodies[i];
            if (!body.Dynamic) continue;
            if (body.UseGravity) body.Velocity += Gravity * dt;
            if (body.Velocity != Vector3.Zero) body.Transform.Position += body.Velocity * dt;
        }
        FindContacts();
        SendEvents();
    }

    private static void FindContacts()
    {
        s_pairs.Clear();
        s_keys.Clear();
        var colliders = Colliders;
        var offset = new Vector3(ContactOffset);
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider a = colliders[i];
            if (!a.Live) continue;
            Rigidbody? bodyA = a.AttachedRigidbody;
            for (int j = i + 1; j < colliders.Count; j++)
            {
                Collider b = colliders[j];
                if (!b.Live) continue;
                Rigidbody? bodyB = b.AttachedRigidbody;
                if (bodyA is null && bodyB is null) continue; // two static colliders never pair
                if (ReferenceEquals(bodyA, bodyB)) continue;
                ref readonly Bounds ba = ref a.CachedBounds;
                ref readonly Bounds bb = ref b.CachedBounds;
                if (!Overlap(ba.Min - offset, ba.Max + offset, bb.Min, bb.Max)) continue;
                if (!Contacts.Test(a, b, out Vector3 point, out Vector3 normal, out float depth)) continue;
                if (depth < -ContactOffset) continue;
                Vector3 va = bodyA?.Velocity ?? Vector3.Zero, vb = bodyB?.Velocity ?? Vector3.Zero;
                bool trigger = a.IsTrigger || b.IsTrigger;
                if (!trigger && depth > 0f) Resolve(bodyA, bodyB, normal, depth);
                long key = ((long)a.Serial << 32) | (uint)b.Serial;
                s_keys.Add(key);
                s_pairs.Add(new Pair
                {
                    A = a,
                    B = b,
                    Key = key,
                    Point = point,
                    Normal = normal,
                    RelativeVelocity = va - vb,
                    Trigger = trigger,
                });
            }
        }
    }

    private static bool Overlap(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;

    // Pushes the dynamic sides apart along the normal (towards A) and takes away the velocity into
    // each other; two dynamic bodies share the push by mass.
    private static void Resolve(Rigidbody? a, Rigidbody? b, Vector3 normal, float depth)
    {
        bool da = a is not null && a.Dynamic, db = b is not null && b.Dynamic;
        if (!da && !db) return;
        float shareA = da && db ? b!.Mass / (a!.Mass + b.Mass) : da ? 1f : 0f;
        float shareB = 1f - shareA;
        if (da) a!.Transform.Position += normal * (depth * shareA);
        if (db) b!.Transform.Position -= normal * (depth * shareB);
        Vector3 va = da ? a!.Velocity : Vector3.Zero, vb = db ? b!.Velocity : Vector3.Zero;
        float closing = Vector3.Dot(va - vb, normal);
        if (closing >= 0f) return;
        if (da) a!.Velocity -= normal * (closing * shareA);
        if (db) b!.Velocity += normal * (closing * shareB);
    }

    private static void SendEvents()
    {
        // Exits of the pairs that ended, also when a side was disabled, destroyed or began dying: only
        // a live side hears it.
        for (int i = 0; i < s_lastPairs.Count; i++)
        {
            Pair p = s_lastPairs[i];
            if (s_keys.Contains(p.Key)) continue;
            Send(p, 2);
        }
        for (int i = 0; i < s_pairs.Count; i++)
        {
            Pair p = s_pairs[i];
            Send(p, s_lastKeys.Contains(p.Key) ? 1 : 0);
        }
        s_lastPairs.Clear();
        s_lastPairs.AddRange(s_pairs);
        // The keys again from the pairs: a set's union would box its enumerator.
        s_lastKeys.Clear();
        for (int i = 0; i < s_pairs.Count; i++) s_lastKeys.Add(s_pairs[i].Key);
    }

    private static void Send(in Pair p, int phase)
    {
        Vector3 velocity = p.RelativeVelocity;
        if (p.Trigger)
        {
            Tell(p.A, p.B, phase, trigger: true, default);
            Tell(p.B, p.A, phase, trigger: true, default);
            return;
        }
        Tell(p.A, p.B, phase, trigger: false, new Collision(p.B, p.Point, p.Normal, velocity));
        Tell(p.B, p.A, phase, trigger: false, new Collision(p.A, p.Point, -p.Normal, -velocity));
    }

    private static void Tell(Collider hearer, Collider other, int phase, bool trigger, in Collision collision)
    {
        if (!hearer.Live) return;
        BehaviourHooks hook = trigger ? BehaviourHooks.Trigger : BehaviourHooks.Collision;
        s_hearers.Clear();
        hearer.SceneObject.GetComponents(s_hearers);
        for (int i = 0; i < s_hearers.Count; i++)
        {
            Behaviour b = s_hearers[i];
            if ((b.Hooks & hook) == 0 || !b.IsActiveAndEnabled) continue;
            // A side that began dying in an earlier callback of this pair hears nothing more.
            if (phase != 2 && !other.Live) return;
            if (trigger) b.InvokeTrigger(phase, other);
            else b.InvokeCollision(phase, collision);
        }
        s_hearers.Clear();
    }

    internal static void ResetForTests()
    {
        foreach (Collider c in Colliders) c.LiveIndex = -1;
        Colliders.Clear();
        foreach (Rigidbody b in s_bodies) b.ListIndex = -1;
        s_bodies.Clear();
        s_pairs.Clear();
        s_lastPairs.Clear();
        s_keys.Clear();
        s_lastKeys.Clear();
        s_hearers.Clear();
        Gravity = DefaultGravity;
        BroadPhase.ResetForTests();
    }
}
