using Engine;
using Ostmere.Tests.AppCore;

namespace Ostmere.Tests.ScriptHost;

/// <summary>
/// An application with the script manager running on the asset module's component, and helpers that
/// put Lua sources where each step of the loader chain looks: the packaged text assets, the embedded
/// (built-in) texts and the developer folder under the update folder.
/// </summary>
public abstract class ScriptHostTestBase : AppTestBase
{
    /// <summary>Registers the asset module and a script manager and initialises them.</summary>
    protected ScriptMgr StartScripts()
    {
        var assets = new SceneObject("Main").AddComponent<AssetSystemModule>();
        assets.setInstance(assets);
        App.RegisterModule(assets);
        var scripts = new ScriptMgr();
        App.RegisterModule(scripts);
        App.Init();
        return scripts;
    }

    /// <summary>The text asset "{module}.txt" of the packaged content bundles.</summary>
    protected void WriteTextAsset(string module, string code) => LuaSources.Module(module, code);

    /// <summary>The built-in text "Lua.{module}.txt".</summary>
    protected void WriteEmbedded(string module, string code) =>
        WriteFile(Path.Combine(PackageRoot, "Lua." + module + ".txt"), code);

    /// <summary>The developer copy "{update folder}/localcode/{module}.txt".</summary>
    protected void WriteLocalCode(string module, string code) =>
        WriteFile(Path.Combine(UpdateRoot, "localcode", module + ".txt"), code);

    /// <summary>"client.config" with the application mode and, when given, the trusted code key.</summary>
    protected void WriteClientConfig(string mode = "Public", string? codeKey = null)
    {
        string text = "[Application]\nMode = " + mode + "\n";
        if (codeKey is not null) text += "[Script]\nCodeSigningKey = " + codeKey + "\n";
        WriteFile(Path.Combine(PackageRoot, "client.config"), text);
        Vars.OnReset();
    }

    /// <summary>Messages of one logger at one level since the recordings were cleared.</summary>
    protected string[] Messages(string logger, LogLevel level) => Lines(logger, level);

    /// <summary>The values of a Lua sequence (1..n), read raw.</summary>
    protected static object?[] Sequence(LuaTable table)
    {
        var items = new object?[table.Length];
        for (int i = 0; i < items.Length; i++) items[i] = table.RawGet<object?>(i + 1);
        return items;
    }

    /// <summary>A global of the current machine.</summary>
    protected static T Global<T>(ScriptMgr scripts, string name) => scripts.luaEnv!.Globals.RawGet<T>(name);
}
