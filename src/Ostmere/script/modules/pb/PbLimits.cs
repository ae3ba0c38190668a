namespace Ostmere;

/// <summary>How deep messages (and groups) may nest, in decoding and encoding alike.</summary>
internal static class PbLimits
{
    public const int MaxDepth = 100;

    public static PbException TooDeep() => new("message nesting deeper than " + MaxDepth);
}
