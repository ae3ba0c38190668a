/*
 * Runs protoc as the reference and compares it with the Lua pb module in both directions. Encode
 * and Decode wrap the protoc calls, turning text form into wire bytes and back, while the theory
 * tables supply the messages and the Lua values that stand for them. Tables are compared through
 * the Lua helper show, which sorts keys and so gives equal tables equal text. A last test
 * recompiles the committed descriptor sets from their sources and compares what pb lists for each.
 */
using System.Text;

namespace Ostmere.Tests.Script.Modules.Pb;

/// <summary>
/// The codec against the reference compiler, run live: what it encodes we decode to the same
/// values, what we encode it decodes to the same text, byte for byte where both write every field
/// in number order.
/// </summary>
public class PbProtocInteropTests : IDisposable
{
    /// <summary>
    /// Both schemas go on every protoc command line, since rows name types from the kinds package
    /// as well as the legacy one. The names are relative to PbTest.SchemaDir.
    /// </summary>
    private static readonly string[] s_sources = ["kinds3.proto", "kinds2.proto"];

    private readonly LuaMachine _lua = PbTest.WithKinds();

    /// <summary>
    /// Lua's pairs visits keys in no set order, so the byte comparison in the ToProtoc rows depends
    /// on encode_order. The FromProtoc rows list just the fields present in the message, which is
    /// why defaults are turned off.
    /// </summary>
    public PbProtocInteropTests() => _lua.Run("pb.option('no_default_values') pb.option('encode_order')");

    public void Dispose() => _lua.Dispose();

    /// <summary>name; options; type; the message in text form; the table we decode it to.</summary>
    public static TheoryData<string, string, string, string, string> FromProtoc => new()
    {
        {
            "every scalar at its extreme, 64-bit as strings", "int64_as_string", "kinds.Scalars",
            "f_double: 2.5 f_float: -1.5 f_int64: -9223372036854775808 f_uint64: 18446744073709551615 f_int32: -2147483648 " +
            "f_fixed64: 18446744073709551615 f_fixed32: 4294967295 f_bool: true f_string: \"ok\" f_bytes: \"\\001\" f_uint32: 4294967295 " +
            "f_enum: BLUE f_sfixed32: -2147483648 f_sfixed64: -9223372036854775808 f_sint32: -2147483648 f_sint64: -9223372036854775808",
            "{f_bool=true,f_bytes=\"\\1\",f_double=2.5,f_enum=\"BLUE\",f_fixed32=4294967295,f_fixed64=\"#18446744073709551615\",f_float=-1.5," +
            "f_int32=-2147483648,f_int64=\"#-9223372036854775808\",f_sfixed32=-2147483648,f_sfixed64=\"#-9223372036854775808\",f_sint32=-2147483648," +
            "f_sint64=\"#-9223372036854775808\",f_string=\"ok\",f_uint32=4294967295,f_uint64=\"#18446744073709551615\"}"
        },
        {
            "64-bit extremes as numbers", "", "kinds.Scalars",
            "f_int64: -9223372036854775808 f_sint64: 9223372036854775807 f_fixed64: 18446744073709551615 f_sfixed64: -1",
            "{f_fixed64=1.8446744073709552e+19,f_int64=-9223372036854775808,f_sfixed64=-1,f_sint64=9223372036854775807}"
        },
        {
            "repeated fields of each kind", "", "kinds.Repeats",
            "packed_int32: [1, 2] plain_int32: [3] names: \"x\" points { x: 1 } packed_enum: [GREEN] plain_float: [0.5, -2]",
            "{names={\"x\"},packed_enum={\"GREEN\"},packed_int32={1,2},plain_float={0.5,-2.0},plain_int32={3},points={{x=1}}}"
        },
        {
            "maps with several entries", "", "kinds.Maps",
            "by_name { key: \"b\" value: 2 } by_name { key: \"a\" value: 1 } by_id { key: -1 value: \"neg\" } colors { key: 1 value: RED } colors { key: 2 value: BLUE }",
            "{by_id={[-1]=\"neg\"},by_name={a=1,b=2},colors={\"RED\",\"BLUE\"}}"
        },
        { "a oneof message member", "", "kinds.Choice", "id: 5 point { x: 1 y: 2 }", "{id=5,point={x=1,y=2}}" },
        {
            "recursion", "", "kinds.Node",
            "value: 1 next { value: 2 next { value: 3 children { value: 4 } } }",
            "{next={next={children={{value=4}},value=3},value=2},value=1}"
        },
        {
            "proto2 presence, packed and unpacked", "", "legacy.Settings",
            "id: 1 mood: SLEEPY title: \"\" packed_values: [1, 2] plain_values: [3, 4] child { id: 2 }",
            "{child={id=2},id=1,mood=\"SLEEPY\",packed_values={1,2},plain_values={3,4},title=\"\"}"
        },
        {
            "groups, nested and repeated", "", "legacy.Legacy",
            "id: 1 Result { url: \"u\" rank: 2 Tag { name: \"a\" } Tag { } Tag { name: \"b\" } } Entry { key: 1 } Entry { key: 2 settings { id: 5 child { id: 6 } } } after: 3",
            "{after=3,entry={{key=1},{key=2,settings={child={id=6},id=5}}},id=1,result={rank=2,tag={{name=\"a\"},{},{name=\"b\"}},url=\"u\"}}"
        },
    };

    /// <summary>
    /// Each row goes from text form through protoc to bytes, then through pb.decode to a table, and
    /// is checked as the string show makes of it. Expected strings must therefore follow show: keys
    /// sorted, floats with a decimal point or exponent, and a map whose keys run 1 to n written as
    /// a list, as in colors={"RED","BLUE"}.
    /// </summary>
    [NeedsToolTheory("protoc")]
    [MemberData(nameof(FromProtoc))]
    public void WhatProtocEncodesDecodesToTheSameValues(string name, string options, string type, string text, string shown)
    {
        // The name only labels the row in test results; the discard marks it as used.
        _ = name;
        // Removing empty entries matters for rows without options: "" would otherwise split into
        // one empty string and be passed to pb.option. Options must be set before the decode
        // below.
        foreach (var option in options.Split(',', StringSplitOptions.RemoveEmptyEntries)) _lua.Load("pb.option(...)").Call(option);
        byte[] data = Encode(type, text);
        // As a number, the f_fixed64 of 18446744073709551615 shows as 1.8446744073709552e+19: it
        // arrives as a float, %.14g doesn't read back to the same value, and show falls back to
        // %.17g.
        Assert.Equal(shown, _lua.Eval<string>("local type, data = ... return show(pb.decode(type, data))", type, data));
    }

    /// <summary>name; type; the Lua table; the same message in text form; whether the bytes match exactly.</summary>
    public static TheoryData<string, string, string, string, bool> ToProtoc => new()
    {
        {
            "every scalar", "kinds.Scalars",
            "{ f_double = 2.5, f_float = -1.5, f_int64 = '#-9223372036854775808', f_uint64 = '#18446744073709551615', f_int32 = -7, f_fixed64 = 3, " +
            "f_fixed32 = 4, f_bool = true, f_string = 'ok', f_bytes = '\\1\\2', f_uint32 = 9, f_enum = 'RED', f_sfixed32 = -11, f_sfixed64 = -12, f_sint32 = -13, f_sint64 = -14 }",
            "f_double: 2.5 f_float: -1.5 f_int64: -9223372036854775808 f_uint64: 18446744073709551615 f_int32: -7 f_fixed64: 3 f_fixed32: 4 " +
            "f_bool: true f_string: \"ok\" f_bytes: \"\\001\\002\" f_uint32: 9 f_enum: RED f_sfixed32: -11 f_sfixed64: -12 f_sint32: -13 f_sint64: -14",
            true
        },
        { "zero values, skipped by both", "kinds.Scalars", "{ f_int32 = 0, f_string = '', f_enum = 'COLOR_NONE' }", "f_int32: 0 f_string: \"\" f_enum: COLOR_NONE", true },
        {
            "repeated fields of each kind", "kinds.Repeats",
            "{ packed_int32 = { 1, -2 }, packed_sint64 = { -3 }, packed_double = { 0.25 }, packed_fixed32 = { 5 }, packed_enum = { 'BLUE' }, packed_bool = { true }, " +
            "plain_int32 = { 7, 8 }, plain_float = { 1.5 }, names = { 'a', '' }, points = { { x = 1 }, {} } }",
            "packed_int32: [1, -2] packed_sint64: [-3] packed_double: [0.25] packed_fixed32: [5] packed_enum: [BLUE] packed_bool: [true] " +
            "plain_int32: [7, 8] plain_float: [1.5] names: [\"a\", \"\"] points { x: 1 } points { }",
            true
        },
        {
            "maps with one entry each", "kinds.Maps",
            "{ by_name = { k = 1 }, by_id = { [-9] = 'n' }, by_flag = { [false] = { y = 2 } }, colors = { [3] = 'GREEN' }, weights = { [-1] = 2.5 } }",
            "by_name { key: \"k\" value: 1 } by_id { key: -9 value: \"n\" } by_flag { key: false value { y: 2 } } colors { key: 3 value: GREEN } weights { key: -1 value: 2.5 }",
            true
        },
        {
            "maps with several entries, in no set order", "kinds.Maps",
            "{ by_name = { a = 1, b = 2, c = 3 }, by_id = { [1] = 'x', [2] = 'y' } }",
            "by_name { key: \"a\" value: 1 } by_name { key: \"b\" value: 2 } by_name { key: \"c\" value: 3 } by_id { key: 1 value: \"x\" } by_id { key: 2 value: \"y\" }",
            false
        },
        { "a oneof member at zero", "kinds.Choice", "{ id = 2, number = 0, maybe = 0 }", "id: 2 number: 0 maybe: 0", true },
        {
            "nested and recursive", "kinds.Node",
            "{ value = 1, children = { { value = 2, at = { x = 1 } } }, next = { next = { value = 3 } } }",
            "value: 1 children { value: 2 at { x: 1 } } next { next { value: 3 } }",
            true
        },
        {
            "proto2 fields set to their defaults", "legacy.Settings",
            "{ id = 1, volume = 40, title = 'untitled', packed_values = { 1, 2 }, plain_values = { 3 }, child = { id = 2, mood = 'CALM' } }",
            "id: 1 volume: 40 title: \"untitled\" packed_values: [1, 2] plain_values: [3] child { id: 2 mood: CALM }",
            true
        },
        {
            "groups, nested and repeated", "legacy.Legacy",
            "{ id = 1, result = { url = 'u', rank = 2, tag = { { name = 'a' }, {}, { name = 'b' } } }, entry = { { key = 1 }, { key = 2, settings = { id = 5, child = { id = 6 } } } }, after = 3 }",
            "id: 1 Result { url: \"u\" rank: 2 Tag { name: \"a\" } Tag { } Tag { name: \"b\" } } Entry { key: 1 } Entry { key: 2 settings { id: 5 child { id: 6 } } } after: 3",
            true
        },
    };

    /// <summary>
    /// Checks agreement from loosest to strictest: protoc reads both messages as the same text, pb
    /// reads both as the same table, and, where the row asks for it, the bytes are identical.
    /// </summary>
    [NeedsToolTheory("protoc")]
    [MemberData(nameof(ToProtoc))]
    public void WhatWeEncodeProtocDecodesToTheSameText(string name, string type, string value, string text, bool exact)
    {
        _ = name;
        // The value is Lua source spliced into the chunk, so a row can use any table constructor.
        // The type travels as an argument, and since "..." isn't last in the call, it is cut to
        // that one value.
        byte[] ours = Convert.FromHexString(_lua.Eval<string>("return tohex(pb.encode(..., " + value + "))", type));
        byte[] theirs = Encode(type, text);

        // Both sides pass through protoc's printer, so the layout of the row's own text doesn't
        // matter.
        Assert.Equal(Decode(type, theirs), Decode(type, ours));
        // Returns two strings: index 0 is our message as pb decodes it, index 1 is protoc's, which
        // serves as the expected one.
        var shown = _lua.Load("local type, a, b = ... return show(pb.decode(type, a)), show(pb.decode(type, b))").Call(type, ours, theirs)!;
        Assert.Equal(shown[1], shown[0]);
        // Only the row with several entries per map turns this off, since its entries may be
        // written in a different order and still mean the same.
        if (exact) Assert.Equal(Convert.ToHexString(theirs), Convert.ToHexString(ours));
    }

    /// <summary>The folder of a committed descriptor set and the sources it was compiled from.</summary>
    public static TheoryData<string, string, string> CommittedSets => new()
    {
        { "content/proto", "game.pb", "game.proto" },
        { "tests/Ostmere.Tests/Script/Modules/Pb/Schemas", "kinds.pb", "kinds3.proto kinds2.proto" },
        { "bench/Ostmere.Bench/Pb", "Generated/reference.pb", "reference.proto" },
    };

    /// <summary>
    /// Compares listings instead of raw bytes, so what matters is the types and fields pb sees in
    /// each set. After a schema edit, this fails until the committed set is compiled again,
    /// provided the edit changes the listing.
    /// </summary>
    [NeedsToolTheory("protoc")]
    [MemberData(nameof(CommittedSets))]
    public void TheCommittedDescriptorSetsMatchTheirSources(string folder, string set, string sources)
    {
        string dir = Path.Combine(PbTest.RepoRoot, folder);
        // The GUID keeps parallel rows and test runs from writing to the same file.
        string output = Path.Combine(Path.GetTempPath(), "ostmere-pb-" + Guid.NewGuid().ToString("N") + ".pb");
        try
        {
            // The second argument is the input fed to protoc, empty here because compiling to a
            // descriptor set reads only the source files. Sources are split on spaces, so
            // "kinds3.proto kinds2.proto" becomes two arguments and a file name can't contain a
            // space.
            Protoc.Run(dir, [], ["-I.", "-o" + output, .. sources.Split(' ')]);
            Assert.Equal(Listing(File.ReadAllBytes(output)), Listing(File.ReadAllBytes(Path.Combine(dir, set))));
        }
        finally
        {
            // File.Delete doesn't throw when the file is missing, so if protoc fails before
            // writing it, the original error still reaches the test result.
            File.Delete(output);
        }
    }

    /// <summary>Every type and field of a descriptor set as pb sees it, one line each.</summary>
    private static string Listing(byte[] set)
    {
        // A bare machine, not WithKinds: the test schemas would otherwise be loaded as well and
        // could show up in the listing of another set.
        using var lua = PbTest.NewMachine();
        // The module is required locally because NewMachine only registers it and sets no global
        // pb. Enums give one line, while other types also give one per field. tostring wraps
        // default and oneof because table.concat raises an error on nil or a boolean. The final
        // sort makes the result independent of the order in which pb.types and pb.fields iterate.
        return lua.Eval<string>("""
            local pb = require "pb"
            assert(pb.load(...))
            local lines = {}
            for name, base, kind in pb.types() do
              lines[#lines + 1] = name .. " " .. kind
              if kind ~= "enum" then
                for fname, number, ftype, default, label, oneof in pb.fields(name) do
                  lines[#lines + 1] = table.concat({ "", fname, number, ftype, tostring(default), label, tostring(oneof) }, " ")
                end
              end
            end
            table.sort(lines)
            return table.concat(lines, "\n")
            """, set);
    }

    /// <summary>
    /// Sends the text form as UTF-8 input and returns protoc's output, the binary message. The type
    /// must be the full name with its package, such as kinds.Node.
    /// </summary>
    private static byte[] Encode(string type, string text) =>
        Protoc.Run(PbTest.SchemaDir, Encoding.UTF8.GetBytes(text), ["-I.", "--encode=" + type, .. s_sources]);

    /// <summary>
    /// The reverse of Encode: wire bytes go in, and the text protoc prints comes back as UTF-8.
    /// </summary>
    private static string Decode(string type, byte[] data) =>
        Encoding.UTF8.GetString(Protoc.Run(PbTest.SchemaDir, data, ["-I.", "--decode=" + type, .. s_sources]));
}
