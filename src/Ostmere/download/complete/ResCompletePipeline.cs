namespace Ostmere;

/// <summary>
/// What the completion module asks of the update pipeline, which sits above it: the content network's
/// roots, the pack data's versions and channel, and the packs a version file names.
/// </summary>
internal interface IResCompletePipeline
{
    /// <summary>The fetcher's own list of roots, in order (a root rewritten through it stays rewritten); null without a fetcher.</summary>
    List<string>? Roots { get; }

    /// <summary>The resource version of the pack data; "" without it.</summary>
    string ResVersion { get; }

    /// <summary>The packaged build's resource version of the pack data; "" without it.</summary>
    string StreamingBuildVersion { get; }

    /// <summary>The channel of the pack data; "" without it.</summary>
    string Channel { get; }

    /// <summary>The names of the packs the version file lists; <see cref="FormatException"/> for a file that cannot be read.</summary>
    IReadOnlyList<string> PackNames(string versionFileText);
}

/// <summary>
/// The pipeline's answers for the completion module. The pipeline fills it as its parts start (the
/// fetcher when it is made, the pack manager when it is made); the first one stays until the test reset,
/// as it forwards to whatever the pipeline has at the time of asking. The roots decide which addresses
/// are fetched and under which names signatures are checked: each operation of the module reads them
/// once, and nothing here has a script override slot or is reachable from scripts.
/// </summary>
[NoOverrideSlots]
internal static class ResCompletePipeline
{
    private static IResCompletePipeline? s_current;

    /// <summary>The pipeline, or null before any part of it started.</summary>
    public static IResCompletePipeline? Current => Volatile.Read(ref s_current);

    /// <summary>Fills the hook unless it is filled already.</summary>
    public static void Install(IResCompletePipeline pipeline)
    {
        ArgumentNullException.ThrowIfNull(pipeline);
        Interlocked.CompareExchange(ref s_current, pipeline, null);
    }

    internal static void ResetForTests() => Volatile.Write(ref s_current, null);
}
