using Engine;

namespace Ostmere.Tests.Assets.BundleLoading;

/// <summary>The developer picture of the loader.</summary>
public sealed class LoadStateTests : LoaderTestBase
{
    [Fact]
    public void TheTablesTasksAndLanesAreListedWithReferenceCounts()
    {
        Content.Data(Content.Bundle("dep"), "dep.dat");
        Content.Data(Content.Bundle("top", null, "dep"), "top.dat");
        Content.Data(Content.Bundle("late"), "late.dat");
        Content.WithoutFile("late");
        Start();
        Module.StopRecyclingTask();
        foreach (string name in Module.GetSpecificLoadTypeMap(ResourceLoadType.NormalLoad)!.Keys.ToArray()) Module.ForceUnloadSpecificResource(name);
        Module.requstResource("top", null, ResourceLoadType.PreLoad, ResourceLoadMethod.Sync, null);
        Downloads.SetMissing("late", 600, () => Content.WriteFileOf("late"));
        AssetSystemModule.LoadAssetAsync("late.dat", null, null, null);
        Step(2);

        List<string> lines = Module.DescribeLoadState();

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
        Content.Data(Content.Bundle("top"), "top.dat");
        Start();
        Module.StopRecyclingTask();
        Module.ForceUnloadSpecificResource(AssetBundlePath.DependencyFileName);
        var kept = new SceneObject("kept");
        var gone = new SceneObject("gone");
        AssetSystemModule.LoadAsset("top.dat", null, kept);
        AssetSystemModule.LoadAsset("top.dat", null, gone);
        Assert.Equal("NormalLoad (1): top refs 0 owners 2;", Module.DescribeLoadState()[0]);

        EngineObject.DestroyImmediate(gone);

        Assert.Equal("NormalLoad (1): top refs 0 owners 1;", Module.DescribeLoadState()[0]);
    }
}
