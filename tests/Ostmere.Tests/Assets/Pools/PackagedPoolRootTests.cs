/*
 * Builds the repository's real pool bundle into the test world's package folder, starts the asset
 * module and the pools over it, and checks the objects found below the root. The build has to
 * finish before App.Init, because the root is loaded from its output.
 */
using ContentBuilder;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Pools;

using Scenes = Engine.Objects.Scenes;

/// <summary>The pools over the repository's own pool bundle, built by the content builder.</summary>
public sealed class PackagedPoolRootTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.App);

    private static string RepositoryPoolBundle()
    {
        // Climbs from the test binaries to the folder holding the solution file, so the depth of
        // the output folder does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ostmere.sln")))
                return Path.Combine(dir.FullName, "content", "bundles", "pool");
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void ThePackagedRootGivesThePoolParentAndTheUIPoolRectangle()
    {
        string source = Path.Combine(_world.Root, "source");
        string pool = Path.Combine(source, "pool");
        Directory.CreateDirectory(pool);
        // Copied into a "pool" folder, so the build sees this one bundle only.
        foreach (string file in Directory.GetFiles(RepositoryPoolBundle())) File.Copy(file, Path.Combine(pool, Path.GetFileName(file)));
        BuildReport report = ContentBuild.Run(new BuildOptions { SourceFolder = source, OutputFolder = _world.PackageRoot });
        Assert.Empty(report.Warnings);

        var main = new SceneObject("Main");
        var module = main.AddComponent<AssetSystemModule>();
        module.setInstance(module);
        main.AddComponent<CoroutineManager>();
        App.RegisterModule(module);
        var pools = new GameObjPool();
        // Registered after the asset module, which the pools need for loading their root.
        App.RegisterModule(pools);
        App.Init();

        RectTransform? ui = pools.GetUIPoolParent();
        Transform? hidden = pools.GetPoolParent(null);

        Assert.NotNull(ui);
        Assert.Equal("UIPool", ui!.Name);
        Assert.Equal("Pool", hidden!.Name);
        // "Pool" must be a direct child of the root.
        Assert.Same(pools.root, hidden.Parent!.SceneObject);
        Assert.Same(Scenes.Kept, pools.root!.Scene);
    }

    public void Dispose() => _world.Dispose();
}
