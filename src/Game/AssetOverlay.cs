using Engine;
using Ostmere;

namespace Game;

/// <summary>
/// The developer picture of the bundle loader in the window: F3 shows the tier tables with
/// reference counts, the task table and the lanes, then the instance pools with their counts,
/// refreshed every frame while shown. When they are more than the window's height holds under the
/// other overlay lines they come in pages, a line at the top saying which: each F3 shows the next
/// page, and F3 on the last one hides them. The console command "assets" prints all the lines.
/// </summary>
public sealed class AssetOverlay : Behaviour
{
    public const string KeyPrefix = "assets.";

    /// <summary>The key of the line that names the page shown (outside <see cref="KeyPrefix"/>).</summary>
    public const string PageKey = "assets-page";

    /// <summary>The fewest table lines a page holds, however little room the window leaves.</summary>
    public const int FewestRows = 4;

    private readonly List<string> _keys = new();
    private int _shownLines;
    private bool _shown;

    public bool Shown
    {
        get => _shown;
        set
        {
            _shown = value;
            Page = 0;
        }
    }

    /// <summary>The page shown, from 0.</summary>
    public int Page { get; private set; }

    /// <summary>How many pages the last refresh had (1 when everything fits).</summary>
    public int Pages { get; private set; } = 1;

    /// <summary>What F3 does: shows the first page, then the next, and hides the tables after the last.</summary>
    public void Advance()
    {
        if (!_shown) Shown = true;
        else if (Page + 1 < Pages) Page++;
        else Shown = false;
    }

    /// <summary>
    /// How many table lines fit on a page: the window's height from the overlay's first line down,
    /// less the other overlay lines and the page line, at least <see cref="FewestRows"/>.
    /// </summary>
    public static int RowsThatFit(int screenHeight, float top, float lineHeight, int otherLines)
    {
        int rows = (int)MathF.Floor((screenHeight - 2 * top) / lineHeight) - otherLines - 1;
        return Math.Max(FewestRows, rows);
    }

    /// <summary>The lines of the registered asset module, or why there are none.</summary>
    public static List<string> Lines()
    {
        List<string> lines = App.GetModule<AssetSystemModule>() is { } module ? module.DescribeLoadState() : ["no asset module is running"];
        if (GameObjPool.Inst is { } pools) lines.AddRange(pools.DescribePools());
        return lines;
    }

    protected override void OnUpdate()
    {
        if (Input.IsKeyPressed(KeyCode.F3)) Advance();
        Refresh();
    }

    /// <summary>Puts the page's lines in the window, or takes them off when hidden.</summary>
    public void Refresh()
    {
        if (!_shown)
        {
            // Hidden, the frame costs nothing: the lines come off once.
            for (int i = 0; i < _shownLines; i++) ScreenOverlay.RemoveLine(Key(i));
            _shownLines = 0;
            ScreenOverlay.RemoveLine(PageKey);
            Pages = 1;
            return;
        }
        List<string> lines = Lines();
        int others = ScreenOverlay.Count - _shownLines - (Pages > 1 ? 1 : 0);
        int fit = RowsThatFit(Device.ScreenHeight, ScreenOverlay.Origin.Y, ScreenOverlay.LineHeight, others);
        // All of them in the room the page line would take, or pages.
        int rows = Math.Max(1, lines.Count <= fit + 1 ? lines.Count : fit);
        Pages = Math.Max(1, (lines.Count + rows - 1) / rows);
        Page = Math.Min(Page, Pages - 1);
        if (Pages > 1) ScreenOverlay.SetLine(PageKey, "assets: page " + (Page + 1) + " of " + Pages + " (F3: " + (Page + 1 < Pages ? "next page)" : "hide)"), Color.Yellow);
        else ScreenOverlay.RemoveLine(PageKey);
        int first = Page * rows;
        int count = Math.Min(rows, lines.Count - first);
        for (int i = 0; i < count; i++) ScreenOverlay.SetLine(Key(i), lines[first + i]);
        for (int i = count; i < _shownLines; i++) ScreenOverlay.RemoveLine(Key(i));
        _shownLines = count;
    }

    // The lines' keys are made once each, not every frame they are shown.
    private string Key(int index)
    {
        while (_keys.Count <= index) _keys.Add(KeyPrefix + _keys.Count);
        return _keys[index];
    }
}
