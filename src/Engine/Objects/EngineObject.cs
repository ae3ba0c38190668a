using Engine.Loop;
using Engine.Platform;
using Engine.Render;

namespace Engine.Objects;

/// <summary>
/// The base of everything the engine owns: scene objects and their components. An object has an
/// instance id that no other object of this process ever gets, a name, and a destroyed state.
/// A destroyed object reads as missing: <c>obj == null</c> is true for it (use <see cref="IsAlive"/>
/// or <c>== null</c>, not <c>is null</c>, which sees only the reference).
/// </summary>
public abstract class EngineObject
{
    // Ids count down from -2: 0 and -1 mean "no object" and "nothing" wherever ids are stored.
    private static int s_lastId = -1;

    private bool _destroyed;

    protected private EngineObject()
    {
        InstanceId = Interlocked.Decrement(ref s_lastId);
    }

    /// <summary>Unique for the life of the process and never reused; always below -1.</summary>
    public int InstanceId { get; }

    public abstract string Name { get; set; }

    /// <summary>Whether the object exists and has not been destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj._destroyed;

    internal bool IsDestroyed => _destroyed;

    internal void MarkDestroyed() => _destroyed = true;

    /// <summary>
    /// Destroys the object at the end of the current frame (at once when the frame loop has ended).
    /// A scene object takes its components and children with it. Destroying a missing object, or
    /// one already waiting to be destroyed, does nothing.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        if (obj is Transform)
        {
            EngineLog.Error("A transform cannot be destroyed on its own; destroy its scene object instead: " + obj.Name);
            return;
        }
        FrameLoop.ScheduleDestroy(obj!);
    }

    /// <summary>
    /// Fills results (cleared first) with every live object of type T: the components of every
    /// scene, inactive ones included, and the textures in memory, in or out of scenes.
    /// </summary>
    public static void FindObjectsOfTypeAll<T>(List<T> results) where T : class
    {
        Scenes.FindComponents(results, includeInactive: true);
        if (typeof(T).IsAssignableFrom(typeof(Texture2D))) TextureRegistry.Collect(results);
    }

    /// <summary>Destroys the object now, running its disabled and destroyed notices before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        switch (obj)
        {
            case Transform t:
                EngineLog.Error("A transform cannot be destroyed on its own; destroy its scene object instead: " + t.Name);
                break;
            case SceneObject so:
                so.DestroyNow();
                break;
            case Component c:
                c.SceneObject.DestroyComponentNow(c);
                break;
        }
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aMissing = a is null || a._destroyed;
        bool bMissing = b is null || b._destroyed;
        if (aMissing || bMissing) return aMissing == bMissing;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>Reference identity, so collections keep finding an object after it is destroyed.</summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => _destroyed ? "(destroyed " + GetType().Name + ")" : Name + " (" + GetType().Name + ")";
}
