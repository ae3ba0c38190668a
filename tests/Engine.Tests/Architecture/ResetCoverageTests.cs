using System.Numerics;
using System.Reflection;

namespace Engine.Tests.Architecture;

/// <summary>
/// Every type of the engine that keeps mutable static state is reset by <see cref="EngineReset.All"/>,
/// read from the engine's IL; the rules of what counts are on <see cref="StaticStateCoverage"/>.
/// </summary>
public sealed class ResetCoverageTests
{
    /// <summary>State that may outlive a reset, each with why. Keep it short: everything else gets a reset.</summary>
    private static readonly Dictionary<string, string> s_allowList = new()
    {
        // Instance ids stay unique for the life of the process; a reset must never hand one out twice.
        ["Engine.Objects.EngineObject"] = "the last instance id handed out",
        ["Engine.Render.Mesh"] = "the last mesh id handed out: backends key their copies by it, so one must never come twice",
        ["Engine.Content.Shader"] = "the shader property ids handed out, one per name for the life of the process (caches hold them)",
        // Mirrors the temporary files this process really has open; forgetting them would let the stale-file
        // sweep delete a write still in progress. Each write removes its own entry when it ends.
        ["Engine.Platform.AtomicFile"] = "the temporary files of writes still open",
        // Caches computed once per type from its declared members: the same answer in every test.
        ["Engine.Objects.BehaviourHookCache"] = "which callbacks each behaviour type overrides",
        ["Engine.Content.ComponentSchema"] = "the carried members of each component type",
        // Tables of constants that no code writes to.
        ["Engine.Platform.PackagedAssets"] = "the file endings of packaged assets",
    };

    private static StaticStateCoverage Coverage() => new(typeof(EngineReset).Assembly, "Engine.Loop.EngineReset", nameof(EngineReset.All))
    {
        AllowList = s_allowList,
        CentralFile = "src/Engine/Loop/EngineReset.cs",
        AllowListFile = "tests/Engine.Tests/Architecture/ResetCoverageTests.cs",
    };

    [Fact]
    public void EveryTypeWithMutableStaticStateIsResetByTheEngineReset()
    {
        var coverage = Coverage();

        var problems = coverage.Run();

        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Not a vacuous pass: the chain went through the object world into the platform, and found state there.
        Assert.Contains("Engine.Loop.EngineRuntime::ResetForTests", coverage.Chain);
        Assert.Contains("Engine.Input.InputFeed::ResetForTests", coverage.Chain);
        Assert.Contains("Engine.Platform.EngineLog::ResetForTests", coverage.Chain);
        Assert.Contains("Engine.Objects.Scenes", coverage.Stateful.Keys);
        Assert.Contains("Engine.Loop.Time", coverage.Stateful.Keys);
        Assert.True(coverage.Stateful.Count > 25, coverage.Stateful.Count + " stateful types");
    }

#pragma warning disable CS0169, CS0649, IDE0044, IDE0051 // the fields are read by reflection only
    private static class Sample
    {
        public static int Counter;
        public static readonly int Fixed = 3;
        public static readonly string Name = "x";
        public static readonly Vector3 Origin = Vector3.One;
        public static readonly (int, string) Pair = (1, "a");
        public static readonly object Gate = new();
        public static readonly IDisposable Stateless = new NoState();
        public static readonly Func<int> Pure = () => 1;
        public static readonly List<int> Items = new();
        public static readonly int[] Table = [1, 2];
        public static readonly object NotALock = new List<int>();
        public static readonly (int, List<int>) Holding = (1, new List<int>());
        public static readonly Func<int> Capturing = MakeCapturing();
        [ThreadStatic] public static List<int>? Scratch;
        public static Action? Hook;
        public static int Property { get; set; }

        private sealed class NoState : IDisposable
        {
            public void Dispose() { }
        }

        private static Func<int> MakeCapturing()
        {
            int seen = 0;
            return () => ++seen;
        }
    }
#pragma warning restore CS0169, CS0649, IDE0044, IDE0051

    [Fact]
    public void MutableStaticStateIsWhatCanChangeBetweenTests()
    {
        string[] found = StaticStateCoverage.MutableStaticFields(typeof(Sample)).Select(f => f.Name).Order(StringComparer.Ordinal).ToArray();

        Assert.Equal(
            ["<Property>k__BackingField", "Capturing", "Counter", "Holding", "Hook", "Items", "NotALock", "Table"],
            found);
    }

    [Theory]
    [InlineData("ResetForTests", true)]
    [InlineData("ResetControllersForTests", true)]
    [InlineData("CloseMachinesForTests", true)]
    [InlineData("OnReset", true)]
    [InlineData("Clear", false)]
    [InlineData("Register", false)]
    public void TheChainFollowsMethodsNamedAsResets(string name, bool followed) =>
        Assert.Equal(followed, StaticStateCoverage.IsResetName(name));

    [Fact]
    public void ANestedTypeIsNamedAsCecilNamesIt() =>
        Assert.Equal("Engine.Tests.Architecture.ResetCoverageTests/Sample", StaticStateCoverage.CecilName(typeof(Sample)));
}
