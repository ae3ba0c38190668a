using Engine;
using ResComplete;

namespace Ostmere.Tests.Assets.BundleLoading;

/// <summary>
/// The loader tests' answers to the missing-bundle question, under the manual clock. By default every
/// file is present, so the answer is "open it now" at once. A test marks files as missing to drive the
/// loader's waiting paths: arriving after a number of frames, failing, or held as downloaded already.
/// Installed as the download control's lack source, so the loader asks it through its real call sites.
/// </summary>
internal sealed class PlannedLacks : IAssetLackSource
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

    private readonly Dictionary<string, Plan> _plans = new(StringComparer.Ordinal);
    private readonly List<string> _checked = new();
    private int _nextTask;

    /// <summary>Every file name asked about, in order.</summary>
    public IReadOnlyList<string> Checked => _checked;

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
                // A download that never calls back: the lane's own time limit ends the wait.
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
    public void SetMissing(string fileName, int framesUntilArrival, Action? arrive = null)
    {
        if (framesUntilArrival < 1) throw new ArgumentOutOfRangeException(nameof(framesUntilArrival));
        _plans[fileName] = new Plan(PlanKind.Arrives, framesUntilArrival, arrive);
    }

    /// <summary>Marks a file missing for good: a background download never calls back, a blocking one logs its error.</summary>
    public void SetMissingFails(string fileName) => _plans[fileName] = new Plan(PlanKind.Fails, 0, null);

    /// <summary>Marks a file as downloaded already: a check with a callback calls it at once with -1.</summary>
    public void SetDownloaded(string fileName) => _plans[fileName] = new Plan(PlanKind.Done, 0, null);
}
