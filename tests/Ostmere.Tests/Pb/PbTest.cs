namespace Ostmere.Tests.Pb;

/// <summary>Machines with "pb" registered, and the files the tests read.</summary>
internal static class PbTest
{
    /// <summary>The repository root: the folder holding Ostmere.sln above the test binaries.</summary>
    public static string RepoRoot { get; } = FindRepoRoot();

    public static string SchemaDir => Path.Combine(RepoRoot, "tests", "Ostmere.Tests", "Pb", "Schemas");

    /// <summary>The committed descriptor set of kinds3.proto and kinds2.proto.</summary>
    public static byte[] KindsSet => File.ReadAllBytes(Path.Combine(SchemaDir, "kinds.pb"));

    public static LuaMachine NewMachine()
    {
        var lua = new LuaMachine();
        lua.AddNativeModule(PbModule.Name, PbModule.Open);
        return lua;
    }

    /// <summary>A machine where the global "pb" holds the module with the test schemas loaded.</summary>
    public static LuaMachine WithKinds()
    {
        var lua = NewMachine();
        var results = lua.Load("pb = require 'pb' return pb.load(...)").Call(KindsSet)!;
        Assert.Equal(true, results[0]);
        return lua;
    }

    /// <summary>Runs a chunk and returns its first result converted to <typeparamref name="T"/>.</summary>
    public static T Eval<T>(this LuaMachine lua, string code, params object?[] args)
    {
        var results = lua.Load(code).Call(args) ?? throw new InvalidOperationException("no result from: " + code);
        return results[0] is T value ? value : throw new InvalidCastException($"{code} gave {results[0] ?? "nil"} ({results[0]?.GetType().Name})");
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ostmere.sln"))) return dir.FullName;
        throw new InvalidOperationException("Ostmere.sln not found above " + AppContext.BaseDirectory);
    }
}
