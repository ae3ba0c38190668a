namespace Ostmere;

/// <summary>
/// The UI's part of the framework's reset for tests (<see cref="FrameworkReset.All"/> chains the layers'
/// lists in layer order). It resets this layer's state only.
/// </summary>
[NoOverrideSlots]
internal static class UiReset
{
    /// <summary>Views, widgets, lists, string tables and the locale, and the screen effects.</summary>
    internal static void ResetForTests()
    {
        UI.ViewManager.ResetForTests();
        UI.UIVisible.ResetForTests();
        ClickEventTrigger.ResetForTests();
        ClickAnimListener.ResetForTests();
        SingletonTemplate<BtnAnim>.ResetForTests();
        BtnAnim.ResetControlForTests();
        RichTextMatPool.ResetForTests();
        LuaView.ResetForTests();
        ToggleBtnGroup.ResetForTests();
        UI.UIUtils.ResetForTests();
        UI.LoopScroll.ResetForTests();
        UI.LoopScrollItem.ResetForTests();

        // String tables and the locale.
        GameStrings.ResetForTests();
        Localization.ResetForTests();

        // Screen fitting and effects.
        UI.UIMatchUtil.ResetForTests();
        UI.UIAnimator.ResetForTests();
        UI.DULMUITween.ResetForTests();
        UI.EffectShaders.ResetForTests();
        UI.SetGray.ResetForTests();
        UI.UIHollowBlackBg.ResetForTests();
        UI.UIPreZZone.ResetForTests();
    }
}
