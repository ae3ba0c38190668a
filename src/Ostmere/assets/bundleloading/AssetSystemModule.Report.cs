using System.Globalization;
using System.Text;

namespace Ostmere;

/// <summary>A plain-text picture of the loader for developers: the tier tables, the task table and the lanes.</summary>
public sealed partial class AssetSystemModule
{
    /// <summary>
    /// One line per tier with each bundle's reference count and live owners, one for the task table
    /// and one per asynchronous lane with its loaders (the one opening first).
    /// </summary>
    public List<string> DescribeLoadState()
    {
        var lines = new List<string>();
        var sb = new StringBuilder();
        foreach (ResourceLoadType type in s_tableOrder)
        {
            sb.Clear();
            if (_allLoadedABInfoDict.TryGetValue(type, out var table))
            {
                sb.Append(type).Append(" (").Append(table.Count).Append("):");
                foreach (AssetbundleInfo record in table.Values.OrderBy(r => r.AssetbundleName, StringComparer.Ordinal))
                    sb.Append(' ').Append(record.AssetbundleName).Append(" refs ").Append(record.RefCount)
                      .Append(" owners ").Append(record.LiveOwnerCount).Append(record.IsReady ? "" : " (not ready)").Append(';');
            }
            else
            {
                sb.Append(type).Append(" (0):");
            }
            lines.Add(sb.ToString());
        }
        lines.Add("tasks (" + _loadingABTaskDict.Count + "): " + string.Join(", ", _loadingABTaskDict.Keys.Order(StringComparer.Ordinal)));
        for (int i = 0; i < _assetBundleAsyncQueueList.Count; i++)
        {
            AssetbundleASyncQueue lane = _assetBundleAsyncQueueList[i];
            string current = lane.CurrentLoadingLoader?.AssetbundleName ?? "-";
            lines.Add(string.Format(CultureInfo.InvariantCulture, "lane {0}: {1} loaders, opening {2}", i, lane.GetLoaderCount(), current));
        }
        return lines;
    }
}
