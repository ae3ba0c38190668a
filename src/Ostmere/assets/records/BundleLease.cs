namespace Ostmere;

/// <summary>
/// One reference held on a bundle record, handed out by <see cref="AssetbundleInfo.Retain"/> and the
/// only way to give that reference back. A lease remembers the use of the record it was taken on, so
/// releasing it after the record was unloaded and reused for another bundle changes nothing (and is
/// logged), and releasing it a second time, or releasing a copy of it, changes nothing either. The
/// default lease holds nothing. Main thread only.
/// </summary>
public readonly struct BundleLease
{
    private readonly AssetbundleInfo? _record;
    private readonly long _generation;
    private readonly long _token;

    internal BundleLease(AssetbundleInfo record, long generation, long token)
    {
        _record = record;
        _generation = generation;
        _token = token;
    }

    /// <summary>The record the lease was taken on; it may stand for another bundle by now (see <see cref="IsHeld"/>).</summary>
    public AssetbundleInfo? Record => _record;

    internal long Generation => _generation;

    internal long Token => _token;

    /// <summary>Still counted by its record: taken on the record's present use and not released yet.</summary>
    public bool IsHeld => _record is not null && _record.Counts(this);

    /// <summary>Whether this lease is held on that very record.</summary>
    public bool IsHeldOn(AssetbundleInfo? record) => record is not null && ReferenceEquals(_record, record) && IsHeld;

    /// <summary>
    /// Gives the reference back; true when this call released it. A lease from an earlier use of the
    /// record is refused with a warning; one released already is refused without.
    /// </summary>
    public bool Release() => _record is not null && _record.Release(this);

    public override string ToString() => _record is null ? "no lease" : "lease on " + _record.AssetbundleName + (IsHeld ? "" : " (released)");
}
