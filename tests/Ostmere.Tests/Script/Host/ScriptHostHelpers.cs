using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Host;

/// <summary>
/// An application with the script manager running on the asset module's component, and helpers that
/// put Lua sources where each step of the loader chain looks: the packaged text assets, the embedded
/// (built-in) texts and the developer folder under the update folder.
/// </summary>
internal sealed class ScriptHostHelpers
{
    private readonly FrameworkWorld _world;

    public ScriptHostHelpers(FrameworkWorld world) => _world = world;

    /// <summary>Registers the asset module and a script manager and initialises them.</summary>
    public ScriptMgr StartScripts()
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
    public void WriteTextAsset(string module, string code) => _world.App.LuaSources.Module(module, code);

    /// <summary>The built-in text "Lua.{module}.txt".</summary>
    public void WriteEmbedded(string module, string code) =>
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "Lua." + module + ".txt"), code);

    /// <summary>The developer copy "{update folder}/localcode/{module}.txt".</summary>
    public void WriteLocalCode(string module, string code) =>
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "localcode", module + ".txt"), code);

    /// <summary>"client.config" with the application mode and, when given, the trusted code key.</summary>
    public void WriteClientConfig(string mode = "Public", string? codeKey = null)
    {
        string text = "[Application]\nMode = " + mode + "\n";
        if (codeKey is not null) text += "[Script]\nCodeSigningKey = " + codeKey + "\n";
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "client.config"), text);
        Vars.OnReset();
    }

    /// <summary>Messages of one logger at one level since the recordings were cleared.</summary>
    public string[] Messages(string logger, LogLevel level) => _world.App.Lines(logger, level);

    /// <summary>The values of a Lua sequence (1..n), read raw.</summary>
    public static object?[] Sequence(LuaTable table)
    {
        var items = new object?[table.Length];
        for (int i = 0; i < items.Length; i++) items[i] = table.RawGet<object?>(i + 1);
        return items;
    }

    /// <summary>A global of the current machine.</summary>
    public static T Global<T>(ScriptMgr scripts, string name) => scripts.luaEnv!.Globals.RawGet<T>(name);
}
