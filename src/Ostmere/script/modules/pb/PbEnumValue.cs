namespace Ostmere;

/// <summary>A value name of an enum type.</summary>
[NoOverrideSlots]
internal sealed class PbEnumValue(string name, int number, int nameSlot)
{
    public string Name { get; } = name;
    public int Number { get; } = number;

    /// <summary>Where the name sits in the runtime's table of interned Lua strings.</summary>
    public int NameSlot { get; } = nameSlot;
}
