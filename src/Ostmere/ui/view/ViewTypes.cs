/*
 * Enters the UI component types in the engine's component registry, each under a name, so that a
 * template can refer to a component by that name. Register goes through the list once, handing the
 * rich text, tween and settings-based types to their own registrars and the rest to Add, which
 * skips a type that already has a name.
 */
using Engine;

namespace Ostmere.UI;

/// <summary>The view components that templates may hold, under their own names.</summary>
public static class ViewTypes
{
    /// <summary>Registers the component types (idempotent).</summary>
    public static void Register()
    {
        Add<View>();
        Add<ReLoadView>();
        Add<ViewRenderOrder>();
        Add<UIVisibleBase>();
        Add<UIVisibleCanvas>();
        Add<UIVisibleRenderer>();
        Add<UIVisibleParticleSystem>();
        Add<UIVisibleAnimator>();
        Add<UIVisibleOther>();
        Add<UIVisibleCtl>();
        Add<ClickEventTrigger>();
        Add<ClickEventTriggerChild>();
        Add<ClickActionTrigger>();
        Add<DragEventTrigger>();
        Add<DrogEventTrigger>();
        Add<MoveEventTrigger>();
        Add<SelectEventTrigger>();
        // These two registrars run again on each call, outside the check in Add, so a repeated
        // Register is harmless only as long as they are too.
        RichTextTypes.Register();
        UITweenTypes.Register();
        Add<LuaView>();
        Add<GoTable>();
        Add<ToggleBtnGroup>();
        Add<ToggleBtnGroup_RichText>();
        Add<TabComponent>();
        Add<LoopScroll>();
        Add<LoopScrollItem>();
        Add<SLoopScroll>();
        Add<DLoopScroll>();
        Add<TemplateInTemplate>();
        // A nested type's Name leaves out the enclosing class, so this one is registered as
        // "VirtualTemplate".
        Add<TemplateInTemplateAsset.VirtualTemplate>();
        Add<TemplatePreviewLabel>();
        Add<UIMatchUtil>();
        Add<UIMatchMask>();
        Add<UIEnterAnimator>();
        Add<UIEnterTweenMove>();
        Add<UIEnterTweenScale>();
        Add<UIAlphaGroup>();
        Add<UICurveGroup>();
        Add<ObjectLoader>();
        Add<NetSprite>();
        Add<FollowItem>();
        Add<Empty4Raycast>();
        Add<RaycastCheck>();
        Add<SetCanvasOrderInLayer>();
        Add<LayoutVisibleCtl>();
        Add<UIFollowTarget>();
        Add<UIParticleSystem>();
        Add<UIRotation>();
        Add<AutoScroll>();
        Add<AwardEffect>();
        // These five go through SettingsTypes and so bypass the check in Add; UIExImageUnite below
        // does not.
        SettingsTypes.Register<UIExImageCircle>();
        SettingsTypes.Register<UIExImageFlow>();
        SettingsTypes.Register<UIExImageColorAdd>();
        SettingsTypes.Register<UIExImageMask>();
        SettingsTypes.Register<UIExImageAutoZeroClip>();
        Add<UIExImageUnite>();
        Add<SetGray>();
        Add<SetUIRenderQueue>();
        Add<UICustomShape>();
        Add<UIHollowBlackBg>();
        Add<UIPreZZone>();
        Add<ClickAnimListener>();
        Add<TouchPlayAnim>();
        Add<NotchBgScaler>();
        Add<CanvasFillBgMatch>();
        Add<BGTxuAutoSetter>();
        Add<SceneCameraAdaptation>();
    }

    private static void Add<T>() where T : Component
    {
        // The lookup is by type, so a type registered earlier under another name keeps it. The
        // name has no namespace: AutoScroll becomes "AutoScroll", and renaming a class changes the
        // name that templates must use.
        if (ComponentTypes.NameOf(typeof(T)) is null) ComponentTypes.Register<T>(typeof(T).Name);
    }
}
