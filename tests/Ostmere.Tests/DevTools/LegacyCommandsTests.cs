/*
 * Runs the legacy, legacy-scene and legacy-inst console commands against asset bundles written
 * afresh for the test. StartContent has to come first: it writes the bundles and their index,
 * starts App and registers the commands. doCmd hands back a command's immediate reply, while the
 * loads it starts go on over later frames. The tests therefore pump Frames and then read what the
 * loads printed from the console's OUTPUT messages.
 */
using Engine;
using Ostmere.Tests.Assets.Legacy;
using Ostmere.Tests.World;

namespace Ostmere.Tests.DevTools;

using Scenes = Engine.Objects.Scenes;

public sealed class LegacyCommandsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Legacy);

    private static string[] Outputs() =>
        ScreenConsole.Messages().Where(m => m.type == LogMessage.MessageType.OUTPUT).Select(m => m.text).ToArray();

    /// <summary>
    /// Steps the host and then App, in that order, once per frame. A requested load gets no
    /// further, and prints no progress, unless the test keeps pumping this loop.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _world.Host.StepFrame();
            App.Update();
        }
    }

    private void StartContent()
    {
        _world.Legacy.AddFamily();
        BundleWriter pool = _world.Loader.Content.Bundle("pool");
        _world.Loader.Content.Template(pool, "Hero.tpl");
        BundleWriter town = _world.Loader.Content.Bundle("town");
        // The object serves as the content of the Town scene while AddScene writes it. It is
        // destroyed right after, so a TownRoot left over in the running world can't be mistaken
        // for one that the command loaded.
        var root = new SceneObject("TownRoot");
        town.AddScene("Town" + AssetSystem.AssetNameSuffix.Scene, "Town", [root]);
        EngineObject.DestroyImmediate(root);
        _world.Loader.Content.IndexOnly("Town" + AssetSystem.AssetNameSuffix.Scene, "town");
        _world.Loader.Content.Write();
        // The manifest is also placed under the platform folder's name. The copy has to follow
        // Write, which produces its source, and precede App.Init, which starts the framework on
        // this content.
        File.Copy(_world.Loader.Content.PathOf(BundleManifest.FileName), _world.Loader.Content.PathOf(PlatformFolderName.Current + AssetBundleManager.BundleExt));
        App.Init();
        LegacyCommands.Register();
    }

    [Fact]
    public void LegacyLoadsAnAssetBothWaysAndPrintsTheProgressEachFrame()
    {
        StartContent();
        // Shows that the loader comes from the command itself: the module is absent after App.Init
        // and present once the first legacy command has returned.
        Assert.Null(App.GetModule<AssetLoader>());
        Assert.Equal("legacy top_a: async load requested", ScreenConsole.doCmd("legacy", ["legacy", "top_a"]));
        Assert.NotNull(App.GetModule<AssetLoader>());
        Frames(30);
        string[] shown = Outputs();
        Assert.Contains("legacy top_a: sync text (5 characters)", shown);
        Assert.Contains("legacy top_a: async text (5 characters)", shown);
        string[] progress = shown.Where(l => l.StartsWith("legacy: progress ", StringComparison.Ordinal)).ToArray();
        Assert.True(progress.Length >= 2);
        Assert.Equal("legacy: progress 1.000", progress[^1]);
        // A load still under way reports 0.990 at the highest, so the closing 1.000, cut off here
        // by ^1, can't appear before the load is done.
        Assert.All(progress[..^1], l => Assert.True(float.Parse(l["legacy: progress ".Length..], System.Globalization.CultureInfo.InvariantCulture) <= 0.99f));
        // The module is registered once, however often the commands run.
        ScreenConsole.doCmd("legacy", ["legacy", "solo_a"]);
        Frames(30);
        Assert.Single(App.Modules.OfType<AssetLoader>());
        Assert.Equal("usage: legacy ASSET", ScreenConsole.doCmd("legacy", ["legacy"]));
    }

    [Fact]
    public void LegacySceneLoadsTheSceneThroughALevelOperation()
    {
        StartContent();
        Assert.Equal("legacy-scene Town: requested", ScreenConsole.doCmd("legacy-scene", ["legacy-scene", "Town"]));
        // Checked before any frame is pumped, while the operation is still in the list of pending
        // loads.
        Assert.Single(AssetBundleManager.loadingOperations.OfType<LevelLoadOperation>());
        Frames(40);
        Assert.Contains("legacy-scene Town: loaded", Outputs());
        Assert.True(Scenes.GetSceneByName("Town").IsValid);
        Assert.Equal("legacy-scene: the index lists no Nowhere.scene", ScreenConsole.doCmd("legacy-scene", ["legacy-scene", "Nowhere"]));
    }

    [Fact]
    public void LegacyInstCountsTheCopiesOnTheCachedAsset()
    {
        StartContent();
        // The whole sequence runs inside one call: two copies give count 2, destroying one gives
        // 1, and destroying the other gives 0.
        Assert.Equal("legacy-inst Hero.tpl: two copies, count 2\none destroyed, count 1\nboth destroyed, count 0",
            ScreenConsole.doCmd("legacy-inst", ["legacy-inst", "Hero.tpl"]));
        Assert.StartsWith("legacy-inst: top_a has no copies", (string)ScreenConsole.doCmd("legacy-inst", ["legacy-inst", "top_a"])!);
        Assert.Equal("legacy-inst: nothing.tpl did not load", ScreenConsole.doCmd("legacy-inst", ["legacy-inst", "nothing.tpl"]));
    }

    public void Dispose() => _world.Dispose();
}
