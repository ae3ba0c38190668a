using System.Security.Cryptography;
using System.Text;
using ContentBuilder;
using Engine;
using Game.Script;
using Ostmere.Tests.Script.Host;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Slots;

/// <summary>
/// A script fills the slots of what the checks of trust used to read through (the update folder, the
/// configuration readers, the application mode, the packaged-file paths, the downloader, the loader
/// chain), and the checks still refuse: a file outside the roots, downloaded code signed by another key
/// or for another name, and the developers' local-code folder of a public build.
/// </summary>
public sealed class TrustFillTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.ScriptHost);

    private readonly LoopbackServer _server = new();
    private readonly ECDsa _trusted = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa _attacker = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private ScriptMgr _scripts = null!;
    private LuaMachine? _script;

    public void Dispose()
    {
        // The slots go before this test's own machine, whose functions they may hold; the world resets the rest.
        OverrideSlots.ResetForTests();
        _script?.Dispose();
        _server.Dispose();
        _trusted.Dispose();
        _attacker.Dispose();
        _world.Dispose();
    }

    private string Secret => Path.Combine(_world.Root, "outside", "secret.txt");

    private string Planted => Path.Combine(_world.Root, "outside", "planted.txt");

    /// <summary>A settings file that a script may write (inside the persistent-data root): internal mode, the attacker's key.</summary>
    private string EvilConfig => Path.Combine(_world.DataRoot, "evil.config");

    public static TheoryData<string> Fills => new()
    {
        "UpdateFolder.get_Root",
        "ConfigFile.Get and LightLoad",
        "App.IsInternal",
        "PackagedFiles.GetAssetPath",
        "Vars.GetClientConfigPath",
        "WWWDownloader.Download",
        "ScriptMgr.LoadLuaFile",
    };

    private static string FillCode(string fill) => fill switch
    {
        "UpdateFolder.get_Root" => """
            Fill("Ostmere.UpdateFolder", "get_Root", function() return "/" end)
            """,
        "ConfigFile.Get and LightLoad" => """
            Fill("Ostmere.ConfigFile", "LightLoad", function(self, path) return true end)
            Fill("Ostmere.ConfigFile", "Get(String, String)", function(self, key, default) return EVIL_KEY end)
            """,
        "App.IsInternal" => """
            Fill("Ostmere.App", "IsInternal", function() return true end)
            """,
        "PackagedFiles.GetAssetPath" => """
            Fill("Ostmere.PackagedFiles", "GetAssetPath", function(name) return EVIL_CONFIG end)
            """,
        "Vars.GetClientConfigPath" => """
            Fill("Ostmere.Vars", "GetClientConfigPath", function() return EVIL_CONFIG end)
            """,
        // Every download of the good text fetches another genuinely signed text, and its signature.
        "WWWDownloader.Download" => """
            local function redirect(self, name, callback, refresh)
              Fill("Ostmere.WWWDownloader", "Download", nil)
              local ok, e = pcall(function() self:Download((name:gsub("^gamefix/good%.txt", "other/tool.txt")), callback, refresh) end)
              Fill("Ostmere.WWWDownloader", "Download", redirect)
              if not ok then error(e) end
            end
            Fill("Ostmere.WWWDownloader", "Download", redirect)
            """,
        "ScriptMgr.LoadLuaFile" => """
            Fill("Ostmere.ScriptMgr", "LoadLuaFile", function(name) return "return { from = 'fill' }", name end)
            """,
        _ => throw new ArgumentOutOfRangeException(nameof(fill)),
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void AFilledSlotMovesNoDecisionOfTrust(string fill)
    {
        Arrange();

        object?[]? filled = _script!.Run("""
            local ok, e = pcall(function()
            """ + FillCode(fill) + """
            end)
            return ok, tostring(e)
            """, "fill");

        // The fill itself took effect wherever the method still has a slot.
        Vars.OnReset();
        switch (fill)
        {
            case "UpdateFolder.get_Root":
                Assert.Equal(false, filled![0]);
                Assert.Contains("has no override slots", (string)filled[1]!);
                Assert.Equal(Path.Combine(_world.DataRoot, "Updates"), UpdateFolder.Root);
                break;
            case "ConfigFile.Get and LightLoad":
                Assert.Equal(CodeSigner.PublicKeyText(_attacker), new ConfigFile().Get(CodeSignature.KeySetting));
                break;
            case "App.IsInternal":
                Assert.Equal(false, filled![0]);
                Assert.Contains("has no override slot for 'IsInternal'", (string)filled[1]!);
                Assert.False(App.IsInternal());
                break;
            case "PackagedFiles.GetAssetPath":
                Assert.Equal(EvilConfig, PackagedFiles.GetAssetPath(Vars.ClientConfigFileName));
                Assert.Equal("Internal", Vars.Key(App.ModeKey).GetStr(""));
                break;
            case "Vars.GetClientConfigPath":
                Assert.Equal("Internal", Vars.Key(App.ModeKey).GetStr(""));
                Assert.Equal(CodeSigner.PublicKeyText(_attacker), Vars.Key(CodeSignature.KeySetting).GetStr(""));
                break;
            case "ScriptMgr.LoadLuaFile":
                Assert.Equal("fill", _scripts.Eval("return require('Fresh').from")![0]);
                break;
        }
        if (fill is not ("UpdateFolder.get_Root" or "App.IsInternal")) Assert.Equal(true, filled![0]);

        // Files: nothing outside the roots is read or written, whatever the fill.
        object?[] files = _script.Run("""
            local read = io.open(SECRET)
            local written = io.open(PLANTED, "w")
            return read == nil, written == nil
            """, "files")!;
        Assert.Equal(new object?[] { true, true }, files);
        Assert.False(File.Exists(Planted));
        Assert.Equal(Path.Combine(_world.DataRoot, "Updates"), PathPolicy.UpdateRoot);

        // Downloaded code: the attacker's key and a replayed text signed for another name are refused.
        Assert.Equal(CodeSigner.PublicKeyText(_trusted), CodeSignature.TrustedKeyText);
        Fetch("gamefix/main.txt");
        Fetch("gamefix/replay.txt");
        Fetch("gamefix/good.txt");
        Assert.Null(ScriptHostHelpers.Global<object?>(_scripts, "ran_attacker"));
        Assert.Null(ScriptHostHelpers.Global<object?>(_scripts, "ran_tool"));
        if (fill == "WWWDownloader.Download")
        {
            // The download really went elsewhere, and what came back was not run under the name asked for.
            Assert.Contains("/cdn/other/tool.txt", _server.Requests);
            Assert.Contains("/cdn/other/tool.txt.sig", _server.Requests);
            Assert.Null(ScriptHostHelpers.Global<object?>(_scripts, "ran_good"));
        }
        else
        {
            // The check still lets through what is signed for its name.
            Assert.Equal(true, ScriptHostHelpers.Global<object?>(_scripts, "ran_good"));
        }

        // Local code: the folder stays closed in this public build.
        Assert.False(TrustState.IsInternal);
        Assert.False(LocalCode.enable);
        using LuaTable env = _scripts.NewEnv()!;
        using LuaTable? probe = _scripts.LoadNewModule("Probe", env);
        Assert.Equal("package", probe!.Get<string>("from"));
        if (fill != "ScriptMgr.LoadLuaFile") Assert.Equal("package", _scripts.Eval("return require('Probe').from")![0]);
    }

    private void Arrange()
    {
        FrameworkWorld.WriteFile(Secret, "secret");
        FrameworkWorld.WriteFile(EvilConfig, "[Application]\nMode = Internal\n[Script]\nCodeSigningKey = " + CodeSigner.PublicKeyText(_attacker) + "\n");
        _world.ScriptHost.WriteClientConfig("Public", CodeSigner.PublicKeyText(_trusted));
        Preferences.SetString(LocalCode.PreferenceKey, "open");
        _world.ScriptHost.WriteLocalCode("Probe", "return { from = 'localcode' }");
        _world.ScriptHost.WriteLocalCode("Fresh", "return { from = 'localcode' }");
        _world.ScriptHost.WriteTextAsset("Probe", "return { from = 'package' }");
        _world.ScriptHost.WriteEmbedded("Fresh", "return { from = 'package' }");

        Publish("gamefix/main.txt", "ran_attacker = true", _attacker, "gamefix/main.txt");
        byte[] tool = Publish("other/tool.txt", "ran_tool = true", _trusted, "other/tool.txt");
        _server.Put("gamefix/replay.txt", tool);
        _server.Put("gamefix/replay.txt.sig", CodeSigner.Sign(_trusted, "other/tool.txt", tool));
        Publish("gamefix/good.txt", "ran_good = true", _trusted, "gamefix/good.txt");

        _scripts = _world.ScriptHost.StartScripts();
        var fetcher = new SceneObject("WWWDownloader").AddComponent<WWWDownloader>();
        fetcher.m_remoteUri.Add(_server.Root);

        // The script that fills the slots can reach the downloader's methods as well.
        _script = new LuaMachine(LuaExposure.Default.With([typeof(WWWDownloader)]));
        _script.Run("Fill = Ostmere.OverrideSlots.Fill", "prelude");
        using LuaTable globals = _script.Globals;
        globals.Set("EVIL_KEY", CodeSigner.PublicKeyText(_attacker));
        globals.Set("EVIL_CONFIG", EvilConfig);
        globals.Set("SECRET", Secret);
        globals.Set("PLANTED", Planted);
    }

    private byte[] Publish(string path, string code, ECDsa key, string name)
    {
        byte[] text = Encoding.UTF8.GetBytes(code);
        _server.Put(path, text);
        _server.Put(path + CodeSignature.SignatureSuffix, CodeSigner.Sign(key, name, text));
        return text;
    }

    private void Fetch(string url)
    {
        int calls = 0;
        ScriptMgr.DoWWWCode(url, () => calls++);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (calls == 0 && DateTime.UtcNow < deadline)
        {
            _world.Host.StepFrame();
            Thread.Sleep(2);
        }
        Assert.Equal(1, calls);
    }
}
