using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Engine.Anim;
using Engine.Anim.Director;
using Engine.Audio;
using Engine.Objects;
using Engine.Render;
using Engine.UI;
using Engine.Values;

namespace Engine.Content;

/// <summary>What one element of a carried member is.</summary>
internal enum ElementKind : byte
{
    Bool,
    SByte,
    Byte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Rect,

    /// <summary>A scene object of the same tree.</summary>
    SceneObject,

    /// <summary>A component (the transform included) of the same tree.</summary>
    Component,

    /// <summary>An asset: template, text, texture, sprite, material, shader, animator controller, data.</summary>
    Asset,

    /// <summary>An animation curve: a value that every instance gets its own copy of.</summary>
    Curve,

    /// <summary>A registered settings object (<see cref="SettingsTypes"/>): every instance gets its own copy.</summary>
    Settings,
}

internal enum CollectionKind : byte
{
    None,
    Array,
    List,
}

/// <summary>
/// One carried field or property of a component type. Its accessors are compiled on first use, once
/// per member, so that copying many objects does no reflection per copy while registering a type
/// compiles nothing: most members of most registered types are never copied in a run. Threads that
/// race on a first use may both compile; one delegate is kept and both do the same.
/// </summary>
internal sealed class SavedMember
{
    private readonly MemberInfo _member;
    private Func<object, object?>? _get;
    private Action<object, object?>? _set;
    private Func<int, IList>? _newList;
    private Func<object, object>? _copyList;

    internal SavedMember(MemberInfo member, Type memberType, Type elementType, ElementKind kind, CollectionKind collection)
    {
        _member = member;
        Name = member.Name;
        MemberType = memberType;
        ElementType = elementType;
        Kind = kind;
        Collection = collection;
        IsProperty = member is PropertyInfo;
    }

    public string Name { get; }

    public Type MemberType { get; }

    /// <summary>The member's type, or the element type of an array or list member.</summary>
    public Type ElementType { get; }

    public ElementKind Kind { get; }

    public CollectionKind Collection { get; }

    public bool IsProperty { get; }

    /// <summary>References and assets are held by identity; everything else is a plain value.</summary>
    public bool HoldsObjects => Kind is ElementKind.SceneObject or ElementKind.Component or ElementKind.Asset;

    public object? Get(object component) => (Volatile.Read(ref _get) ?? Keep(ref _get, CompileGetter(_member)))(component);

    public void Set(object component, object? value) =>
        (Volatile.Read(ref _set) ?? Keep(ref _set, CompileSetter(_member, MemberType)))(component, value);

    /// <summary>Whether the accessors were compiled yet (tests).</summary>
    internal bool IsCompiled => Volatile.Read(ref _get) is not null || Volatile.Read(ref _set) is not null;

    /// <summary>A new, empty collection of the member's type with room for count elements.</summary>
    public IList NewCollection(int count) =>
        Collection == CollectionKind.Array ? Array.CreateInstance(ElementType, count) : ListFactory()(count);

    private Func<int, IList> ListFactory() =>
        Volatile.Read(ref _newList) ?? Keep(ref _newList, CompileListFactory(MemberType));

    private Func<object, object> ListCopy() =>
        Volatile.Read(ref _copyList) ?? Keep(ref _copyList, CompileListCopy(MemberType, ElementType));

    /// <summary>Stores a compiled accessor unless another thread stored one first; returns the one stored.</summary>
    private static T Keep<T>(ref T? slot, T compiled) where T : class =>
        Interlocked.CompareExchange(ref slot, compiled, null) ?? compiled;

    /// <summary>A copy of a plain-value collection (its elements are values or strings, so a shallow copy is a deep one).</summary>
    public object CopyValues(object collection)
    {
        object copy = Collection == CollectionKind.Array ? ((Array)collection).Clone() : ListCopy()(collection);
        if (Kind == ElementKind.Curve)
        {
            var items = (IList)copy;
            for (int i = 0; i < items.Count; i++) items[i] = (items[i] as AnimationCurve)?.Clone();
        }
        else if (Kind == ElementKind.Settings)
        {
            var items = (IList)copy;
            for (int i = 0; i < items.Count; i++) items[i] = items[i] is { } item ? SettingsTypes.Clone(item) : null;
        }
        return copy;
    }

    /// <summary>A copy of one plain value: curves are copied, everything else is a value already.</summary>
    public object CopyValue(object value) => value switch
    {
        AnimationCurve curve => curve.Clone(),
        _ when Kind == ElementKind.Settings => SettingsTypes.Clone(value),
        _ => value,
    };

    private static Func<object, object?> CompileGetter(MemberInfo member)
    {
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        Expression typed = Expression.Convert(target, member.DeclaringType!);
        Expression access = member is FieldInfo f ? Expression.Field(typed, f) : Expression.Property(typed, (PropertyInfo)member);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
    }

    private static Action<object, object?> CompileSetter(MemberInfo member, Type memberType)
    {
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression value = Expression.Parameter(typeof(object), "value");
        Expression typed = Expression.Convert(target, member.DeclaringType!);
        Expression access = member is FieldInfo f ? Expression.Field(typed, f) : Expression.Property(typed, (PropertyInfo)member);
        Expression assign = Expression.Assign(access, Expression.Convert(value, memberType));
        return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    }

    private static Func<int, IList> CompileListFactory(Type listType)
    {
        ParameterExpression count = Expression.Parameter(typeof(int), "count");
        ConstructorInfo ctor = listType.GetConstructor([typeof(int)])!;
        return Expression.Lambda<Func<int, IList>>(Expression.Convert(Expression.New(ctor, count), typeof(IList)), count).Compile();
    }

    private static Func<object, object> CompileListCopy(Type listType, Type elementType)
    {
        ParameterExpression source = Expression.Parameter(typeof(object), "source");
        Type sequence = typeof(IEnumerable<>).MakeGenericType(elementType);
        ConstructorInfo ctor = listType.GetConstructor([sequence])!;
        Expression copy = Expression.New(ctor, Expression.Convert(source, sequence));
        return Expression.Lambda<Func<object, object>>(Expression.Convert(copy, typeof(object)), source).Compile();
    }
}

/// <summary>
/// The carried members of a component type: its public instance fields and its fields marked
/// <see cref="SavedAttribute"/> (base classes first, each in declaration order), then its properties
/// marked <see cref="SavedAttribute"/>, then the properties its registration names. Read-only and
/// constant fields are never carried; a public field of a type templates cannot hold is left out,
/// while a marked member of such a type is a programming error reported when the type is first used.
/// Built once per type and shared by every thread.
/// </summary>
internal sealed class ComponentSchema
{
    private static readonly ConcurrentDictionary<Type, ComponentSchema> s_cache = new();

    private static readonly Type[] s_assetTypes =
    [
        typeof(Template), typeof(TextAsset), typeof(Texture2D), typeof(Sprite),
        typeof(Material), typeof(Shader), typeof(AnimatorController), typeof(DataAsset),
        typeof(PostProcessingProfile), typeof(FontAsset), typeof(AudioClip), typeof(SequenceAsset),
    ];

    private readonly Dictionary<string, SavedMember> _byName;

    private ComponentSchema(Type type, SavedMember[] members)
    {
        Type = type;
        Members = members;
        _byName = new Dictionary<string, SavedMember>(members.Length, StringComparer.Ordinal);
        foreach (SavedMember m in members) _byName[m.Name] = m;
    }

    public Type Type { get; }

    public SavedMember[] Members { get; }

    public bool IsBehaviour => typeof(Behaviour).IsAssignableFrom(Type);

    public SavedMember? Find(string name) => _byName.GetValueOrDefault(name);

    public static ComponentSchema For(Type type) => s_cache.GetOrAdd(type, Build);

    internal static void Forget(Type type) => s_cache.TryRemove(type, out _);

    internal static void ForgetAll() => s_cache.Clear();

    /// <summary>Refuses a registered property that does not exist, cannot be read and written publicly, or holds an unsupported type.</summary>
    internal static void CheckProperty(Type type, string name)
    {
        PropertyInfo? p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (p is null || p.GetIndexParameters().Length > 0)
            throw new ArgumentException(type.FullName + " has no public property " + name);
        if (p.GetGetMethod() is null || p.GetSetMethod() is null)
            throw new ArgumentException(type.FullName + "." + name + " cannot be read and written publicly");
        if (!TryClassify(p.PropertyType, out _, out _, out _))
            throw new ArgumentException(type.FullName + "." + name + " has the type " + p.PropertyType.Name + ", which templates cannot hold");
    }

    private static ComponentSchema Build(Type type)
    {
        // Walk from the type up to the engine's base classes, then put base members first.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var perClass = new List<List<SavedMember>>();
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(EngineObject); t = t.BaseType)
        {
            var list = new List<SavedMember>();
            foreach (FieldInfo f in t.GetFields(declared))
            {
                bool marked = f.IsDefined(typeof(SavedAttribute), inherit: false);
                if (!(f.IsPublic || marked) || f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false) && !marked) continue;
                if (!TryClassify(f.FieldType, out Type element, out ElementKind kind, out CollectionKind collection))
                {
                    if (marked)
                        throw new InvalidOperationException("[Saved] field " + t.FullName + "." + f.Name + " has the type " + f.FieldType.Name + ", which templates cannot hold");
                    continue;
                }
                if (seen.Add(f.Name)) list.Add(new SavedMember(f, f.FieldType, element, kind, collection));
            }
            foreach (PropertyInfo p in t.GetProperties(declared))
            {
                if (!p.IsDefined(typeof(SavedAttribute), inherit: false)) continue;
                if (p.GetIndexParameters().Length > 0 || p.GetGetMethod(true) is null || p.GetSetMethod(true) is null)
                    throw new InvalidOperationException("[Saved] property " + t.FullName + "." + p.Name + " must have a getter and a setter");
                if (!TryClassify(p.PropertyType, out Type element, out ElementKind kind, out CollectionKind collection))
                    throw new InvalidOperationException("[Saved] property " + t.FullName + "." + p.Name + " has the type " + p.PropertyType.Name + ", which templates cannot hold");
                if (seen.Add(p.Name)) list.Add(new SavedMember(p, p.PropertyType, element, kind, collection));
            }
            perClass.Add(list);
        }
        var members = new List<SavedMember>();
        for (int i = perClass.Count - 1; i >= 0; i--) members.AddRange(perClass[i]);
        foreach (string name in ComponentTypes.PropertiesOf(type))
        {
            if (!seen.Add(name)) continue;
            PropertyInfo p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance)!;
            TryClassify(p.PropertyType, out Type element, out ElementKind kind, out CollectionKind collection);
            members.Add(new SavedMember(p, p.PropertyType, element, kind, collection));
        }
        return new ComponentSchema(type, members.ToArray());
    }

    /// <summary>Whether templates can hold a member of this type, and as what.</summary>
    internal static bool TryClassify(Type type, out Type element, out ElementKind kind, out CollectionKind collection)
    {
        element = type;
        collection = CollectionKind.None;
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1) { kind = default; return false; }
            element = type.GetElementType()!;
            collection = CollectionKind.Array;
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = type.GetGenericArguments()[0];
            collection = CollectionKind.List;
        }
        return TryClassifyElement(element, out kind);
    }

    private static bool TryClassifyElement(Type t, out ElementKind kind)
    {
        kind = default;
        if (t.IsEnum) { kind = ElementKind.Enum; return true; }
        if (t == typeof(bool)) kind = ElementKind.Bool;
        else if (t == typeof(sbyte)) kind = ElementKind.SByte;
        else if (t == typeof(byte)) kind = ElementKind.Byte;
        else if (t == typeof(short)) kind = ElementKind.Int16;
        else if (t == typeof(ushort)) kind = ElementKind.UInt16;
        else if (t == typeof(int)) kind = ElementKind.Int32;
        else if (t == typeof(uint)) kind = ElementKind.UInt32;
        else if (t == typeof(long)) kind = ElementKind.Int64;
        else if (t == typeof(ulong)) kind = ElementKind.UInt64;
        else if (t == typeof(float)) kind = ElementKind.Single;
        else if (t == typeof(double)) kind = ElementKind.Double;
        else if (t == typeof(string)) kind = ElementKind.String;
        else if (t == typeof(Vector2)) kind = ElementKind.Vector2;
        else if (t == typeof(Vector3)) kind = ElementKind.Vector3;
        else if (t == typeof(Vector4)) kind = ElementKind.Vector4;
        else if (t == typeof(Quaternion)) kind = ElementKind.Quaternion;
        else if (t == typeof(Color)) kind = ElementKind.Color;
        else if (t == typeof(Rect)) kind = ElementKind.Rect;
        else if (t == typeof(SceneObject)) kind = ElementKind.SceneObject;
        else if (typeof(Component).IsAssignableFrom(t)) kind = ElementKind.Component;
        else if (Array.IndexOf(s_assetTypes, t) >= 0) kind = ElementKind.Asset;
        else if (t == typeof(AnimationCurve)) kind = ElementKind.Curve;
        else if (SettingsTypes.IsRegistered(t)) kind = ElementKind.Settings;
        else return false;
        return true;
    }
}
