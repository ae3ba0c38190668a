namespace Ostmere;

/// <summary>
/// Stand-in for the asset progress tracker, which brackets the start of a load and reports how far
/// the assets requested in between have come. This form captures nothing: it is always done.
/// </summary>
public sealed class AssetProgress
{
#pragma warning disable IDE1006 // the design gives these members their names
    /// <summary>How far the captured loads have come: nothing is captured, so 0.</summary>
    public float progress => 0f;

    /// <summary>Nothing is captured, so nothing is pending.</summary>
    public bool isDone => true;
#pragma warning restore IDE1006

    /// <summary>Starts capturing the asset requests that follow; this form records none.</summary>
    public void BeginCapture()
    {
    }

    /// <summary>Stops capturing; false, since nothing was captured.</summary>
    public bool EndCapture() => false;

    /// <summary>Forgets what was captured.</summary>
    public void Clear()
    {
    }
}
