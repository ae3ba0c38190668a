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

/// <summary>Starts download controllers and ticks each one whose job has not ended, each frame, in start order. Main thread only.</summary>
public sealed class DownloadMgr
{
    /// <summary>The controllers whose jobs run, in start order; a controller leaves when its job reports its end.</summary>
    public readonly List<IPackDownload> loaders = new();

    // The index of the controller being ticked, so a removal during the walk neither skips nor repeats one.
    private int _walking = -1;

    /// <summary>
    /// Starts the job on the given controller (a new default one when none is given), then lists it
    /// until its job ends. A controller that throws an I/O error as it starts reports a failed job.
    /// </summary>
    public IPackDownload Download(IPackDownloadList list, Action<IPackDownload>? onDowning, Action<PackEventEnum>? callback, IPackDownload? loader = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        loader ??= CreateDownLoader();
        IPackDownload started = loader;
        bool ended = false;
        void End(PackEventEnum result)
        {
            if (ended) return;
            ended = true;
            Remove(started);
            callback?.Invoke(result);
        }
        try
        {
            loader.DownloadList(list, onDowning, End);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.UpdateDownloader.Error("the download job could not start: {0}", e.Message);
            End(PackEventEnum.DOWN_ASSET_BUNDLE_ERROR);
        }
        if (!ended) loaders.Add(loader);
        return loader;
    }

    private void Remove(IPackDownload loader)
    {
        int at = loaders.IndexOf(loader);
        if (at < 0) return;
        loaders.RemoveAt(at);
        if (at <= _walking) _walking--;
    }

    /// <summary>A new default controller, not started.</summary>
    public IPackDownload CreateDownLoader() => new PackUpdateCtrl();

    public void Update(float deltaTime)
    {
        // A controller's update may start another job through this manager, or end its own: walk by index.
        for (_walking = 0; _walking < loaders.Count; _walking++) loaders[_walking].Update(deltaTime);
        _walking = -1;
    }
}
