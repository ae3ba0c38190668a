using Engine;
using Ostmere;

namespace Game;

/// <summary>
/// The developer picture of the bundle loader in the window: F3 shows or hides the tier tables with
/// reference counts, the task table and the lanes, then the instance pools with their counts,
/// refreshed every frame while shown. The console
/// command "assets" prints the same lines.
/// </summary>
public sealed class AssetOverlay : Behaviour
{
    public const string KeyPrefix = "assets.";

    private readonly List<string> _keys = new();
    private int _shownLines;

    public bool Shown { get; set; }

    /// <summary>The lines of the registered asset module, or why there are none.</summary>
    public static List<string> Lines()
    {
        List<string> lines = App.GetModule<AssetSystemModule>() is { } module ? module.DescribeLoadState() : ["no asset module is running"];
        if (GameObjPool.Inst is { } pools) lines.AddRange(pools.DescribePools());
        return lines;
    }

    protected override void OnUpdate()
    {
        if (Input.IsKeyPressed(KeyCode.F3)) Shown = !Shown;
        Refresh();
    }

    /// <summary>Puts the lines in the window, or takes them off when hidden.</summary>
    public void Refresh()
    {
        if (!Shown)
        {
            // Hidden, the frame costs nothing: the lines come off once.
            for (int i = 0; i < _shownLines; i++) ScreenOverlay.RemoveLine(Key(i));
            _shownLines = 0;
            return;
        }
        List<string> lines = Lines();
        for (int i = 0; i < lines.Count; i++) ScreenOverlay.SetLine(Key(i), lines[i]);
        for (int i = lines.Count; i < _shownLines; i++) ScreenOverlay.RemoveLine(Key(i));
        _shownLines = lines.Count;
    }

    // The lines' keys are made once each, not every frame they are shown.
    private string Key(int index)
    {
        while (_keys.Count <= index) _keys.Add(KeyPrefix + _keys.Count);
        return _keys[index];
    }
}
