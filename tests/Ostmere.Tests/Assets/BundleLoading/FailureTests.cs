using Engine;

namespace Ostmere.Tests.Assets.BundleLoading;

/// <summary>Every way a load can fail ends in an answer with none, and leaves the tables as if the bundle had never been asked for.</summary>
public sealed class FailureTests : LoaderTestBase
{
    public enum Fault
    {
        MissingFile,
        DamagedFile,
        RefusedName,
        MissingDependency,
        MissingDependencyOfDependency,
        BlockingDownloadFails,
    }

    // "app" needs "lib" and "core"; "lib" needs "core". The fault decides what is wrong with which.
    private string Arrange(Fault fault)
    {
        Content.Bundle("app", ["app.txt"], "lib", "core");
        Content.Bundle("lib", ["lib.txt"], "core");
        Content.Bundle("core", ["core.txt"]);
        switch (fault)
        {
            case Fault.MissingFile:
                Content.WithoutFile("app");
                break;
            case Fault.DamagedFile:
                break;
            case Fault.RefusedName:
                Content.IndexOnly("evil.txt", "../escape");
                return "evil.txt";
            case Fault.MissingDependency:
                Content.WithoutFile("lib");
                break;
            case Fault.MissingDependencyOfDependency:
                Content.WithoutFile("core");
                break;
            case Fault.BlockingDownloadFails:
                // On a lane the same download is one that never calls back.
                Content.WithoutFile("app");
                Downloads.SetMissingFails("app");
                AssetbundleConfig.LaneDownloadTimeLimit = 0.5f;
                break;
        }
        return "app.txt";
    }

    private void AfterWrite(Fault fault)
    {
        if (fault == Fault.DamagedFile)
        {
            byte[] bytes = System.IO.File.ReadAllBytes(Content.PathOf("app"));
            Array.Clear(bytes, 199, 12);
            System.IO.File.WriteAllBytes(Content.PathOf("app"), bytes);
        }
    }

    public static TheoryData<Fault, ResourceLoadMethod> Cases()
    {
        var data = new TheoryData<Fault, ResourceLoadMethod>();
        foreach (Fault f in Enum.GetValues<Fault>())
            foreach (ResourceLoadMethod m in new[] { ResourceLoadMethod.Sync, ResourceLoadMethod.Async })
                data.Add(f, m);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFailedLoadAnswersEveryCallerWithNoneAndLeavesNothingBehind(Fault fault, ResourceLoadMethod method)
    {
        string asset = Arrange(fault);
        Start();
        AfterWrite(fault);
        var answers = new List<object?>();
        var records = new List<AssetbundleInfo?>();
        var selves = new List<AssetbundleInfo?>();
        string bundle = AssetSystem.AssetBundleIndex.GetAssetBundleIndex(asset);

        if (method == ResourceLoadMethod.Sync)
        {
            answers.Add(AssetSystemModule.LoadAsset(asset));
        }
        else
        {
            AssetSystemModule.LoadAssetAsync(asset, null, null, answers.Add);
            AssetSystemModule.LoadAssetAsync(asset, null, null, answers.Add);
            Module.requstResource(bundle, records.Add, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, selves.Add);
            StepUntil(() => answers.Count == 2 && records.Count == 1 && selves.Count == 1, limit: 600);
        }
        Step(5);

        Assert.All(answers, Assert.Null);
        Assert.All(records, Assert.Null);
        // The bundle's own file did open when only a dependency failed: that much was reported then.
        bool ownFileOpens = fault is Fault.MissingDependency or Fault.MissingDependencyOfDependency;
        Assert.All(selves, s => Assert.Equal(ownFileOpens, s is not null));
        Assert.Equal(method == ResourceLoadMethod.Sync ? 1 : 2, answers.Count);
        Assert.Null(TierOf(bundle));
        Assert.Empty(Module.LoadingABTaskDict);
        Assert.Equal(0, ActiveLoaders);
        Assert.Equal(0, ActiveRequests);
        AssertTablesConsistent();
        // Every bundle that did open is still open only while its record is in the tables.
        Assert.Equal(Module.GetSpecificLoadTypeMap(ResourceLoadType.NormalLoad)!.Count, Bundles.OpenCount);
        Assert.NotEmpty(AssetErrors);
    }

    [Theory]
    [InlineData(ResourceLoadMethod.Sync)]
    [InlineData(ResourceLoadMethod.Async)]
    public void AFailedBundleCanBeRequestedAgainAndLoadsOnceItsFileIsThere(ResourceLoadMethod method)
    {
        Arrange(Fault.MissingFile);
        Start();
        Assert.Null(AssetSystemModule.LoadAsset("app.txt"));

        Content.WriteFileOf("app");
        object? loaded = null;
        if (method == ResourceLoadMethod.Sync)
        {
            loaded = AssetSystemModule.LoadAsset("app.txt");
        }
        else
        {
            bool answered = false;
            AssetSystemModule.LoadAssetAsync("app.txt", null, null, a =>
            {
                loaded = a;
                answered = true;
            });
            StepUntil(() => answered);
        }

        Assert.NotNull(loaded);
        Assert.True(RecordOf("app").IsReady);
    }

    [Fact]
    public void AParentWhoseDependencyFailedIsUnloadedAndItsOtherDependenciesReleased()
    {
        Arrange(Fault.MissingDependencyOfDependency);
        Start();
        // "lib" opens, then fails through "core"; "app" fails through both.
        Assert.Null(AssetSystemModule.LoadAsset("app.txt"));

        Assert.Null(TierOf("app"));
        Assert.Null(TierOf("lib"));
        Assert.Contains("ABInfo:<color=#3CEC2B>app</color>: a dependency could not be loaded; the bundle is given up", AssetErrors);
        Assert.Equal(0, Bundles.OpenCount - Module.GetSpecificLoadTypeMap(ResourceLoadType.NormalLoad)!.Count);
    }

    [Fact]
    public void ADependencyThatOpenedStaysLoadedButIsNoLongerHeldByTheFailedParent()
    {
        Content.Bundle("app", ["app.txt"], "core", "lib");
        Content.Bundle("lib", ["lib.txt"]);
        Content.Bundle("core", ["core.txt"]);
        Content.WithoutFile("lib");
        Start();

        Assert.Null(AssetSystemModule.LoadAsset("app.txt"));

        Assert.Null(TierOf("app"));
        Assert.Equal(ResourceLoadType.NormalLoad, TierOf("core"));
        Assert.Equal(0, RecordOf("core").RefCount);
        Assert.True(RecordOf("core").IsUnused);
    }

    [Fact]
    public void AnAssetTheBundleDoesNotHoldAnswersNoneWithAnError()
    {
        Content.Bundle("core", ["core.txt"]);
        Content.IndexOnly("ghost.txt", "core");
        Start();
        object? late = "unset";

        Assert.Null(AssetSystemModule.LoadAsset("ghost.txt"));
        AssetSystemModule.LoadAssetAsync("ghost.txt", null, null, a => late = a);
        StepUntil(() => late is null);

        Assert.Equal(2, AssetErrors.Count(l => l == "ABInfo:<color=#3CEC2B>core</color>里加载 Asset:<color=#4faaff>ghost.txt</color>失败!,callback null"));
    }

    [Fact]
    public void RequestsWhileTheModuleIsDownAnswerNoneAtOnce()
    {
        Content.Bundle("core", ["core.txt"]);
        Start();
        App.Shutdown(clear: false);
        var answers = new List<AssetbundleInfo?>();

        Module.requstResource("core", answers.Add, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, answers.Add);

        Assert.Equal(new AssetbundleInfo?[] { null, null }, answers);
        Assert.Empty(Module.AssetBundleAsyncQueueList);
        Assert.Null(AssetSystemModule.LoadAsset("core.txt"));
    }

    [Fact]
    public void AFaultyCallerDoesNotKeepTheOthersWaiting()
    {
        Content.Bundle("core", ["core.txt"]);
        Start();
        var answers = new List<AssetbundleInfo?>();
        Module.requstResource("core", _ => throw new InvalidOperationException("caller fault"), ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, null);
        Module.requstResource("core", answers.Add, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, null);

        StepUntil(() => answers.Count == 1);

        Assert.NotNull(answers[0]);
        Assert.Contains(AssetErrors, l => l.StartsWith("InvalidOperationException: caller fault", StringComparison.Ordinal));
        Assert.Equal(0, ActiveLoaders);
    }
}
