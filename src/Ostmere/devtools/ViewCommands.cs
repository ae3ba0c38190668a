using System.Globalization;
using System.Text;
using Engine;
using Ostmere.UI;

namespace Ostmere;

/// <summary>
/// Console commands that drive the view manager by hand: "view open NAME [LAYER]", "view close NAME",
/// "view stash NAME", "view pop NAME", "view closegroup G", "view list" and "view pool" (the object
/// pools, the sub-views' among them, with what each has handed out and keeps waiting). LAYER is a
/// layer name or a layer number.
/// </summary>
public static class ViewCommands
{
    /// <summary>Adds the commands; the program calls this whenever it adds its own.</summary>
    public static void Register() =>
        GM.AddCommand("view", Run,
            "view open NAME [LAYER] | close NAME | stash NAME | pop NAME | closegroup G | list | pool: drive the views by name");

    private static object? Run(string[] words)
    {
        if (ViewManager.Inst is not { } views) return "no view manager is running";
        string verb = words.Length > 1 ? words[1] : "list";
        string arg = words.Length > 2 ? words[2] : "";
        if (verb == "pool") return DescribePools();
        if (verb != "list" && verb != "closegroup" && arg.Length == 0) return "view " + verb + " needs a view name";
        if (verb != "list" && !views.HasConfig) return "the UI configuration has not been handed over yet";
        switch (verb)
        {
            case "open":
                View? view;
                if (words.Length > 3)
                    view = int.TryParse(words[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number)
                        ? views.Open(arg, number, null)
                        : views.Open(arg, words[3], null);
                else view = views.Open(arg, null);
                return view is null ? "no view template " + arg : "opened " + arg + " at layer " + view.GetLayer();
            case "close":
                return views.Close(arg) ? "closed " + arg : "no open or stashed view " + arg;
            case "stash":
                return views.StashSave(arg) ? "stashed " + arg : "no open view " + arg;
            case "pop":
                return views.StashPop(arg) ? "restored " + arg : "no stashed view " + arg;
            case "closegroup":
                int before = views.GetOpenViewList().Count;
                views.CloseGroup(arg);
                return "closed " + (before - views.GetOpenViewList().Count) + " view(s) of group \"" + arg + "\"";
            case "list":
                return Describe(views);
            default:
                return "unknown: view " + verb;
        }
    }

    /// <summary>One line per object pool: its key, instances handed out and instances waiting.</summary>
    public static string DescribePools()
    {
        if (GameObjPool.Inst is not { } pool) return "no object pools are running";
        List<string> lines = pool.DescribePools();
        return lines.Count == 0 ? "no pools" : string.Join("\n", lines);
    }

    /// <summary>Open views with their layer numbers and flags, the stash, and the cache with each closed view's remaining seconds.</summary>
    public static string Describe(ViewManager views)
    {
        var text = new StringBuilder();
        var buffer = new char[512];
        int n = ViewOverlay.Write(views, buffer);
        text.Append(buffer, 0, n);
        return text.ToString();
    }
}

/// <summary>
/// The developer overlay line of the views: "views: NAME LAYER [flags], … | stash: … | cache: NAME
/// SECONDS s, …". Flags: "hides" (hides lower layers), "hidden" (hidden by the control flag), "keep"
/// (never swept). Written into a buffer of its own each frame, so an unchanged or changed line costs no
/// allocation.
/// </summary>
public sealed class ViewOverlay : Behaviour
{
    public const string LineKey = "views";

    private readonly char[] _buffer = new char[1024];

    protected override void OnUpdate()
    {
        if (ViewManager.Inst is not { HasConfig: true } views) return;
        int n = Write(views, _buffer);
        ScreenOverlay.SetLine(LineKey, _buffer.AsSpan(0, n));
    }

    /// <summary>Writes the line into the buffer (cut at its end) and returns its length.</summary>
    public static int Write(ViewManager views, char[] buffer)
    {
        var w = new Writer(buffer);
        w.Text("views: ");
        List<View> open = views.GetOpenViewList();
        if (open.Count == 0) w.Text("-");
        for (int i = 0; i < open.Count; i++)
        {
            View v = open[i];
            if (i > 0) w.Text(", ");
            w.Text(v.GetViewName());
            w.Text(" ");
            w.Int(v.GetLayer());
            if (v.hideLowerLayer) w.Text(" hides");
            if (EngineObject.IsAlive(v) && !v.uiVisibleCanvas.GetCtrlShow()) w.Text(" hidden");
            if (v.noUnload) w.Text(" keep");
        }
        w.Text(" | stash: ");
        List<View> stash = views.GetAllStash();
        if (stash.Count == 0) w.Text("-");
        for (int i = 0; i < stash.Count; i++)
        {
            if (i > 0) w.Text(", ");
            w.Text(stash[i].GetViewName());
        }
        w.Text(" | cache: ");
        bool any = false;
        foreach (View v in views.CachedViewValues)
        {
            if (!EngineObject.IsAlive(v) || v.active) continue;
            if (any) w.Text(", ");
            any = true;
            w.Text(v.GetViewName());
            w.Text(" ");
            if (v.noUnload)
            {
                w.Text("kept");
                continue;
            }
            double left = v.ClosedCacheTime - (Engine.Loop.Time.GameTime - v.ClosedTime);
            w.Seconds(left > 0 ? left : 0);
        }
        if (!any) w.Text("-");
        return w.Length;
    }

    private ref struct Writer(char[] buffer)
    {
        private readonly Span<char> _span = buffer;

        public int Length { get; private set; }

        public void Text(string s)
        {
            int n = Math.Min(s.Length, _span.Length - Length);
            s.AsSpan(0, n).CopyTo(_span[Length..]);
            Length += n;
        }

        public void Int(int value)
        {
            if (value.TryFormat(_span[Length..], out int n, default, CultureInfo.InvariantCulture)) Length += n;
        }

        public void Seconds(double value)
        {
            if (value.TryFormat(_span[Length..], out int n, "0.0", CultureInfo.InvariantCulture)) Length += n;
            Text(" s");
        }
    }
}
