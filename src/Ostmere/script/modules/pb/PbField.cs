namespace Ostmere;

/// <summary>A field of a message type.</summary>
[NoOverrideSlots]
internal sealed class PbField
{
    private readonly PbFieldType _fieldType;

    public required string Name { get; init; }
    public required int Number { get; init; }

    public required PbFieldType FieldType
    {
        get => _fieldType;
        init
        {
            _fieldType = value;
            Wire = PbWireType.Of(value);
            IsMessage = value is PbFieldType.Message or PbFieldType.Group;
            IsGroup = value == PbFieldType.Group;
        }
    }

    /// <summary>The wire type of one value of the field (not of a packed block).</summary>
    public int Wire { get; private init; }

    /// <summary>A message or a group: its values are tables of the linked message type.</summary>
    public bool IsMessage { get; private init; }

    /// <summary>Written between start and end keys of its number, not with a length.</summary>
    public bool IsGroup { get; private init; }

    /// <summary>Full name of the message type the field belongs to.</summary>
    public required string Owner { get; init; }

    /// <summary>Full name of the message or enum type, for those field types.</summary>
    public string? TypeName { get; init; }

    public int NameSlot { get; init; }
    public bool IsRepeated { get; init; }
    public bool IsRequired { get; init; }

    /// <summary>Repeated scalars written as one length-delimited block.</summary>
    public bool IsPacked { get; init; }

    /// <summary>Declaration index of a real oneof, or -1. Synthetic oneofs of proto3 optional fields do not count.</summary>
    public int OneofIndex { get; init; } = -1;

    public string? OneofName { get; init; }

    /// <summary>A proto3 scalar with no presence: its zero value is not written and decodes as absent.</summary>
    public bool HasImplicitPresence { get; init; }

    /// <summary>The declared default as the descriptor spells it (proto2), or null.</summary>
    public string? DefaultText { get; init; }

    /// <summary>The declared default of an integer, bool or enum field, as raw 64 bits.</summary>
    public ulong DefaultBits { get; init; }

    public double DefaultDouble { get; init; }

    public byte[]? DefaultBytes { get; init; }

    /// <summary>Position in the type's field array (number order).</summary>
    public int Index { get; set; }

    public PbField[] OneofSiblings { get; set; } = [];

    /// <summary>The linked message or enum type; null when it is not loaded.</summary>
    public PbType? Type { get; set; }

    /// <summary>A repeated field of a map-entry type.</summary>
    public bool IsMap { get; set; }

    /// <summary>A singular scalar or enum outside a oneof: it has a value in the defaults table.</summary>
    public bool IsDefaultable { get; init; }

    /// <summary>"optional", "repeated" or "packed".</summary>
    public string Label => IsPacked ? "packed" : IsRepeated ? "repeated" : "optional";

    /// <summary>The declared type name: the scalar's name, or the full name of a message or enum.</summary>
    public string TypeDisplayName => TypeName ?? PbNames.OfFieldType(FieldType);
}
