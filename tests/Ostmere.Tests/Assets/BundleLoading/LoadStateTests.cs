/*
 * Checks the text lines DescribeLoadState returns for the tier tables, the task table and the
 * lanes. Each test first clears away what start-up loaded, so that the expected counts cover its
 * own bundles only, then brings the loader into a known state and compares whole lines. Changing
 * the wording or order of the lines therefore breaks these tests.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.BundleLoading;

/// <summary>The developer picture of the loader.</summary>
public sealed class LoadStateTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    [Fact]
    public void TheTablesTasksAndLanesAreListedWithReferenceCounts()
    {
        _world.Loader.Content.Data(_world.Loader.Content.Bundle("dep"), "dep.dat");
        _world.Loader.Content.Data(_world.Loader.Content.Bundle("top", null, "dep"), "top.dat");
        _world.Loader.Content.Data(_world.Loader.Content.Bundle("late"), "late.dat");
        _world.Loader.Content.WithoutFile("late");
        _world.Loader.Start();
        // Recycling is stopped first so that it cannot remove records without owners while frames
        // are stepped.
        _world.Loader.Module.StopRecyclingTask();
        // The names are copied to an array because unloading changes the table being walked.
        foreach (string name in _world.Loader.Module.GetSpecificLoadTypeMap(ResourceLoadType.NormalLoad)!.Keys.ToArray()) _world.Loader.Module.ForceUnloadSpecificResource(name);
        _world.Loader.Module.requstResource("top", null, ResourceLoadType.PreLoad, ResourceLoadMethod.Sync, null);
        // The download takes 600 frames and the test steps two, so "late" is still pending when
        // the state is described.
        LoaderHelpers.Downloads.SetMissing("late", 600, () => _world.Loader.Content.WriteFileOf("late"));
        AssetSystemModule.LoadAssetAsync("late.dat", null, null, null);
        _world.Loader.Step(2);

        List<string> lines = _world.Loader.Module.DescribeLoadState();

        // Three tier lines, one task line and five lane lines. "dep" shows under NormalLoad
        // although "top" was requested as PreLoad: a dependency does not take over the requester's
        // tier.
        Assert.Equal(3 + 1 + 5, lines.Count);
        Assert.Equal("NormalLoad (1): dep refs 1 owners 0;", lines[0]);
        Assert.Equal("PreLoad (1): top refs 0 owners 0;", lines[1]);
        Assert.Equal("PermanentLoad (0):", lines[2]);
        Assert.Equal("tasks (1): late", lines[3]);
        Assert.Equal("lane 0: 1 loaders, opening late", lines[4]);
        Assert.All(lines.Skip(5), l => Assert.EndsWith(": 0 loaders, opening -", l));
    }

    [Fact]
    public void OnlyLiveOwnersAreCounted()
    {
        _world.Loader.Content.Data(_world.Loader.Content.Bundle("top"), "top.dat");
        _world.Loader.Start();
        _world.Loader.Module.StopRecyclingTask();
        // The manifest bundle's record would otherwise be counted in the NormalLoad line.
        _world.Loader.Module.ForceUnloadSpecificResource(AssetBundlePath.DependencyFileName);
        var kept = new SceneObject("kept");
        var gone = new SceneObject("gone");
        AssetSystemModule.LoadAsset("top.dat", null, kept);
        AssetSystemModule.LoadAsset("top.dat", null, gone);
        Assert.Equal("NormalLoad (1): top refs 0 owners 2;", _world.Loader.Module.DescribeLoadState()[0]);

        EngineObject.DestroyImmediate(gone);

        // No frame passes after the destruction, so the description itself has to leave out the
        // dead owner.
        Assert.Equal("NormalLoad (1): top refs 0 owners 1;", _world.Loader.Module.DescribeLoadState()[0]);
    }

    public void Dispose() => _world.Dispose();
}
