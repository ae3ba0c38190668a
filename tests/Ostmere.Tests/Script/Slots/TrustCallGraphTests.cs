using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Ostmere.Tests.Slots;

/// <summary>
/// Walks the call graph of the checks of trust in the woven framework assembly the tests run: no
/// method they reach, however deep, may have a script override slot, and no mutable state they read
/// may be written by a method that has one. A script that could replace any of those
/// could move a root, choose the trusted key or open the local-code folder.
/// </summary>
public sealed class TrustCallGraphTests
{
    /// <summary>The checks: the path policy, the file helpers scripts reach, the signature check, the local-code gate, and what they read their roots, mode and key from.</summary>
    private static readonly string[] s_checks =
    [
        "Ostmere.PathPolicy", "Ostmere.ScriptFileUtils", "Ostmere.CodeSignature", "Game.Script.LocalCode", "Ostmere.TrustState",
        "Ostmere.TextureUtil",
    ];

    // Of the file helpers, these two take no path and decide nothing: they tell a script which
    // platform this is, from the device categories, which scripts may override.
    private static readonly string[] s_facts = ["get_PlatformName", "IsPlatformName"];

    private const string SlotMark = "Ostmere.OverrideSlotAttribute";

    // Lines the checks print once their answer is decided go to a logger, whose methods scripts may
    // replace: an override there can change what is printed, never what is allowed. The walk does not
    // go into the logger, and nothing else is left out.
    private const string ReportSink = "Ostmere.Logger";

    private static ModuleDefinition ReadWoven()
    {
        Assert.True(OverrideSlots.Woven);
        return ModuleDefinition.ReadModule(typeof(OverrideSlots).Assembly.Location);
    }

    [Fact]
    public void NothingTheChecksOfTrustReachHasASlotOrReadsStateThatSlottedCodeWrites()
    {
        using var module = ReadWoven();
        var roots = s_checks.Select(name => module.GetType(name) ?? throw new InvalidOperationException("no type " + name)).ToList();

        var walk = new CallGraphWalk(module);
        walk.Run(roots.SelectMany(WithNested).SelectMany(t => t.Methods)
            .Where(m => !(m.DeclaringType.Name == "ScriptFileUtils" && s_facts.Contains(m.Name))));

        Assert.True(walk.Slotted.Count == 0, "reached with a slot:\n" + string.Join("\n", walk.Slotted));
        Assert.True(walk.StateWrittenBySlottedCode.Count == 0, "state written by slotted methods read:\n" + string.Join("\n", walk.StateWrittenBySlottedCode));
        // Not a vacuous pass: the walk went through the checks into what they call.
        Assert.Contains(walk.Reached, m => m.DeclaringType.Name == "TrustState" && m.Name == "FromApplication");
        Assert.Contains(walk.Reached, m => m.DeclaringType.Name == "ConfigFile" && m.Name == "ParseLine");
        Assert.Contains(walk.Reached, m => m.DeclaringType.Name == "UpdateFolder" && m.Name == "get_Root");
        Assert.Contains(walk.Reached, m => m.DeclaringType.Name == "FileUtils" && m.Name == "CachedCopy");
        Assert.Contains(walk.Reached, m => m.DeclaringType.Name == "ZipUtils" && m.Name == "LoadApkFile");
        Assert.True(walk.Reached.Count > 100, walk.Reached.Count + " methods reached");
        Assert.True(walk.SinkCalls > 0);
    }

    [Fact]
    public void TheWalkFindsASlotBehindOrdinaryCode()
    {
        using var module = ReadWoven();
        // The loader chain keeps its slots: a script may hot-fix how modules are found. Walked from
        // there, the walk must report what the checks may never reach.
        var loader = module.GetType("Ostmere.ScriptMgr").Methods.Single(m => m.Name == "LoadLuaFile");
        var walk = new CallGraphWalk(module);

        walk.Run([loader]);

        Assert.Contains(walk.Slotted, s => s.StartsWith("Ostmere.ScriptMgr::LoadLuaFile", StringComparison.Ordinal));
        var trust = new CallGraphWalk(module);
        trust.Run(module.GetType("Game.Script.LocalCode").Methods);
        Assert.Empty(trust.Slotted);
    }

    private static IEnumerable<TypeDefinition> WithNested(TypeDefinition type) => [type, .. type.NestedTypes.SelectMany(WithNested)];

    private sealed class CallGraphWalk(ModuleDefinition module)
    {
        private readonly Dictionary<MethodDefinition, MethodDefinition?> _from = new();
        private readonly Queue<MethodDefinition> _queue = new();
        private Dictionary<MethodDefinition, List<MethodDefinition>>? _overrides;

        public HashSet<MethodDefinition> Reached { get; } = new();

        /// <summary>Each reached method that has a slot, with the way the walk got there.</summary>
        public List<string> Slotted { get; } = new();

        public List<string> StateWrittenBySlottedCode { get; } = new();

        public int SinkCalls { get; private set; }

        public void Run(IEnumerable<MethodDefinition> roots)
        {
            foreach (var root in roots) Visit(root, null);
            while (_queue.Count > 0)
            {
                var method = _queue.Dequeue();
                if (Has(method, SlotMark))
                {
                    // Reported; what its override may do instead is a script's own business.
                    Slotted.Add(Way(method));
                    continue;
                }
                foreach (var machine in StateMachines(method)) foreach (var step in machine.Methods) Visit(step, method);
                if (!method.HasBody) continue;
                foreach (var instruction in method.Body.Instructions)
                {
                    switch (instruction.Operand)
                    {
                        case MethodReference called:
                            Called(called, method);
                            break;
                        case FieldReference field when IsRead(instruction.OpCode):
                            Read(field, method);
                            break;
                    }
                }
            }
        }

        private void Called(MethodReference reference, MethodDefinition caller)
        {
            var target = Resolve(reference);
            if (target is null) return;
            if (target.DeclaringType.FullName == ReportSink)
            {
                SinkCalls++;
                return;
            }
            Visit(target, caller);
            // A virtual call may land in any override the framework declares.
            if (target.IsVirtual && !target.IsFinal)
                foreach (var over in Overrides(target)) Visit(over, caller);
        }

        private void Read(FieldReference reference, MethodDefinition reader)
        {
            FieldDefinition? field;
            try { field = reference.Resolve(); }
            catch (AssemblyResolutionException) { return; }
            if (field is null || field.Module != module || field.IsInitOnly || field.IsLiteral) return;
            // A generated slot field is read only by the slot checks of slotted methods, which are reported already.
            if (field.DeclaringType.FullName == "Ostmere.OverrideSlotTable") return;
            foreach (var writer in Writers(field).Where(w => Has(w, SlotMark)))
                StateWrittenBySlottedCode.Add(field.DeclaringType.FullName + "::" + field.Name + ", written by " + writer.FullName + ", read by " + Way(reader));
        }

        private Dictionary<FieldDefinition, List<MethodDefinition>>? _writers;

        // Every method of the framework that stores into the field or takes its address.
        private List<MethodDefinition> Writers(FieldDefinition field)
        {
            if (_writers is null)
            {
                _writers = new();
                foreach (var method in module.GetTypes().SelectMany(t => t.Methods).Where(m => m.HasBody))
                    foreach (var instruction in method.Body.Instructions)
                        if (instruction.OpCode.Code is Code.Stsfld or Code.Stfld or Code.Ldsflda or Code.Ldflda
                            && instruction.Operand is FieldReference stored && SafeResolveField(stored) is { } target)
                        {
                            if (!_writers.TryGetValue(target, out var list)) _writers[target] = list = new();
                            list.Add(method);
                        }
            }
            return _writers.TryGetValue(field, out var writers) ? writers : [];
        }

        private static FieldDefinition? SafeResolveField(FieldReference field)
        {
            try { return field.Resolve(); }
            catch (AssemblyResolutionException) { return null; }
        }

        private void Visit(MethodDefinition method, MethodDefinition? from)
        {
            if (method.Module != module || !Reached.Add(method)) return;
            _from[method] = from;
            _queue.Enqueue(method);
        }

        private MethodDefinition? Resolve(MethodReference reference)
        {
            try
            {
                var definition = reference.Resolve();
                return definition is not null && definition.Module == module ? definition : null;
            }
            catch (AssemblyResolutionException)
            {
                // Outside the framework: nothing there is woven.
                return null;
            }
        }

        private IEnumerable<MethodDefinition> Overrides(MethodDefinition method)
        {
            _overrides ??= BuildOverrides();
            return _overrides.TryGetValue(method, out var list) ? list : [];
        }

        private Dictionary<MethodDefinition, List<MethodDefinition>> BuildOverrides()
        {
            var map = new Dictionary<MethodDefinition, List<MethodDefinition>>();
            foreach (var type in module.GetTypes())
            {
                foreach (var method in type.Methods.Where(m => m.IsVirtual))
                {
                    foreach (var baseMethod in BaseMethods(type, method))
                    {
                        if (!map.TryGetValue(baseMethod, out var list)) map[baseMethod] = list = new();
                        list.Add(method);
                    }
                }
            }
            return map;
        }

        // The framework's methods that this one overrides or implements.
        private IEnumerable<MethodDefinition> BaseMethods(TypeDefinition type, MethodDefinition method)
        {
            foreach (var explicitOverride in method.Overrides)
                if (Resolve(explicitOverride) is { } target) yield return target;
            var candidates = new List<TypeDefinition>();
            for (var t = SafeResolve(type.BaseType); t is not null && t.Module == module; t = SafeResolve(t.BaseType)) candidates.Add(t);
            foreach (var face in type.Interfaces) if (SafeResolve(face.InterfaceType) is { } i && i.Module == module) candidates.Add(i);
            foreach (var candidate in candidates)
                foreach (var other in candidate.Methods)
                    if (other.IsVirtual && other.Name == method.Name && other.Parameters.Count == method.Parameters.Count
                        && other.Parameters.Select(p => p.ParameterType.FullName).SequenceEqual(method.Parameters.Select(p => p.ParameterType.FullName)))
                        yield return other;
        }

        private static TypeDefinition? SafeResolve(TypeReference? type)
        {
            if (type is null) return null;
            try { return type.Resolve(); }
            catch (AssemblyResolutionException) { return null; }
        }

        private static IEnumerable<TypeDefinition> StateMachines(MethodDefinition method)
        {
            foreach (var attribute in method.CustomAttributes)
            {
                if (!attribute.AttributeType.Name.EndsWith("StateMachineAttribute", StringComparison.Ordinal)) continue;
                if (attribute.ConstructorArguments.FirstOrDefault().Value is TypeReference machine && SafeResolve(machine) is { } type)
                    yield return type;
            }
        }

        private static bool IsRead(OpCode code) =>
            code.Code is Code.Ldsfld or Code.Ldsflda or Code.Ldfld or Code.Ldflda;

        private static bool Has(ICustomAttributeProvider provider, string attribute) =>
            provider.HasCustomAttributes && provider.CustomAttributes.Any(a => a.AttributeType.FullName == attribute);

        private string Way(MethodDefinition method)
        {
            var steps = new List<string>();
            for (MethodDefinition? m = method; m is not null && steps.Count < 30; m = _from.GetValueOrDefault(m))
                steps.Add(m.DeclaringType.FullName + "::" + m.Name);
            return string.Join(" <- ", steps);
        }
    }
}
