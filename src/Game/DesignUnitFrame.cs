using System.Numerics;
using Engine;
using Ostmere.UI;

namespace Game;

/// <summary>
/// Lays its rectangle over its parent's, counted in the design units of the screen matching, for views
/// whose canvas counts screen pixels (such as LobbyView): it scales itself so that one of its units is one
/// design unit, and sizes itself so that it still covers exactly the parent. Children laid out in it
/// (the notch band backgrounds) then measure the safe-area margins in the units those are given in.
/// Follows a change of screen every late frame.
/// </summary>
public sealed class DesignUnitFrame : Behaviour
{
    // Fitted as soon as it is added, so the children that place themselves when they start see the frame as it stays.
    protected override void OnCreated() => Fit();

    protected override void OnStart() => Fit();

    protected override void OnLateUpdate() => Fit();

    private void Fit()
    {
        if (GetComponent<RectTransform>() is not { } rect || Transform.Parent?.SceneObject.GetComponent<RectTransform>() is not { } parent) return;
        float design = UIMatchUtil.designHeightAdapt;
        float canvasScale = GetComponentInParent<Canvas>() is { } canvas && canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        if (design <= 0f || Device.ScreenHeight <= 0) return;
        float s = Device.ScreenHeight / design / canvasScale;
        var centre = new Vector2(0.5f, 0.5f);
        rect.AnchorMin = centre;
        rect.AnchorMax = centre;
        rect.Pivot = centre;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = parent.Rect.Size / s;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
