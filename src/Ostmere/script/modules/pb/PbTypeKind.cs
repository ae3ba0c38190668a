/*
 * Separates plain messages, enums and the entry messages behind map fields.
 */
namespace Ostmere;

internal enum PbTypeKind : byte
{
    Message,
    Enum,
    Map,
}
