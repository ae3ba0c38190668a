using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Ostmere.Bench.Pb.Generated;

namespace Ostmere.Bench.Pb;

/// <summary>
/// Encode and decode of the reference message (bench.BattleReport: thirty fields, nested units,
/// repeated parts) from Lua through "pb", against Google.Protobuf's generated code for the same
/// message in C#, the limit; beside them, what a Lua table constructor spends making the same
/// tables the decoder makes. Each Lua invocation runs a loop of <see cref="Batch"/> operations
/// inside Lua, so the figures are per message. The allocation column counts managed memory; the
/// Lua heap memory one decode takes (the result tables and strings) is printed at set-up.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CodecBenchmarks
{
    private const int Batch = 100;

    internal const string Message = """
        local function unit(id, side)
          return { id = id, name = "unit" .. id, level = 10 + id, side = side, power = 100000 * id,
                   hp = 812.5, max_hp = 1000, skills = { 101, 102, 103 + id }, at = { row = id, col = 2 * id }, alive = id % 2 == 0 }
        end
        return {
          battle_id = 9000000000001, started_at = 1700000000, ended_at = 1700000321, map_id = 17, map_name = "Northern Pass",
          winner = "ATTACKER", rounds = 12, score = 9876.5, morale = 0.75, replay_available = true,
          attacker_name = "Aster", defender_name = "Bramble", attacker_guild = 301, defender_guild = 402,
          rating_change = -15, gold_change = -250000, checksum = 3735928559, seed = "#0x0123456789ABCDEF",
          weather = -2, season = 42, replay_key = "\1\2\3\4\5\6\7\8",
          origin = { row = 10, col = 11 }, target = { row = 20, col = 21 },
          attackers = { unit(1, "ATTACKER"), unit(2, "ATTACKER"), unit(3, "ATTACKER"), unit(4, "ATTACKER"), unit(5, "ATTACKER") },
          defenders = { unit(6, "DEFENDER"), unit(7, "DEFENDER"), unit(8, "DEFENDER"), unit(9, "DEFENDER"), unit(10, "DEFENDER") },
          rewards = { { item = 1, count = 100 }, { item = 2, count = 5, bound = true }, { item = 77, count = 1 } },
          damage_per_round = { 120, 340, 560, 780, 910, 1020, 1100, 1250, 1300, 1420, 1500, 1610 },
          log_lines = { "round 1: attack", "round 2: ambush", "round 7: retreat", "round 12: victory" },
          version = 3, flags = 5,
        }
        """;

    /// <summary>A Lua chunk returning a function that writes a value out as Lua source: a table as one table constructor.</summary>
    internal const string Literal = """
        local function literal(v)
          if type(v) ~= "table" then return string.format("%q", v) end
          local parts, n = {}, #v
          for i = 1, n do parts[#parts + 1] = literal(v[i]) end
          for k, x in pairs(v) do
            if not (math.type(k) == "integer" and k >= 1 and k <= n) then
              parts[#parts + 1] = "[" .. literal(k) .. "]=" .. literal(x)
            end
          end
          return "{" .. table.concat(parts, ",") .. "}"
        end
        return literal
        """;

    private LuaMachine _lua = null!;
    private Ostmere.LuaFunction _encodeLoop = null!;
    private Ostmere.LuaFunction _decodeLoop = null!;
    private Ostmere.LuaFunction _constructLoop = null!;

    // A second machine whose collector a script switched to generational mode: what decode and
    // the constructor cost there, beside the machine's own (incremental) mode.
    private LuaMachine _luaGenerational = null!;
    private Ostmere.LuaFunction _decodeLoopGenerational = null!;
    private Ostmere.LuaFunction _constructLoopGenerational = null!;
    private BattleReport _report = null!;
    private byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_lua, var loops) = MakeMachine(generational: false);
        _bytes = Convert.FromHexString((string)loops[0]!);
        _encodeLoop = (Ostmere.LuaFunction)loops[1]!;
        _decodeLoop = (Ostmere.LuaFunction)loops[2]!;
        _constructLoop = (Ostmere.LuaFunction)loops[3]!;
        (_luaGenerational, loops) = MakeMachine(generational: true);
        _decodeLoopGenerational = (Ostmere.LuaFunction)loops[2]!;
        _constructLoopGenerational = (Ostmere.LuaFunction)loops[3]!;

        _report = BattleReport.Parser.ParseFrom(_bytes);
        if (_report.Attackers.Count != 5 || _report.ToByteArray().Length != _bytes.Length)
            throw new InvalidOperationException("the generated message does not read what pb wrote");
        Console.WriteLine($"// reference message: {_bytes.Length} bytes; Lua heap per decode: {LuaBytesPerDecode()} bytes");
    }

    /// <summary>A machine with "pb" and the reference schema: the message's bytes in hex, then the encode, decode and constructor loops.</summary>
    private static (LuaMachine, object?[]) MakeMachine(bool generational)
    {
        var lua = new LuaMachine();
        lua.AddNativeModule(PbModule.Name, PbModule.Open);
        var set = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Pb", "Generated", "reference.pb"));
        var loops = lua.Load("""
            local set, generational = ...
            if generational then collectgarbage("generational") end
            local pb = require "pb"
            assert(pb.load(set))
            local message = load(MESSAGE)()
            local bytes = pb.encode("bench.BattleReport", message)
            local encode, decode = pb.encode, pb.decode
            local hex = bytes:gsub(".", function(c) return string.format("%02x", c:byte()) end)
            return hex, function(n)
              for i = 1, n do encode("bench.BattleReport", message) end
            end, function(n)
              for i = 1, n do decode("bench.BattleReport", bytes) end
            end, (function()
              -- The decoded table written out as one table constructor: what the same tables cost
              -- when the Lua machine builds them itself, with every size and constant known.
              local literal = load(LITERAL)()
              local make = load("return function() return " .. literal(decode("bench.BattleReport", bytes)) .. " end")()
              return function(n)
                for i = 1, n do make() end
              end
            end)()
            """.Replace("MESSAGE", "[==[" + Message + "]==]").Replace("LITERAL", "[==[" + Literal + "]==]")).Call(set, generational)!;
        return (lua, loops);
    }

    /// <summary>Lua memory one decode allocates, measured with the collector stopped.</summary>
    private long LuaBytesPerDecode()
    {
        var measure = _lua.Load("""
            local loop, n = ...
            collectgarbage("collect")
            collectgarbage("stop")
            local before = collectgarbage("count")
            loop(n)
            local after = collectgarbage("count")
            collectgarbage("restart")
            return (after - before) * 1024 / n
            """);
        var result = measure.Call(_decodeLoop, 1000)![0];
        return (long)Convert.ToDouble(result);
    }

    /// <summary>The reference message as pb encodes it (after <see cref="Setup"/>).</summary>
    internal byte[] ReferenceBytes => _bytes;

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _luaGenerational.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("encode")]
    public int GeneratedEncode()
    {
        int total = 0;
        for (int i = 0; i < Batch; i++) total += _report.ToByteArray().Length;
        return total;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("encode")]
    public void LuaEncode() => _encodeLoop.Action(Batch);

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("decode")]
    public int GeneratedDecode()
    {
        int total = 0;
        for (int i = 0; i < Batch; i++) total += BattleReport.Parser.ParseFrom(_bytes).Attackers.Count;
        return total;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("decode")]
    public void LuaDecode() => _decodeLoop.Action(Batch);

    /// <summary>
    /// Not a codec: the decoded tables built by a Lua table constructor with every size and key a
    /// constant, the least the Lua machine spends on making them (and collecting them again).
    /// </summary>
    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("decode")]
    public void LuaConstructor() => _constructLoop.Action(Batch);

    /// <summary>Decode in a machine whose collector runs in generational mode.</summary>
    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("decode")]
    public void LuaDecodeGenerational() => _decodeLoopGenerational.Action(Batch);

    /// <summary>The constructor in a machine whose collector runs in generational mode.</summary>
    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("decode")]
    public void LuaConstructorGenerational() => _constructLoopGenerational.Action(Batch);
}
