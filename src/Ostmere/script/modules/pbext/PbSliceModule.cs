/*
 * Gives Lua scripts a cursor over protocol-buffers bytes, held in a PbSlice userdata. Open builds
 * the function table and registers the same table for the userdata type, so each function finds
 * its slice at stack index 1. The functions read their arguments by absolute stack index and
 * return how many values they leave on top as results. Progress lives in the slice itself: Enter
 * and Leave change its depth of nested views, while Length, Result and Unpack work on the current
 * one.
 */
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// The "pb.slice" module: <c>slice.new(data [, i [, j]])</c> and the slice methods <c>reset</c>,
/// <c>delete</c>, <c>enter</c>, <c>leave</c>, <c>level</c>, <c>result</c> and <c>unpack</c>, with
/// <c>#s</c> for the unread bytes of the current view. Data is a string, a slice (its unread
/// bytes) or a buffer; ranges (i, j) follow string.sub.
/// </summary>
public static class PbSliceModule
{
    public const string Name = "pb.slice";

    /// <summary>Builds the module table for <see cref="LuaMachine.AddNativeModule"/>.</summary>
    public static object? Open(LuaMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        var module = NativeModule.CreateTable(machine,
            ("new", New),
            ("reset", Reset),
            ("delete", Delete),
            ("enter", Enter),
            ("leave", Leave),
            ("level", Level),
            ("result", Result),
            ("unpack", Unpack));
        NativeModule.RegisterUserdata(machine, typeof(PbSlice), "pb.Slice", module, Length);
        PbWireData.RegisterWithPb();
        return module;
    }

    /// <summary>
    /// Anything at index 1 that does not convert to a PbSlice raises a type error naming the
    /// calling function, so callers need no null check.
    /// </summary>
    private static PbSlice Self(IntPtr L, LuaMachine machine, string function) =>
        NativeModule.ToUserdata<PbSlice>(L, 1, machine) ?? throw NativeArgs.TypeError(L, 1, function, "pb.Slice");

    /// <summary>Sets the slice's only view to data[i..j] when data is given, else empties it.</summary>
    private static void Fill(IntPtr L, LuaMachine machine, PbSlice slice, int index, string function)
    {
        // Without data the range arguments are not looked at.
        if (NativeArgs.IsNoneOrNil(L, index))
        {
            slice.Clear();
            return;
        }
        var data = PbWireData.CheckData(L, index, machine, function);
        // Range yields a zero-based start and a count: for "abcdef" with i = 2 and j = 4, start is
        // 1 and count is 3.
        var (start, count) = NativeArgs.Range(L, index + 1, data.Length, function);
        // The data may be this slice's own unread bytes: Reset copies before it replaces them.
        slice.Reset(data, start, count);
    }

    private static int New(IntPtr L, LuaMachine machine)
    {
        var slice = new PbSlice();
        // Filling must come before the push: for slice.new("x") the new userdata would land at
        // index 2, where Fill looks for i.
        Fill(L, machine, slice, 1, "new");
        NativeModule.PushUserdata(L, machine, slice);
        return 1;
    }

    private static int Reset(IntPtr L, LuaMachine machine)
    {
        var slice = Self(L, machine, "reset");
        Fill(L, machine, slice, 2, "reset");
        // Drops the arguments so that the slice itself is the result and calls can be chained.
        lua_settop(L, 1);
        return 1;
    }

    private static int Delete(IntPtr L, LuaMachine machine)
    {
        Self(L, machine, "delete").Clear();
        return 0;
    }

    private static int Length(IntPtr L, LuaMachine machine)
    {
        lua_pushinteger(L, Self(L, machine, "__len").Current.Remaining);
        return 1;
    }

    private static int Enter(IntPtr L, LuaMachine machine)
    {
        var slice = Self(L, machine, "enter");
        if (NativeArgs.IsNoneOrNil(L, 2))
        {
            if (!slice.TryEnterValue())
            {
                var v = slice.Current;
                // The offset is one-based within the current view: Pos 7 with Start 4 reports 4.
                throw new InvalidOperationException("bytes wanted at offset " + (v.Pos - v.Start + 1) + " to enter");
            }
        }
        else
        {
            // The range counts from the read position, not from the start of the view, because its
            // length is what remains unread.
            var (start, count) = NativeArgs.Range(L, 2, slice.Current.Remaining, "enter");
            slice.EnterRange(start, count);
        }
        lua_settop(L, 1);
        return 1;
    }

    private static int Leave(IntPtr L, LuaMachine machine)
    {
        var slice = Self(L, machine, "leave");
        long count = NativeArgs.OptInteger(L, 2, "leave", 1);
        if (count < 0) throw NativeArgs.Error(2, "leave", "level count must not be negative");
        int depth = slice.Leave(count);
        // Trimming to the slice first makes the results the slice, then the depth left.
        lua_settop(L, 1);
        lua_pushinteger(L, depth);
        return 2;
    }

    private static int Level(IntPtr L, LuaMachine machine)
    {
        var slice = Self(L, machine, "level");
        if (NativeArgs.IsNoneOrNil(L, 2))
        {
            lua_pushinteger(L, slice.Depth);
            return 1;
        }
        long level = NativeArgs.Relative(NativeArgs.CheckInteger(L, 2, "level"), slice.Depth);
        // Tested while still a long, so the cast below cannot truncate. At depth 3, level 4 gives
        // no results.
        if (level < 1 || level > slice.Depth) return 0;
        var (pos, start, end) = slice.Level((int)level);
        lua_pushinteger(L, pos);
        lua_pushinteger(L, start);
        lua_pushinteger(L, end);
        return 3;
    }

    private static int Result(IntPtr L, LuaMachine machine)
    {
        var unread = Self(L, machine, "result").Unread;
        var (start, count) = NativeArgs.Range(L, 2, unread.Length, "result");
        // The read position is not moved, so repeating the call gives the same bytes.
        PushBytes(L, unread.Slice(start, count));
        return 1;
    }

    /// <summary>s:unpack(fmt, ...), or slice.unpack(data, fmt, ...) to read a string or buffer once.</summary>
    private static int Unpack(IntPtr L, LuaMachine machine)
    {
        var mode = PbWireData.Int64Mode(machine);
        var slice = NativeModule.ToUserdata<PbSlice>(L, 1, machine);
        if (slice is not null)
        {
            var format = NativeArgs.CheckString(L, 2, "unpack");
            // Current goes by reference, so the position reached stays in the slice and the next
            // unpack carries on there. Further arguments start at index 3.
            return PbFormat.Unpack(L, slice.Bytes, ref slice.Current, format, 3, mode, "unpack");
        }
        var data = PbWireData.CheckData(L, 1, machine, "unpack");
        var fmt = NativeArgs.CheckString(L, 2, "unpack");
        // This view covers all the data and is dropped on return, so every such call starts again
        // at the first byte.
        var view = new PbSlice.View { Pos = 0, Start = 0, End = data.Length };
        return PbFormat.Unpack(L, data, ref view, fmt, 3, mode, "unpack");
    }
}
