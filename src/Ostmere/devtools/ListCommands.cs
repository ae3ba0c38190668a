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
    public static string Describe(LoopScroll list)
    {
        Span<char> text = stackalloc char[256];
        int length;
        char[]? grown = null;
        while (!TryDescribe(grown ?? text, list, out length)) grown = new char[(grown?.Length ?? text.Length) * 2];
        return new string((grown ?? text)[..length]);
    }

    /// <summary>The statistics line of one list written into <paramref name="text"/>, making no string; false when it does not fit.</summary>
    public static bool TryDescribe(Span<char> text, LoopScroll list, out int length) => text.TryWrite(CultureInfo.InvariantCulture,
        $"list {list.SceneObject.Name}: {list.MaxItemCount} items, live {list.LiveCount}, parked {list.ParkedCount}, made {list.MadeTotal} (this frame {list.MadeThisFrame}, most in a frame {list.PeakMadeInFrame}), first line {list.FirstLine}",
        out length);
}
