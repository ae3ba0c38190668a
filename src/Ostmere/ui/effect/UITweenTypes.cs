using Engine;

namespace Ostmere.UI;

/// <summary>The component tweens that templates may hold, under their own names.</summary>
public static class UITweenTypes
{
    /// <summary>Registers the component types (idempotent).</summary>
    public static void Register()
    {
        Add<TweenPosition>();
        Add<TweenRotate>();
        Add<TweenScale>();
        Add<UITweenPosition>();
        Add<UITweenRotate>();
        Add<UITweenScale>();
        Add<UITweenGraphicColor>();
        Add<UITweenGroup>();
        Add<UITweenImageSeq>();
        Add<UITweenAlpha>();
        Add<UITweenColor>();
        Add<DULMUITween>();
    }

    private static void Add<T>() where T : Component
    {
        if (ComponentTypes.NameOf(typeof(T)) is null) ComponentTypes.Register<T>(typeof(T).Name);
    }
}
