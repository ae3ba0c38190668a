using AssetSystem;
using Engine;

namespace Ostmere.Bench;

/// <summary>
/// The content of a benchmark fixture in a temporary folder: the packaged bundles that
/// <see cref="AddBundle"/> writes, then, at <see cref="Start"/>, their manifest bundle and bundle
/// index, and the asset module started on its own start-up object as the program starts it, with any
/// further modules registered after it. Dispose shuts the module host down and deletes the folder.
/// </summary>
public sealed class BenchContent : IDisposable
{
    private readonly string _package;
    private readonly ManifestWriter _manifest = new();
    private readonly BundleIndexFile _index = new();
    private SceneObject? _main;
    private AssetSystemModule? _module;

    /// <param name="area">Names the folder: "ostmere-bench-AREA-…" in the temporary folder.</param>
    public BenchContent(string area)
    {
        Root = BenchFolder.Create(area);
        _package = Path.Combine(Root, "content");
        PlatformFolder = Path.Combine(_package, PlatformFolderName.Current);
        Directory.CreateDirectory(PlatformFolder);
        Application.ContentPath = _package;
        Application.PersistentDataPath = Path.Combine(Root, "data");
    }

    /// <summary>The fixture's folder: the packaged content in "content", the persistent data in "data".</summary>
    public string Root { get; }

    /// <summary>The folder of the bundle files.</summary>
    public string PlatformFolder { get; }

    /// <summary>The asset module, once started.</summary>
    public AssetSystemModule Module => _module ?? throw new InvalidOperationException("the bench content has not started");

    /// <summary>
    /// Writes the bundle, lists it in the manifest with its dependencies and puts the named assets in
    /// the bundle index under it; returns the bundle file's path.
    /// </summary>
    public string AddBundle(BundleWriter bundle, IEnumerable<string> dependencies, params IEnumerable<string> indexed)
    {
        if (_main is not null) throw new InvalidOperationException("bundles are added before the content starts");
        string path = Path.Combine(PlatformFolder, bundle.BundleName);
        _manifest.Add(bundle.BundleName, bundle.WriteFile(path), dependencies);
        foreach (string asset in indexed)
            if (!_index.Add(asset, bundle.BundleName)) throw new InvalidOperationException("two bundles hold " + asset);
        return path;
    }

    /// <summary>
    /// Writes the manifest bundle and the bundle index, then starts the asset module on the start-up
    /// object "Main" with the routine runner and, when <paramref name="driveHost"/> is set, a component
    /// that runs the module host every frame, as the start-up component does; the other
    /// <paramref name="modules"/> are registered after the asset module. Throws unless the asset module
    /// runs with every added bundle in its dependency table.
    /// </summary>
    public AssetSystemModule Start(bool driveHost = false, params IModule[] modules)
    {
        if (_main is not null) throw new InvalidOperationException("the bench content has started already");
        _manifest.WriteFile(Path.Combine(PlatformFolder, BundleManifest.FileName));
        using (var stream = new FileStream(Path.Combine(_package, AssetSystem.AssetBundleIndex.INDEX_FILE_NAME + BundleIndexFile.NewSuffix), FileMode.Create))
            _index.WriteTo(stream);

        _main = new SceneObject("Main");
        _module = _main.AddComponent<AssetSystemModule>();
        _module.setInstance(_module);
        _main.AddComponent<CoroutineManager>();
        if (driveHost) _main.AddComponent<HostDriver>();
        App.RegisterModule(_module);
        foreach (IModule module in modules) App.RegisterModule(module);
        App.Init();
        if (!_module.IsRunning || AssetbundleUtils.AssetbundleAllDepDict.Count != _manifest.Count)
            throw new InvalidOperationException("the asset module did not start on the bench content");
        return _module;
    }

    /// <summary>
    /// Adds the object pools' root template ("PoolRT" with its "Pool" and "UIPool" children) to the
    /// bundle; returns its asset name, to be indexed with the bundle.
    /// </summary>
    public static string AddPoolRoot(BundleWriter bundle)
    {
        var poolRoot = new SceneObject(GameObjPool.PoolRootName);
        new SceneObject("Pool").Transform.SetParent(poolRoot.Transform);
        var uiPool = new SceneObject("UIPool");
        uiPool.AddComponent<RectTransform>();
        uiPool.Transform.SetParent(poolRoot.Transform);
        bundle.AddTemplate(GameObjPool.PoolRootName + ".tpl", poolRoot);
        EngineObject.DestroyImmediate(poolRoot);
        return GameObjPool.PoolRootName + ".tpl";
    }

    public void Dispose()
    {
        if (_main is not null)
        {
            App.Shutdown(clear: true);
            EngineObject.DestroyImmediate(_main);
        }
        BenchFolder.Delete(Root);
    }

    /// <summary>Runs the module host every frame, as the start-up component does.</summary>
    private sealed class HostDriver : Behaviour
    {
        protected override void OnUpdate() => App.Update();
    }
}
