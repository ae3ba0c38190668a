using System.Numerics;
using Engine;
using Ostmere;

namespace Game;

/// <summary>
/// Loads the demo's content through the asset system as soon as the modules run: the badge of the
/// "hud" bundle on an asynchronous lane, then the board of the "demo" bundle at once, then the
/// greeting of the string table on a lane. The board's bundle needs the string table, so its
/// synchronous load brings the table in first and the greeting finds it loaded: a synchronous load
/// asked while the table's own load still waits in a lane would take that load over, and the lane
/// would warn of it. The string table is white-listed, so it stays loaded as permanent. A medal is loaded by its plain name through the game helpers,
/// which fall back to the picture's older name, once the badge has brought the icons bundle in. With --log-console the "Asset" logger shows every step.
/// </summary>
public sealed class ContentLoads : Behaviour
{
    public const string BoardAsset = "Board.tpl";
    public const string BadgeAsset = "Badge.tpl";
    public const string GreetingAsset = "greeting.txt";
    public const string IconAsset = "star";
    public const string StringsBundle = "strings";
    public const string MedalSprite = "medal";
    public const string MedalOverlayKey = "sprite";

    private bool _started;
    private SceneObject? _board;
    private string? _greeting;

    /// <summary>The board made from its template, once loaded.</summary>
    public SceneObject? Board => _board;

    /// <summary>The medal's sprite, found through the sprite name fallback.</summary>
    public Sprite? Medal { get; private set; }

    /// <summary>The badge made from its template, once it arrived.</summary>
    public SceneObject? Badge { get; private set; }

    protected override void OnUpdate()
    {
        if (_started || !App.IsAppInited() || App.GetModule<AssetSystemModule>() is not { IsRunning: true }) return;
        _started = true;
        StartLoads();
    }

    // Apart from the frame's check: the callbacks' closure would otherwise be made on every frame,
    // before the check returns.
    private void StartLoads()
    {
        AssetbundleUtils.LoadAssetbundleWhileInfo(StringsBundle);

        SceneObject badgeHolder = DemoScene.Child(SceneObject, "BadgeHolder");
        AssetSystemModule.LoadAssetAsync(BadgeAsset, typeof(Template), badgeHolder, asset => ShowBadge(badgeHolder, asset as Template));

        SceneObject boardHolder = DemoScene.Child(SceneObject, "BoardHolder");
        boardHolder.Transform.LocalPosition = new Vector3(0f, -1.6f, 0f);
        if (AssetSystemModule.LoadAsset<Template>(BoardAsset, boardHolder) is { } board)
            _board = Templates.Instantiate(board, boardHolder.Transform);

        AssetSystemModule.LoadAssetAsync(GreetingAsset, typeof(TextAsset), null, asset =>
        {
            _greeting = (asset as TextAsset)?.Text.Trim();
            ShowGreeting();
        });
    }

    private void ShowBadge(SceneObject holder, Template? template)
    {
        if (template is null || !IsAlive(holder)) return;
        Badge = Templates.Instantiate(template, holder.Transform);
        if (Badge?.Transform.Find("Icon")?.SceneObject.GetComponent<SpriteRenderer>() is { } icon)
            icon.Sprite = AssetSystemModule.LoadAsset<Sprite>(IconAsset, icon);
        App.GetModule<AssetSystemModule>()?.PrintAllLoadedAssetbundleInfo();
        ShowMedal();
    }

    private void ShowMedal()
    {
        // The medal is asked for by its plain name: the helper tries "medal.png", then "medal_old.png"
        // (which the icons bundle has), then "medal.jpg".
        SceneObject medal = DemoScene.Child(SceneObject, "Medal");
        medal.Transform.LocalPosition = new Vector3(-3.55f, 3.1f, 0f);
        var medalRenderer = medal.AddComponent<SpriteRenderer>();
        medalRenderer.SortingOrder = 2;
        Medal = GameUtil.LoadSprite(MedalSprite, medalRenderer);
        medalRenderer.Sprite = Medal;
        ScreenOverlay.SetLine(MedalOverlayKey, Medal is null
            ? "sprite " + MedalSprite + ": none"
            : "sprite " + MedalSprite + " -> " + Medal.Texture.Name);
    }

    // The caption shows the greeting once both the board and the greeting are in, in either order.
    private void ShowGreeting()
    {
        if (_greeting is null || _board == null) return;
        if (_board!.Transform.Find("Caption")?.SceneObject.GetComponent<TextLabel>() is { } caption) caption.Text = _greeting;
    }
}
