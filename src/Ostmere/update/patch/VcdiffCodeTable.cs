namespace Ostmere;

/// <summary>The default instruction table: 256 entries of up to two instructions each (each decoder builds its own; it is small).</summary>
[NoOverrideSlots]
internal static class VcdiffCodeTable
{
    public const byte Noop = 0;
    public const byte Add = 1;
    public const byte Run = 2;
    public const byte Copy = 3;

    /// <summary>One table entry: the first and the second instruction (type, size, mode). Size 0 means the size follows in the instruction section.</summary>
    public readonly record struct Entry(byte Type1, byte Size1, byte Mode1, byte Type2, byte Size2, byte Mode2);

    public static Entry[] BuildDefault()
    {
        var table = new Entry[256];
        int i = 0;
        table[i++] = new Entry(Run, 0, 0, Noop, 0, 0);
        for (byte size = 0; size <= 17; size++) table[i++] = new Entry(Add, size, 0, Noop, 0, 0);
        for (byte mode = 0; mode <= 8; mode++)
        {
            table[i++] = new Entry(Copy, 0, mode, Noop, 0, 0);
            for (byte size = 4; size <= 18; size++) table[i++] = new Entry(Copy, size, mode, Noop, 0, 0);
        }
        for (byte mode = 0; mode <= 5; mode++)
            for (byte add = 1; add <= 4; add++)
                for (byte copy = 4; copy <= 6; copy++) table[i++] = new Entry(Add, add, 0, Copy, copy, mode);
        for (byte mode = 6; mode <= 8; mode++)
            for (byte add = 1; add <= 4; add++) table[i++] = new Entry(Add, add, 0, Copy, 4, mode);
        for (byte mode = 0; mode <= 8; mode++) table[i++] = new Entry(Copy, 4, mode, Add, 1, 0);
        if (i != 256) throw new InvalidOperationException("the default instruction table must have 256 entries");
        return table;
    }
}
