using Mono.Cecil.Cil;
using Mono.Cecil;

namespace Ostmere.Tests.Script.Slots;

/// <summary>
/// Walks the call graph of the checks of trust in the woven framework assembly the tests run: no
/// method they reach, however deep, may have a script override slot, and no mutable state they read
/// may be written by a method that has one. A script that could replace any of those
/// could move a root, choose the trusted key or open the local-code folder. From every method without
/// slots the walk also looks for slotted methods whose answer could be a path, a root, a key or a
/// verdict; each it finds has lost its slot or is listed with why its answer decides nothing.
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

    private const string NoSlotsMark = "Ostmere.NoOverrideSlotsAttribute";

    /// <summary>
    /// Slotted methods that code without slots calls for an answer that could be a path, a root or a
    /// key (any text) or a verdict (any bool), each with why that answer decides no path, root, key or
    /// access. Anything else the walk finds must lose its slot, or the call must go to a trusted source.
    /// </summary>
    private static readonly Dictionary<string, string> s_answersThatDecideNothing = new(StringComparer.Ordinal)
    {
        ["Ostmere.SystemInfoUtil::GetDeviceId()"] = "the device id travels as an analytics property value: it opens no file and chooses no address",
        ["Ostmere.UI.View::GetViewName()"] = "a view's name travels as an analytics property value: it opens no file and chooses no address",
        ["HttpDownload.DownloadUnitInfo::IsRefBatchSuspend()"] = "whether a download's batch is held: it delays a download, never chooses its address or file",
        ["HttpDownload.DownloadBatch::HasReady(Func`2)"] = "whether a batch has a download ready: scheduling, never an address or a file",
        ["HttpDownload.DownloadTask::IsTaskComplete()"] = "whether a task's downloads are all done: progress, never an address or a file",
        ["HttpDownload.DownloadTask::IsTaskTimeout()"] = "whether an urgent task ran out of time: scheduling, never an address or a file",
        ["AssetSystem.AssetBundleIndex::GetAssetBundleIndex(String)"] = "a bundle's name: the loader opens bundles only through the packaged-file rule, which refuses a name that leaves its root",
        ["Ostmere.AssetBundleManager::RemapVariantName(String)"] = "a bundle's name: the loader opens bundles only through the packaged-file rule, which refuses a name that leaves its root",
        ["Ostmere.LegacyAssetNames::ShortName(String)"] = "an asset's name inside a bundle already open: it opens no file",
        ["Ostmere.LegacyAssetNames::Resolve(Bundle,String)"] = "an asset's name inside a bundle already open: it opens no file",
        ["Ostmere.AssetCache::RemoveRequest(String,String)"] = "bookkeeping of the in-memory asset cache: it opens no file",
        ["Ostmere.AssetCache::HasRequest(String,String)"] = "bookkeeping of the in-memory asset cache: it opens no file",
        ["Ostmere.AssetCache::ClearItem(String,String)"] = "bookkeeping of the in-memory asset cache: it opens no file",
        ["Ostmere.CacheRequest::DidFail()"] = "whether a load failed: the loader reports it, nothing is opened on it",
        ["Ostmere.AssetBundleManager::HasAssetBundle(String)"] = "whether a bundle is loaded: the answer to the caller's question, it opens no file",
        ["Ostmere.AssetBundleManager::HasAsset(String,String)"] = "whether a loaded bundle holds an asset: the answer to the caller's question, it opens no file",
        ["Ostmere.AssetBundleManager::GetLoadedAssetBundle(String,String&)"] = "a loaded bundle and, through the out text, a message for the log: it opens no file",
        ["Ostmere.AssetBundleCreateOperation::get_isDone()"] = "progress of a load, averaged for the loading screen",
        ["Ostmere.AssetBundleDownloadOperation::get_isDone()"] = "progress of a load, averaged for the loading screen",
        ["Ostmere.AssetLoadFromBundleOperation::get_isDone()"] = "progress of a load, averaged for the loading screen",
        ["Ostmere.LevelLoadOperation::get_isDone()"] = "progress of a load, averaged for the loading screen",
        ["Ostmere.EnumUtils::TryGetEnum(String,T&)"] = "whether a text names a device category: a fact of the device, it decides no path or access",
        ["ResComplete.ResCompleteMgr::Init()"] = "whether resource completion starts: a start or not, never an address or a file",
        ["ResComplete.ResCompleteMgr::IsCanDownloadMiniMode()"] = "whether a job fetches only the files the device has in some form: it chooses how many, never where from or to",
        ["Ostmere.PackData::get_ResVersion()"] = "a version the scripts may set themselves (the pack data's setter is exposed); it becomes part of an address below a content-network root, never of a local path",
        ["Ostmere.PackData::get_StreamingBuildVersion()"] = "a version of the build record, which the scripts may replace themselves (the pack data's field is exposed); it becomes part of an address below a content-network root, and the version file fetched with it must be signed",
        ["Ostmere.PackData::get_Channel()"] = "the channel the scripts choose themselves (a preference they set); it is appended to a content-network root, and the version file fetched there must be signed",
        ["Ostmere.PackVersion::ToJson()"] = "the text the version record's save writes: where it goes is decided by the path policy, and scripts are not offered the save",
        ["Ostmere.EditBoxMessage::ToJson()"] = "the text the Java layer's edit box shows: it decides nothing here",
        ["Ostmere.VarKey::GetBool(Boolean)"] = "a setting of the desktop stand-in for the Java layer, read at start-up before any script runs",
        ["Ostmere.VarKey::GetStr(String)"] = "a setting of the desktop stand-in for the Java layer, read at start-up before any script runs",
        ["Ostmere.PbCallable::get_Name()"] = "a function's name for an error message",
        ["Ostmere.NativeModuleFunction::get_Name()"] = "a function's name for an error message",
        ["Ostmere.GameState::get_name()"] = "the game mode's module name: the module is found through the loader chain, which scripts may hot-fix anyway and which reads only through the file helpers",
        ["Ostmere.ConfigFile::Set(String,String)"] = "a value of the pipeline's record, which scripts may set themselves through the pack data; its path comes from the trust state",
        ["Ostmere.ConfigFile::Save(String)"] = "whether the pipeline's record was written at the trust state's path: a wrong answer costs a download again, never a file outside the update folder",
        ["Ostmere.ConfigFile::FullLoad(String)"] = "whether the pipeline's record was read at the trust state's path: a wrong answer keeps or drops a finished cache inside the update folder",
        ["Ostmere.ConfigFile::Get(String,String)"] = "the download under way, from the pipeline's record: it keeps or drops a finished cache inside the update folder, never another folder",
    };

    [Fact]
    public void CodeWithoutSlotsTakesNoPathRootKeyOrVerdictFromASlottedMethod()
    {
        using var module = ReadWoven();
        var roots = module.GetTypes().SelectMany(t => t.Methods).Where(m => InMarkedClass(m.DeclaringType) || Has(m, NoSlotsMark)).ToList();
        var walk = new CallGraphWalk(module);

        walk.Run(roots);

        var found = walk.SlottedMethods.Where(AnswersATextOrAVerdict).ToList();
        var unlisted = found.Where(m => !s_answersThatDecideNothing.ContainsKey(Key(m))).Select(walk.Way).ToList();
        Assert.True(unlisted.Count == 0, unlisted.Count + " slotted answers reached without a reason:\n" + string.Join("\n", unlisted));
        // A listed method the walk no longer finds is listed for nothing.
        var stale = s_answersThatDecideNothing.Keys.Except(found.Select(Key)).ToList();
        Assert.True(stale.Count == 0, "listed but not reached:\n" + string.Join("\n", stale));
        Assert.All(s_answersThatDecideNothing.Values, reason => Assert.True(reason.Length > 20, reason));
        // Not a vacuous pass: the walk went from every mark through much of the framework.
        Assert.True(roots.Count > 1000, roots.Count + " methods without slots");
        Assert.True(walk.Reached.Count > roots.Count, walk.Reached.Count + " methods reached");
    }

    [Theory]
    [InlineData("Ostmere.PackagedFiles", "GetAssetPath", true)]        // a path
    [InlineData("Ostmere.ConfigFile", "Has", true)]                    // a verdict
    [InlineData("Ostmere.AssetBundleManager", "GetLoadedAssetBundle", true)] // an answer through an out text
    [InlineData("Ostmere.UpdateManifest", "GetItemDict", true)]        // names keyed by text
    [InlineData("Ostmere.PackProgress", "SetValue", false)]
    public void TheAnswersLookedForAreTextsAndVerdicts(string type, string method, bool answers)
    {
        using var module = ReadWoven();
        var methods = module.GetType(type).Methods.Where(m => m.Name == method).ToList();
        Assert.NotEmpty(methods);
        Assert.All(methods, m => Assert.Equal(answers, AnswersATextOrAVerdict(m)));
    }

    private static bool InMarkedClass(TypeDefinition? type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
            if (Has(t, NoSlotsMark)) return true;
        return false;
    }

    // A text, a bool, or anything made of them (an array, a nullable, a list or map of them), as the
    // result or through an out parameter.
    private static bool AnswersATextOrAVerdict(MethodDefinition method) =>
        IsTextOrVerdict(method.ReturnType)
        || method.Parameters.Any(p => p.IsOut && p.ParameterType is ByReferenceType r && IsTextOrVerdict(r.ElementType));

    private static bool IsTextOrVerdict(TypeReference type) => type switch
    {
        ArrayType array => IsTextOrVerdict(array.ElementType),
        GenericInstanceType generic => generic.GenericArguments.Any(IsTextOrVerdict),
        _ => type.FullName is "System.String" or "System.Boolean",
    };

    private static string Key(MethodDefinition m) =>
        m.DeclaringType.FullName + "::" + m.Name + "(" + string.Join(",", m.Parameters.Select(p => p.ParameterType.Name)) + ")";

    private static bool Has(ICustomAttributeProvider provider, string attribute) =>
        provider.HasCustomAttributes && provider.CustomAttributes.Any(a => a.AttributeType.FullName == attribute);

    private static IEnumerable<TypeDefinition> WithNested(TypeDefinition type) => [type, .. type.NestedTypes.SelectMany(WithNested)];

    private sealed class CallGraphWalk(ModuleDefinition module)
    {
        private readonly Dictionary<MethodDefinition, MethodDefinition?> _from = new();
        private readonly Queue<MethodDefinition> _queue = new();
        private Dictionary<MethodDefinition, List<MethodDefinition>>? _overrides;

        public HashSet<MethodDefinition> Reached { get; } = new();

        /// <summary>Each reached method that has a slot, with the way the walk got there.</summary>
        public List<string> Slotted { get; } = new();

        /// <summary>The same methods, in the order reached.</summary>
        public List<MethodDefinition> SlottedMethods { get; } = new();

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
                    SlottedMethods.Add(method);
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

        public string Way(MethodDefinition method)
        {
            var steps = new List<string>();
            for (MethodDefinition? m = method; m is not null && steps.Count < 30; m = _from.GetValueOrDefault(m))
                steps.Add(m.DeclaringType.FullName + "::" + m.Name);
            return string.Join(" <- ", steps);
        }
    }
}
