using Engine.Anim;
using Engine.Anim.Director;
using Engine.Audio;
using Engine.Objects;
using Engine.Physics;
using Engine.Render;
using Engine.Render.VirtualCameras;
using Engine.UI;

namespace Engine.Content;

/// <summary>
/// Marks a field or property of a component as part of what templates and copies carry, beside the
/// component's public fields (which are carried unless their type is one templates cannot hold).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class SavedAttribute : Attribute
{
}

/// <summary>
/// The component types a template may name. Bundles are downloaded data, so a template's type names
/// resolve only through this registry, which code fills explicitly: nothing is looked up by
/// reflection over assemblies. A type is stored under the name it was registered with (its full
/// name unless given), and may also name public read-write properties to carry, for types whose
/// state lives in properties (the render components are registered this way).
/// </summary>
public static class ComponentTypes
{
    private sealed record Entry(string Name, Type Type, string[] Properties);

    private static readonly object s_gate = new();
    private static readonly Dictionary<string, Entry> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Entry> s_byType = new();

    static ComponentTypes() => RegisterBuiltIns();

    /// <summary>Registers T under a name (its full name when null), with the properties to carry.</summary>
    public static void Register<T>(string? name = null, params string[] savedProperties) where T : Component =>
        Register(typeof(T), name, savedProperties);

    /// <summary>
    /// Registers a concrete component type. Registering a type again under the same name replaces its
    /// property list; a name taken by another type, or a second name for a type, is refused.
    /// </summary>
    public static void Register(Type type, string? name = null, params string[] savedProperties)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(savedProperties);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException(type.FullName + " is not a concrete component type", nameof(type));
        if (type == typeof(Transform))
            throw new ArgumentException("the transform is part of every object and is not registered", nameof(type));
        name ??= type.FullName ?? type.Name;
        if (name.Length == 0) throw new ArgumentException("a component type needs a name", nameof(name));
        foreach (string property in savedProperties) ComponentSchema.CheckProperty(type, property);

        lock (s_gate)
        {
            if (s_byName.TryGetValue(name, out Entry? taken) && taken.Type != type)
                throw new ArgumentException("the component type name " + name + " is taken by " + taken.Type.FullName, nameof(name));
            if (s_byType.TryGetValue(type, out Entry? known) && known.Name != name)
                throw new ArgumentException(type.FullName + " is registered as " + known.Name + " already", nameof(name));
            var entry = new Entry(name, type, (string[])savedProperties.Clone());
            s_byName[name] = entry;
            s_byType[type] = entry;
        }
        ComponentSchema.Forget(type);
        try
        {
            // A type whose marked members templates cannot hold is refused now, not when a bundle names it.
            ComponentSchema.For(type);
        }
        catch (InvalidOperationException ex)
        {
            lock (s_gate)
            {
                s_byName.Remove(name);
                s_byType.Remove(type);
            }
            ComponentSchema.Forget(type);
            throw new ArgumentException(ex.Message, nameof(type), ex);
        }
    }

    /// <summary>The type registered under a name.</summary>
    public static bool TryResolve(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Type? type)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_gate)
        {
            type = s_byName.TryGetValue(name, out Entry? e) ? e.Type : null;
            return type is not null;
        }
    }

    /// <summary>The name a type is registered under, or null.</summary>
    public static string? NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (s_gate) return s_byType.TryGetValue(type, out Entry? e) ? e.Name : null;
    }

    internal static string[] PropertiesOf(Type type)
    {
        lock (s_gate) return s_byType.TryGetValue(type, out Entry? e) ? e.Properties : [];
    }

    /// <summary>The engine's own components that templates commonly hold.</summary>
    private static void RegisterBuiltIns()
    {
        Register<RectTransform>("RectTransform", "AnchorMin", "AnchorMax", "Pivot", "AnchoredPosition", "SizeDelta");
        Register<SpriteRenderer>("SpriteRenderer", "Sprite", "Color", "SortingOrder");
        Register<QuadRenderer>("QuadRenderer", "Size", "Texture", "Color", "SortingOrder");
        Register<TextLabel>("TextLabel", "Text", "FontSize", "Color", "Anchor");
        Register<Camera>("Camera", "Orthographic", "OrthographicSize", "FieldOfView", "NearPlane", "FarPlane",
            "ClearColor", "ClearFlags", "Depth", "CullingMask", "IsMain");
        Register<Light>("Light", "Type", "Color", "Intensity", "Range");
        Register<Skybox>("Skybox", "Material");
        Register<BoxCollider>("BoxCollider", "Center", "Size", "IsTrigger");
        Register<SphereCollider>("SphereCollider", "Center", "Radius", "IsTrigger");
        Register<Rigidbody>("Rigidbody", "IsKinematic", "UseGravity", "Velocity", "Mass");
        Register<BoxCollider2D>("BoxCollider2D", "Offset", "Size");
        Register<CircleCollider2D>("CircleCollider2D", "Offset", "Radius");
        Register<Animator>("Animator", "Controller", "Speed");
        Register<MeshFilter>("MeshFilter");
        Register<MeshRenderer>("MeshRenderer", "Color", "SortingOrder");
        Register<Canvas>("Canvas");
        UserInterfaceTypes.Register();
        Register<ParticleSystem>("ParticleSystem", "EmissionRate", "Lifetime", "SimulationSpeed", "PlayOnEnable");
        Register<ParticleSystemRenderer>("ParticleSystemRenderer", "SortingOrder");
        Register<PostProcessingBehaviour>("PostProcessingBehaviour", "Profile");
        UIControlTypes.Register();
        Register<LegacyAnimation>("LegacyAnimation");
        Register<AudioSource>("AudioSource", "Clip", "Volume", "Pitch", "Loop", "Mute", "PlayOnAwake");
        Register<CameraBrain>("CameraBrain", "IgnoreTimeScale");
        Register<VirtualCamera>("VirtualCamera", "Priority", "Follow", "LookAt", "FollowOffset", "FollowSpace", "LookAtOffset",
            "FollowDamping", "LookAtDamping", "FieldOfView", "OrthographicSize");
        Register<SequenceDirector>("SequenceDirector", "Asset", "PlayOnAwake", "TimeUpdateMode", "WrapMode", "InitialTime",
            "BindingNames", "BindingTargets", "ReferenceNames", "ReferenceTargets");
        Register<SmoothPath>("SmoothPath", "Waypoints", "Looped", "Resolution");
        Register<DollyCart>("DollyCart", "Path", "Position", "PositionUnits", "Speed");
    }

    // The entries of the engine's own registrations as the last reset made them. While the registry holds
    // exactly those (a registration always makes a new entry), a reset has nothing to do: rebuilding the
    // built-in schemas costs milliseconds, and every test fixture resets.
    private static Entry[]? s_builtInEntries;

    /// <summary>Forgets every registration except the engine's own.</summary>
    internal static void ResetForTests()
    {
        Type[] types;
        lock (s_gate)
        {
            if (s_builtInEntries is { } builtIns && s_byName.Count == builtIns.Length
                && builtIns.All(e => s_byName.TryGetValue(e.Name, out Entry? now) && ReferenceEquals(now, e))) return;
            types = s_byType.Keys.ToArray();
            s_byName.Clear();
            s_byType.Clear();
        }
        foreach (Type t in types) ComponentSchema.Forget(t);
        RegisterBuiltIns();
        lock (s_gate) s_builtInEntries = s_byName.Values.ToArray();
    }
}
