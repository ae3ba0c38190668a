using Engine.Tests.Architecture;

namespace Ostmere.Tests.Architecture;

/// <summary>
/// Every type of the framework that keeps mutable static state is reset by <see cref="FrameworkReset.All"/>,
/// read from the IL of the woven framework assembly the tests run (the weaving adds a slot check in
/// front of each method body and keeps the body's calls). The rules of what counts are on
/// <see cref="StaticStateCoverage"/>; the engine's own statics are the engine's test's.
/// </summary>
public sealed class ResetCoverageTests
{
    /// <summary>State that may outlive a reset, each with why. Keep it short: everything else gets a reset.</summary>
    private static readonly Dictionary<string, string> s_allowList = new()
    {
        // Caches computed once from types or the binding's exposure lists: the same answer in every test.
        ["Ostmere.CollectionCallable"] = "element readers per collection type",
        ["Ostmere.EventCallable"] = "event accessors per event",
        ["Ostmere.LuaDelegateFactory"] = "delegate makers per delegate type",
        ["Ostmere.LuaInvokerCompiler"] = "compiled invokers per member",
        ["Ostmere.LuaTypeDescriptor"] = "bound members per type",
        ["Ostmere.EditBoxMessage"] = "the serializer options, made once from constants",
        ["Ostmere.ScreenConsoleView"] = "the overlay keys of its lines, made once from constants",
        ["Ostmere.LuaValue`1"] = "the reader and pusher of each value type",
        ["Ostmere.EnumUtils"] = "parsed names per enum type",
        ["Ostmere.EnumUtils/Members`1"] = "the members of each enum type",
        ["Ostmere.SequenceNodeMember"] = "the member writers per component type and name",
        // Tables of constants that no code writes to.
        ["Ostmere.LuaMarshal"] = "names of the marshalling methods",
        ["Ostmere.LuaExportConfig"] = "the exposure lists",
        ["Ostmere.MimeFilters"] = "the base64 and quoted-printable tables",
        ["Ostmere.PbFunctions"] = "the pack formats",
        ["Ostmere.CodeSignature"] = "the label signatures are made under",
        ["Ostmere.CommonAssetLoader"] = "the fallback file endings",
        ["Ostmere.TimeUtils"] = "the compiled pattern of duration texts",
        // Keyed weakly by Lua machine: an entry goes with its machine, and a new machine never sees an old one's.
        ["Ostmere.PbRuntime"] = "the protocol-buffer state of each live machine",
        // Must differ between every two machines of the process, as instance ids do; never restarted.
        ["Ostmere.LuaMachine"] = "the seed of the machines' identity marks",
        // A task that has finished, made once and shared; nothing can change it any more.
        ["Ostmere.Task"] = "the shared completed task",
        // A named handle: the settings it prints with live in the registry of loggers, which is reset.
        ["Ostmere.GameLog"] = "the \"Main\" logger",
        ["Ostmere.LuaModeModule"] = "the \"Lua\" logger of the game modes",
    };

    /// <summary>Reset by a method of the chain without naming the type.</summary>
    private static readonly Dictionary<string, string> s_resetBy = new()
    {
        // The weaver's table of slot fields, emptied field by field through reflection.
        ["Ostmere.OverrideSlotTable"] = "Ostmere.OverrideSlots::ResetForTests",
    };

    [Fact]
    public void EveryTypeWithMutableStaticStateIsResetByTheFrameworkReset()
    {
        Assert.True(OverrideSlots.Woven);
        var coverage = new StaticStateCoverage(typeof(FrameworkReset).Assembly, "Ostmere.FrameworkReset", nameof(FrameworkReset.All))
        {
            AllowList = s_allowList,
            ResetBy = s_resetBy,
            CentralFile = "src/Ostmere/app/FrameworkReset.cs, which chains the layers' lists: add it to its layer's, such as src/Ostmere/core/CoreReset.cs",
            AllowListFile = "tests/Ostmere.Tests/Architecture/ResetCoverageTests.cs",
        };

        var problems = coverage.Run();

        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Not a vacuous pass: the chain went through helpers and generic instantiations, and found state.
        Assert.Contains("Ostmere.Dispatcher::ResetForTests", coverage.Chain);
        Assert.Contains("Ostmere.MainThread::ResetForTests", coverage.Chain);
        Assert.Contains("Ostmere.ConsoleInputQueue::ResetForTests", coverage.Chain);
        Assert.Contains("Ostmere.ScriptMgr::CloseMachinesForTests", coverage.Chain);
        Assert.Contains("Ostmere.ObjProcessor`1", coverage.Stateful.Keys);
        Assert.Contains("Ostmere.Timer", coverage.Stateful.Keys);
        Assert.True(coverage.Stateful.Count > 50, coverage.Stateful.Count + " stateful types");
    }
}
