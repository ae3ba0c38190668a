namespace Ostmere;

/// <summary>
/// The progress of the older loader family's operations started between <see cref="BeginCapture"/>
/// and <see cref="EndCapture"/>. Captures add up until <see cref="Clear"/>.
/// </summary>
public sealed class AssetProgress
{
    private readonly List<LoadOperation> _operations = new();
    private int _captureStart;

    /// <summary>The mean progress of the kept operations (0 when none is kept), measured as <see cref="AssetLoader.CurrentProgress"/> does.</summary>
    public float progress => AssetLoader.MeanProgress(_operations);

    /// <summary>Every kept operation is done and off the bundle manager's list (true when none is kept).</summary>
    public bool isDone
    {
        get
        {
            List<LoadOperation> running = AssetBundleManager.loadingOperations;
            foreach (LoadOperation operation in _operations)
                if (!operation.isDone || running.Contains(operation)) return false;
            return true;
        }
    }

    /// <summary>The operations kept so far.</summary>
    public IReadOnlyList<LoadOperation> Operations => _operations;

    /// <summary>Marks where the operations to capture begin on the bundle manager's list.</summary>
    public void BeginCapture() => _captureStart = AssetBundleManager.loadingOperations.Count;

    /// <summary>Keeps the operations started since <see cref="BeginCapture"/>; whether anything is kept now.</summary>
    public bool EndCapture()
    {
        List<LoadOperation> running = AssetBundleManager.loadingOperations;
        for (int i = _captureStart; i < running.Count; i++) _operations.Add(running[i]);
        return _operations.Count > 0;
    }

    public void Clear()
    {
        _operations.Clear();
        _captureStart = 0;
    }
}
