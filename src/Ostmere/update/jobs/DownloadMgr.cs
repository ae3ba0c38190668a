namespace Ostmere;

/// <summary>A controller that carries out one download job and reports one event code at its end.</summary>
public interface IPackDownload
{
    /// <summary>A progress fraction.</summary>
    float Progress { get; }

    /// <summary>Bytes (or, while patching, files) done so far.</summary>
    long DownedSize { get; }

    /// <summary>Bytes (or files) in all.</summary>
    long TotalSize { get; }

    /// <summary>Per-frame work, on the main thread.</summary>
    void Update(float deltaTime);

    /// <summary>Where the controller's questions to the user go, as (event code, confirm, cancel, message); set before the job starts.</summary>
    Action<PackEventEnum, Action?, Action?, object?>? WWWCheck { get; set; }

    /// <summary>Starts the job: <paramref name="onDowning"/> whenever the figures change, <paramref name="callback"/> once at its end.</summary>
    void DownloadList(IPackDownloadList list, Action<IPackDownload>? onDowning, Action<PackEventEnum>? callback);
}

/// <summary>Starts download controllers and ticks every one it started, each frame, in start order. Main thread only.</summary>
public sealed class DownloadMgr
{
#pragma warning disable IDE1006 // the design gives the field its name
    /// <summary>The controllers started, in start order; nothing removes them.</summary>
    public readonly List<IPackDownload> loaders = new();
#pragma warning restore IDE1006

    /// <summary>Starts the job on the given controller (a new default one when none is given), then lists it.</summary>
    public IPackDownload Download(IPackDownloadList list, Action<IPackDownload>? onDowning, Action<PackEventEnum>? callback, IPackDownload? loader = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        loader ??= CreateDownLoader();
        loader.DownloadList(list, onDowning, callback);
        loaders.Add(loader);
        return loader;
    }

    /// <summary>A new default controller, not started.</summary>
    public IPackDownload CreateDownLoader() => new PackUpdateCtrl();

    public void Update(float deltaTime)
    {
        // A controller's update may start another job through this manager: walk by index.
        for (int i = 0; i < loaders.Count; i++) loaders[i].Update(deltaTime);
    }
}
