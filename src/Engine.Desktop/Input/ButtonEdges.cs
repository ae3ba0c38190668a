using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop.Input;

/// <summary>
/// Every press and release of the left mouse button in the order the window read them, each with the
/// pointer's place at that moment. The window library keeps only the buttons' state at the end of a
/// read of the window's events, so a press and its release inside one read (a click whose button
/// comes straight back up, a click sent by a tool or a remote desktop, or a quick click in a busy
/// frame) leave it unchanged and the click is lost. The library's windowing layer calls a button
/// function for each event; that layer is compiled into the library, not exported by it, so its
/// functions are found in the library's own symbol table (an ELF file's, at the offset an exported
/// function of the library gives) and a function of ours is put in front of the library's own, which
/// it calls after noting the edge. Where that cannot be done (no symbol table, another file format)
/// <see cref="Kept"/> is false and the buttons are read from the library's state as before.
/// Main thread only: the windowing layer calls back inside its event read.
/// </summary>
internal static unsafe class ButtonEdges
{
    /// <summary>The windowing layer's press and release codes and its left button.</summary>
    private const int Release = 0, Press = 1, LeftButton = 0;

    /// <summary>The most edges kept between two reads; a read that finds more keeps the newest.</summary>
    public const int Capacity = 64;

    private static readonly (bool Down, Vector2 Position)[] s_edges = new (bool, Vector2)[Capacity];
    private static int s_first;
    private static int s_count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_next;
    private static nint s_window;

    /// <summary>Two functions the library exports, whose places tie its symbol table to the loaded copy.</summary>
    private const string Anchor = nameof(Raylib.PollInputEvents), Check = nameof(Raylib.InitWindow);

    /// <summary>Whether the window's button events are noted one by one.</summary>
    public static bool Kept { get; private set; }

    /// <summary>Why they are not, when <see cref="Kept"/> is false after <see cref="Install"/>; null otherwise.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Puts the noting function in front of the library's own for the window just opened; false with <see cref="Problem"/> set when it cannot.</summary>
    public static bool Install()
    {
        Kept = false;
        Clear();
        Problem = Find(out nint currentContext, out nint setCallback);
        if (Problem is not null) return false;
        var context = (delegate* unmanaged[Cdecl]<nint>)currentContext;
        var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setCallback;
        nint window = context();
        if (window == 0)
        {
            Problem = "no window is current";
            return false;
        }
        nint ours = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
        nint previous = set(window, ours);
        // Installed twice on one window, the function before it is already ours: it must not call itself.
        if (previous != ours) s_next = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
        s_window = window;
        Kept = true;
        return true;
    }

    /// <summary>The oldest edge not taken yet, in window pixels (origin top left); false when there is none.</summary>
    public static bool TryTake(out bool down, out Vector2 position)
    {
        if (s_count == 0)
        {
            down = false;
            position = default;
            return false;
        }
        (down, position) = s_edges[s_first];
        s_first = (s_first + 1) % Capacity;
        s_count--;
        return true;
    }

    /// <summary>Forgets the edges not taken.</summary>
    public static void Clear() => s_first = s_count = 0;

    /// <summary>Notes an edge as the windowing layer reports it (also the tests' way in).</summary>
    internal static void Note(bool down, Vector2 position)
    {
        if (s_count == Capacity)
        {
            s_first = (s_first + 1) % Capacity;
            s_count--;
        }
        s_edges[(s_first + s_count) % Capacity] = (down, position);
        s_count++;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // The library's own function first: the pointer's place it keeps is the one at this event.
        if (s_next != null) s_next(window, button, action, mods);
        if (window == s_window && button == LeftButton && action is Press or Release) Note(action == Press, Raylib.GetMousePosition());
    }

    /// <summary>The windowing layer's current-window and button-function setters in the loaded library; null, or why not.</summary>
    private static string? Find(out nint currentContext, out nint setCallback)
    {
        currentContext = setCallback = 0;
        if (!OperatingSystem.IsLinux()) return "the library's symbol table is read on Linux only";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint library)) return "the window library is not loaded";
        if (!NativeLibrary.TryGetExport(library, Anchor, out nint anchor) || !NativeLibrary.TryGetExport(library, Check, out nint check))
            return "the window library exports no " + Anchor;
        string? path = MappedFile(anchor);
        if (path is null) return "the window library's file is not among the process's mappings";
        Dictionary<string, ulong> symbols;
        try
        {
            symbols = ElfSymbols.Read(File.ReadAllBytes(path), [Anchor, Check, "glfwGetCurrentContext", "glfwSetMouseButtonCallback"]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return "the window library's symbol table cannot be read: " + ex.Message;
        }
        if (!symbols.TryGetValue(Anchor, out ulong anchorValue) || !symbols.TryGetValue(Check, out ulong checkValue)
            || !symbols.TryGetValue("glfwGetCurrentContext", out ulong contextValue) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out ulong setValue))
            return "the window library's symbol table names no button function";
        nint loadBase = anchor - (nint)anchorValue;
        // A second exported function must sit where the table says, or the offsets are not this file's.
        if (loadBase + (nint)checkValue != check) return "the window library's symbol table does not match the loaded library";
        currentContext = loadBase + (nint)contextValue;
        setCallback = loadBase + (nint)setValue;
        return null;
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        ulong at = (ulong)address;
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-', StringComparison.Ordinal), space = line.IndexOf(' ', StringComparison.Ordinal);
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out ulong from)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out ulong to)) continue;
            if (at < from || at >= to) continue;
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}

/// <summary>The values of named symbols in a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;

    /// <summary>The value of each wanted name the table defines; <see cref="InvalidDataException"/> for a file that is not such an ELF file.</summary>
    public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> file, IReadOnlyCollection<string> wanted)
    {
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F')
            throw new InvalidDataException("not an ELF file");
        if (file[4] != 2 || file[5] != 1) throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < sections; i++)
        {
            ReadOnlySpan<byte> section = Slice(file, sectionsAt + (ulong)(i * sectionSize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            ReadOnlySpan<byte> table = Slice(file, BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            ulong entry = BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            if (entry < 24 || link >= sections) throw new InvalidDataException("a malformed symbol table");
            ReadOnlySpan<byte> stringSection = Slice(file, sectionsAt + (ulong)(link * sectionSize), 64);
            ReadOnlySpan<byte> strings = Slice(file, BinaryPrimitives.ReadUInt64LittleEndian(stringSection[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(stringSection[0x20..]));
            for (ulong at = 0; at + entry <= (ulong)table.Length; at += entry)
            {
                ReadOnlySpan<byte> symbol = table.Slice((int)at, 24);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                ushort sectionIndex = BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]);
                if (value == 0 || sectionIndex == 0) continue;
                int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (name <= 0 || name >= strings.Length) continue;
                ReadOnlySpan<byte> rest = strings[name..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                string text = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(text)) found.TryAdd(text, value);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, ulong offset, ulong length)
    {
        if (offset > (ulong)file.Length || length > (ulong)file.Length - offset) throw new InvalidDataException("a section runs past the file's end");
        return file.Slice((int)offset, (int)length);
    }
}
