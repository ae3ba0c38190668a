using System.Runtime.CompilerServices;
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// The "pb" module of one Lua machine: the current type database, the Lua strings every field,
/// enum value and type name is pushed from (interned once, so decoding never converts names), and
/// the reusable encode buffer.
/// </summary>
[NoOverrideSlots]
internal sealed class PbRuntime
{
    private readonly Dictionary<string, int> _nameSlots = new(StringComparer.Ordinal);
    private readonly int _namesRef;
    private readonly Stack<PbWireWriter> _writers = new();
    private IntPtr[] _namePointers = new IntPtr[64];

    /// <summary>The runtime of each machine that opened "pb", so the wire modules read the same options.</summary>
    private static readonly ConditionalWeakTable<LuaMachine, PbRuntime> s_byMachine = new();

    public PbRuntime(LuaMachine machine)
    {
        Machine = machine;
        IntPtr L = machine.CurrentState;
        LuaMachine.CheckStack(L, 1);
        lua_createtable(L, 64, 0);
        _namesRef = machine.RefTop(L);
        State = new PbState(this);
        RawTables = PbRawTable.Probe(L);
        s_byMachine.AddOrUpdate(machine, this);
    }

    /// <summary>The "pb" module of <paramref name="machine"/>, or null before a script required it.</summary>
    public static PbRuntime? Of(LuaMachine machine) => s_byMachine.TryGetValue(machine, out var runtime) ? runtime : null;

    public LuaMachine Machine { get; }

    /// <summary>
    /// The encoder reads tables in place (<see cref="PbRawTable"/>): true where the probe found the
    /// machine's tables laid out as expected. Tests turn it off to compare with the library's calls.
    /// </summary>
    public bool RawTables { get; set; }

    /// <summary>The types of the default messages being made, so recursive types stop (decode_default_message).</summary>
    public PbType?[] DefaultChain { get; } = new PbType?[PbLimits.MaxDepth + 1];

    /// <summary>The type database pb calls use now (pb.state switches it).</summary>
    public PbState State { get; set; }

    /// <summary>Pushes the table of interned names; the decoder keeps it on the stack while it runs.</summary>
    public void PushNames(IntPtr L) => lua_rawgeti(L, RegistryIndex, _namesRef);

    /// <summary>The address of the interned Lua string in a slot of the names table.</summary>
    public IntPtr NamePointer(int slot) => _namePointers[slot];

    /// <summary>The slot of <paramref name="name"/> in the names table, adding it on first use.</summary>
    public int Intern(string name)
    {
        if (_nameSlots.TryGetValue(name, out int slot)) return slot;
        slot = _nameSlots.Count + 1;
        IntPtr L = Machine.CurrentState;
        LuaMachine.CheckStack(L, 2);
        lua_rawgeti(L, RegistryIndex, _namesRef);
        PushString(L, name);
        // Short strings are interned: while the names table holds this one, a Lua string of the
        // same text is this very object, so its address identifies the name.
        if (_namePointers.Length <= slot) Array.Resize(ref _namePointers, Math.Max(slot + 1, _namePointers.Length * 2));
        _namePointers[slot] = lua_topointer(L, -1);
        lua_rawseti(L, -2, slot);
        lua_pop(L, 1);
        _nameSlots.Add(name, slot);
        return slot;
    }

    /// <summary>
    /// A writer for one encode. Encodes nest when an encode hook calls pb.encode, so each takes
    /// its own writer and gives it back.
    /// </summary>
    public PbWireWriter RentWriter()
    {
        if (_writers.TryPop(out var writer))
        {
            writer.Clear();
            return writer;
        }
        return new PbWireWriter();
    }

    public void ReturnWriter(PbWireWriter writer)
    {
        // A writer that grew past a megabyte goes back to the pool instead of staying with us.
        if (writer.Length > 1 << 20 || _writers.Count >= 4) writer.Dispose();
        else _writers.Push(writer);
    }

    public int Ref(IntPtr L) => Machine.RefTop(L);

    public void Unref(ref int reference)
    {
        if (reference != 0) Machine.Unref(reference);
        reference = 0;
    }
}
