namespace Ostmere;

/// <summary>
/// One call of a script override, made by the code the slot weaving adds to a framework method:
/// <see cref="OverrideSlots.Begin"/> takes the machine's lock and pushes the function, then the
/// woven code pushes the object and the arguments (<see cref="Arg{T}"/>), calls
/// (<see cref="Invoke"/>), reads the result and the values of ref and out parameters
/// (<see cref="Result{T}"/>) and always ends with <see cref="End"/>, which releases the lock.
/// </summary>
[NoOverrideSlots]
internal sealed class SlotCall
{
    private readonly LuaFunction _function;
    private readonly LuaMachine _machine;
    private readonly IntPtr _state;
    private readonly int _handler;
    private readonly int _slot;
    private int _pushed;

    internal SlotCall(LuaFunction function, IntPtr state, int handler, int slot)
    {
        _function = function;
        _machine = function.Machine;
        _state = state;
        _handler = handler;
        _slot = slot;
    }

    public void Arg<T>(T value)
    {
        LuaValue<T>.Push(_state, value, _machine);
        _pushed++;
    }

    /// <summary>Calls the override with what was pushed, keeping exactly <paramref name="results"/> results.</summary>
    public void Invoke(int results) => _machine.PCall(_state, _handler, _pushed, results);

    /// <summary>Result <paramref name="index"/> (from 0) converted to the type the method needs.</summary>
    public T Result<T>(int index)
    {
        try
        {
            return LuaValue<T>.Read(_state, _handler + 1 + index, _machine);
        }
        catch (LuaArgumentException ex)
        {
            throw new LuaArgumentException(ex.Index,
                "The script override of " + OverrideSlots.Describe(_slot) + " gave a bad result #" + (index + 1) + ": " + ex.Message);
        }
    }

    public void End() => _function.End(_state, _handler);
}
