using System.Globalization;
using System.Text;
using Engine;
using Ostmere.UI;

namespace Ostmere;

/// <summary>
/// The console command "tabs", over the tab bar and the button rows of an open view (LobbyView unless
/// another is named with "in NAME"): "tabs" describes them, "tabs N" focuses tab N by code (no click
/// hook), "tabs click N" clicks tab N as a user would (the hook runs; a locked tab reports to its lock
/// callback instead) and "tabs rich N" clicks button N of the view's second button row.
/// </summary>
public static class TabCommands
{
    public const string DefaultView = "LobbyView";

    /// <summary>Adds the command; the program calls this whenever it adds its own.</summary>
    public static void Register() =>
        GM.AddCommand("tabs", Run,
            "tabs [N | click N | rich N] [in VIEW]: describe the tabs of LobbyView (or VIEW), focus tab N by code, or click tab N or rich button N");

    private static object? Run(string[] words)
    {
        var args = new List<string>(words.Skip(1));
        string viewName = DefaultView;
        int at = args.IndexOf("in");
        if (at >= 0 && at + 1 < args.Count)
        {
            viewName = args[at + 1];
            args.RemoveRange(at, 2);
        }
        if (ViewManager.Inst?.GetOpenView(viewName) is not { } view) return "tabs: " + viewName + " is not open";
        TabComponent? tabs = view.SceneObject.GetComponentInChildren<TabComponent>();
        ToggleBtnGroup? rich = Groups(view).FirstOrDefault(g => tabs is null || !ReferenceEquals(g, tabs.toggleBtnGroup));
        if (args.Count == 0) return Describe(viewName, tabs, rich);

        bool click = args[0] is "click" or "rich";
        string number = click ? (args.Count > 1 ? args[1] : "") : args[0];
        if (!int.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index))
            return "tabs: " + number + " is not a number";
        ToggleBtnGroup? group = args[0] == "rich" ? rich : tabs?.toggleBtnGroup;
        if (!EngineObject.IsAlive(group)) return "tabs: " + viewName + " has no such button row";
        if (!click)
        {
            if (tabs is null) return "tabs: " + viewName + " has no tab pages";
            tabs.SetSelected(index);
            return "tabs: selected " + tabs.GetSelectedIndex() + " by code";
        }
        if (index < 0 || index >= group.GetToggleCount()) return "tabs: no button " + index + " (" + group.GetToggleCount() + " buttons)";
        SceneObject button = group.GetToggle(index)!.SceneObject;
        ExecuteEvents.Execute(button, null, ExecuteEvents.PointerClickHandler);
        return "tabs: clicked " + button.Name + ", selected " + group.GetSelectedIndex();
    }

    private static IEnumerable<ToggleBtnGroup> Groups(View view)
    {
        var found = new List<ToggleBtnGroup>();
        view.SceneObject.GetComponentsInChildren(found);
        return found;
    }

    private static string Describe(string viewName, TabComponent? tabs, ToggleBtnGroup? rich)
    {
        var sb = new StringBuilder("tabs of ").Append(viewName).Append(':');
        if (tabs is null) sb.Append(" no tab pages");
        else
        {
            sb.Append(" selected ").Append(tabs.GetSelectedIndex());
            sb.Append(", pages made [").Append(string.Join(", ", tabs.PageObjects.OrderBy(p => p.Key).Select(p => p.Key + " " + p.Value.Name))).Append(']');
            sb.Append(", shown [").Append(string.Join(", ", tabs.ShownPages.Keys.Order())).Append(']');
            int count = tabs.toggleBtnGroup?.GetToggleCount() ?? 0;
            sb.Append(", locked [").Append(string.Join(", ", Enumerable.Range(0, count).Where(tabs.IsLockItem))).Append(']');
        }
        if (rich is not null) sb.Append("; rich row selected ").Append(rich.GetSelectedIndex());
        return sb.ToString();
    }
}
