using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;

namespace SlotWeaver;

/// <summary>What one weaving pass did.</summary>
public sealed record WeaveResult(bool AlreadyWoven, int SlotCount);

/// <summary>A weaving pass that could not be done; the assembly is left as it was.</summary>
public sealed class WeaveException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Gives every method of the framework's classes its script override slot, after compilation.
///
/// Per method M with slot K: a static field "sK" of type LuaFunction on the slot table class, the
/// attribute OverrideSlot(K) on M, and a private static helper beside M that makes the call into
/// Lua (it takes the machine's lock through the slot runtime, pushes the object and the arguments,
/// calls, converts the results and writes ref and out parameters back). M itself gets a few
/// instructions: a method first reads its field and, when it is set, returns what the helper
/// returns; a constructor does the same after its own body, in place of each return. Keeping the
/// call out of line leaves an empty slot one load and one branch, and small methods small enough
/// for the JIT to inline.
///
/// Left without slots: interfaces, structs, enums and delegates; classes marked NoOverrideSlots and
/// the classes nested in them, and methods marked so; compiler-generated and source-generated types and methods (closures,
/// lambdas, local functions, iterator and async state machines, auto-property and field-like event
/// bodies); iterator and async methods themselves; type initialisers; methods without a body; entry
/// points called from native code; and methods whose signature cannot travel to Lua (pointers,
/// native handles, function pointers, stack-only types such as spans, ref results, type parameters
/// that allow stack-only types, variable argument lists). Generic methods and the methods of generic classes
/// get one slot each, shared by all type arguments.
///
/// The woven assembly carries OverrideSlotsWoven(count): a second pass over it changes nothing.
/// Symbols are read and written with the assembly, so the program database stays in step.
/// </summary>
public static class SlotWeaving
{
    private const string RuntimeNamespace = "Ostmere";
    private const string CompilerServices = "System.Runtime.CompilerServices";

    /// <summary>Weaves the assembly at <paramref name="assemblyPath"/> in place (with its .pdb beside it when there is one).</summary>
    public static WeaveResult Weave(string assemblyPath, IEnumerable<string> referencePaths)
    {
        if (!File.Exists(assemblyPath)) throw new WeaveException("no assembly at " + assemblyPath);
        string pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        byte[] image = File.ReadAllBytes(assemblyPath);
        byte[]? pdb = File.Exists(pdbPath) ? File.ReadAllBytes(pdbPath) : null;

        using var resolver = new DefaultAssemblyResolver();
        foreach (var dir in referencePaths.Select(Path.GetDirectoryName).Append(Path.GetDirectoryName(Path.GetFullPath(assemblyPath)))
                     .Where(d => !string.IsNullOrEmpty(d)).Distinct(StringComparer.Ordinal))
            resolver.AddSearchDirectory(dir);

        var readerParameters = new ReaderParameters
        {
            AssemblyResolver = resolver,
            ReadingMode = ReadingMode.Immediate,
            ReadSymbols = true,
            SymbolReaderProvider = pdb is null ? new DefaultSymbolReaderProvider(throwIfNoSymbol: false) : new PortablePdbReaderProvider(),
            SymbolStream = pdb is null ? null : new MemoryStream(pdb),
        };

        ModuleDefinition module;
        try
        {
            module = ModuleDefinition.ReadModule(new MemoryStream(image), readerParameters);
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or SymbolsNotMatchingException)
        {
            throw new WeaveException("cannot read " + assemblyPath + " (" + ex.Message + "); rebuild the project", ex);
        }

        using (module)
        {
            var runtime = SlotRuntime.Find(module);
            var mark = module.Assembly.CustomAttributes.FirstOrDefault(a => a.AttributeType.FullName == runtime.WovenMark.FullName);
            if (mark is not null) return new WeaveResult(true, (int)mark.ConstructorArguments[0].Value);
            if (runtime.Table.HasFields)
                throw new WeaveException(runtime.Table.FullName + " has fields but the assembly is not marked as woven");

            int count = 0;
            foreach (var type in module.GetTypes().ToList())
            {
                if (!SlotRules.TypeGetsSlots(type)) continue;
                foreach (var method in type.Methods.ToList())
                {
                    if (!SlotRules.MethodGetsSlot(method)) continue;
                    new MethodWeaver(module, runtime, method, count).Weave();
                    count++;
                }
            }

            var woven = new CustomAttribute(runtime.WovenMarkCtor);
            woven.ConstructorArguments.Add(new CustomAttributeArgument(module.TypeSystem.Int32, count));
            module.Assembly.CustomAttributes.Add(woven);

            var dll = new MemoryStream();
            var symbols = pdb is null ? null : new MemoryStream();
            var writerParameters = new WriterParameters { DeterministicMvid = true };
            if (symbols is not null)
            {
                writerParameters.WriteSymbols = true;
                writerParameters.SymbolStream = symbols;
                writerParameters.SymbolWriterProvider = new PortablePdbWriterProvider();
            }
            else if (module.HasSymbols)
            {
                writerParameters.WriteSymbols = true;
                writerParameters.SymbolWriterProvider = new EmbeddedPortablePdbWriterProvider();
            }
            module.Write(dll, writerParameters);

            // The symbols first: a pass cut short between the two leaves an unmarked assembly,
            // which the next build reports instead of trusting.
            if (symbols is not null) Replace(pdbPath, symbols.ToArray());
            Replace(assemblyPath, dll.ToArray());
            return new WeaveResult(false, count);
        }
    }

    private static void Replace(string path, byte[] bytes)
    {
        string temp = path + ".weaving";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The framework's slot runtime, found by name in the assembly being woven.</summary>
    internal sealed class SlotRuntime
    {
        public required TypeDefinition Table { get; init; }
        public required TypeReference LuaFunction { get; init; }
        public required TypeReference SlotCall { get; init; }
        public required MethodReference Begin { get; init; }
        public required MethodReference Arg { get; init; }
        public required MethodReference Invoke { get; init; }
        public required MethodReference Result { get; init; }
        public required MethodReference End { get; init; }
        public required MethodReference SlotMarkCtor { get; init; }
        public required TypeReference WovenMark { get; init; }
        public required MethodReference WovenMarkCtor { get; init; }
        public required MethodReference CompilerGeneratedCtor { get; init; }

        public static SlotRuntime Find(ModuleDefinition module)
        {
            TypeDefinition Type(string name) =>
                module.GetType(RuntimeNamespace, name) ?? throw new WeaveException(module.Name + " has no type " + RuntimeNamespace + "." + name + ": it is not the framework assembly");
            MethodDefinition Method(TypeDefinition type, string name, int parameters) =>
                type.Methods.SingleOrDefault(m => m.Name == name && m.Parameters.Count == parameters)
                ?? throw new WeaveException(type.FullName + " has no method " + name + " with " + parameters + " parameters");

            var slots = Type("OverrideSlots");
            var call = Type("SlotCall");
            var slotMark = Type("OverrideSlotAttribute");
            var wovenMark = Type("OverrideSlotsWovenAttribute");
            var compilerGenerated = new TypeReference(CompilerServices, "CompilerGeneratedAttribute", module, module.TypeSystem.CoreLibrary);
            return new SlotRuntime
            {
                Table = Type("OverrideSlotTable"),
                LuaFunction = Type("LuaFunction"),
                SlotCall = call,
                Begin = Method(slots, "Begin", 3),
                Arg = Method(call, "Arg", 1),
                Invoke = Method(call, "Invoke", 1),
                Result = Method(call, "Result", 1),
                End = Method(call, "End", 0),
                SlotMarkCtor = Method(slotMark, ".ctor", 1),
                WovenMark = wovenMark,
                WovenMarkCtor = Method(wovenMark, ".ctor", 1),
                CompilerGeneratedCtor = new MethodReference(".ctor", module.TypeSystem.Void, compilerGenerated) { HasThis = true },
            };
        }
    }

    /// <summary>Weaves one method.</summary>
    private sealed class MethodWeaver(ModuleDefinition module, SlotRuntime runtime, MethodDefinition method, int slot)
    {
        private readonly bool _returns = !method.IsConstructor && method.ReturnType.MetadataType != MetadataType.Void;

        public void Weave()
        {
            var field = new FieldDefinition("s" + slot, FieldAttributes.Assembly | FieldAttributes.Static, runtime.LuaFunction);
            runtime.Table.Fields.Add(field);

            var mark = new CustomAttribute(runtime.SlotMarkCtor);
            mark.ConstructorArguments.Add(new CustomAttributeArgument(module.TypeSystem.Int32, slot));
            method.CustomAttributes.Add(mark);

            var helper = new MethodDefinition("<" + method.Name + ">slot" + slot,
                MethodAttributes.Private | MethodAttributes.Static | MethodAttributes.HideBySig, module.TypeSystem.Void)
            {
                // Never inlined: the call into Lua stays out of the callers' code, and compiling a
                // caller never prepares the Lua binding.
                ImplAttributes = MethodImplAttributes.NoInlining,
            };
            var remap = new TypeRemap(method, helper);
            BuildHelper(helper, remap, field);
            method.DeclaringType.Methods.Add(helper);

            var callHelper = Callable(helper, method.GenericParameters);
            if (method.IsConstructor) AddEpilogue(field, callHelper);
            else AddPrologue(field, callHelper);
        }

        /// <summary>
        /// static R &lt;M&gt;slotK([T self,] the parameters of M): calls the override and gives its result,
        /// writing ref and out parameters back. When the override is gone (its machine closed, the slot
        /// emptied meanwhile) it calls M again, which now runs as built; a constructor's helper just
        /// returns. Kept apart from M so that the woven M stays small.
        /// </summary>
        private void BuildHelper(MethodDefinition helper, TypeRemap remap, FieldDefinition field)
        {
            helper.CustomAttributes.Add(new CustomAttribute(runtime.CompilerGeneratedCtor));
            if (_returns) helper.ReturnType = remap.Map(method.ReturnType);

            ParameterDefinition? self = null;
            if (method.HasThis)
            {
                self = new ParameterDefinition("self", ParameterAttributes.None, SelfType());
                helper.Parameters.Add(self);
            }
            var parameters = new List<(ParameterDefinition Param, ParameterShape Shape)>();
            foreach (var p in method.Parameters)
            {
                var copy = new ParameterDefinition(p.Name, p.Attributes & (ParameterAttributes.In | ParameterAttributes.Out), remap.Map(p.ParameterType));
                helper.Parameters.Add(copy);
                parameters.Add((copy, ParameterShape.Of(p, copy.ParameterType)));
            }

            var body = helper.Body;
            body.InitLocals = true;
            var call = new VariableDefinition(runtime.SlotCall);
            body.Variables.Add(call);
            VariableDefinition? result = _returns ? new VariableDefinition(helper.ReturnType) : null;
            if (result is not null) body.Variables.Add(result);
            var il = body.GetILProcessor();

            int pushed = (self is null ? 0 : 1) + parameters.Count(p => p.Shape.Passed);
            int results = (_returns ? 1 : 0) + parameters.Count(p => p.Shape.WrittenBack);

            var go = Instruction.Create(OpCodes.Ldloc, call);
            il.Emit(OpCodes.Ldsfld, field);
            il.Emit(OpCodes.Ldc_I4, slot);
            il.Emit(OpCodes.Ldc_I4, pushed);
            il.Emit(OpCodes.Call, runtime.Begin);
            il.Emit(OpCodes.Stloc, call);
            il.Emit(OpCodes.Ldloc, call);
            il.Emit(OpCodes.Brtrue, go);
            if (!method.IsConstructor)
            {
                foreach (var p in helper.Parameters) il.Emit(OpCodes.Ldarg, p);
                il.Emit(OpCodes.Call, Callable(method, helper.GenericParameters));
            }
            il.Emit(OpCodes.Ret);

            // try: push, call, read back
            il.Append(go);
            if (self is not null)
            {
                il.Emit(OpCodes.Ldarg, self);
                il.Emit(OpCodes.Callvirt, Generic(runtime.Arg, module.TypeSystem.Object));
                il.Emit(OpCodes.Ldloc, call);
            }
            foreach (var (param, shape) in parameters.Where(p => p.Shape.Passed))
            {
                il.Emit(OpCodes.Ldarg, param);
                if (shape.ByRef) il.Emit(OpCodes.Ldobj, shape.ValueType);
                il.Emit(OpCodes.Callvirt, Generic(runtime.Arg, shape.ValueType));
                il.Emit(OpCodes.Ldloc, call);
            }
            il.Emit(OpCodes.Ldc_I4, results);
            il.Emit(OpCodes.Callvirt, runtime.Invoke);
            int index = 0;
            if (result is not null)
            {
                il.Emit(OpCodes.Ldloc, call);
                il.Emit(OpCodes.Ldc_I4, index++);
                il.Emit(OpCodes.Callvirt, Generic(runtime.Result, result.VariableType));
                il.Emit(OpCodes.Stloc, result);
            }
            foreach (var (param, shape) in parameters.Where(p => p.Shape.WrittenBack))
            {
                il.Emit(OpCodes.Ldarg, param);
                il.Emit(OpCodes.Ldloc, call);
                il.Emit(OpCodes.Ldc_I4, index++);
                il.Emit(OpCodes.Callvirt, Generic(runtime.Result, shape.ValueType));
                il.Emit(OpCodes.Stobj, shape.ValueType);
            }
            var done = result is null ? Instruction.Create(OpCodes.Ret) : Instruction.Create(OpCodes.Ldloc, result);
            il.Emit(OpCodes.Leave, done);

            // finally: End
            var handler = Instruction.Create(OpCodes.Ldloc, call);
            il.Append(handler);
            il.Emit(OpCodes.Callvirt, runtime.End);
            il.Emit(OpCodes.Endfinally);
            il.Append(done);
            if (result is not null) il.Emit(OpCodes.Ret);

            body.ExceptionHandlers.Add(new ExceptionHandler(ExceptionHandlerType.Finally)
            {
                TryStart = go,
                TryEnd = handler,
                HandlerStart = handler,
                HandlerEnd = done,
            });
            body.OptimizeMacros();
        }

        /// <summary>Before the body: an empty slot falls through to it; a set one hands the call to the helper.</summary>
        private void AddPrologue(FieldDefinition field, MethodReference helper)
        {
            var body = method.Body;
            body.SimplifyMacros();
            var first = body.Instructions[0];
            var code = new List<Instruction>
            {
                Instruction.Create(OpCodes.Ldsfld, field),
                Instruction.Create(OpCodes.Brfalse, first),
            };
            code.AddRange(LoadArguments());
            code.Add(Instruction.Create(OpCodes.Call, helper));
            code.Add(Instruction.Create(OpCodes.Ret));

            var il = body.GetILProcessor();
            foreach (var instruction in code) il.InsertBefore(first, instruction);
            body.OptimizeMacros();
        }

        /// <summary>After the body: every return goes through the slot check, so the constructor has run completely first.</summary>
        private void AddEpilogue(FieldDefinition field, MethodReference helper)
        {
            var body = method.Body;
            body.SimplifyMacros();
            var ret = Instruction.Create(OpCodes.Ret);
            var check = Instruction.Create(OpCodes.Ldsfld, field);
            foreach (var instruction in body.Instructions)
            {
                if (instruction.OpCode != OpCodes.Ret) continue;
                instruction.OpCode = OpCodes.Br;
                instruction.Operand = check;
            }
            var il = body.GetILProcessor();
            il.Append(check);
            il.Emit(OpCodes.Brfalse, ret);
            foreach (var instruction in LoadArguments()) il.Append(instruction);
            il.Emit(OpCodes.Call, helper);
            il.Append(ret);
            body.OptimizeMacros();
        }

        private IEnumerable<Instruction> LoadArguments()
        {
            if (method.HasThis) yield return Instruction.Create(OpCodes.Ldarg_0);
            foreach (var p in method.Parameters) yield return Instruction.Create(OpCodes.Ldarg, p);
        }

        /// <summary>The declaring class on its own type parameters: the type of "this".</summary>
        private TypeReference SelfType()
        {
            var type = method.DeclaringType;
            if (!type.HasGenericParameters) return type;
            var instance = new GenericInstanceType(type);
            foreach (var gp in type.GenericParameters) instance.GenericArguments.Add(gp);
            return instance;
        }

        /// <summary>
        /// A method of the woven class as code inside that class calls it: on the class's own type
        /// parameters, with <paramref name="methodArguments"/> for its method type parameters.
        /// </summary>
        private MethodReference Callable(MethodDefinition target, IEnumerable<GenericParameter> methodArguments)
        {
            MethodReference reference = target;
            var type = target.DeclaringType;
            if (type.HasGenericParameters)
            {
                reference = new MethodReference(target.Name, target.ReturnType, SelfType())
                {
                    HasThis = target.HasThis,
                    ExplicitThis = target.ExplicitThis,
                    CallingConvention = target.CallingConvention,
                };
                foreach (var gp in target.GenericParameters) reference.GenericParameters.Add(new GenericParameter(gp.Name, reference));
                foreach (var p in target.Parameters) reference.Parameters.Add(new ParameterDefinition(p.Name, p.Attributes, p.ParameterType));
            }
            if (!target.HasGenericParameters) return reference;
            var generic = new GenericInstanceMethod(reference);
            foreach (var gp in methodArguments) generic.GenericArguments.Add(gp);
            return generic;
        }

        private static MethodReference Generic(MethodReference method, TypeReference argument)
        {
            var generic = new GenericInstanceMethod(method);
            generic.GenericArguments.Add(argument);
            return generic;
        }
    }

    /// <summary>How one parameter travels: passed to the override, written back from its results, or both.</summary>
    private readonly record struct ParameterShape(bool ByRef, bool Passed, bool WrittenBack, TypeReference ValueType)
    {
        public static ParameterShape Of(ParameterDefinition original, TypeReference type)
        {
            var core = SlotRules.StripModifiers(type);
            if (core is not ByReferenceType byRef) return new ParameterShape(false, true, false, core);
            var value = SlotRules.StripModifiers(byRef.ElementType);
            bool readOnly = original.IsIn || SlotRules.Has(original, CompilerServices + ".IsReadOnlyAttribute")
                || SlotRules.Has(original, CompilerServices + ".RequiresLocationAttribute");
            bool outOnly = original.IsOut && !readOnly;
            return new ParameterShape(true, !outOnly, !readOnly, value);
        }
    }

    /// <summary>Moves the method type parameters of a signature from the woven method to its helper.</summary>
    private sealed class TypeRemap
    {
        private readonly MethodDefinition _from;
        private readonly MethodDefinition _to;

        public TypeRemap(MethodDefinition from, MethodDefinition to)
        {
            _from = from;
            _to = to;
            foreach (var gp in from.GenericParameters)
                to.GenericParameters.Add(new GenericParameter(gp.Name, to) { Attributes = gp.Attributes });
            for (int i = 0; i < from.GenericParameters.Count; i++)
                foreach (var constraint in from.GenericParameters[i].Constraints)
                    to.GenericParameters[i].Constraints.Add(new GenericParameterConstraint(Map(constraint.ConstraintType)));
        }

        public TypeReference Map(TypeReference type)
        {
            if (!_from.HasGenericParameters) return type;
            switch (type)
            {
                case GenericParameter gp when gp.Owner == _from:
                    return _to.GenericParameters[gp.Position];
                case ByReferenceType byRef:
                    return new ByReferenceType(Map(byRef.ElementType));
                case ArrayType array:
                    return array.IsVector ? new ArrayType(Map(array.ElementType)) : new ArrayType(Map(array.ElementType), array.Rank);
                case RequiredModifierType required:
                    return new RequiredModifierType(required.ModifierType, Map(required.ElementType));
                case OptionalModifierType optional:
                    return new OptionalModifierType(optional.ModifierType, Map(optional.ElementType));
                case GenericInstanceType instance:
                    var mapped = new GenericInstanceType(instance.ElementType);
                    foreach (var argument in instance.GenericArguments) mapped.GenericArguments.Add(Map(argument));
                    return mapped;
                default:
                    return type;
            }
        }
    }
}

/// <summary>Which types and methods get slots.</summary>
internal static class SlotRules
{
    private const string CompilerServices = "System.Runtime.CompilerServices";
    private const string NoSlotsMark = "Ostmere.NoOverrideSlotsAttribute";

    public static bool TypeGetsSlots(TypeDefinition type)
    {
        if (type.Name == "<Module>" || type.IsInterface || type.IsValueType || type.IsEnum) return false;
        if (type.BaseType?.FullName is "System.MulticastDelegate" or "System.Delegate") return false;
        for (var t = type; t is not null; t = t.DeclaringType)
            if (IsGenerated(t) || Has(t, NoSlotsMark)) return false;
        return true;
    }

    public static bool MethodGetsSlot(MethodDefinition method)
    {
        if (!method.HasBody || method.IsAbstract || method.IsPInvokeImpl || method.IsRuntime || method.IsInternalCall) return false;
        if (method.IsConstructor && method.IsStatic) return false;
        if (IsGenerated(method) || Has(method, NoSlotsMark)) return false;
        if (Has(method, CompilerServices + ".AsyncStateMachineAttribute") || Has(method, CompilerServices + ".IteratorStateMachineAttribute")
            || Has(method, CompilerServices + ".AsyncIteratorStateMachineAttribute"))
            return false;
        if (Has(method, "System.Runtime.InteropServices.UnmanagedCallersOnlyAttribute")) return false;
        if (method.CallingConvention == MethodCallingConvention.VarArg) return false;
        // Type parameters that allow stack-only types cannot be handed to Lua.
        const GenericParameterAttributes allowByRefLike = (GenericParameterAttributes)0x0020;
        if (method.GenericParameters.Concat(method.DeclaringType.GenericParameters).Any(gp => (gp.Attributes & allowByRefLike) != 0)) return false;
        if (!Travels(method.ReturnType, isResult: true)) return false;
        foreach (var p in method.Parameters)
            if (!Travels(p.ParameterType, isResult: false)) return false;
        return true;
    }

    public static bool Has(ICustomAttributeProvider provider, string attribute) =>
        provider.HasCustomAttributes && provider.CustomAttributes.Any(a => a.AttributeType.FullName == attribute);

    public static TypeReference StripModifiers(TypeReference type)
    {
        while (type is IModifierType modified) type = modified.ElementType;
        return type;
    }

    private static bool IsGenerated(IMemberDefinition member) =>
        member.Name.StartsWith('<')
        || Has(member, CompilerServices + ".CompilerGeneratedAttribute")
        || Has(member, "System.CodeDom.Compiler.GeneratedCodeAttribute");

    private static bool Travels(TypeReference type, bool isResult)
    {
        type = StripModifiers(type);
        if (type is ByReferenceType byRef)
        {
            if (isResult) return false;
            type = StripModifiers(byRef.ElementType);
        }
        while (type is ArrayType array) type = StripModifiers(array.ElementType);
        if (type is PointerType or FunctionPointerType or PinnedType or SentinelType) return false;
        // Native handles never reach scripts: a script cannot give a meaningful one back.
        if (type.FullName is "System.TypedReference" or "System.ArgIterator" or "System.RuntimeArgumentHandle" or "System.IntPtr" or "System.UIntPtr") return false;
        if (type is GenericParameter || !type.IsValueType) return true;
        var element = type is GenericInstanceType instance ? instance.ElementType : type;
        TypeDefinition? definition;
        try
        {
            definition = element.Resolve();
        }
        catch (AssemblyResolutionException ex)
        {
            throw new WeaveException("cannot resolve " + element.FullName + ": " + ex.Message, ex);
        }
        if (definition is null) throw new WeaveException("cannot resolve " + element.FullName + "; pass the assemblies it was compiled against with --references");
        return !Has(definition, CompilerServices + ".IsByRefLikeAttribute");
    }
}
