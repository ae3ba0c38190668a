/*
 * Turns .NET methods, constructors and fields into delegates that a Lua call can run, and chooses
 * among overloads. LuaInvokerCompiler builds one expression tree per member: it reads the
 * arguments through LuaMarshal, makes the call, pushes the results and returns their count;
 * finished delegates stay in a process-wide cache. LuaOverloadSet reduces the parameters of its
 * overloads to shapes once, Select scores these against the stack, and Invoker gives the delegate
 * for the index chosen. Describe and CompileMethod must treat out, params and optional parameters
 * alike, or the values scored would not be the values read.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// A compiled call of one .NET member from Lua: reads the arguments from the stack, calls, pushes
/// the results (the return value, then every out and ref parameter in order) and returns their
/// count. <paramref name="top"/> is the number of values Lua passed.
/// </summary>
internal delegate int LuaInvoker(IntPtr L, LuaMachine m, int top);

/// <summary>
/// The mode fixes where the arguments start, so it is part of the cache key and is handed on from
/// an overload set to the compiler.
/// </summary>
internal enum LuaCallMode
{
    /// <summary>Arguments from stack index 1.</summary>
    Static,

    /// <summary>The object at index 1, arguments from 2.</summary>
    Instance,

    /// <summary>The type table at index 1 (a __call), arguments from 2.</summary>
    Constructor,
}

/// <summary>
/// Builds <see cref="LuaInvoker"/>s with expression trees, once per member and process, on first
/// use: a call from Lua then runs straight-line code with typed conversions, without reflection or
/// boxing of numbers.
/// </summary>
[NoOverrideSlots]
internal static class LuaInvokerCompiler
{
    /// <summary>
    /// The bool in the key tells a field's setter from its getter, which share member and mode.
    /// GetOrAdd may run a factory twice when threads race, but it keeps and returns one delegate.
    /// The machine is a parameter of the delegate, not captured in it, so one entry can serve
    /// several machines.
    /// </summary>
    private static readonly ConcurrentDictionary<(MemberInfo, LuaCallMode, bool), LuaInvoker> s_cache = new();

    /// <summary>
    /// The three lookups bind non-public static methods only; making a target public would leave
    /// null here and fail when a tree that calls it is built.
    /// </summary>
    private static readonly MethodInfo s_badArgumentMethod =
        typeof(LuaInvokerCompiler).GetMethod(nameof(BadArgument), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static readonly MethodInfo s_collectParamsMethod =
        typeof(LuaInvokerCompiler).GetMethod(nameof(CollectParams), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static readonly MethodInfo s_checkStackMethod =
        typeof(LuaMachine).GetMethod(nameof(LuaMachine.CheckStack), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// The same method compiled for two modes reads its arguments from different indices, so each
    /// pair of method and mode gets its own delegate.
    /// </summary>
    public static LuaInvoker Method(MethodBase method, LuaCallMode mode)
        => s_cache.GetOrAdd((method, mode, false), key => CompileMethod((MethodBase)key.Item1, key.Item2));

    /// <summary>
    /// The mode only completes the key here; CompileFieldGetter asks the field itself whether it is
    /// static.
    /// </summary>
    public static LuaInvoker FieldGetter(FieldInfo field)
        => s_cache.GetOrAdd((field, field.IsStatic ? LuaCallMode.Static : LuaCallMode.Instance, false), key => CompileFieldGetter((FieldInfo)key.Item1));

    public static LuaInvoker FieldSetter(FieldInfo field)
        => s_cache.GetOrAdd((field, field.IsStatic ? LuaCallMode.Static : LuaCallMode.Instance, true), key => CompileFieldSetter((FieldInfo)key.Item1));

    /// <summary>
    /// A by-ref parameter that takes nothing from Lua. A plain ref has neither flag and an in
    /// parameter has IsIn, so both are still read from the stack.
    /// </summary>
    private static bool IsOutOnly(ParameterInfo p) => p.ParameterType.IsByRef && p.IsOut && !p.IsIn;

    private static bool IsParamArray(ParameterInfo[] parameters, int i)
        => i == parameters.Length - 1 && parameters[i].ParameterType.IsArray && parameters[i].IsDefined(typeof(ParamArrayAttribute));

    /// <summary>
    /// Emits guarded reads, the call, an optional stack check, the pushes and the count, in that
    /// order. For a static int F(int a, out string s, ref int b), Lua passes a at index 1 and b at
    /// index 2, since s uses no index, and gets three values back: the return value, s and b.
    /// </summary>
    private static LuaInvoker CompileMethod(MethodBase method, LuaCallMode mode)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var m = Expression.Parameter(typeof(LuaMachine), "m");
        var top = Expression.Parameter(typeof(int), "top");
        // The locals of the block hold self, the arguments and the result. The lists args and
        // comeBack refer to the same variables: args in parameter order for the call, comeBack for
        // those pushed after it.
        var locals = new List<ParameterExpression>();
        var reads = new List<Expression>();
        var args = new List<Expression>();
        var comeBack = new List<ParameterExpression>();
        var declaring = method.DeclaringType!;

        ParameterExpression? self = null;
        if (mode == LuaCallMode.Instance)
        {
            self = Expression.Variable(declaring, "self");
            locals.Add(self);
            reads.Add(Expression.Assign(self, LuaMarshal.ReadSelf(declaring, L, Expression.Constant(1), m)));
        }

        // Index 1 is taken by the object or the type table in the other two modes.
        int luaIndex = mode == LuaCallMode.Static ? 1 : 2;
        var parameters = method.GetParameters();
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var type = p.ParameterType;
            if (type.IsByRef)
            {
                var element = type.GetElementType()!;
                var byRef = Expression.Variable(element, p.Name);
                locals.Add(byRef);
                // Passing the variable itself to a by-ref parameter lets the call write into it,
                // so the later push sees the new value.
                args.Add(byRef);
                if (IsOutOnly(p))
                {
                    // Skips the read and leaves luaIndex alone: the next parameter takes the index
                    // this one would have had.
                    comeBack.Add(byRef);
                    continue;
                }
                reads.Add(Expression.Assign(byRef, LuaMarshal.Read(element, L, Expression.Constant(luaIndex), m)));
                luaIndex++;
                // An in parameter is read like a ref but not handed back, as the callee does not
                // change it.
                if (!p.IsIn) comeBack.Add(byRef);
                continue;
            }
            var local = Expression.Variable(type, p.Name);
            locals.Add(local);
            args.Add(local);
            if (IsParamArray(parameters, i))
            {
                var collect = s_collectParamsMethod.MakeGenericMethod(type.GetElementType()!);
                // Takes everything from luaIndex to top. The index need not advance, because
                // IsParamArray accepts only the last parameter.
                reads.Add(Expression.Assign(local, Expression.Call(collect, L, Expression.Constant(luaIndex), top, m)));
                continue;
            }
            Expression read = LuaMarshal.Read(type, L, Expression.Constant(luaIndex), m);
            // The test runs inside the generated code, since top is known only per call. With the
            // parameter at index 3 and top 2 the default is used; an explicit nil at index 3 makes
            // top 3 and goes to the reader.
            if (p.IsOptional || p.HasDefaultValue)
                read = Expression.Condition(Expression.GreaterThan(Expression.Constant(luaIndex), top), DefaultOf(p), read);
            reads.Add(Expression.Assign(local, read));
            luaIndex++;
        }

        var body = new List<Expression>();
        // Only the reads are guarded, so a LuaArgumentException thrown by the called method itself
        // is not renamed as a bad argument of this call.
        if (reads.Count > 0) body.Add(GuardReads(reads, MemberName(method)));

        // An instance method needs the mode Instance, because self is set only there.
        Expression call = method switch
        {
            ConstructorInfo ctor => Expression.New(ctor, args),
            MethodInfo info when info.IsStatic => Expression.Call(info, args),
            MethodInfo info => Expression.Call(self!, info, args),
            _ => throw new NotSupportedException(method.ToString()),
        };

        int count = 0;
        // The pushes are gathered apart so that their number is known before the stack check,
        // which has to run ahead of the first push.
        var pushes = new List<Expression>();
        if (call.Type != typeof(void))
        {
            // The result waits in a local, so nothing reaches the Lua stack until the call has
            // returned and room is ensured.
            var result = Expression.Variable(call.Type, "result");
            locals.Add(result);
            body.Add(Expression.Assign(result, call));
            pushes.Add(LuaMarshal.Push(call.Type, L, result, m));
            count++;
        }
        else
        {
            body.Add(call);
        }
        foreach (var back in comeBack)
        {
            pushes.Add(LuaMarshal.Push(back.Type, L, back, m));
            count++;
        }
        // Up to eight results are pushed without asking for more room.
        if (count > 8) body.Add(Expression.Call(s_checkStackMethod, L, Expression.Constant(count)));
        body.AddRange(pushes);
        // The last expression is the value of the block, so this is the count the delegate
        // returns.
        body.Add(Expression.Constant(count));

        return Expression.Lambda<LuaInvoker>(Expression.Block(typeof(int), locals, body), "lua:" + MemberName(method), [L, m, top]).Compile();
    }

    private static LuaInvoker CompileFieldGetter(FieldInfo field)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var m = Expression.Parameter(typeof(LuaMachine), "m");
        var top = Expression.Parameter(typeof(int), "top");
        Expression value;
        // A const field has no storage to load from, so its value is built into the tree.
        if (field.IsLiteral)
            value = Expression.Constant(LiteralValue(field), field.FieldType);
        else if (field.IsStatic)
            value = Expression.Field(null, field);
        else
            value = Expression.Field(LuaMarshal.ReadSelf(field.DeclaringType!, L, Expression.Constant(1), m), field);
        var body = Expression.Block(typeof(int), LuaMarshal.Push(field.FieldType, L, value, m), Expression.Constant(1));
        return Expression.Lambda<LuaInvoker>(body, "lua:" + field.Name, [L, m, top]).Compile();
    }

    /// <summary>
    /// Expects the new value at index 1 for a static field and at index 2, after the object, for an
    /// instance field. Both reads finish before the assignment, so a failed conversion leaves the
    /// field unchanged.
    /// </summary>
    private static LuaInvoker CompileFieldSetter(FieldInfo field)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var m = Expression.Parameter(typeof(LuaMachine), "m");
        var top = Expression.Parameter(typeof(int), "top");
        var value = Expression.Variable(field.FieldType, "value");
        var locals = new List<ParameterExpression> { value };
        var reads = new List<Expression>();
        Expression target;
        if (field.IsStatic)
        {
            target = Expression.Field(null, field);
            reads.Add(Expression.Assign(value, LuaMarshal.Read(field.FieldType, L, Expression.Constant(1), m)));
        }
        else
        {
            var self = Expression.Variable(field.DeclaringType!, "self");
            locals.Add(self);
            reads.Add(Expression.Assign(self, LuaMarshal.ReadSelf(field.DeclaringType!, L, Expression.Constant(1), m)));
            reads.Add(Expression.Assign(value, LuaMarshal.Read(field.FieldType, L, Expression.Constant(2), m)));
            target = Expression.Field(self, field);
        }
        var body = Expression.Block(typeof(int), locals,
            GuardReads(reads, field.Name),
            Expression.Assign(target, value),
            Expression.Constant(0));
        return Expression.Lambda<LuaInvoker>(body, "lua:" + field.Name, [L, m, top]).Compile();
    }

    /// <summary>Conversion failures of the arguments become "bad argument #n to 'name' (...)".</summary>
    private static Expression GuardReads(List<Expression> reads, string name)
    {
        // TryCatch wants one type for the body and the handler, so both are void; the values read
        // leave the try through locals declared in the enclosing block.
        var ex = Expression.Parameter(typeof(LuaArgumentException), "ex");
        // This grows the caller's own list, which must not be used for another block afterwards.
        reads.Add(Expression.Empty());
        return Expression.TryCatch(
            Expression.Block(typeof(void), reads),
            Expression.Catch(ex, Expression.Throw(Expression.Call(s_badArgumentMethod, ex, Expression.Constant(name)), typeof(void))));
    }

    /// <summary>
    /// The number is the stack index: "number expected, got string" at index 2 becomes "bad
    /// argument #2 to 'Add' (number expected, got string)". With an object at index 1, the first
    /// argument after it is therefore #2.
    /// </summary>
    private static Exception BadArgument(LuaArgumentException ex, string name)
        => new LuaArgumentException(ex.Index, "bad argument #" + ex.Index + " to '" + name + "' (" + ex.Message + ")");

    private static T[] CollectParams<T>(IntPtr L, int from, int top, LuaMachine m)
    {
        // From 3 to top 5 gives three elements. With no values left, from 3 and top 2 give 0, so
        // the method gets an empty array and not null.
        int count = Math.Max(0, top - from + 1);
        var result = new T[count];
        for (int i = 0; i < count; i++) result[i] = LuaValue<T>.Read(L, from + i, m);
        return result;
    }

    /// <summary>
    /// The constant must have exactly the type the reader yields, since both are branches of one
    /// conditional expression.
    /// </summary>
    private static Expression DefaultOf(ParameterInfo p)
    {
        var type = p.ParameterType;
        // An optional parameter without a declared default reports DBNull or Missing, and a
        // struct's default reports null; all of these become the type's zero value.
        if (!p.HasDefaultValue || p.DefaultValue is null || p.DefaultValue is DBNull || p.DefaultValue == Missing.Value)
            return Expression.Default(type);
        object value = p.DefaultValue;
        // The default of an int? is reported as a plain int, so conversion aims at the underlying
        // type; the constant is then typed as the nullable.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum) value = Enum.ToObject(target, value);
        else if (value.GetType() != target && value is IConvertible) value = Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        return Expression.Constant(value, type);
    }

    private static object? LiteralValue(FieldInfo field)
    {
        // For an enum constant this returns the bare number, which has to become the enum again to
        // fit the field's type.
        object? raw = field.GetRawConstantValue();
        return field.FieldType.IsEnum && raw is not null ? Enum.ToObject(field.FieldType, raw) : raw;
    }

    /// <summary>
    /// Supplies the name in error messages. Property accessors lose their four-character prefix, so
    /// get_Width appears as Width; a constructor appears under its type's Lua name, or the .NET
    /// name if it has none.
    /// </summary>
    private static string MemberName(MethodBase method) => method switch
    {
        ConstructorInfo => (LuaExposure.LuaNameOf(method.DeclaringType!) ?? method.DeclaringType!.Name),
        _ when method.IsSpecialName && (method.Name.StartsWith("get_", StringComparison.Ordinal) || method.Name.StartsWith("set_", StringComparison.Ordinal)) => method.Name[4..],
        _ => method.Name,
    };
}

/// <summary>
/// The overloads of one method name and how to choose among them by the number and the Lua types
/// of the arguments. The choice reads only precomputed parameter kinds and the stack.
/// </summary>
[NoOverrideSlots]
internal sealed class LuaOverloadSet
{
    /// <summary>
    /// What Score has to know about a parameter type. A kind without its own case in Score falls to
    /// the default there, which accepts whatever is passed with the lowest fitting score.
    /// </summary>
    private enum Kind
    {
        Integer,
        Number,
        Boolean,
        String,
        Bytes,

        /// <summary>A string read in place (<see cref="LuaBytes"/>): preferred to an array for a string, second to it for an array.</summary>
        BytesInPlace,
        Table,
        Function,
        Ref,
        Delegate,
        Object,
        Any,
        Sequence,
        Nullable,
    }

    /// <summary>
    /// Inner is set only for Nullable, where it holds the shape of the underlying type.
    /// </summary>
    private sealed record ParamShape(Kind Kind, Type Type, ParamShape? Inner);

    /// <summary>
    /// One overload as Lua sees it. Params holds only parameters that take a single Lua value:
    /// out-only ones are left out, and a params array is represented by Rest, the shape of its
    /// element.
    /// </summary>
    private sealed class Candidate
    {
        public required MethodBase Method { get; init; }
        public required ParamShape[] Params { get; init; }
        public required int Required { get; init; }
        public required ParamShape? Rest { get; init; }
        public LuaInvoker? Invoker;
    }

    /// <summary>
    /// Far below what fitting values can add up to, at most 4 each, so a candidate with a value
    /// that does not fit ranks under one where all of them fit.
    /// </summary>
    private const int Reject = -100000;

    private readonly Candidate[] _candidates;
    private readonly LuaCallMode _mode;

    /// <summary>
    /// The order of the methods is kept and matters, as Select settles a tie in favour of the
    /// earlier one.
    /// </summary>
    public LuaOverloadSet(IEnumerable<MethodBase> methods, LuaCallMode mode, string name)
    {
        _mode = mode;
        Name = name;
        _candidates = methods.Select(Describe).ToArray();
        if (_candidates.Length == 0) throw new ArgumentException("No overloads.", nameof(methods));
    }

    public string Name { get; }

    public int Count => _candidates.Length;

    public MethodBase this[int i] => _candidates[i].Method;

    /// <summary>
    /// Takes an index that Select returned; its -1 must be handled before. Compiling waits until an
    /// overload is first chosen.
    /// </summary>
    public LuaInvoker Invoker(int i) => _candidates[i].Invoker ??= LuaInvokerCompiler.Method(_candidates[i].Method, _mode);

    /// <summary>The best overload for the arguments from <paramref name="first"/> to <paramref name="top"/>, or -1.</summary>
    public int Select(IntPtr L, int first, int top, LuaMachine m)
    {
        int count = Math.Max(0, top - first + 1);
        int best = -1;
        int bestScore = int.MinValue;
        for (int c = 0; c < _candidates.Length; c++)
        {
            var candidate = _candidates[c];
            if (count < candidate.Required) continue;
            // Surplus values are acceptable only where a params array can take them.
            if (count > candidate.Params.Length && candidate.Rest is null) continue;
            int score = 0;
            for (int i = 0; i < count && score > Reject; i++)
            {
                // Values past the fixed parameters are scored one by one against the element shape
                // of the params array.
                var shape = i < candidate.Params.Length ? candidate.Params[i] : candidate.Rest!;
                score += Score(shape, L, first + i, m);
            }
            // The strict comparison keeps the earlier candidate on a tie. Omitted optional
            // parameters add nothing: for one integer, F(int) and F(int, int = 0) both score 3,
            // and the one listed first wins.
            if (score > Reject && score > bestScore)
            {
                best = c;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>The Lua types of the arguments, for the "no overload" message.</summary>
    public static string DescribeArguments(IntPtr L, int first, int top, LuaMachine m)
    {
        var names = new List<string>();
        for (int i = first; i <= top; i++) names.Add(LuaMarshal.DescribeValue(L, i, m));
        return "(" + string.Join(", ", names) + ")";
    }

    private static int Score(ParamShape shape, IntPtr L, int index, LuaMachine m)
    {
        int type = lua_type(L, index);
        // The type code for an absent value lies below the one for nil, so both count as nil here.
        bool isNil = type <= TypeNil;
        switch (shape.Kind)
        {
            case Kind.Integer:
                if (type != TypeNumber) return Reject;
                // An integer scores 3 here and 2 for a Number parameter, so 5 prefers F(int) to
                // F(double); 5.5 scores 1 against 2 and prefers F(double).
                return lua_isinteger(L, index) != 0 ? 3 : 1;
            case Kind.Number:
                return type == TypeNumber ? 2 : Reject;
            case Kind.Boolean:
                return type == TypeBoolean ? 3 : isNil ? 1 : Reject;
            case Kind.String:
                return type == TypeString ? 3 : type == TypeNumber ? 1 : isNil ? 1 : Reject;
            case Kind.Bytes:
                return type == TypeString ? 3 : type == TypeTable ? 1 : isNil ? 1 : IsInstance(L, index, m, typeof(byte[])) ? 3 : Reject;
            case Kind.BytesInPlace:
                // Nil does not fit, just as ReadLuaBytes refuses it.
                return type == TypeString ? 4 : IsInstance(L, index, m, typeof(byte[])) ? 2 : Reject;
            case Kind.Table:
                return type == TypeTable ? 3 : isNil ? 1 : IsInstance(L, index, m, shape.Type) ? 3 : Reject;
            case Kind.Function:
                return type == TypeFunction ? 3 : isNil ? 1 : Reject;
            case Kind.Ref:
                return type is TypeTable or TypeFunction ? 2 : isNil ? 1 : Reject;
            case Kind.Delegate:
                return type == TypeFunction ? 3 : isNil ? 1 : IsInstance(L, index, m, shape.Type) ? 3 : Reject;
            case Kind.Sequence:
                return type == TypeTable ? 2 : isNil ? 1 : IsInstance(L, index, m, shape.Type) ? 3 : Reject;
            case Kind.Nullable:
                // Nil scores 2, above the 1 it gets from a string or object parameter, so F(int?)
                // is preferred to F(string) for nil.
                return isNil ? 2 : Score(shape.Inner!, L, index, m);
            case Kind.Object:
                if (isNil) return shape.Type.IsValueType ? Reject : 1;
                if (type != TypeUserdata || !m.Objects.TryGet(L, index, out var obj)) return Reject;
                // An exact type beats a base type or interface, so an overload for the derived
                // class wins over one for its base.
                if (obj!.GetType() == shape.Type) return 4;
                return shape.Type.IsInstanceOfType(obj) ? 3 : Reject;
            default:
                return 1;
        }
    }

    private static bool IsInstance(IntPtr L, int index, LuaMachine m, Type type)
        => m.Objects.TryGet(L, index, out var obj) && type.IsInstanceOfType(obj);

    private static Candidate Describe(MethodBase method)
    {
        var shapes = new List<ParamShape>();
        int required = 0;
        ParamShape? rest = null;
        var parameters = method.GetParameters();
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var type = p.ParameterType;
            if (type.IsByRef)
            {
                if (p.IsOut && !p.IsIn) continue;
                // A ref parameter is scored by the type it refers to, which is also what
                // CompileMethod reads.
                type = type.GetElementType()!;
            }
            else if (i == parameters.Length - 1 && type.IsArray && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                rest = SpecOf(type.GetElementType()!);
                continue;
            }
            shapes.Add(SpecOf(type));
            // Counts up to the last parameter without a default: F(int a, int b = 1, int c) needs
            // three values, because Lua can pass c only after b.
            if (!(p.IsOptional || p.HasDefaultValue)) required = shapes.Count;
        }
        return new Candidate { Method = method, Params = shapes.ToArray(), Required = required, Rest = rest };
    }

    /// <summary>
    /// The order of tests matters. bool, char, float and double are primitive too, so they must be
    /// matched before the Integer test, and byte[] before the general array test. Whatever is left,
    /// including structs and interfaces, is matched by object type.
    /// </summary>
    private static ParamShape SpecOf(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying) return new ParamShape(Kind.Nullable, type, SpecOf(underlying));
        if (type == typeof(bool)) return new ParamShape(Kind.Boolean, type, null);
        if (type == typeof(string) || type == typeof(char)) return new ParamShape(Kind.String, type, null);
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return new ParamShape(Kind.Number, type, null);
        if (type.IsPrimitive || type.IsEnum) return new ParamShape(Kind.Integer, type, null);
        if (type == typeof(byte[])) return new ParamShape(Kind.Bytes, type, null);
        if (type == typeof(LuaBytes)) return new ParamShape(Kind.BytesInPlace, type, null);
        if (type == typeof(LuaTable)) return new ParamShape(Kind.Table, type, null);
        // A text map is read from a table (or given as the map itself), as its reader does.
        if (type == typeof(Dictionary<string, string>)) return new ParamShape(Kind.Table, type, null);
        if (type == typeof(LuaFunction)) return new ParamShape(Kind.Function, type, null);
        if (type == typeof(LuaRef)) return new ParamShape(Kind.Ref, type, null);
        if (type == typeof(object)) return new ParamShape(Kind.Any, type, null);
        if (typeof(Delegate).IsAssignableFrom(type)) return new ParamShape(Kind.Delegate, type, null);
        if (type.IsArray || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return new ParamShape(Kind.Sequence, type, null);
        return new ParamShape(Kind.Object, type, null);
    }
}
