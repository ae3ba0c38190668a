using Engine.Loop;
using Engine.Platform;

namespace Engine.Content;

/// <summary>
/// An engine content operation that runs on a background worker (stepped by the headless host) and
/// completes on the main thread: <see cref="IsDone"/>, <see cref="Progress"/> from 0 to 1, an
/// <see cref="Error"/> text when it failed, and a <see cref="Completed"/> notice. A routine can
/// yield it to wait for it.
/// </summary>
public abstract class ContentOperation : IWait
{
    private Action<ContentOperation>? _completed;
    private Action? _finishNow;
    private float _progress;

    private protected ContentOperation()
    {
    }

    /// <summary>Set on the main thread when the result is in place.</summary>
    public bool IsDone { get; private set; }

    /// <summary>How far the work has come, 0 to 1; 1 once done.</summary>
    public float Progress => IsDone ? 1f : Volatile.Read(ref _progress);

    /// <summary>Why the operation failed; null when it succeeded or is still running.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Called on the main thread when the operation is done. A handler added after that is called at
    /// once. An exception in a handler is logged and the other handlers still run.
    /// </summary>
    public event Action<ContentOperation> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IsDone) Call(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    bool IWait.KeepWaiting => !IsDone;

    /// <summary>
    /// Finishes the operation on the calling (main) thread now: work not yet started runs here, work
    /// running on a worker is waited for, and the result and notice come at once instead of on a
    /// later frame. Nothing happens for an operation that is done, or one that cannot be hurried.
    /// </summary>
    public void FinishNow()
    {
        if (!IsDone) _finishNow?.Invoke();
    }

    /// <summary>
    /// Runs work through the engine's asynchronous runner (or at once through <see cref="FinishNow"/>,
    /// whichever comes first; the work runs once) and delivers its result or failure on the main thread,
    /// as a step of the content finishing that the loading budget paces.
    /// </summary>
    internal void Start<T>(Func<T> work, Action<T> deliver, Func<Exception, string> failure)
    {
        var once = new Lazy<T>(work, LazyThreadSafetyMode.ExecutionAndPublication);
        void Deliver()
        {
            if (IsDone) return;
            T result;
            try
            {
                result = once.Value;
            }
            catch (Exception ex)
            {
                Finish(failure(ex));
                return;
            }
            deliver(result);
        }
        _finishNow = Deliver;
        EngineAsync.Run(() =>
        {
            // A failure is kept by the lazy value and reported by Deliver.
            try { _ = once.Value; }
            catch (Exception) { }
        }, () => ContentFinishing.Enqueue(() =>
        {
            Deliver();
            return true;
        }));
    }

    internal void ReportProgress(float progress) => Volatile.Write(ref _progress, Math.Clamp(progress, 0f, 1f));

    /// <summary>Marks the operation done (main thread) and sends the notice once.</summary>
    internal void Finish(string? error)
    {
        if (IsDone) return;
        Error = error;
        IsDone = true;
        _finishNow = null;
        Action<ContentOperation>? handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (Action<ContentOperation> h in handlers.GetInvocationList().Cast<Action<ContentOperation>>()) Call(h);
    }

    private void Call(Action<ContentOperation> handler)
    {
        try { handler(this); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}

/// <summary>The opening of a bundle: <see cref="Bundle"/> is the open bundle, or null when it failed.</summary>
public sealed class BundleOpenOperation : ContentOperation
{
    internal BundleOpenOperation(string source) => Source = source;

    /// <summary>What is being opened (a path, or a description of the bytes or stream).</summary>
    public string Source { get; }

    public Bundle? Bundle { get; private set; }

    internal void Succeed(Bundle bundle)
    {
        Bundle = bundle;
        Finish(null);
    }
}

/// <summary>A load of one asset (<see cref="Asset"/>) or of all assets (<see cref="Assets"/>) of a bundle.</summary>
public sealed class AssetLoadOperation : ContentOperation
{
    internal AssetLoadOperation(Bundle bundle, string? name)
    {
        Bundle = bundle;
        Name = name;
    }

    public Bundle Bundle { get; }

    /// <summary>The asset's name; null for a load of all assets.</summary>
    public string? Name { get; }

    /// <summary>The asset; null while running, when it failed, and for a load of all assets.</summary>
    public object? Asset { get; private set; }

    /// <summary>Every asset loaded, in the bundle's order (the one asset for a single load).</summary>
    public object[] Assets { get; private set; } = [];

    internal void Succeed(object? asset, object[] assets, string? error)
    {
        Asset = asset;
        Assets = assets;
        Finish(error);
    }
}

/// <summary>A pass that forgets every loaded asset nothing uses any more; <see cref="ReleasedCount"/> says how many.</summary>
public sealed class UnusedAssetsOperation : ContentOperation
{
    internal UnusedAssetsOperation()
    {
    }

    public int ReleasedCount { get; private set; }

    internal void Succeed(int released)
    {
        ReleasedCount = released;
        Finish(null);
    }
}
