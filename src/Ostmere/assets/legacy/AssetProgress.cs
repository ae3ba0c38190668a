namespace Ostmere;

/// <summary>
/// The progress of the older loader family's operations started between <see cref="BeginCapture"/>
/// and <see cref="EndCapture"/>. Captures add up until <see cref="Clear"/>.
/// </summary>
public sealed class AssetProgress
{
#pragma warning disable IDE1006 // the design gives these fields their names
    private readonly List<LoadOperation> m_operations = new();
    private int m_captureStart;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the design gives these members their names
    /// <summary>The mean progress of the kept operations (0 when none is kept), measured as <see cref="AssetLoader.CurrentProgress"/> does.</summary>
    public float progress => AssetLoader.MeanProgress(m_operations);

    /// <summary>Every kept operation is done and off the bundle manager's list (true when none is kept).</summary>
    public bool isDone
    {
        get
        {
            List<LoadOperation> running = AssetBundleManager.loadingOperations;
            foreach (LoadOperation operation in m_operations)
                if (!operation.isDone || running.Contains(operation)) return false;
            return true;
        }
    }
#pragma warning restore IDE1006

    /// <summary>The operations kept so far.</summary>
    public IReadOnlyList<LoadOperation> Operations => m_operations;

    /// <summary>Marks where the operations to capture begin on the bundle manager's list.</summary>
    public void BeginCapture() => m_captureStart = AssetBundleManager.loadingOperations.Count;

    /// <summary>Keeps the operations started since <see cref="BeginCapture"/>; whether anything is kept now.</summary>
    public bool EndCapture()
    {
        List<LoadOperation> running = AssetBundleManager.loadingOperations;
        for (int i = m_captureStart; i < running.Count; i++) m_operations.Add(running[i]);
        return m_operations.Count > 0;
    }

    public void Clear()
    {
        m_operations.Clear();
        m_captureStart = 0;
    }
}
