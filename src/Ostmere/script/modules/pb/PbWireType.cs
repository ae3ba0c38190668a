/*
 * Defines the wire types held in the low three bits of a field key, and picks the one for a
 * declared field type.
 */
namespace Ostmere;

/// <summary>The wire encodings of a field.</summary>
[NoOverrideSlots]
internal static class PbWireType
{
    public const int Varint = 0;
    public const int Fixed64 = 1;
    public const int Len = 2;
    public const int StartGroup = 3;
    public const int EndGroup = 4;
    public const int Fixed32 = 5;

    /// <summary>
    /// A type not named in an arm falls to Varint, so a new fixed-width or length-delimited type
    /// must be listed here.
    /// </summary>
    public static int Of(PbFieldType type) => type switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => Len,
        PbFieldType.Group => StartGroup,
        _ => Varint,
    };
}
