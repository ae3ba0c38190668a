/*
 * Pairs each control type with a string name and the names of its properties, one
 * ComponentTypes.Register call per type. The compiler does not check these literals against the
 * classes, so renaming a property means changing its string here too.
 */
using Engine.Content;

namespace Engine.UI;

/// <summary>The template names and saved properties of the event system and the controls.</summary>
internal static class UIControlTypes
{
    internal static void Register()
    {
        ComponentTypes.Register<EventSystem>("EventSystem", "PixelDragThreshold", "SendNavigationEvents", "FirstSelectedGameObject");
        ComponentTypes.Register<StandaloneInputModule>("StandaloneInputModule");
        ComponentTypes.Register<Button>("Button", "Interactable", "Transition", "TargetGraphic");
        ComponentTypes.Register<Toggle>("Toggle", "Interactable", "Transition", "TargetGraphic", "Graphic", "Group", "IsOn");
        // Toggles is not listed: that list fills as each enabled Toggle registers itself through
        // its own Group.
        ComponentTypes.Register<ToggleGroup>("ToggleGroup", "AllowSwitchOff");
        ComponentTypes.Register<ScrollRect>("ScrollRect", "Content", "Viewport", "Horizontal", "Vertical", "MovementType",
            "Elasticity", "Inertia", "DecelerationRate", "ScrollSensitivity");
        ComponentTypes.Register<InputField>("InputField", "Interactable", "Transition", "TargetGraphic", "TextComponent",
            "Placeholder", "LineType", "CharacterLimit", "ReadOnly", "Text");
    }
}
