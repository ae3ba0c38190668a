using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Engine;

namespace Ostmere;

/// <summary>
/// The member a property node writes by reflection, found once per component type and name: the
/// public instance field of that name, else the public instance property (<see cref="ReflectUtils.GetFieldInfo"/>),
/// tried with the name as written and then with its first letter upper-cased, so a script's
/// "fillAmount" reaches FillAmount. A float, two- or three-component vector or colour member that can
/// be assigned gets a writer compiled for it, which converts the four-component value and assigns it
/// without boxing; any other member, a read-only one or none, gets no writer and is never written.
/// </summary>
internal sealed class SequenceNodeMember
{
    private const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance;

    // Keyed by the component's runtime type and the name as the node holds it. Entries depend only on
    // the type, so they hold for the life of the process.
    private static readonly ConcurrentDictionary<(Type Type, string Name), SequenceNodeMember> s_cache = new();

    private SequenceNodeMember(MemberInfo? member, Action<object, Vector4>? write)
    {
        Member = member;
        Write = write;
    }

    /// <summary>The field or property found, or null.</summary>
    public MemberInfo? Member { get; }

    /// <summary>The member's type, or null without a member.</summary>
    public Type? MemberType => ReflectUtils.GetFieldType(Member);

    /// <summary>Converts the value to the member's type and assigns it on a target of the type it was found on; null when the member is never written.</summary>
    public Action<object, Vector4>? Write { get; }

    public static SequenceNodeMember For(Type type, string name) => s_cache.GetOrAdd((type, name), static key => Find(key.Type, key.Name));

    private static SequenceNodeMember Find(Type type, string name)
    {
        MemberInfo? member = ReflectUtils.GetFieldInfo(type, name, Flags);
        if (member is null && name.Length > 0 && char.IsLower(name[0]))
            member = ReflectUtils.GetFieldInfo(type, char.ToUpperInvariant(name[0]) + name[1..], Flags);
        return new SequenceNodeMember(member, member is null ? null : CompileWriter(type, member));
    }

    private static Action<object, Vector4>? CompileWriter(Type type, MemberInfo member)
    {
        bool writable = member switch
        {
            FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
            // Only a public setter: a private one is not the component's to offer to scripts.
            PropertyInfo p => p.GetSetMethod(nonPublic: false) is not null,
            _ => false,
        };
        if (!writable) return null;

        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression value = Expression.Parameter(typeof(Vector4), "value");
        Expression? converted = Convert(ReflectUtils.GetFieldType(member)!, value);
        if (converted is null) return null;

        // A target of another type than the one the member was found on is left alone.
        ParameterExpression typed = Expression.Variable(type, "typed");
        Expression body = Expression.Block(
            [typed],
            Expression.Assign(typed, Expression.TypeAs(target, type)),
            Expression.IfThen(
                Expression.ReferenceNotEqual(typed, Expression.Constant(null, type)),
                Expression.Assign(Expression.MakeMemberAccess(typed, member), converted)));
        return Expression.Lambda<Action<object, Vector4>>(body, target, value).Compile();
    }

    // x for a float, (x, y) and (x, y, z) for vectors, (x, y, z, w) as red, green, blue and alpha for a colour.
    private static Expression? Convert(Type memberType, ParameterExpression v)
    {
        Expression X() => Expression.Field(v, nameof(Vector4.X));
        Expression Y() => Expression.Field(v, nameof(Vector4.Y));
        Expression Z() => Expression.Field(v, nameof(Vector4.Z));
        Expression W() => Expression.Field(v, nameof(Vector4.W));
        if (memberType == typeof(float)) return X();
        if (memberType == typeof(Vector2))
            return Expression.New(typeof(Vector2).GetConstructor([typeof(float), typeof(float)])!, X(), Y());
        if (memberType == typeof(Vector3))
            return Expression.New(typeof(Vector3).GetConstructor([typeof(float), typeof(float), typeof(float)])!, X(), Y(), Z());
        if (memberType == typeof(Color))
            return Expression.New(typeof(Color).GetConstructor([typeof(float), typeof(float), typeof(float), typeof(float)])!, X(), Y(), Z(), W());
        return null;
    }
}
