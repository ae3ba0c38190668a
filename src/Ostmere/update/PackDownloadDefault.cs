using Ostmere.Util;

namespace Ostmere;

/// <summary>Applies a downloaded patch item below the save folder, then reports (applied, item).</summary>
public delegate void HandlerPatcher(IPackUpdateItem item, string sourcePath, string savePath, Action<bool, IPackUpdateItem>? finish);

/// <summary>Unpacks an archive into a folder, then reports the entries unpacked (none after a failure).</summary>
public delegate void HandlerUnZip(string zipFile, string? targetPath, Action<float>? progress, Action<List<IPackUpdateItem>?>? finish);

/// <summary>Shared settings of the pipeline's download jobs: the content servers the channel check chose, and the replaceable patch and unzip handlers.</summary>
public static class PackDownloadDefault
{
#pragma warning disable CA2211, CA1707 // the design gives the members their names; the channel check sets the list
    /// <summary>The download servers, in order: the roots of the channel in use.</summary>
    public static List<string> assetServerIp = new();

    /// <summary>The number of parallel downloaders a job reports.</summary>
    public const int DOWN_LOADER_COUNT = 1;

    private static HandlerPatcher? s_patcher;
    private static HandlerUnZip? s_unZip;

    /// <summary>The patch handler; until one is set, a new handler of the default patcher at each read.</summary>
    public static HandlerPatcher patcher
    {
        get => s_patcher ?? new HandlerPatcher(PackDownloadUtil.Patcher);
        set => s_patcher = value;
    }

    /// <summary>The unzip handler; until one is set, a new handler of the default unzip at each read.</summary>
    public static HandlerUnZip unZip
    {
        get => s_unZip ?? new HandlerUnZip(PackDownloadUtil.UnZip);
        set => s_unZip = value;
    }
#pragma warning restore CA2211, CA1707

    internal static void ResetForTests()
    {
        assetServerIp = new List<string>();
        s_patcher = null;
        s_unZip = null;
    }
}
