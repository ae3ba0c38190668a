/*
 * Pins down how long loaded assets live: after closing a bundle with or without its objects, after
 * a pass over unused assets, and after releasing a single one. Passes and async loads are only
 * requested by their calls and finish when the test steps the host's frame. Collection is observed
 * through weak references, so a strong local decides whether an asset counts as used. Bundles
 * holds static state such as OpenCount and OrphanCount, and the counts asserted here rely on each
 * test beginning with a fresh EngineWorld.
 */
using System.Runtime.CompilerServices;
using Engine.Tests.World;

namespace Engine.Tests.Content;

public sealed class UnloadTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.Content);

    /// <summary>
    /// Holds two texts and one template, whatever the name says. The orphan and release counts in
    /// the tests add up from these three assets, so adding one here changes them.
    /// </summary>
    private static byte[] ThreeTexts()
    {
        var w = new BundleWriter("texts");
        w.AddText("a", "A");
        w.AddText("b", "B");
        var root = new SceneObject("T");
        root.AddComponent<Stats>().S32 = 4;
        w.AddTemplate("t", root);
        // The template already has its data by now: ToBytes runs after the source object is gone,
        // and S32 still loads as 4.
        EngineObject.DestroyImmediate(root);
        return w.ToBytes();
    }

    /// <summary>
    /// Must not be inlined: the strong reference then dies with this method's frame. Inlined, it
    /// could linger in the caller's stack or registers and keep the asset from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndDrop(Bundle bundle, string name) => new(bundle.Load(name));

    [Fact]
    public void ClosingWithObjectsReleasesWhatWasLoadedAndEndsLoading()
    {
        Bundle bundle = Bundle.OpenBytes(ContentHelpers.SampleWriter().ToBytes())!;
        var template = bundle.Load<Template>("hero.tpl")!;
        var sprite = bundle.Load<Sprite>("hero")!;
        SceneObject instance = template.Instantiate()!;

        bundle.Close(releaseLoadedObjects: true);

        Assert.True(bundle.IsClosed);
        Assert.Equal(0, Bundles.OpenCount);
        Assert.True(template.IsReleased);
        Assert.True(Bundles.IsReleased(sprite));
        // The texture was never loaded by name; it goes because it came in with the sprite.
        Assert.True(Bundles.IsReleased(sprite.Texture));
        Assert.False(Bundles.IsLoadedAsset(sprite));
        // Using something released gives null and a logged error, not an exception.
        Assert.Null(template.Instantiate());
        Assert.Contains(_world.Errors, e => e.Message.Contains("hero.tpl: it has been released"));
        Assert.Null(bundle.Load("hero"));
        Assert.Contains(_world.Errors, e => e.Message.Contains("the bundle is closed; hero cannot be loaded"));
        Assert.Empty(bundle.LoadAll());
        // Copies made before are the scene's own objects.
        Assert.True(EngineObject.IsAlive(instance));
        // Release marks the sprite but does not clear references to it, so the renderer still
        // points at the same object.
        Assert.Same(sprite, instance.GetComponent<SpriteRenderer>()!.Sprite);
        // Closing a second time must not throw; there is nothing further to assert.
        bundle.Close(releaseLoadedObjects: true);
    }

    [Fact]
    public void ClosingWithoutObjectsKeepsThemUsableUntilAPassFindsThemUnused()
    {
        Bundle bundle = Bundle.OpenBytes(ThreeTexts())!;
        var a = bundle.Load<TextAsset>("a")!;
        var template = bundle.Load<Template>("t")!;
        WeakReference b = LoadAndDrop(bundle, "b");

        bundle.Close(releaseLoadedObjects: false);

        Assert.Equal(0, Bundles.OpenCount);
        Assert.False(template.IsReleased);
        Assert.True(Bundles.IsLoadedAsset(a));
        // An asset that outlives its bundle is still a loaded asset, but no longer belongs to any
        // bundle.
        Assert.Null(Bundles.BundleOf(a));
        Assert.Equal(4, template.Instantiate()!.GetComponent<Stats>()!.S32);
        // The orphans are a, t and b. The last still counts although only a weak reference is left
        // here, because no pass has run yet.
        Assert.Equal(3, Bundles.OrphanCount);

        UnusedAssetsOperation pass = Bundles.ReleaseUnusedAssetsAsync();
        Assert.False(pass.IsDone);
        _world.Host.StepFrame();

        Assert.True(pass.IsDone);
        // Only b has no strong reference, so one of the three orphans goes and two remain.
        Assert.Equal(1, pass.ReleasedCount);
        Assert.False(b.IsAlive);
        Assert.Equal(2, Bundles.OrphanCount);
        Assert.True(Bundles.IsLoadedAsset(a));
        Assert.True(Bundles.IsLoadedAsset(template));
        // Both references must stay reachable throughout the pass, or it could count them too and
        // report 3 instead of 1.
        GC.KeepAlive(a);
        GC.KeepAlive(template);
    }

    [Fact]
    public void APassOverAnOpenBundleForgetsOnlyUnusedAssets()
    {
        Bundle bundle = Bundle.OpenBytes(ThreeTexts())!;
        var a = bundle.Load<TextAsset>("a")!;
        WeakReference b = LoadAndDrop(bundle, "b");
        WeakReference t = LoadAndDrop(bundle, "t");

        UnusedAssetsOperation pass = Bundles.ReleaseUnusedAssetsAsync();
        _world.Host.StepFrame();

        // The two are b and t; a is held by the local, and the load below returns that same
        // instance.
        Assert.Equal(2, pass.ReleasedCount);
        Assert.False(b.IsAlive);
        Assert.False(t.IsAlive);
        Assert.Same(a, bundle.Load("a"));
        // Because the bundle is still open, a forgotten asset can simply be read again.
        Assert.Equal("B", bundle.Load<TextAsset>("b")!.Text);
    }

    [Fact]
    public void AnAssetLoadedWhileAPassRunsIsKept()
    {
        Bundle bundle = Bundle.OpenBytes(ThreeTexts())!;
        WeakReference first = LoadAndDrop(bundle, "a");
        UnusedAssetsOperation pass = Bundles.ReleaseUnusedAssetsAsync();
        // Taken again before the collection: held by the test from here on.
        object? again = bundle.Load("a");
        _world.Host.StepFrame();

        Assert.Equal(0, pass.ReleasedCount);
        // The second load returned the existing object, not a new copy, so the strong local
        // protects what the weak reference watches.
        Assert.Same(first.Target, again);
        Assert.Same(again, bundle.Load("a"));
    }

    [Fact]
    public void ReleasingOneAssetMakesTheNextLoadReadItAfresh()
    {
        Bundle bundle = Bundle.OpenBytes(ContentHelpers.SampleWriter().ToBytes())!;
        var sprite = bundle.Load<Sprite>("hero")!;

        Assert.True(Bundles.Release(sprite));
        Assert.True(Bundles.IsReleased(sprite));
        // A repeated release returns false without logging, as the empty error list below
        // confirms.
        Assert.False(Bundles.Release(sprite));
        var fresh = bundle.Load<Sprite>("hero")!;
        Assert.NotSame(sprite, fresh);
        Assert.False(Bundles.IsReleased(fresh));
        // Releasing the sprite left its texture loaded, and the fresh sprite picks up that same
        // texture.
        Assert.Same(sprite.Texture, fresh.Texture);
        Assert.Empty(_world.Errors);

        var template = bundle.Load<Template>("hero.tpl")!;
        SceneObject instance = template.Instantiate()!;
        // Four kinds are refused with an error each: a template, a scene object, a component and
        // the bundle itself. That makes the 4 counted below.
        Assert.False(Bundles.Release(template));
        Assert.False(Bundles.Release(instance));
        Assert.False(Bundles.Release(instance.Transform));
        Assert.False(Bundles.Release(bundle));
        Assert.Equal(4, _world.Errors.Count(e => e.Message.StartsWith("Only individual assets can be released")));
        // An asset that came from no bundle also yields false. The errors were counted before this
        // call, so whether it logs is left open.
        Assert.False(Bundles.Release(new TextAsset("n", "not from a bundle")));
        Assert.False(template.IsReleased);
    }

    [Fact]
    public void ALoadStillRunningWhenTheBundleClosesEndsWithAnError()
    {
        Bundle bundle = Bundle.OpenBytes(ContentHelpers.SampleWriter().ToBytes())!;
        AssetLoadOperation one = bundle.LoadAsync("hero.tpl");
        AssetLoadOperation all = bundle.LoadAllAsync();
        // No frame has run since the loads were requested, so both are still pending here. The
        // next frame must finish them with an error, otherwise anyone waiting on them would wait
        // forever.
        bundle.Close(releaseLoadedObjects: true);
        _world.Host.StepFrame();

        Assert.True(one.IsDone);
        Assert.Null(one.Asset);
        Assert.Contains("the bundle is closed", one.Error);
        Assert.True(all.IsDone);
        // A failed load of everything gives an empty collection, whereas the single load above
        // gives null.
        Assert.Empty(all.Assets);
        Assert.Contains("the bundle is closed", all.Error);
    }

    [LinuxFact]
    public void AFileStaysOpenWhileItsBundleLivesAndAStreamStaysTheCallers()
    {
        string path = Path.Combine(_world.Content.Folder, "heroes.bundle");
        ContentHelpers.SampleWriter().WriteFile(path);
        Bundle fromFile = Bundle.OpenFile(path)!;
        Assert.Equal(1, OpenHandlesTo(path));

        using var stream = new MemoryStream(File.ReadAllBytes(path));
        Bundle fromStream = Bundle.OpenStream(stream)!;
        // One call closes both bundles, but only the file was opened by the bundle itself. Its
        // descriptor must go, while the caller's stream stays readable.
        Bundles.CloseAll(releaseLoadedObjects: false);

        Assert.True(fromFile.IsClosed && fromStream.IsClosed);
        Assert.Equal(0, OpenHandlesTo(path));
        Assert.True(stream.CanRead);
    }

    /// <summary>
    /// Entries in /proc/self/fd are symbolic links to the open files. The target is compared as an
    /// exact string, so the path must be absolute and in the form the kernel reports, with no links
    /// along the way.
    /// </summary>
    private static int OpenHandlesTo(string path)
    {
        int count = 0;
        foreach (string fd in Directory.GetFiles("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget == path) count++;
            }
            catch (IOException)
            {
                // The descriptor closed while we looked.
            }
        }
        return count;
    }

    public void Dispose() => _world.Dispose();
}

/// <summary>A test that counts open files through /proc, so it runs on Linux only.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xunit report the test as skipped on other systems instead of running
    /// it.
    /// </summary>
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs /proc/self/fd";
    }
}
