namespace AssetSystem;

/// <summary>
/// The suffixes that asset names carry by kind in the bundle index. The content builder names the
/// assets it writes with these, and the client's loaders and pools test for and append the same
/// ones, so both sides read them from here.
/// </summary>
public static class AssetNameSuffix
{
    /// <summary>Suffix of template assets (scene-object trees that are instantiated).</summary>
    public const string Template = ".tpl";

    /// <summary>Suffix of scene assets.</summary>
    public const string Scene = ".scene";

    /// <summary>Suffix of sequence assets, which directors play.</summary>
    public const string Sequence = ".sequence";
}
