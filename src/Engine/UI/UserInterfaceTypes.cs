/*
 * Pairs each component type with a string name, one ComponentTypes.Register call per type, and
 * passes no property names, unlike the Toggle entry in UIControlTypes.
 */
using Engine.Content;

namespace Engine.UI;

/// <summary>The user-interface components templates may name; their carried state is their [Saved] members.</summary>
internal static class UserInterfaceTypes
{
    internal static void Register()
    {
        // The name is a literal, not derived from the type, so renaming a class leaves its
        // template name unchanged.
        ComponentTypes.Register<CanvasScaler>("CanvasScaler");
        ComponentTypes.Register<GraphicRaycaster>("GraphicRaycaster");
        ComponentTypes.Register<CanvasGroup>("CanvasGroup");
        ComponentTypes.Register<Image>("Image");
        ComponentTypes.Register<Text>("Text");
        ComponentTypes.Register<CanvasRichText>("CanvasRichText");
        ComponentTypes.Register<WorldRichText>("WorldRichText");
        ComponentTypes.Register<RectMask2D>("RectMask2D");
        ComponentTypes.Register<Mask>("Mask");
        ComponentTypes.Register<Shadow>("Shadow");
        ComponentTypes.Register<Outline>("Outline");
        ComponentTypes.Register<LayoutElement>("LayoutElement");
        // Type and string are matched by hand: the compiler would accept one layout group under
        // another's name.
        ComponentTypes.Register<HorizontalLayoutGroup>("HorizontalLayoutGroup");
        ComponentTypes.Register<VerticalLayoutGroup>("VerticalLayoutGroup");
        ComponentTypes.Register<GridLayoutGroup>("GridLayoutGroup");
        ComponentTypes.Register<ContentSizeFitter>("ContentSizeFitter");
    }
}
