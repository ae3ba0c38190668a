namespace Ostmere.Tests.Script.Modules.PbExt;

/// <summary>
/// A machine with "pb" and its companion modules registered as the script manager will register
/// them, the companions required into globals, plus small Lua helpers that do not depend on the modules
/// under test: hex conversion and a comparison that tells integers, floats and NaN apart.
/// </summary>
internal static class PbLua
{
    private const string Helpers = """
        slice = require 'pb.slice'
        buffer = require 'pb.buffer'
        conv = require 'pb.conv'
        pbio = require 'pb.io'

        function fromhex(h)
          return (h:gsub('%s', ''):gsub('..', function(x) return string.char(tonumber(x, 16)) end))
        end

        function hex(s)
          return (s:gsub('.', function(c) return string.format('%02X ', c:byte()) end):gsub(' $', ''))
        end

        local function show(v)
          local t = math.type(v) or type(v)
          if t == 'string' then return 'string ' .. hex(v) end
          if t == 'float' and v ~= v then return 'float nan' end
          if t == 'float' then return 'float ' .. string.format('%.17g', v) end
          return t .. ' ' .. tostring(v)
        end

        -- A list and a function that appends every value it is given (nils and all) to it.
        function record()
          local list = { n = 0 }
          return list, function(...)
            for i = 1, select('#', ...) do
              list.n = list.n + 1
              list[list.n] = (select(i, ...))
            end
          end
        end

        -- "" when the two value lists agree in count, type and value; else what differs.
        function compare(got, want)
          local lines = {}
          for i = 1, math.max(got.n, want.n) do
            local a, b = show(got[i]), show(want[i])
            if i > got.n then a = 'none' end
            if i > want.n then b = 'none' end
            if a ~= b then lines[#lines + 1] = '#' .. i .. ': got ' .. a .. ', want ' .. b end
          end
          return table.concat(lines, '; ')
        end
        """;

    public static LuaMachine NewMachine()
    {
        var lua = new LuaMachine();
        lua.AddNativeModule(PbModule.Name, PbModule.Open);
        lua.AddNativeModule(PbBufferModule.Name, PbBufferModule.Open);
        lua.AddNativeModule(PbConvModule.Name, PbConvModule.Open);
        lua.AddNativeModule(PbIoModule.Name, PbIoModule.Open);
        lua.AddNativeModule(PbSliceModule.Name, PbSliceModule.Open);
        lua.Run(Helpers, "helpers");
        return lua;
    }

    /// <summary>Runs a chunk that returns one string (or nil) and gives it back.</summary>
    public static string? Text(this LuaMachine lua, string code) => (string?)lua.Run(code)?[0];

    /// <summary>Asserts that a chunk returning "got" and "want" packed lists (table.pack) agree.</summary>
    public static void AssertSame(this LuaMachine lua, string code)
    {
        string? difference = lua.Text(code);
        Assert.True(difference == "", code + "\n" + difference);
    }

    /// <summary>Runs a chunk expected to raise; returns the message.</summary>
    public static string Raises(this LuaMachine lua, string code)
    {
        var error = Assert.Throws<LuaScriptException>(() => lua.Run(code));
        return error.Message;
    }
}
