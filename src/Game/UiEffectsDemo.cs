using System.Globalization;
using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game;

/// <summary>
/// Plays the sample views' effects as they open: ConfirmPop's entry (it grows and fades in at 60 frames
/// a second, then the rate goes back), and in WidgetsView ("view open WidgetsView") the child loader
/// filling its three slots one after another, the picture fetched from the peer's "/image.png" and
/// the name plate following the demo scene's third orbiting box. Each step says so on the "View" logger
/// and on the overlay line "widgets".
/// </summary>
public sealed class UiEffectsDemo : Behaviour
{
    public const string OverlayKey = "widgets";
    public const string FollowedBox = "Demo/Orbiter2";

    private ViewManager? _views;

    protected override void OnUpdate()
    {
        if (_views is not null || ViewManager.Inst is not { } views) return;
        _views = views;
        views.ViewOpened += Opened;
        views.ViewReOpened += Opened;
    }

    private void Opened(View view)
    {
        switch (view.GetViewName())
        {
            case "ConfirmPop":
                if (view.SceneObject.GetComponentInChildren<UIAnimator>() is { } entry)
                {
                    Log.View.Info("ConfirmPop entry plays at {0} fps", UIAnimator.UI_ANIMATOR_HIGHT_FRAME);
                    entry.Play(() => Log.View.Info("ConfirmPop entry finished; the frame rate is {0} again", Time.TargetFrameRate));
                }
                break;
            case "WidgetsView":
                ShowWidgets(view.SceneObject);
                break;
        }
    }

    private static void ShowWidgets(SceneObject root)
    {
        if (root.GetComponent<ObjectLoader>() is { } loader)
        {
            int shown = 0;
            loader.Load(
                ok =>
                {
                    Log.View.Info("WidgetsView: the loader finished with {0}", ok);
                    ScreenOverlay.SetLine(OverlayKey, "widgets: " + shown.ToString(CultureInfo.InvariantCulture) + " slots shown, loader answered " + ok.ToString(CultureInfo.InvariantCulture));
                },
                task => Log.View.Info("WidgetsView: {0} made in {1}", task.templateName, task.target?.SceneObject.Name),
                task => Log.View.Info("WidgetsView: {0} in {1} shows", task.templateName, task.target?.SceneObject.Name),
                task =>
                {
                    shown++;
                    Log.View.Info("WidgetsView: {0} in {1} has shown", task.templateName, task.target?.SceneObject.Name);
                });
        }
        if (GameUtil.FindBone(root, "Picture")?.GetComponent<NetSprite>() is { } picture)
        {
            if (PeerHost.HttpOrigin is { } origin)
            {
                string url = origin + "/image.png";
                picture.SetNetUrl(url, (ok, w, h) =>
                    Log.View.Info("WidgetsView: picture {0}: {1} ({2} x {3})", url, ok ? "shown" : "failed", w, h), fitSize: true);
            }
            else
            {
                Log.View.Info("WidgetsView: no peer, so no picture");
            }
        }
        if (GameUtil.FindBone(root, "NamePlate") is { } plate)
        {
            SceneObject? box = GameUtil.FindChild(SceneObject.Find(DemoScene.RootName), "Orbiter2");
            Log.View.Info("WidgetsView: the name plate follows {0}", FollowItem.Get(plate, box) is null ? "nothing" : FollowedBox);
        }
    }
}
