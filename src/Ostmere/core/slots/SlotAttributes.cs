namespace Ostmere;

/// <summary>
/// The methods of a class carrying this mark (and of the classes nested in it) get no script
/// override slots: checks that guard trust, the Lua machine and its binding, and the classes that
/// must run as built. On a method or constructor it leaves out that one, where a class that has
/// slots runs a check of trust itself. The mark is not inherited by derived classes.
/// </summary>
[NoOverrideSlots]
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method | AttributeTargets.Constructor, Inherited = false)]
internal sealed class NoOverrideSlotsAttribute : Attribute
{
}

/// <summary>Put on a method by the build's slot weaving: the method first asks slot <see cref="Index"/> of <see cref="OverrideSlotTable"/>.</summary>
[NoOverrideSlots]
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Constructor, Inherited = false)]
internal sealed class OverrideSlotAttribute(int index) : Attribute
{
    public int Index { get; } = index;
}

/// <summary>Put on the framework assembly by the slot weaving, which it tells that the assembly is woven already.</summary>
[NoOverrideSlots]
[AttributeUsage(AttributeTargets.Assembly, Inherited = false)]
internal sealed class OverrideSlotsWovenAttribute(int slotCount) : Attribute
{
    public int SlotCount { get; } = slotCount;
}

/// <summary>
/// The slots themselves. The build's slot weaving gives this class one static field of type
/// <see cref="LuaFunction"/> per slot, named "s" and the slot's index; an empty slot is null. Woven
/// methods read their field directly, which is all an empty slot costs.
/// </summary>
[NoOverrideSlots]
internal static class OverrideSlotTable
{
}
