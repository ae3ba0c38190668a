using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// The "pb.io" module: <c>read([file])</c> gives a file's bytes (standard input without a file),
/// <c>write(...)</c> writes data to standard output, <c>dump(file, ...)</c> writes data into a
/// file, replacing it. Files go through the path policy like every script file access. Failures
/// answer nil and a message ("name: reason"); a successful write answers true.
/// </summary>
public static class PbIoModule
{
    public const string Name = "pb.io";

    /// <summary>Builds the module table for <see cref="LuaMachine.AddNativeModule"/>.</summary>
    public static object? Open(LuaMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        return NativeModule.CreateTable(machine,
            ("read", Read),
            ("write", Write),
            ("dump", Dump));
    }

    private static int Read(IntPtr L, LuaMachine machine)
    {
        if (NativeArgs.IsNoneOrNil(L, 1))
        {
            using var input = Console.OpenStandardInput();
            using var copy = new MemoryStream();
            input.CopyTo(copy);
            PushBytes(L, copy.GetBuffer().AsSpan(0, (int)copy.Length));
            return 1;
        }
        string name = NativeArgs.ToText(NativeArgs.CheckString(L, 1, "read"));
        string? path = PathPolicy.ResolveForRead(name);
        if (path is null) return Failure(L, name, "Permission denied");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Failure(L, name, Reason(ex));
        }
        PushBytes(L, bytes);
        return 1;
    }

    private static int Write(IntPtr L, LuaMachine machine)
    {
        var pieces = Pieces(L, machine, 1, "write");
        try
        {
            using var output = Console.OpenStandardOutput();
            foreach (var piece in pieces) output.Write(piece);
            output.Flush();
        }
        catch (IOException ex)
        {
            return Failure(L, "(stdout)", Reason(ex));
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    private static int Dump(IntPtr L, LuaMachine machine)
    {
        string name = NativeArgs.ToText(NativeArgs.CheckString(L, 1, "dump"));
        var pieces = Pieces(L, machine, 2, "dump");
        string? path = PathPolicy.ResolveForWrite(name);
        if (path is null) return Failure(L, name, "Permission denied");
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            foreach (var piece in pieces) file.Write(piece);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Failure(L, name, Reason(ex));
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>Every data argument from <paramref name="from"/> on, checked (and copied) before anything is written.</summary>
    private static List<byte[]> Pieces(IntPtr L, LuaMachine machine, int from, string function)
    {
        int top = lua_gettop(L);
        var pieces = new List<byte[]>(Math.Max(0, top - from + 1));
        for (int i = from; i <= top; i++) pieces.Add(PbWireData.CheckData(L, i, machine, function).ToArray());
        return pieces;
    }

    private static string Reason(Exception ex) => ex switch
    {
        FileNotFoundException or DirectoryNotFoundException => "No such file or directory",
        UnauthorizedAccessException => "Permission denied",
        _ => ex.Message,
    };

    private static int Failure(IntPtr L, string name, string reason)
    {
        lua_settop(L, 0);
        lua_pushnil(L);
        PushString(L, name + ": " + reason);
        return 2;
    }
}
