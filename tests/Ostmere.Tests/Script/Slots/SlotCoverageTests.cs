/*
 * Compares the override slots of the built framework with a rule written out again here.
 * ShouldHaveSlot decides by reflection whether a method ought to have a slot, OverrideSlots.SlotOf
 * says whether it has one, and AsksSlot reads the method's instructions to see that it really asks
 * that slot. The first test applies all three to every declared method and constructor, while the
 * others pin down known methods, generated code and classes that must stay as built. A change to
 * which methods get slots therefore needs the same change in ShouldHaveSlot, and often in the rows
 * of Cases.
 */
using System.CodeDom.Compiler;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Game.Script;
using Mono.Cecil.Cil;
using Mono.Cecil;

namespace Ostmere.Tests.Script.Slots;

/// <summary>
/// Which methods of the built framework have their slot, read back from the assembly the tests run:
/// by reflection for the rule, and from the instructions for what each method really does first.
/// </summary>
public sealed class SlotCoverageTests
{
    /// <summary>
    /// DeclaredOnly keeps inherited methods out, so each method is met once, at the class that
    /// declares it.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Assembly s_framework = typeof(OverrideSlots).Assembly;

    [Fact]
    public void EveryMethodOutsideTheExclusionsAsksItsOwnSlotFirst()
    {
        // Checked first, because without the weaving every later check would fail with a less
        // telling message.
        Assert.True(OverrideSlots.Woven);
        using var module = ModuleDefinition.ReadModule(s_framework.Location);
        var table = module.GetType("Ostmere", nameof(OverrideSlotTable));
        var fields = table.Fields.ToDictionary(f => f.Name);

        // Names are collected and checked after the loop, so that one run lists all the
        // differences instead of stopping at the first.
        var missing = new List<string>();
        var unexpected = new List<string>();
        var slots = new HashSet<int>();
        int expected = 0;
        foreach (var method in AllMethods())
        {
            bool should = ShouldHaveSlot(method);
            int slot = OverrideSlots.SlotOf(method);
            if (should) expected++;
            if (should && slot < 0) missing.Add(Name(method));
            if (!should && slot >= 0) unexpected.Add(Name(method));
            if (slot < 0) continue;

            // Add returns false for a number already in the set, so two methods sharing a slot
            // fail here.
            Assert.True(slots.Add(slot), "slot " + slot + " is used twice");
            // A metadata token identifies the same method in reflection and in the module read
            // here, because both come from the same assembly file.
            var definition = (MethodDefinition)module.LookupToken(method.MetadataToken);
            // The field that belongs to slot 12, for example, is named s12.
            Assert.True(AsksSlot(definition, fields["s" + slot]), Name(method) + " does not ask slot " + slot);
        }

        // The calls into Lua stay out of line, so small woven methods still inline and compiling a
        // caller never prepares the binding.
        var helpers = module.GetTypes().SelectMany(t => t.Methods).Where(m => m.Name.StartsWith('<') && m.Name.Contains(">slot", StringComparison.Ordinal)).ToList();
        Assert.Equal(slots.Count, helpers.Count);
        Assert.All(helpers, h => Assert.True(h.NoInlining, h.FullName));

        Assert.Empty(missing);
        Assert.Empty(unexpected);
        Assert.Equal(expected, OverrideSlots.SlotCount);
        // Together with the counts this shows that the numbers run from 0 without a gap and that
        // the table has exactly one field for each.
        Assert.Equal(Enumerable.Range(0, OverrideSlots.SlotCount), slots.Order());
        Assert.Equal(OverrideSlots.SlotCount, fields.Count);
        // Not a vacuous pass: most of the framework is overridable.
        Assert.True(expected > 500, expected + " slots");
    }

    /// <summary>
    /// Each row gives a class, a member name and whether it has a slot. A name stands for all its
    /// overloads, which must then agree. Private members are written as strings because nameof
    /// cannot reach them from here, and property getters need the get_ prefix. Generic classes are
    /// given in their open form, as the slots belong to the definition.
    /// </summary>
    public static TheoryData<Type, string, bool> Cases => new()
    {
        { typeof(ScriptMgr), nameof(ScriptMgr.HotFixTest), true },
        { typeof(ConfigFile), nameof(ConfigFile.Get), true },
        { typeof(Logger), ".ctor", true },
        { typeof(Logger), nameof(Logger.Debug), true },            // generic overloads too
        { typeof(QueueList<>), nameof(QueueList<int>.GetItem), true },
        { typeof(ObjProcessor<>), nameof(ObjProcessor<Engine.Objects.SceneObject>.RegistInstanceID), true },
        { typeof(ObjProcessorModule), nameof(ObjProcessorModule.Shutdown), true },
        { typeof(StringProcessor), nameof(StringProcessor.Register), true },
        { typeof(QueueList<>), nameof(QueueList<int>.Enumerate), false },       // iterator
        { typeof(ScriptMgr), "get_" + nameof(ScriptMgr.MachineDisposer), false }, // auto-property body
        { typeof(ScriptMgr), ".cctor", false },
        { typeof(ScriptMgr), nameof(ScriptMgr.DoWWWCode), false },               // runs the signature check
        { typeof(SignedFetch), nameof(SignedFetch.Download), false },
        { typeof(ScriptMgr), "RunVerified", false },
        { typeof(CodeSignature), nameof(CodeSignature.Verify), false },
        { typeof(PathPolicy), nameof(PathPolicy.TryCheck), false },
        { typeof(PackUpdateCtrl), "Start", false },                               // checks a job's paths before anything is fetched
        { typeof(ScriptFileUtils), nameof(ScriptFileUtils.IsPlatformName), false },
        { typeof(LocalCode), nameof(LocalCode.GetLuaFileBytes), false },
        { typeof(FileUtils), nameof(FileUtils.IsPlatformName), false },
        { typeof(AssetSystem.IndexNames), nameof(AssetSystem.IndexNames.Problem), false },
        { typeof(PbFunctions), "ResolveReadable", false },
        { typeof(LuaMachine), nameof(LuaMachine.Run), false },
        { typeof(LuaExposure), nameof(LuaExposure.IsExposed), false },
        { typeof(OverrideSlots), nameof(OverrideSlots.Fill), false },
        { typeof(TrustState), "get_" + nameof(TrustState.UpdateRoot), false },
        { typeof(UpdateFolder), "get_" + nameof(UpdateFolder.Root), false },     // a root of the path policy
        { typeof(ConfigFile), nameof(ConfigFile.ParseLine), false },            // the trust state reads the packaged settings with it
        { typeof(ConfigFile), nameof(ConfigFile.LightLoad), true },
        { typeof(ConfigFile), "UnwritableProblem", false },                     // a value must never inject a line
        { typeof(App), nameof(App.IsInternal), false },                         // the console's lock decides with it
        { typeof(PackPath), nameof(PackPath.GetUpdatePath), false },            // the install's, the cache's and the clear's folder
        { typeof(PackData), "get_" + nameof(PackData.ConfigPath), false },
        { typeof(PackData), nameof(PackData.Save), true },
        { typeof(SystemInfoUtil), nameof(SystemInfoUtil.GetDeviceId), true },     // the device bridges that keep their slots
        { typeof(TimeInfoUtil), nameof(TimeInfoUtil.GetTimestampToUtc), true },
        { typeof(CrashSDK), nameof(CrashSDK.SetUserId), true },
        { typeof(CrashSDKUtil), nameof(CrashSDKUtil.ServicesCrashInit), true },
        { typeof(EventLogSDK), nameof(EventLogSDK.AddLoginEvent), false },        // the other bridges and the channel plug-in do not
        { typeof(BraskSDKScript), nameof(BraskSDKScript.onLoginSuccess), false },
        { typeof(global::Pellomar.PellomarListener), nameof(global::Pellomar.PellomarListener.OnJavaMessage), false },
        { typeof(PackUpdateCtrl), nameof(PackUpdateCtrl.Exists), false },
        { typeof(PackUpdateCtrl), "VerifyAll", false },
        { typeof(PackUpdateCtrl), nameof(PackUpdateCtrl.UpdatePatchState), true },
        // Scripts may still hot-fix these: the checks of trust no longer read through them.
        { typeof(PackagedFiles), nameof(PackagedFiles.GetAssetPath), true },
        { typeof(Vars), nameof(Vars.GetClientConfigPath), true },
        { typeof(WWWDownloader), nameof(WWWDownloader.Download), true },
        { typeof(ScriptMgr), nameof(ScriptMgr.LoadLuaFile), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void KnownMethodsHaveTheirSlotOrNot(Type type, string method, bool slot)
    {
        // The static constructor may be listed twice, once by GetConstructors and once as the type
        // initialiser. That does no harm, since both entries are asked the same question.
        var members = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)).Concat(type.TypeInitializer is { } init ? [init] : [])
            .Where(m => m.Name == method).ToList();
        // Without this, a renamed member would match nothing and the loop below would pass without
        // checking anything.
        Assert.NotEmpty(members);
        foreach (var member in members) Assert.Equal(slot, OverrideSlots.SlotOf(member) >= 0);
    }

    [Fact]
    public void NoCompilerGeneratedCodeHasASlot()
    {
        var generated = s_framework.GetTypes().Where(t => t.IsDefined(typeof(CompilerGeneratedAttribute), false)).ToList();
        var closures = generated.SelectMany(t => t.GetMethods(Declared)).ToList();
        // Local functions sit in the ordinary class around them and not in a generated one, so
        // they are found by the ">g__" in their names.
        var localFunctions = s_framework.GetTypes().SelectMany(t => t.GetMethods(Declared)).Where(m => m.Name.Contains(">g__", StringComparison.Ordinal)).ToList();

        Assert.NotEmpty(closures);
        Assert.All(closures.Concat(localFunctions), m => Assert.True(OverrideSlots.SlotOf(m) < 0, Name(m)));
    }

    /// <summary>
    /// Classes that must never be replaced by a script: the checks of trust, the machine and its
    /// binding, and the classes kept as built (bridges, loaders, gates, starts and tools), some of
    /// which other parts of the framework add. Those present must have no slot at all.
    /// </summary>
    [Fact]
    public void ClassesThatGuardTrustOrStayAsBuiltHaveNoSlots()
    {
        // Simple names without a namespace, so nested classes such as IndexNames are found as
        // well. A name that matches no type is passed over, so a misspelt entry would go unnoticed
        // unless it is also asserted below.
        string[] names =
        [
            "PathPolicy", "ScriptFileUtils", "FileUtils", "IndexNames", "CodeSignature", "LocalCode", "TrustState", "UpdateFolder", "ZipUtils",
            "UpdateDownloader", "LuaMachine", "LuaFunction", "LuaTable", "LuaExposure",
            "LuaExportConfig", "LuaBinder", "LuaMarshal", "OverrideSlots", "SlotCall", "ResCompleteModule", "BraskSDKScript",
            "CloudSDKScript", "AttributionUtil", "AppServicesMain", "EventLogSDK", "EventAnalyticsSDK", "EventAnalyticsAndroid",
            "SocialEventSDK", "SocialEventAndroid", "AnalyticsJavaClass", "AppServicesEventSDK", "Pellomar", "PellomarImp", "PellomarListener",
            "PellomarImpDulmAndroid", "DulmActivitySupportAndroid", "LuaSkillEditorState", "UIAnimator", "UIEnterTweenMove",
            "UIEnterTweenScale", "DownloaderUI", "ObbDownloader", "AssetLoader", "NoiseCloudRender", "GPUInstanceGrassMgr",
            "HexagonParticleSystem", "WaterRefOnCam", "WaterForReflection", "WaterReflection", "RunTimeSkinnedBakeMesh",
            "AnimationStaticFrame", "GameReplayEx", "LogFileWriter", "InfoWriter", "RunFolders", "PackExpand",
        ];
        // A lookup and not a dictionary, because several types can share a simple name; all of
        // them are then checked.
        var byName = s_framework.GetTypes().ToLookup(t => t.Name);
        var present = names.Where(n => byName.Contains(n)).ToList();

        // These names must exist, so that a rename cannot quietly take them out of the check.
        Assert.Contains("PathPolicy", present);
        Assert.Contains("CodeSignature", present);
        Assert.Contains("TrustState", present);
        Assert.Contains("ResCompleteModule", present);
        Assert.Contains("LogFileWriter", present);
        Assert.Contains("PellomarImpDulmAndroid", present);
        Assert.Contains("AppServicesEventSDK", present);
        foreach (var type in present.SelectMany(n => byName[n]))
        {
            var withSlot = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)).Where(m => OverrideSlots.SlotOf(m) >= 0);
            Assert.True(!withSlot.Any(), type.FullName + " has slots: " + string.Join(", ", withSlot.Select(m => m.Name)));
        }
    }

    // ------------------------------------------------------------------ the rule, by reflection

    private static IEnumerable<MethodBase> AllMethods() =>
        s_framework.GetTypes().SelectMany(t => t.GetMethods(Declared).Cast<MethodBase>().Concat(t.GetConstructors(Declared)));

    /// <summary>
    /// States the rule in the order of its exclusions: first the declaring type, then the kind of
    /// method, then the types it takes and returns. The iterator QueueList.Enumerate, for example,
    /// passes the checks on its type and is turned away by its state machine attribute.
    /// </summary>
    private static bool ShouldHaveSlot(MethodBase method)
    {
        var type = method.DeclaringType!;
        // Only methods of classes can have a slot; interfaces, structs, enums and delegates are
        // out.
        if (type.IsInterface || type.IsValueType || typeof(Delegate).IsAssignableFrom(type)) return false;
        // Walks outwards through the enclosing types, so the attribute on an outer class also
        // covers the classes nested in it.
        for (var t = type; t is not null; t = t.DeclaringType)
            if (Generated(t) || t.IsDefined(typeof(NoOverrideSlotsAttribute), false)) return false;
        // Extern methods have no body either, and without one there is no place for the check.
        if (method.IsAbstract || method.GetMethodBody() is null) return false;
        // Only the static constructor is turned away; instance constructors go on to the parameter
        // checks.
        if (method is ConstructorInfo && method.IsStatic) return false;
        // Getters and setters of auto-properties carry the generated mark, so they end here while
        // hand-written ones go on.
        if (Generated(method) || method.IsDefined(typeof(NoOverrideSlotsAttribute), false)) return false;
        // IsDefined also matches derived attributes, so this covers async methods and iterators
        // alike.
        if (method.IsDefined(typeof(StateMachineAttribute), false) || method.IsDefined(typeof(UnmanagedCallersOnlyAttribute), false)) return false;
        if (method.CallingConvention.HasFlag(CallingConventions.VarArgs)) return false;
        // Type parameters of both the method and its class count, since either can appear in the
        // signature. One that allows ref structs is refused, because such a value cannot be boxed.
        var typeParameters = (method.IsGenericMethodDefinition ? method.GetGenericArguments() : []).Concat(type.GetGenericArguments());
        if (typeParameters.Any(p => p.IsGenericParameter && p.GenericParameterAttributes.HasFlag(System.Reflection.GenericParameterAttributes.AllowByRefLike))) return false;
        // Constructors have no return type and skip this check. A void result passes, as void is
        // none of the types that Travels refuses.
        if (method is MethodInfo info && !Travels(info.ReturnType, result: true)) return false;
        return method.GetParameters().All(p => Travels(p.ParameterType, result: false));
    }

    /// <summary>
    /// A name that starts with '&lt;' cannot be written in C#, so it marks generated members even
    /// where the attribute is absent.
    /// </summary>
    private static bool Generated(MemberInfo member) =>
        member.Name.StartsWith('<') || member.IsDefined(typeof(CompilerGeneratedAttribute), false) || member.IsDefined(typeof(GeneratedCodeAttribute), false);

    /// <summary>
    /// Says whether a value of this type can be handed to Lua or back. A by-ref parameter and any
    /// array layers are peeled off first, so out int[][] is judged as int and passes, while an
    /// array of pointers is refused for its element. Span&lt;byte&gt; fails at the last line as a
    /// ref struct.
    /// </summary>
    private static bool Travels(Type type, bool result)
    {
        if (type.IsByRef)
        {
            // Parameters may be ref or out, but a method that returns a reference is refused.
            if (result) return false;
            type = type.GetElementType()!;
        }
        while (type.IsArray) type = type.GetElementType()!;
        if (type.IsPointer || type.IsFunctionPointer || type == typeof(TypedReference) || type == typeof(ArgIterator) || type == typeof(RuntimeArgumentHandle)
            || type == typeof(IntPtr) || type == typeof(UIntPtr))
            return false;
        // A type parameter can be accepted here because ShouldHaveSlot has already turned away
        // those that allow ref structs.
        return type.IsGenericParameter || !type.IsByRefLike;
    }

    // ------------------------------------------------------------------ what the instructions do

    /// <summary>
    /// A method reads its slot before anything else and, when it is empty, goes on with its own first
    /// instruction; a constructor reads it after its body, on the only way out.
    /// </summary>
    private static bool AsksSlot(MethodDefinition method, FieldDefinition field)
    {
        // Reads the instructions in order, so the position of the slot check in the list is what
        // the method runs first or last.
        var code = method.Body.Instructions;
        // Resolve gives the definition from the same loaded module, so comparing by reference is
        // enough. Reading another slot's field does not count.
        bool IsCheck(Instruction i) => i.OpCode == OpCodes.Ldsfld && ((FieldReference)i.Operand).Resolve() == field;
        if (!method.IsConstructor)
            return IsCheck(code[0]) && code[1].OpCode.FlowControl == FlowControl.Cond_Branch;
        var returns = code.Where(i => i.OpCode == OpCodes.Ret).ToList();
        // Single throws when the slot is read twice or not at all, so a constructor must ask
        // exactly once.
        var check = code.Single(IsCheck);
        // The one return has to be the last instruction and the check must come after at least one
        // other. An earlier return would let a constructor finish without asking its slot.
        return returns.Count == 1 && returns[0] == code[^1] && code.IndexOf(check) > 0
            && code.Take(code.IndexOf(check)).All(i => i.OpCode != OpCodes.Ret);
    }

    private static string Name(MethodBase method) => method.DeclaringType!.FullName + "." + method.Name;
}
