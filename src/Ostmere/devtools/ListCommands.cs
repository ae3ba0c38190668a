using System.Globalization;
using Ostmere.UI;

namespace Ostmere;

/// <summary>
/// "list stats": one line per scroll list alive, with its live and parked items, the instances made in
/// all and in this frame (and the most made in any one frame) and its first line. The developer overlay
/// shows the same lines while the list demo is open.
/// </summary>
public static class ListCommands
{
    /// <summary>Adds the command; the program calls this whenever it adds its own.</summary>
    public static void Register() =>
        GM.AddCommand("list", Run, "list stats: every scroll list's live and parked items, instances made and first line");

    private static object? Run(string[] words)
    {
        string verb = words.Length > 1 ? words[1] : "stats";
        if (verb != "stats") return "list stats is the only list command";
        if (LoopScroll.Lists.Count == 0) return "no scroll list is alive";
        return string.Join("\n", LoopScroll.Lists.Select(Describe));
    }

    /// <summary>The statistics line of one list.</summary>
    public static string Describe(LoopScroll list) => string.Format(CultureInfo.InvariantCulture,
        "list {0}: {1} items, live {2}, parked {3}, made {4} (this frame {5}, most in a frame {6}), first line {7}",
        list.SceneObject.Name, list.MaxItemCount, list.LiveCount, list.ParkedCount, list.MadeTotal, list.MadeThisFrame,
        list.PeakMadeInFrame, list.FirstLine);
}
