/*
 * Compares the schema's accessors with plain reflection on the same members, and checks when they
 * get compiled. The main theory writes sample values through one route and reads them through the
 * other, using two components of the same type so that neither result can mask the other. Member,
 * Read and Write form the reflection side, Sample and Element invent values from a member's kind,
 * and Same decides equality. A separate test lets several threads race on the first use. Both
 * tests forget the cached schema first, since its compiled state outlives a single test.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Engine.Tests.World;

namespace Engine.Tests.Content;

/// <summary>
/// A carried member's accessors are compiled when it is first read or written, not when its type is
/// registered, and then read and write exactly the field or property itself: checked member by member
/// against reflection over the member, for a table of component types that covers every kind of value,
/// references, collections, private marked fields and marked and registered properties.
/// </summary>
public sealed class LazyAccessorTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.Content);

    /// <summary>
    /// A new component type can be added here as long as Element can make a value for the kinds of
    /// its members.
    /// </summary>
    public static TheoryData<Type> Types => new()
    {
        typeof(Stats), typeof(Links), typeof(RectTransform), typeof(Camera), typeof(AudioSource),
        typeof(SmoothPath), typeof(DollyCart), typeof(Image), typeof(Text), typeof(GridLayoutGroup),
        typeof(ParticleSystem), typeof(CanvasScaler),
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void AccessorsAreCompiledOnFirstUseAndReadAndWriteTheMemberItself(Type type)
    {
        // Schemas are kept per type, so another test may already have used this one. Without
        // forgetting it, the check that nothing is compiled would depend on the order of the
        // tests.
        ComponentSchema.Forget(type);
        ComponentSchema schema = ComponentSchema.For(type);
        Assert.NotEmpty(schema.Members);
        // Building the schema, as registering the type does, compiles nothing.
        Assert.All(schema.Members, m => Assert.False(m.IsCompiled, type.Name + "." + m.Name + " was compiled before its first use"));

        // One component written through the accessors, one through reflection, with the same values.
        var owner = new SceneObject("Owner");
        // The twin is written only by reflection and serves as the expected result for the
        // accessor.
        var twin = new SceneObject("Twin");
        Component component = owner.AddComponent(type), reference = twin.AddComponent(type);
        foreach (SavedMember member in schema.Members)
        {
            string where = type.Name + "." + member.Name;
            MemberInfo info = Member(type, member.Name);
            object? first = Sample(member, owner, 1);
            // The first use of this member, and so the moment its accessors must be compiled.
            member.Set(component, first);
            Assert.True(member.IsCompiled, where);
            Write(info, reference, first);
            // Both sides are read by reflection, so this judges the setter alone; the next line
            // then judges the getter.
            Assert.True(Same(Read(info, reference), Read(info, component)), where + " written through the accessor");
            Assert.True(Same(Read(info, component), member.Get(component)), where + " read through the accessor");
            object? second = Sample(member, owner, 2);
            // Changes the member behind the accessor's back. A getter that remembered the earlier
            // value would pass the checks above and fail here.
            Write(info, component, second);
            Assert.True(Same(Read(info, component), member.Get(component)), where + " read through the accessor after a change");

            if (member.Collection != CollectionKind.None)
            {
                // For an array 3 is the length, for a list only a size to prepare for, so the new
                // list is still empty.
                IList made = member.NewCollection(3);
                Assert.IsType(member.MemberType, made);
                Assert.Equal(member.Collection == CollectionKind.Array ? 3 : 0, made.Count);
                // Copying is checked only for collections of plain values; the copy must be a new
                // collection of the same type and length.
                if (!member.HoldsObjects && second is not null)
                {
                    object copy = member.CopyValues(second);
                    Assert.NotSame(second, copy);
                    Assert.IsType(member.MemberType, copy);
                    Assert.Equal(((IList)second).Count, ((IList)copy).Count);
                }
            }
        }
        EngineObject.DestroyImmediate(owner);
        EngineObject.DestroyImmediate(twin);
    }

    [Fact]
    public void ThreadsRacingOnAFirstUseAllReadAndWriteTheMember()
    {
        // Makes the accessors uncompiled again, or there would be no first use to race on.
        ComponentSchema.Forget(typeof(Stats));
        ComponentSchema schema = ComponentSchema.For(typeof(Stats));
        var stats = new SceneObject("Racing").AddComponent<Stats>();
        // Holds the threads until all eight have arrived, so that they reach the first use
        // together. The number must equal the thread count, or the wait would never end.
        using var start = new Barrier(8);
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            foreach (SavedMember m in schema.Members)
                if (m.Name == nameof(Stats.S64)) m.Set(stats, (long)i);
        })).ToList();
        // The threads were put in a list above because a lazy query would create new ones each
        // time it is walked, and Join would then meet threads that never started.
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        SavedMember s64 = schema.Find(nameof(Stats.S64))!;
        // Any of the eight numbers may be written last, so only the range is fixed. The next line
        // checks that the getter agrees with the field.
        Assert.InRange((long)s64.Get(stats)!, 0, 7);
        Assert.Equal(stats.S64, (long)s64.Get(stats)!);
    }

    /// <summary>
    /// Walks from the type up through its bases, because reflection on a derived type does not
    /// return private fields declared in a base. The most derived match wins, and a field goes
    /// before a property.
    /// </summary>
    private static MemberInfo Member(Type type, string name)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (t.GetField(name, all | BindingFlags.DeclaredOnly) is { } f) return f;
            if (t.GetProperty(name, all | BindingFlags.DeclaredOnly) is { } p) return p;
        }
        throw new InvalidOperationException(type.Name + " has no member " + name);
    }

    /// <summary>
    /// The cast is sound because Member returns nothing but fields and properties.
    /// </summary>
    private static object? Read(MemberInfo info, object target) =>
        info is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)info).GetValue(target);

    private static void Write(MemberInfo info, object target, object? value)
    {
        if (info is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)info).SetValue(target, value);
    }

    /// <summary>Plain values by equality, collections element by element, objects and assets by identity.</summary>
    private static bool Same(object? expected, object? actual)
    {
        if (expected is null || actual is null) return expected is null && actual is null;
        // Values arrive boxed, so two equal ones are different objects and must be compared with
        // Equals.
        if (expected.GetType().IsValueType || expected is string) return Equals(expected, actual);
        if (expected is IList list && actual is IList other)
        {
            // The collection types must match too: an array and a list with the same elements
            // count as different.
            if (list.GetType() != other.GetType() || list.Count != other.Count) return false;
            for (int i = 0; i < list.Count; i++)
                if (!Same(list[i], other[i])) return false;
            return true;
        }
        // Other classes, such as curves, settings and components, must be the very same instance,
        // which proves that the accessor passes the reference on and makes no copy.
        return ReferenceEquals(expected, actual);
    }

    /// <summary>A value of the member's type, different for each n.</summary>
    private static object? Sample(SavedMember member, SceneObject owner, int n)
    {
        // A collection gets n elements made from n, n + 1 and so on: one element for n = 1, and
        // two, made from 2 and 3, for n = 2. The two samples therefore differ in length as well as
        // in content.
        if (member.Collection == CollectionKind.None) return Element(member.ElementType, member.Kind, owner, n);
        // An array needs its final length now and is filled by index, while a list starts empty
        // and grows through Add.
        IList items = member.NewCollection(member.Collection == CollectionKind.Array ? n : 0);
        for (int i = 0; i < n; i++)
        {
            object? item = Element(member.ElementType, member.Kind, owner, n + i);
            if (member.Collection == CollectionKind.Array) items[i] = item;
            else items.Add(item);
        }
        return items;
    }

    /// <summary>
    /// Derives the value from n: a bool is true for 1 and false for 2, and an enum with three
    /// values gives its second, its third and then, for 3, its first again. A Transform is taken
    /// from a new object, which already has one, instead of being added. Abstract component types
    /// and assets give null, so for them only null passes through the accessors. Kinds not listed
    /// are numbers, converted from n to the exact type.
    /// </summary>
    private static object? Element(Type type, ElementKind kind, SceneObject owner, int n) => kind switch
    {
        ElementKind.Bool => n % 2 == 1,
        ElementKind.Enum => Enum.GetValues(type).GetValue(n % Enum.GetValues(type).Length),
        ElementKind.String => "text " + n,
        ElementKind.Vector2 => new Vector2(n, n + 1),
        ElementKind.Vector3 => new Vector3(n, n + 1, n + 2),
        ElementKind.Vector4 => new Vector4(n, n + 1, n + 2, n + 3),
        ElementKind.Quaternion => Quaternion.CreateFromYawPitchRoll(0.1f * n, 0.2f, 0.3f),
        ElementKind.Color => new Color(0.1f * n, 0.2f, 0.3f, 1),
        ElementKind.Rect => new Rect(n, n, 10 + n, 20 + n),
        ElementKind.SceneObject => new SceneObject("Sample" + n),
        ElementKind.Component => type.IsAssignableFrom(typeof(Transform))
            ? new SceneObject("Sample" + n).Transform
            : type.IsAbstract ? null : new SceneObject("Sample" + n).AddComponent(type),
        ElementKind.Asset => null,
        ElementKind.Curve => new AnimationCurve(),
        ElementKind.Settings => Activator.CreateInstance(type),
        _ => Convert.ChangeType(n, type, System.Globalization.CultureInfo.InvariantCulture),
    };

    public void Dispose() => _world.Dispose();
}
