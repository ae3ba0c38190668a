/*
 * Measures encoding and decoding for several message shapes by name. Setup has one Lua machine
 * encode each shape once, checks the bytes against the generated parser, and stores the shape's
 * Lua loops, bytes and parsed message in a dictionary. The measuring methods look up that entry
 * and run a batch on it, so Setup must come first. Cleanup comes last, because the stored loops
 * run in the machine it disposes. Nothing here reads a clock; timing is left to the caller.
 */
using Google.Protobuf;
using Ostmere.Bench.Pb.Generated;

namespace Ostmere.Bench.Pb;

/// <summary>
/// Decode of each message shape through "pb" beside the same tables from a Lua table constructor
/// (the floor: every size and key a constant) and beside Google.Protobuf's generated code, and the
/// encode of the small message beside the generated encode (per-call overhead). Each Lua side runs
/// a loop of <see cref="Batch"/> operations inside Lua, so the figures are per message.
/// </summary>
public sealed class ShapeBenchmarks
{
    /// <summary>
    /// Serves both as the argument n of the Lua loops and as the count of the C# loops, so one call
    /// from C# into Lua is spread over 100 messages.
    /// </summary>
    public const int Batch = 100;

    /// <summary>One message shape: its name, its type, the Lua value encoded and the generated parser of the bytes.</summary>
    public sealed record Shape(string Name, string Type, string Lua, Func<byte[], IMessage> Parse);

    /// <summary>
    /// Each Lua text must be a single expression, because Setup puts "return " in front of it.
    /// Shapes that need statements are therefore wrapped in a function called on the spot. In
    /// "nested" the loop wraps the leaf seven times, giving eight levels with depth 7 outermost and
    /// 0 innermost.
    /// </summary>
    public static readonly Shape[] Shapes =
    [
        new("BattleReport", "bench.BattleReport", "load(" + Quote(CodecBenchmarks.Message) + ")()", b => BattleReport.Parser.ParseFrom(b)),
        new("small", "bench.Ping", """{ seq = 70001, time = 1700000000123, name = "heartbeat:east", ok = true, side = "DEFENDER" }""",
            b => Ping.Parser.ParseFrom(b)),
        new("nested", "bench.Nested", """
            (function()
              local n = { depth = 0, label = "leaf", at = { row = 1, col = 2 } }
              for d = 1, 7 do n = { depth = d, label = "level " .. d, at = { row = d, col = -d }, child = n } end
              return n
            end)()
            """, b => Nested.Parser.ParseFrom(b)),
        new("repeated", "bench.Repeated", """
            (function()
              local r = { values = {}, coords = {}, weights = {} }
              for i = 1, 64 do r.values[i] = i * 37 - 1000; r.weights[i] = i / 8 end
              for i = 1, 16 do r.coords[i] = { row = i, col = 100 - i } end
              return r
            end)()
            """, b => Repeated.Parser.ParseFrom(b)),
        new("strings", "bench.Strings", """
            (function()
              local s = { title = "The Northern Pass, after the thaw", names = {}, body = string.rep("a long line of prose; ", 12), tag = "\0\1\2\3\255" }
              for i = 1, 24 do s.names[i] = "player_" .. i .. "_of_the_guild" end
              return s
            end)()
            """, b => Strings.Parser.ParseFrom(b)),
    ];

    /// <summary>
    /// A Lua long bracket processes no escapes, so sequences such as \1 in the message reach the
    /// inner load unchanged. The text must not contain the closing ]==] itself.
    /// </summary>
    private static string Quote(string s) => "[==[" + s + "]==]";

    private LuaMachine _lua = null!;
    /// <summary>
    /// Keyed by Shape.Name, so names must be unique: a repeated one would replace the earlier
    /// entry. An unknown name throws KeyNotFoundException.
    /// </summary>
    private readonly Dictionary<string, (Ostmere.LuaFunction Encode, Ostmere.LuaFunction Decode, Ostmere.LuaFunction Construct, byte[] Bytes, IMessage Message)> _loops = [];

    public void Setup()
    {
        _lua = new LuaMachine();
        _lua.AddNativeModule(PbModule.Name, PbModule.Open);
        var set = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Pb", "Generated", "reference.pb"));
        // The chunk returns a factory whose loops close over the type, message and bytes, which
        // keeps preparation out of the measured calls. Hex carries the encoded bytes to C# as
        // plain ASCII text.
        var make = _lua.Load("""
            local set = ...
            local pb = require "pb"
            assert(pb.load(set))
            local encode, decode = pb.encode, pb.decode
            local literal = load(LITERAL)()
            return function(type, source)
              local message = load("return " .. source)()
              local bytes = encode(type, message)
              local hex = bytes:gsub(".", function(c) return string.format("%02x", c:byte()) end)
              -- The decoded tables written out as one table constructor.
              local made = load("return function() return " .. literal(decode(type, bytes)) .. " end")()
              return hex, function(n)
                for i = 1, n do encode(type, message) end
              end, function(n)
                for i = 1, n do decode(type, bytes) end
              end, function(n)
                for i = 1, n do made() end
              end
            end
            """.Replace("LITERAL", "[==[" + CodecBenchmarks.Literal + "]==]")).Call(set)![0] as Ostmere.LuaFunction;
        foreach (var shape in Shapes)
        {
            var r = make!.Call(shape.Type, shape.Lua)!;
            var bytes = Convert.FromHexString((string)r[0]!);
            var message = shape.Parse(bytes);
            // Only lengths are compared: the parsed message must re-encode to as many bytes as pb
            // produced, or set-up stops.
            if (message.CalculateSize() != bytes.Length) throw new InvalidOperationException("the generated " + shape.Name + " does not read what pb wrote");
            // The indexes follow the Lua return order: hex, encode, decode, construct.
            _loops[shape.Name] = ((Ostmere.LuaFunction)r[1]!, (Ostmere.LuaFunction)r[2]!, (Ostmere.LuaFunction)r[3]!, bytes, message);
        }
    }

    public void Cleanup() => _lua.Dispose();

    public int Size(string shape) => _loops[shape].Bytes.Length;

    public void LuaDecode(string shape) => _loops[shape].Decode.Action(Batch);

    public void LuaConstructor(string shape) => _loops[shape].Construct.Action(Batch);

    public void LuaEncode(string shape) => _loops[shape].Encode.Action(Batch);

    public int GeneratedDecode(string shape)
    {
        var (_, _, _, bytes, message) = _loops[shape];
        // Taking the parser from the descriptor lets one method serve every shape, with results
        // typed as IMessage.
        var parser = message.Descriptor.Parser;
        int total = 0;
        // The hash makes each parsed message contribute to the result, and the mask keeps the
        // total between 0 and 100.
        for (int i = 0; i < Batch; i++) total += parser.ParseFrom(bytes).GetHashCode() & 1;
        return total;
    }

    public int GeneratedEncode(string shape)
    {
        var message = _loops[shape].Message;
        int total = 0;
        for (int i = 0; i < Batch; i++) total += message.ToByteArray().Length;
        return total;
    }
}
