using Engine;

namespace Ostmere;

/// <summary>
/// One asynchronous asset load on a bundle record, polled every frame by the asset module until the
/// engine's load is done. The ticket is the record's reuse counter when the load began, so a record
/// that was unloaded and reused meanwhile ignores the answer. Pooled.
/// </summary>
public sealed class AssetRequest : IClassObj
{
    public int ticket;
    public string name = "";
    public Action<string, object?, int>? callBack;
    public AssetLoadOperation? request;

    /// <summary>
    /// True once the answer has been given: when the engine's load has finished (the callback gets
    /// its asset), or at once without an engine load (the callback gets none).
    /// </summary>
    public bool IsDone
    {
        get
        {
            if (request is not null)
            {
                if (!request.IsDone) return false;
                callBack?.Invoke(name, request.Asset, ticket);
                return true;
            }
            callBack?.Invoke(name, null, ticket);
            return true;
        }
    }

    public void Reset()
    {
        ticket = 0;
        name = "";
        callBack = null;
        request = null;
    }
}
