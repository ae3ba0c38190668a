using Engine;
using HttpDownload;

namespace Ostmere;

/// <summary>
/// Stand-in for resource completion's download control until resource completion exists; resource
/// completion replaces this file. By default every file is present, so
/// <see cref="AssetLackPreCheck"/> answers false ("open it now") at once. Tests can mark files as
/// missing to drive the loader's waiting paths: arriving after a number of frames, failing, or held
/// as downloaded already.
/// </summary>
public sealed class ResCompleteDownloadCtrl
{
    private enum PlanKind
    {
        Arrives,
        Fails,
        Done,
    }

    private sealed class Plan(PlanKind kind, int frames, Action? arrive)
    {
        public readonly PlanKind Kind = kind;
        public readonly int Frames = frames;
        private Action? _arrive = arrive;

        /// <summary>The file is there now: the arrival action runs once.</summary>
        public void Arrive()
        {
            Action? arrive = _arrive;
            _arrive = null;
            arrive?.Invoke();
        }
    }

    private static ResCompleteDownloadCtrl? s_instance;

    private readonly Dictionary<string, Plan> _plans = new(StringComparer.Ordinal);
    private readonly List<string> _checked = new();
    private int _nextTask;

    /// <summary>The single download control, created on first use.</summary>
    public static ResCompleteDownloadCtrl Get() => s_instance ??= new ResCompleteDownloadCtrl();

    /// <summary>
    /// False when the file can be opened now. With a callback, true when a background download of a
    /// missing file was started: the callback then comes once on the main thread, from a later frame,
    /// with the download task's number; a download that fails never calls back. Without a callback a
    /// missing file is downloaded before the answer, which is then false.
    /// </summary>
    public bool AssetLackPreCheck(string fileName, Action<int>? callback)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        _checked.Add(fileName);
        if (!_plans.TryGetValue(fileName, out Plan? plan)) return false;
        switch (plan.Kind)
        {
            case PlanKind.Done:
                callback?.Invoke(-1);
                return false;
            case PlanKind.Fails:
                if (callback is null)
                {
                    Log.ResComplete.Error("AssetLackPreCheck Error {0}, {1}", fileName, "the download failed");
                    return false;
                }
                // The task is dropped without a call back, as a deleted or timed-out one is.
                _nextTask++;
                return true;
            default:
                if (callback is null)
                {
                    _plans.Remove(fileName);
                    plan.Arrive();
                    return false;
                }
                int task = _nextTask++;
                CountDown(plan.Frames, () =>
                {
                    if (_plans.TryGetValue(fileName, out Plan? current) && ReferenceEquals(current, plan)) _plans.Remove(fileName);
                    plan.Arrive();
                    callback(task);
                });
                return true;
        }
    }

    // One frame per step: a completion posted while the queue drains runs in the next frame's drain.
    private static void CountDown(int frames, Action done)
    {
        if (frames <= 1)
        {
            MainThreadQueue.Post(done);
            return;
        }
        MainThreadQueue.Post(() => CountDown(frames - 1, done));
    }

    /// <summary>Marks a file missing; a background download of it ends after the given frames (arrive runs then, e.g. to write the file).</summary>
    internal void SetMissing(string fileName, int framesUntilArrival, Action? arrive = null)
    {
        if (framesUntilArrival < 1) throw new ArgumentOutOfRangeException(nameof(framesUntilArrival));
        _plans[fileName] = new Plan(PlanKind.Arrives, framesUntilArrival, arrive);
    }

    /// <summary>Marks a file missing for good: a background download never calls back, a blocking one logs its error.</summary>
    internal void SetMissingFails(string fileName) => _plans[fileName] = new Plan(PlanKind.Fails, 0, null);

    /// <summary>Marks a file as downloaded already: a check with a callback calls it at once with -1.</summary>
    internal void SetDownloaded(string fileName) => _plans[fileName] = new Plan(PlanKind.Done, 0, null);

    /// <summary>A downloader a test hands in; the batch operations forward to it. None by default.</summary>
    internal static HttpDownloader? Loader { get; set; }

    /// <summary>Unsuspends the batch and starts its timing.</summary>
    public void StartBatchDownload(int batchId) => Loader?.StartBatch(batchId);

    /// <summary>Suspends the batch.</summary>
    public void StopBatchDownload(int batchId) => Loader?.StopBatch(batchId);

    public uint GetNeedDownloadSize(int batchId) => Loader?.GetBatch(batchId)?.GetNeedDownloadSize() ?? 0;

    public uint GetCurDownloadSize(int batchId) => Loader?.GetBatch(batchId)?.GetCurDownloadSize() ?? 0;

    public float GetSpeed(int batchId) => Loader?.GetBatch(batchId)?.GetSpeed() ?? 0f;

    /// <summary>The batch's progress; 1 without a downloader, without such a batch, or once it is finished.</summary>
    public float GetProgress(int batchId) => Loader?.GetBatch(batchId) is { } batch && !batch.bFinished ? batch.GetProgress() : 1f;

    public bool IsTaskSuspend(int batchId) => Loader?.GetBatch(batchId)?.bSuspend ?? false;

    /// <summary>The speed mode last chosen: "normal", "full" or "unlimited".</summary>
    internal string SpeedMode { get; private set; } = "normal";

    /// <summary>Two threads, capped.</summary>
    public void FullSpeedDownload() => SpeedMode = "full";

    /// <summary>Every allowed thread, without a cap.</summary>
    public void UnlimitedSpeedDownload() => SpeedMode = "unlimited";

    /// <summary>The writer the downloader's log uses from now on.</summary>
    public static void SetDownloadLogFileWriter(TextWriter? writer) => LogWriter = writer;

    internal static TextWriter? LogWriter { get; private set; }

    /// <summary>Every file name asked about, in order.</summary>
    internal IReadOnlyList<string> Checked => _checked;

    internal static void ResetForTests()
    {
        s_instance = null;
        Loader = null;
        LogWriter = null;
    }
}
