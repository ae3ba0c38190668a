/*
 * Checks which text runs when a script requires a module, with up to three sources: the developer
 * folder, text assets and embedded texts. Tests first write the configuration, the LOCAL_CODE
 * preference and the sources, then start the scripts and call require through Eval. Each source
 * returns a different value, so the result shows which one was used. Further tests cover missing
 * modules, names that try to leave the developer folder and the rule that public builds ignore
 * that folder.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Host;

/// <summary>Where <c>require</c> finds a module's text, in which order, and what it refuses.</summary>
public sealed class LoaderChainTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.ScriptHost);

    /// <summary>
    /// One bit for each place, so a row can combine them: Local | Embedded is 5 and leaves out
    /// Asset.
    /// </summary>
    [Flags]
    public enum Sources
    {
        None = 0,
        Local = 1,
        Asset = 2,
        Embedded = 4,
    }

    /// <summary>
    /// The order is local, asset, embedded. Local counts only when the mode is Internal and the
    /// preference is exactly "open"; "Open" or no preference skips it. With Local | Embedded in
    /// Public mode, local is barred and asset is absent, so embedded runs.
    /// </summary>
    public static TheoryData<Sources, string, string?, string> Chains => new()
    {
        // sources present, application mode, LOCAL_CODE preference, the text that runs
        { Sources.Local | Sources.Asset | Sources.Embedded, "Internal", "open", "local" },
        { Sources.Local | Sources.Asset | Sources.Embedded, "Internal", "close", "asset" },
        { Sources.Local | Sources.Asset | Sources.Embedded, "Internal", null, "asset" },
        { Sources.Local | Sources.Asset | Sources.Embedded, "Internal", "Open", "asset" },
        // A public build never reads the developer folder, whatever the preference says.
        { Sources.Local | Sources.Asset | Sources.Embedded, "Public", "open", "asset" },
        { Sources.Local | Sources.Embedded, "Public", "open", "embedded" },
        { Sources.Local | Sources.Embedded, "Internal", "open", "local" },
        { Sources.Asset | Sources.Embedded, "Internal", "open", "asset" },
        { Sources.Embedded, "Internal", "open", "embedded" },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void RequireTakesTheFirstSourceOfTheChainThatHasTheText(Sources present, string mode, string? preference, string expected)
    {
        // Dots are part of the module name: "a.b" is looked up as "a.b.txt", not as a folder.
        _world.ScriptHost.WriteClientConfig(mode);
        // A null row leaves the preference unset, which is a different case from "close".
        if (preference is not null) Preferences.SetString("LOCAL_CODE", preference);
        if (present.HasFlag(Sources.Local)) _world.ScriptHost.WriteLocalCode("a.b", "return 'local'");
        if (present.HasFlag(Sources.Asset)) _world.ScriptHost.WriteTextAsset("a.b", "return 'asset'");
        if (present.HasFlag(Sources.Embedded)) _world.ScriptHost.WriteEmbedded("a.b", "return 'embedded'");
        ScriptMgr scripts = _world.ScriptHost.StartScripts();

        object?[]? results = scripts.Eval("return require 'a.b'");

        Assert.Equal(expected, results![0]);
    }

    [Fact]
    public void AModuleNoSourceHasRaisesTheLoadersMessageInTheRequiringScript()
    {
        ScriptMgr scripts = _world.ScriptHost.StartScripts();

        // pcall catches the error inside Lua, so Eval returns false and the message instead of
        // throwing.
        object?[]? results = scripts.Eval("local ok, e = pcall(require, 'a.b') return ok, e");

        Assert.Equal(false, results![0]);
        Assert.Contains("BundleIndex中找不到资源:a.b，尝试从DLL中加载，但是失败了", (string)results[1]!);
    }

    [Fact]
    public void ATextAssetIsUnloadedOnceItsBytesAreTaken()
    {
        _world.ScriptHost.WriteTextAsset("m", "return 1");
        ScriptMgr scripts = _world.ScriptHost.StartScripts();

        scripts.Eval("require 'm'");

        // The counter is static, so the exact value 1 relies on it standing at zero when the test
        // begins.
        Assert.Equal(1, ScriptMgr.ReleasedTextAssets);
    }

    [Fact]
    public void AnAssetThatIsNoTextAssetCountsAsMissing()
    {
        // The asset "m" exists here but is not text. The require call passes over it to the
        // embedded copy, while LoadNewModule gives null.
        _world.App.LuaSources.NotText("m");
        _world.ScriptHost.WriteEmbedded("m", "return { from = 'embedded' }");
        ScriptMgr scripts = _world.ScriptHost.StartScripts();

        object?[]? required = scripts.Eval("return require('m').from");
        using LuaTable env = scripts.NewEnv()!;

        Assert.Equal("embedded", required![0]);
        // The per-instance loader has no embedded fallback.
        Assert.Null(scripts.LoadNewModule("m", env));
    }

    /// <summary>
    /// Covers a direct step up, a step up hidden behind a subfolder, a rooted path and the same
    /// trick with backslashes.
    /// </summary>
    public static TheoryData<string> HostileNames => new()
    {
        "../escape",
        "sub/../../escape",
        "/tmp/escape",
        "sub\\..\\..\\escape",
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void TheDeveloperFolderRefusesNamesThatLeaveIt(string name)
    {
        _world.ScriptHost.WriteClientConfig("Internal");
        Preferences.SetString("LOCAL_CODE", "open");
        // Files a careless join would reach: beside the developer folder and at the rooted path.
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "escape.txt"), "return 'escaped'");
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        // Set as a global rather than pasted into the code, where Lua would treat the backslashes
        // as escapes.
        scripts.luaEnv!.Globals.Set("name", name);

        object?[]? results = scripts.Eval("local ok, e = pcall(require, name) return ok, e");

        // A refused name ends in the same error as a missing module. The warning is what shows
        // that the developer folder turned it down.
        Assert.Equal(false, results![0]);
        Assert.Contains("BundleIndex中找不到资源", (string)results[1]!);
        Assert.Contains(_world.ScriptHost.Messages("System", LogLevel.Warning), m => m.StartsWith("LocalCode refused the module name", StringComparison.Ordinal));
    }

    [Fact]
    public void ANameWithDoubleDotsInsideASegmentIsAnOrdinaryName()
    {
        // Only a whole ".." segment leaves a folder. A check that searched the name for two dots
        // would wrongly refuse "a..b".
        _world.ScriptHost.WriteClientConfig("Internal");
        Preferences.SetString("LOCAL_CODE", "open");
        _world.ScriptHost.WriteLocalCode("a..b", "return 'dots'");
        ScriptMgr scripts = _world.ScriptHost.StartScripts();

        Assert.Equal("dots", scripts.Eval("return require 'a..b'")![0]);
    }

    [Fact]
    public void ScriptsCannotSwitchTheDeveloperFolderOnInAPublicBuild()
    {
        _world.ScriptHost.WriteClientConfig("Public");
        _world.ScriptHost.WriteLocalCode("m", "return 'local'");
        _world.ScriptHost.WriteTextAsset("m", "return 'asset'");
        ScriptMgr scripts = _world.ScriptHost.StartScripts();

        Game.Script.LocalCode.enable = true;

        // The setter does store the preference, but the getter still reports false in a public
        // build, so require takes the asset.
        Assert.Equal("open", Preferences.GetString("LOCAL_CODE"));
        Assert.False(Game.Script.LocalCode.enable);
        Assert.Equal("asset", scripts.Eval("return require 'm'")![0]);
    }

    public void Dispose() => _world.Dispose();
}
