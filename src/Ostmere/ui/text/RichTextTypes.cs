using Engine;

namespace Ostmere;

/// <summary>The label components that templates may hold, under their own names.</summary>
public static class RichTextTypes
{
    /// <summary>Registers the component types (idempotent).</summary>
    public static void Register()
    {
        Add<RichText2D>();
        Add<RichText3D>();
        Add<RichTextLinkExtend>();
        Add<RichTextColorExtend>();
    }

    private static void Add<T>() where T : Component
    {
        if (ComponentTypes.NameOf(typeof(T)) is null) ComponentTypes.Register<T>(typeof(T).Name);
    }
}
