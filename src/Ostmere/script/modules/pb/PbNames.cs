/*
 * Turns protobuf field types and type kinds into lowercase names through two independent,
 * stateless switches that return constant strings.
 */
namespace Ostmere;

[NoOverrideSlots]
internal static class PbNames
{
    /// <summary>
    /// A value without an arm gives "?" rather than an exception, so a newly added field type needs
    /// its own arm here.
    /// </summary>
    public static string OfFieldType(PbFieldType type) => type switch
    {
        PbFieldType.Double => "double",
        PbFieldType.Float => "float",
        PbFieldType.Int64 => "int64",
        PbFieldType.UInt64 => "uint64",
        PbFieldType.Int32 => "int32",
        PbFieldType.Fixed64 => "fixed64",
        PbFieldType.Fixed32 => "fixed32",
        PbFieldType.Bool => "bool",
        PbFieldType.String => "string",
        PbFieldType.Group => "group",
        PbFieldType.Message => "message",
        PbFieldType.Bytes => "bytes",
        PbFieldType.UInt32 => "uint32",
        PbFieldType.Enum => "enum",
        PbFieldType.SFixed32 => "sfixed32",
        PbFieldType.SFixed64 => "sfixed64",
        PbFieldType.SInt32 => "sint32",
        PbFieldType.SInt64 => "sint64",
        _ => "?",
    };

    /// <summary>
    /// Everything except Enum and Map comes out as "message", so a new kind would silently take
    /// that name, with no "?" to reveal it.
    /// </summary>
    public static string OfKind(PbTypeKind kind) => kind switch
    {
        PbTypeKind.Enum => "enum",
        PbTypeKind.Map => "map",
        _ => "message",
    };
}
