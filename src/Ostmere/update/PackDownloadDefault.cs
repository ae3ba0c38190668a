namespace Ostmere;

/// <summary>Shared settings of the pipeline's download jobs: the content servers the channel check chose.</summary>
public static class PackDownloadDefault
{
#pragma warning disable IDE1006, CA2211 // the design gives the field its name; the channel check sets it
    /// <summary>The download servers, in order: the roots of the channel in use.</summary>
    public static List<string> assetServerIp = new();

    /// <summary>What a plain job record answers as its downloader count.</summary>
    public const int DOWN_LOADER_COUNT = 1;
#pragma warning restore IDE1006, CA2211

    internal static void ResetForTests() => assetServerIp = new List<string>();
}
