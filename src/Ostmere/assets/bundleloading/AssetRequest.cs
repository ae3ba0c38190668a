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
    /// <summary>The type asked for; none for any.</summary>
    public Type? type;
    public Action<string, Type?, object?, int>? callBack;
    public Engine.Content.AssetLoadOperation? request;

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
                callBack?.Invoke(name, type, request.Asset, ticket);
                return true;
            }
            callBack?.Invoke(name, type, null, ticket);
            return true;
        }
    }

    public void Reset()
    {
        ticket = 0;
        name = "";
        type = null;
        callBack = null;
        request = null;
    }
}
