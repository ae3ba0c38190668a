using System.Collections;
using Engine;

namespace Ostmere;

/// <summary>
/// The recycler: a routine of the module that, once every <see cref="AssetbundleConfig.CheckUnsedABTimeInterval"/>
/// seconds of game time, drops references of collected owners, moves long-idle preload and permanent
/// bundles to the normal tier and unloads the normal bundles idle for longest, a few per pass.
/// </summary>
public sealed partial class AssetSystemModule
{
    private static readonly Comparison<AssetbundleInfo> s_abLastUsedTimeSort =
        static (a, b) => a.LastUseTime.CompareTo(b.LastUseTime);

    private readonly List<AssetbundleInfo> _unusedCandidates = new();
    private readonly List<string> _demotedNames = new();
    private Routine? _recyclingRoutine;
    private double _lastRecyclePassTime;

    /// <summary>Game time of the last pass that did its work.</summary>
    public double LastRecyclePassTime => _lastRecyclePassTime;

    /// <summary>Starts the recycler: one pass now, then one after every wait, until the module is reset.</summary>
    public void StartAssetbundleRecyclingTask()
    {
        StopRecyclingTask();
        _lastRecyclePassTime = Time.GameTime;
        _recyclingRoutine = StartRoutine(RecyclingRoutine());
        if (_recyclingRoutine is null)
            AssetbundleLogger.LogErr("The bundle recycler could not start: the asset module's object is inactive");
    }

    internal void StopRecyclingTask()
    {
        if (_recyclingRoutine is null) return;
        StopRoutine(_recyclingRoutine);
        _recyclingRoutine = null;
    }

    private IEnumerator RecyclingRoutine()
    {
        var wait = new WaitSeconds(AssetbundleConfig.CheckUnsedABTimeInterval);
        while (true)
        {
            _runCheckUnusedAssetbundle();
            yield return wait;
        }
    }

    /// <summary>One recycler pass.</summary>
#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    internal void _runCheckUnusedAssetbundle()
#pragma warning restore IDE1006
    {
        if (!AssetbundleConfig.EnableABRecyclingUnloadUnsed || !_running) return;
        // Unloading never competes with a bundle file being opened.
        if (_loadingABTaskDict.Count > 0) return;
        double now = Time.GameTime;
        if (CurrentFPS < AssetbundleConfig.ABRecycleFPSThreshold)
        {
            // A slow frame rate delays the pass, but a machine that is always slow still unloads. A game
            // that rests asked for its low rate: that is no fault to warn of.
            if (now - _lastRecyclePassTime <= AssetbundleConfig.ABRecycleMaxDelay) return;
            if (!RateLoweredOnPurpose(now))
                AssetbundleLogger.LogWar("Bundle recycling runs at {0} frames per second: no pass for {1:0.#} s", CurrentFPS, now - _lastRecyclePassTime);
        }
        _lastRecyclePassTime = now;

        AssetSystem.AssetbundleRef.Update();

        Dictionary<string, AssetbundleInfo> normal = _allLoadedABInfoDict[ResourceLoadType.NormalLoad];
        foreach (AssetbundleInfo record in normal.Values)
            if (record.IsUnused && now - record.LastUseTime > AssetbundleConfig.ABMinimumLifeTime) _unusedCandidates.Add(record);

        _checkLoadResourceByUseInfo(now);

        int limit = AssetbundleConfig.MaxUnloadABNumberPerFrame;
        if (_unusedCandidates.Count > limit) _unusedCandidates.Sort(s_abLastUsedTimeSort);
        int count = Math.Min(limit, _unusedCandidates.Count);
        for (int i = 0; i < count; i++)
        {
            AssetbundleInfo record = _unusedCandidates[i];
            // An earlier unload in this pass may have taken it already.
            if (!normal.TryGetValue(record.AssetbundleName, out AssetbundleInfo? current) || !ReferenceEquals(current, record)) continue;
            normal.Remove(record.AssetbundleName);
            UnloadRecord(record);
        }
        _unusedCandidates.Clear();
    }

    /// <summary>Moves the preload and permanent bundles idle past their interval to the normal tier, with a fresh use time.</summary>
#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private void _checkLoadResourceByUseInfo(double now)
#pragma warning restore IDE1006
    {
        float interval = AssetbundleConfig.CheckUpdateLoadTypeTimeInterval;
        foreach (ResourceLoadType type in s_demotedTiers)
        {
            _demotedNames.Clear();
            foreach (AssetbundleInfo record in _allLoadedABInfoDict[type].Values)
                if (record.IsUnused && now - record.LastUseTime > interval) _demotedNames.Add(record.AssetbundleName);
            foreach (string name in _demotedNames)
            {
                if (!_allLoadedABInfoDict[type].TryGetValue(name, out AssetbundleInfo? record)) continue;
                _updateLoadedAssetbundleInfoLoadType(name, type, ResourceLoadType.NormalLoad);
                record.LastUseTime = (float)now;
            }
        }
        _demotedNames.Clear();
    }

    // The game time of the last frame whose target frame rate was under the recycler's threshold (a
    // rest lowers it to a frame a second or so): the measured rate of the frames after it still counts
    // the slow frames of the rest for a measuring interval.
    private double _lowTargetRateTime = double.NegativeInfinity;

    // Called by every frame update, before the rate is measured.
    private void NoteTargetFrameRate()
    {
        int target = Time.TargetFrameRate;
        if (target > 0 && target < AssetbundleConfig.ABRecycleFPSThreshold) _lowTargetRateTime = Time.GameTime;
    }

    // Whether the frames measured may be ones the game slowed on purpose: its target rate is, or was
    // during the last two measuring intervals, under the threshold.
    private bool RateLoweredOnPurpose(double now) => now - _lowTargetRateTime <= 2 * FrameRateInterval;

    private static readonly ResourceLoadType[] s_demotedTiers = [ResourceLoadType.PreLoad, ResourceLoadType.PermanentLoad];
}
