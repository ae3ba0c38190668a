namespace Ostmere.Tests.Script.Modules.Pb;

/// <summary>Machines with "pb" registered, and the files the tests read.</summary>
internal static class PbTest
{
    /// <summary>The repository root: the folder holding Ostmere.sln above the test binaries.</summary>
    public static string RepoRoot { get; } = FindRepoRoot();

    public static string SchemaDir => Path.Combine(RepoRoot, "tests", "Ostmere.Tests", "Script", "Modules", "Pb", "Schemas");

    /// <summary>The committed descriptor set of kinds3.proto and kinds2.proto.</summary>
    public static byte[] KindsSet => File.ReadAllBytes(Path.Combine(SchemaDir, "kinds.pb"));

    /// <summary>
    /// Lua helpers of the tests: show(v) writes any value in one canonical form (keys sorted,
    /// integers and floats told apart, sequences as lists), fromhex(s) and tohex(s) convert wire
    /// data, view(t, type) shows every field of a message as scripts read it (through metatables).
    /// </summary>
    public const string Helpers = """
        local function number(v)
          if math.type(v) == "integer" then return tostring(v) end
          local s = string.format("%.14g", v)
          if tonumber(s) ~= v then s = string.format("%.17g", v) end
          if not s:find("[%.eEnN]") then s = s .. ".0" end
          return s
        end
        local order = { boolean = 1, number = 2, string = 3 }
        local function before(a, b)
          local ta, tb = type(a), type(b)
          if ta ~= tb then return (order[ta] or 9) < (order[tb] or 9) end
          if ta == "boolean" then return not a and b end
          if ta == "number" or ta == "string" then return a < b end
          return tostring(a) < tostring(b)
        end
        function show(v)
          local t = type(v)
          if t == "number" then return number(v) end
          if t == "string" then
            -- Bytes above 127 as decimal escapes, so any byte string reads as plain text.
            return (string.format("%q", v):gsub("[\128-\255]", function(c) return "\\" .. c:byte() end))
          end
          if t ~= "table" then return tostring(v) end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          local parts = {}
          local list = #keys > 0 and #keys == #v
          for i = 1, list and #v or 0 do if v[i] == nil then list = false end end
          if list then
            for i = 1, #v do parts[i] = show(v[i]) end
          else
            table.sort(keys, before)
            for _, k in ipairs(keys) do
              local key = type(k) == "string" and k:match("^[%a_][%w_]*$") and k or "[" .. show(k) .. "]"
              parts[#parts + 1] = key .. "=" .. show(v[k])
            end
          end
          return "{" .. table.concat(parts, ",") .. "}"
        end
        function fromhex(s)
          return (s:gsub("%s", ""):gsub("%x%x", function(h) return string.char(tonumber(h, 16)) end))
        end
        function tohex(s)
          return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end))
        end
        function view(t, typename)
          local seen = {}
          for name in pb.fields(typename) do seen[name] = t[name] end
          return show(seen)
        end
        """;

    public static LuaMachine NewMachine()
    {
        var lua = new LuaMachine();
        lua.AddNativeModule(PbModule.Name, PbModule.Open);
        lua.Run(Helpers, "helpers");
        return lua;
    }

    /// <summary>A machine where the global "pb" holds the module with the test schemas loaded.</summary>
    public static LuaMachine WithKinds()
    {
        var lua = NewMachine();
        var results = lua.Load("pb = require 'pb' return pb.load(...)").Call(KindsSet)!;
        Assert.Equal(true, results[0]);
        return lua;
    }

    /// <summary>Runs a chunk and returns its first result converted to <typeparamref name="T"/>.</summary>
    public static T Eval<T>(this LuaMachine lua, string code, params object?[] args)
    {
        var results = lua.Load(code).Call(args) ?? throw new InvalidOperationException("no result from: " + code);
        return results[0] is T value ? value : throw new InvalidCastException($"{code} gave {results[0] ?? "nil"} ({results[0]?.GetType().Name})");
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ostmere.sln"))) return dir.FullName;
        throw new InvalidOperationException("Ostmere.sln not found above " + AppContext.BaseDirectory);
    }
}
