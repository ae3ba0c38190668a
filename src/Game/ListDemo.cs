using System.Globalization;
using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game;

/// <summary>
/// Fills and drives the lists of the view "ListDemo" ("view open ListDemo", or LobbyView's "Lists"
/// button) each time it opens: 10,000 pooled script-view rows under a banner with "Top", "End" and
/// "Go 5000", a grid of 2,000 tiles in lines of 3, 500 rows that open a detail panel after the tapped
/// row, and a chat of messages of mixed heights where "Send" appends one and a tap expands one. While
/// the view is open the overlay shows one line per list (the console's "list stats" prints the same).
/// </summary>
public sealed class ListDemo : Behaviour
{
    public const string ViewName = "ListDemo";
    public const int RowCount = 10_000;
    public const int TileCount = 2_000;
    public const int DetailCount = 500;
    public const int FirstMessages = 40;

    private static readonly string[] s_words =
        ["harbour", "lantern", "copper", "tide", "market", "north", "ferry", "salt", "quay", "signal", "mist", "gull"];

    private static readonly string[] s_statKeys = ["list0", "list1", "list2", "list3"];

    private char[] _statText = new char[256];
    private ViewManager? _views;
    private View? _view;
    private readonly List<string> _overlayKeys = new();

    // The chat: the messages, which are expanded, and their heights. The size list holds one entry more
    // than there are messages (a spare one at the end): a new message first takes the spare entry's
    // place with its height, then a new spare entry is appended.
    private readonly List<string> _messages = new();
    private readonly List<bool> _expanded = new();
    private List<float> _sizes = new();
    private Text? _measure;

    public LoopScroll? Rows { get; private set; }
    public LoopScroll? Grid { get; private set; }
    public SLoopScroll? Details { get; private set; }
    public DLoopScroll? Chat { get; private set; }

    /// <summary>The messages of the chat, in order.</summary>
    public IReadOnlyList<string> Messages => _messages;

    protected override void OnUpdate()
    {
        if (_views is null && ViewManager.Inst is { } views)
        {
            _views = views;
            views.ViewOpened += Opened;
            views.ViewReOpened += Opened;
        }
        if (_view is null) return;
        if (!EngineObject.IsAlive(_view) || !_view.active)
        {
            _view = null;
            foreach (string key in _overlayKeys) ScreenOverlay.RemoveLine(key);
            _overlayKeys.Clear();
            return;
        }
        ShowStats();
    }

    private void ShowStats()
    {
        int k = 0;
        k = ShowStats(Rows, k);
        k = ShowStats(Grid, k);
        k = ShowStats(Details, k);
        ShowStats(Chat, k);
    }

    /// <summary>One list's line under the next key, written into the line's own buffer: a frame makes no string.</summary>
    private int ShowStats(LoopScroll? list, int k)
    {
        if (list is null) return k;
        string key = s_statKeys[k];
        if (!_overlayKeys.Contains(key)) _overlayKeys.Add(key);
        int length;
        while (!ListCommands.TryDescribe(_statText, list, out length)) _statText = new char[_statText.Length * 2];
        ScreenOverlay.SetLine(key, _statText.AsSpan(0, length));
        return k + 1;
    }

    private void Opened(View view)
    {
        if (view.GetViewName() != ViewName) return;
        _view = view;
        SceneObject root = view.SceneObject;
        Rows = LoopScroll.Get(SceneUtils.FindChild(root, "Rows"));
        Grid = LoopScroll.Get(SceneUtils.FindChild(root, "Grid"));
        Details = LoopScroll.Get(SceneUtils.FindChild(root, "Details")) as SLoopScroll;
        Chat = LoopScroll.Get(SceneUtils.FindChild(root, "Chat")) as DLoopScroll;
        if (Rows is null || Grid is null || Details is null || Chat is null)
        {
            Log.View.Error("ListDemo: the view lacks one of its lists");
            return;
        }

        Rows.LoopScrollLaunch(RowCount, (i, go, table, data) => SetLabel(go, "row " + i.ToString("D4", CultureInfo.InvariantCulture)), true);
        OnClick(root, "btn_top", () => Rows.ScrollToBegin(0.5f, true));
        OnClick(root, "btn_end", () => Rows.ScrollToEnd(0.5f, true, false));
        OnClick(root, "btn_go", () => Rows.ScrollToIndex(5000, 0.5f, true, false, 0f));

        Grid.LoopScrollLaunch(TileCount, (i, go, table, data) => SetLabel(go, i.ToString(CultureInfo.InvariantCulture)), true);

        Details.InitAttachCallback(FillPanel);
        Details.LoopScrollLaunch(DetailCount, FillDetailRow, true);

        StartChat(root);
        OnClick(root, "btn_closeview", () => _views?.Close(ViewName));
        Log.View.Info("ListDemo: {0} rows, {1} tiles, {2} detail rows and {3} messages launched", RowCount, TileCount, DetailCount, _messages.Count);
    }

    /// <summary>
    /// Binds a click on the named object below root (when there is one) to the action; the button
    /// shrinks while pressed, as the buttons of the script views do.
    /// </summary>
    internal static void OnClick(SceneObject root, string name, Action action)
    {
        if (SceneUtils.FindChild(root, name) is not { } button) return;
        ClickEventTrigger.Get(button).click = (_, _) => action();
        GameUtil.SetBtnAnimByAction(button);
    }

    private static void SetLabel(SceneObject go, string text)
    {
        if (go.GetComponentInChildren<Text>() is { } label) label.text = text;
    }

    // ---- details -------------------------------------------------------------------------------

    private void FillDetailRow(int index, SceneObject go, LuaTable? table, object? data)
    {
        SetLabel(go, "item " + index.ToString(CultureInfo.InvariantCulture) + " (tap for details)");
        ClickEventTrigger trigger = ClickEventTrigger.Get(go);
        trigger.click ??= (row, _) =>
        {
            if (row.GetComponent<LoopScrollItem>() is { } item) Details?.ShowAttach(item.Index);
        };
    }

    private void FillPanel(int index, SceneObject panel, LuaTable? table)
    {
        if (SceneUtils.FindChild(panel, "Label")?.GetComponent<Text>() is { } label)
            label.text = string.Format(CultureInfo.InvariantCulture, "Details of item {0}: {1} {2}, stock {3}",
                index, s_words[index % s_words.Length], s_words[index * 7 % s_words.Length], index * 37 % 100);
        if (SceneUtils.FindChild(panel, "btn_close") is { } close)
            ClickEventTrigger.Get(close).click ??= (_, _) => Details?.HideAttach();
    }

    // ---- chat ----------------------------------------------------------------------------------

    private void StartChat(SceneObject root)
    {
        _measure = SceneUtils.FindChild(SceneUtils.FindChild(root, "Chat")!, "Message")?.GetComponentInChildren<Text>();
        _messages.Clear();
        _expanded.Clear();
        _sizes = new List<float>();
        for (int i = 0; i < FirstMessages; i++)
        {
            _messages.Add(MakeMessage(i));
            _expanded.Add(false);
            _sizes.Add(Measure(i));
        }
        _sizes.Add(0f); // the spare entry
        Chat!.SetSizeData(_sizes);
        Chat.LoopScrollLaunch(_messages.Count, FillMessage, true);
        OnClick(root, "btn_send", Send);
    }

    private static string MakeMessage(int n)
    {
        int words = 3 + n * 7 % 19;
        var parts = new string[words];
        for (int w = 0; w < words; w++) parts[w] = s_words[(n * 5 + w * 3) % s_words.Length];
        return "#" + n.ToString(CultureInfo.InvariantCulture) + ": " + string.Join(' ', parts);
    }

    private string Shown(int i) => _expanded[i] ? _messages[i] + "\n(expanded: sent at message " + i.ToString(CultureInfo.InvariantCulture) + ", tap again to fold)" : _messages[i];

    /// <summary>The height message i takes: the label's preferred height for its width, plus its margins.</summary>
    private float Measure(int i)
    {
        if (_measure is null) return 40f;
        _measure.text = Shown(i);
        return MathF.Max(32f, MathF.Ceiling(_measure.PreferredHeight) + 8f);
    }

    private void FillMessage(int index, SceneObject go, LuaTable? table, object? data)
    {
        if (index >= _messages.Count) return;
        SetLabel(go, Shown(index));
        if (go.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, _sizes[index]);
        ClickEventTrigger.Get(go).click ??= (message, _) =>
        {
            if (message.GetComponent<LoopScrollItem>() is { } item) Toggle(item.Index);
        };
    }

    /// <summary>Expands or folds message index.</summary>
    public void Toggle(int index)
    {
        if (Chat is null || index < 0 || index >= _messages.Count) return;
        _expanded[index] = !_expanded[index];
        Chat.UpdateSizeData(index, Measure(index) - _sizes[index]);
    }

    /// <summary>Appends a message and scrolls to the end.</summary>
    public void Send()
    {
        if (Chat is null) return;
        int n = _messages.Count;
        _messages.Add(MakeMessage(n));
        _expanded.Add(false);
        Chat.UpdateSizeData(n, Measure(n) - _sizes[n]); // the spare entry becomes the new message's
        Chat.AddItem(0f); // and a new spare one follows it
        Chat.ScrollToEnd(0.3f, true, false);
    }
}
