/*
 * Compares the encoder's two ways of reading Lua tables with each other and with protoc. Setting
 * RawTables on the machine's runtime selects the way, and EncodeBoth turns either outcome, bytes
 * or error, into one string that can be compared. The theory over Values proves only that the ways
 * agree; the tests after it compare with fixed error texts and with the bytes protoc writes for
 * the same message. Those use lengths at varint boundaries and field names too long for Lua to
 * intern.
 */
using System.Text;

namespace Ostmere.Tests.Script.Modules.Pb;

/// <summary>
/// The encoder reads tables in place where it can and through the Lua library's calls for the
/// rest. Both ways must give the same bytes and the same errors for every value a script can
/// hand over, and the in-place way must give what the reference compiler gives.
/// </summary>
public class PbInPlaceEncodeTests : IDisposable
{
    private readonly LuaMachine _lua = PbTest.WithKinds();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Looked up from the machine, so the flag set through it affects the encodes of this test's
    /// own machine. It relies on the pb module being loaded there already.
    /// </summary>
    private PbRuntime Runtime => PbRuntime.Of(_lua)!;

    /// <summary>
    /// The flag is read before any test code has set it, so it still holds the outcome of the
    /// probe.
    /// </summary>
    [Fact]
    public void TheShippedLibraryPassesTheLayoutProbe()
    {
        // Were the probe to fail, encoding would still work, only slower: this is what notices.
        Assert.True(Runtime.RawTables);
    }

    /// <summary>name; type; a Lua expression for the value.</summary>
    public static TheoryData<string, string, string> Values => new()
    {
        {
            "every scalar", "kinds.Scalars",
            "{ f_double = 2.5, f_float = -1.5, f_int64 = -9007199254740993, f_uint64 = math.maxinteger, f_int32 = -7, f_fixed64 = 3, f_fixed32 = 4, " +
            "f_bool = true, f_string = 'ok', f_bytes = '\\0\\1', f_uint32 = 9, f_enum = 'BLUE', f_sfixed32 = -11, f_sfixed64 = math.mininteger, f_sint32 = -13, f_sint64 = -14 }"
        },
        {
            "numbers in other forms", "kinds.Scalars",
            "{ f_double = 3, f_float = 2, f_int32 = 5.0, f_int64 = '#-12', f_uint64 = '#0xFF', f_fixed64 = '12', f_fixed32 = '#4294967295', " +
            "f_string = 42, f_bytes = 1.5, f_uint32 = -1, f_sint32 = -2147483648, f_enum = 2, f_sfixed32 = ' 7 ', f_sint64 = 2^53 }"
        },
        { "zeros are left out, a negative zero is not", "kinds.Scalars", "{ f_int32 = 0, f_string = '', f_bool = false, f_double = 0.0, f_float = -0.0, f_enum = 'COLOR_NONE', f_uint64 = '#0' }" },
        { "a boolean of another kind", "kinds.Scalars", "{ f_bool = 1 }" },
        { "an integer out of range", "kinds.Scalars", "{ f_int32 = 2^40 // 1 }" },
        { "a float with no integer value", "kinds.Scalars", "{ f_int32 = 1.5 }" },
        { "an enum name that is not a value", "kinds.Scalars", "{ f_enum = 'PURPLE' }" },
        { "a table for a string", "kinds.Scalars", "{ f_string = {} }" },
        { "a malformed integer string", "kinds.Scalars", "{ f_int64 = '#12x' }" },
        { "a lone hash sign", "kinds.Scalars", "{ f_uint32 = '#' }" },
        { "strings short, long, and over a 127-byte length", "kinds.Scalars", "{ f_string = string.rep('x', 300), f_bytes = string.rep('\\0', 40) .. string.rep('y', 41) }" },
        {
            "repeated fields of each kind", "kinds.Repeats",
            "{ packed_int32 = { 1, -2, 3 }, packed_sint64 = { -3, '#5' }, packed_double = { 0.25, 1 }, packed_fixed32 = { 5 }, packed_enum = { 'RED', 2, 'BLUE' }, " +
            "packed_bool = { true, false }, plain_int32 = { 7, 8 }, plain_float = { 1.5, 2 }, names = { 'a', '', string.rep('z', 50) }, points = { { x = 1 }, {}, { y = -1 } } }"
        },
        { "arrays end at the first nil", "kinds.Repeats", "{ packed_int32 = { 1, 2, nil, 4 }, names = { nil, 'b' }, points = { { x = 1 }, nil, { x = 3 } } }" },
        { "empty arrays write nothing", "kinds.Repeats", "{ packed_int32 = {}, plain_int32 = {}, names = {}, points = {} }" },
        {
            "arrays grown, filled backwards, shrunk and mixed", "kinds.Repeats",
            "(function() local grown, backwards, shrunk, mixed = {}, {}, {}, { x = 1 } " +
            "for i = 1, 5 do grown[#grown + 1] = i end " +
            "for i = 6, 1, -1 do backwards[i] = i * 10 end " +
            "for i = 1, 17 do shrunk[i] = i end for i = 10, 17 do shrunk[i] = nil end " +
            "for i = 1, 3 do mixed[i] = i end mixed[-1] = 99 mixed[0] = 98 " +
            "local big = {} for i = 1, 300 do big[i] = i * 1000 end " +
            "return { packed_int32 = grown, plain_int32 = backwards, packed_sint64 = shrunk, packed_fixed32 = mixed, packed_double = big } end)()"
        },
        { "an element that only converts part way", "kinds.Repeats", "{ packed_int32 = { 1, '2', 3.0 }, names = { 'a', 7 }, plain_float = { 1, '2.5' } }" },
        { "an element of the wrong kind part way", "kinds.Repeats", "{ packed_int32 = { 1, 2.5 } }" },
        { "a message element of the wrong kind part way", "kinds.Repeats", "{ points = { { x = 1 }, 5 } }" },
        { "a repeated field that is not a table", "kinds.Repeats", "{ packed_int32 = 5 }" },
        {
            "nested and recursive", "kinds.Node",
            "{ value = 1, children = { { value = 2, at = { x = 1 } }, { children = { { value = 4 } } } }, next = { next = { value = 3 } }, at = { y = 2 } }"
        },
        { "a nested error names the innermost field", "kinds.Node", "{ next = { children = { { at = { x = 'bad' } } } } }" },
        { "a message field that is not a table", "kinds.Node", "{ value = 1, next = 5 }" },
        { "nesting too deep", "kinds.Node", "(function() local t = {} for i = 1, 150 do t = { next = t } end return t end)()" },
        { "nesting too deep in an array", "kinds.Node", "(function() local t = {} for i = 1, 150 do t = { children = { t } } end return t end)()" },
        {
            "unknown keys and metatables are ignored", "kinds.Scalars",
            "setmetatable({ f_int32 = 1, extra = 2, [1] = 3, [true] = 4, [2.5] = 5 }, { __index = { f_string = 'inherited' } })"
        },
        { "maps", "kinds.Maps", "{ by_name = { a = 1, b = 2 }, by_id = { [-9] = 'n' }, by_flag = { [false] = { y = 2 } }, colors = { [3] = 'GREEN' } }" },
        { "a map that is not a table", "kinds.Maps", "{ by_name = 'x' }" },
        { "oneof members and optional presence", "kinds.Choice", "{ id = 1, text = 't', number = 0, point = { x = 1 }, maybe = 0 }" },
        { "nested types", "kinds.Outer", "{ inner = { label = 'a', deep = { level = 3 } }, inners = { { deep = {} }, { label = 'b' } } }" },
        { "proto2 values at their defaults", "legacy.Settings", "{ id = 1, volume = 40, title = 'untitled', loud = false, packed_values = { 1, 2 }, plain_values = { 3 }, child = { id = 2, mood = 'CALM' } }" },
        {
            "groups, nested and repeated", "legacy.Legacy",
            "{ id = 1, result = { url = 'u', rank = 2, tag = { { name = 'a' }, {}, { name = 'b' } } }, entry = { { key = 1 }, { key = 2, settings = { id = 5, child = { id = 6 } } } }, after = 3 }"
        },
        { "a group of the wrong kind", "legacy.Legacy", "{ result = true }" },
        { "a message that is not a table", "kinds.Node", "'text'" },
    };

    /// <summary>The encoding of a value, or its error, as one string.</summary>
    private string EncodeBoth(string type, string value, bool inPlace)
    {
        // The flag stays set after the call, so every call sets it anew and does not depend on the
        // order of the calls.
        Runtime.RawTables = inPlace;
        // The value is pasted in as source, so each call builds a new table and nothing from one
        // way can reach the other. The type comes in through "...", which yields just one value
        // there because more arguments follow. The table is built before pcall starts, so a
        // mistake in the expression itself fails the test and is not taken for an encode error.
        // The prefixes keep bytes and error texts from ever comparing equal.
        return _lua.Eval<string>(
            "local ok, result = pcall(pb.encode, ..., " + value + ") if ok then return 'bytes ' .. tohex(result) end return 'error ' .. tostring(result)",
            type);
    }

    /// <summary>
    /// The strings must match exactly: for a map that includes the order of its entries, and for an
    /// error the whole message. A row may fail to encode as long as both ways fail alike.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void InPlaceAndThroughTheLibraryGiveTheSameResult(string name, string type, string value)
    {
        _ = name;
        Assert.Equal(EncodeBoth(type, value, inPlace: false), EncodeBoth(type, value, inPlace: true));
        // Zero values are written with this option, so they take the other branch of each way.
        _lua.Run("pb.option('encode_default_values')");
        Assert.Equal(EncodeBoth(type, value, inPlace: false), EncodeBoth(type, value, inPlace: true));
    }

    /// <summary>
    /// Pins three messages to fixed text, which the comparison cannot do since two equally wrong
    /// messages would pass it. In the first, the error comes from the innermost field, x of a
    /// Point, and not from the fields around it. The last builds a chain of more than 150 tables,
    /// well over the nesting limit of 100.
    /// </summary>
    [Fact]
    public void ErrorsNameTheFieldAsBefore()
    {
        // The result of each way is checked above against the other; here against what a script reads.
        Assert.Contains("field '.kinds.Point.x': number expected, got string", EncodeBoth("kinds.Node", "{ next = { children = { { at = { x = 'bad' } } } } }", inPlace: true));
        Assert.Contains("field '.kinds.Repeats.points': table expected for '.kinds.Point', got number", EncodeBoth("kinds.Repeats", "{ points = { { x = 1 }, 5 } }", inPlace: true));
        Assert.Contains("nesting deeper than", EncodeBoth("kinds.Node", "(function() local t = {} for i = 1, 150 do t = { next = t } end return t end)()", inPlace: true));
    }

    /// <summary>A nested message and a packed block whose lengths sit on each side of where a length takes another byte.</summary>
    public static TheoryData<int> Lengths => new() { 0, 127, 128, 16383, 16384, 2097151, 2097152 };

    /// <summary>
    /// The label is sized so that the body of inner is exactly the wanted length: a key byte, the
    /// label's own length and the label. For 128 the first candidate fits, 1 + 1 + 126; for 16384
    /// the label is 16381, as its length takes two bytes. Zero needs its own case, because the
    /// search would accept -2. Some lengths have no solution, such as 130, where 127 gives 129 and
    /// 128 gives 131, and First would throw if one were added.
    /// </summary>
    [NeedsToolTheory("protoc")]
    [MemberData(nameof(Lengths))]
    public void LengthsAcrossVarintSizesMatchTheReferenceCompiler(int length)
    {
        // inner: the label's key (1 byte), its length, the label; an empty label is not written.
        int label = length == 0 ? 0 : Enumerable.Range(2, 4).Select(d => length - d).First(n => 1 + VarintLength(n) + n == length);
        // Two further messages follow inner, so a length written with the wrong number of bytes
        // also displaces what comes after it.
        var text = new StringBuilder();
        text.Append("inner { label: \"").Append('a', label).Append("\" } inners { deep { level: 1 } } inners { label: \"b\" }");
        byte[] theirs = ProtocEncode("kinds.Outer", text.ToString());
        // Only the label's size crosses into Lua, where the string is built. With size 0 the label
        // is empty and left out, but inner is still written as a message of length 0, because the
        // table for it is present.
        string ours = _lua.Eval<string>("local n = ... return tohex(pb.encode('kinds.Outer', { inner = { label = string.rep('a', n) }, inners = { { deep = { level = 1 } }, { label = 'b' } } }))", (long)label);
        // Convert.ToHexString gives upper case, so the script's digits are raised to match.
        Assert.Equal(Convert.ToHexString(theirs), ours.ToUpperInvariant());

        // A packed block of ones: one byte each.
        byte[] packed = ProtocEncode("kinds.Repeats", "packed_int32: [" + string.Join(",", Enumerable.Repeat("1", length)) + "] names: \"after\"");
        // Each 1 takes one byte, so n elements make a block of exactly n bytes: 127 needs one
        // length byte, 128 two and 2097152 four. With n = 0 the table is empty, and the field is
        // left out altogether, key included.
        string ourPacked = _lua.Eval<string>("local n = ... local t = {} for i = 1, n do t[i] = 1 end return tohex(pb.encode('kinds.Repeats', { packed_int32 = t, names = { 'after' } }))", (long)length);
        Assert.Equal(Convert.ToHexString(packed), ourPacked.ToUpperInvariant());
    }

    /// <summary>
    /// Lua interns strings of up to 40 bytes, so equal short keys are the same object, while longer
    /// ones can be separate objects with equal contents. A lookup that compared only pointers would
    /// miss them and silently drop the fields. The schema has long names on a plain, a repeated and
    /// a message field, with a short one among them, and the nested message repeats a long name.
    /// </summary>
    [NeedsTool("protoc")]
    public void FieldNamesTooLongToBeInternedAreStillFound()
    {
        const string source = """
            syntax = "proto3";
            package wide;
            message Wide {
              int32 a_field_name_that_is_longer_than_forty_bytes_in_all = 1;
              string short = 2;
              repeated int32 another_field_name_well_over_forty_bytes_long_too = 3;
              Wide child_with_a_name_that_is_also_over_forty_bytes_long = 4;
            }
            """;
        // The random part of the name keeps test runs at the same time out of each other's
        // directory.
        string dir = Path.Combine(Path.GetTempPath(), "ostmere-pb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "wide.proto"), source);
            // Writes the compiled descriptor set to wide.pb, which the script loads further down;
            // this run needs no standard input.
            Protoc.Run(dir, [], "-I.", "-owide.pb", "wide.proto");
            const string text = "a_field_name_that_is_longer_than_forty_bytes_in_all: 5 short: \"x\" another_field_name_well_over_forty_bytes_long_too: [1, 2] " +
                                "child_with_a_name_that_is_also_over_forty_bytes_long { a_field_name_that_is_longer_than_forty_bytes_in_all: 6 }";
            // Here protoc reads the text form from standard input and returns the encoded message,
            // which serves as the expected result.
            byte[] theirs = Protoc.Run(dir, Encoding.UTF8.GetBytes(text), "-I.", "--encode=wide.Wide", "wide.proto");
            // The set is loaded before the encode that needs its type. pb.load can report failure
            // by its result, and assert turns that into an error, so a bad set is not mistaken for
            // a fault in the encoding.
            string ours = _lua.Eval<string>("""
                assert(pb.load(...))
                return tohex(pb.encode("wide.Wide", {
                  a_field_name_that_is_longer_than_forty_bytes_in_all = 5, short = "x",
                  another_field_name_well_over_forty_bytes_long_too = { 1, 2 },
                  child_with_a_name_that_is_also_over_forty_bytes_long = { a_field_name_that_is_longer_than_forty_bytes_in_all = 6 },
                }))
                """, File.ReadAllBytes(Path.Combine(dir, "wide.pb")));
            Assert.Equal(Convert.ToHexString(theirs), ours.ToUpperInvariant());
        }
        finally
        {
            // Runs when protoc or an assertion fails as well, and must be recursive because the
            // directory holds the schema and the compiled set.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A varint carries seven bits in each byte, so the size grows at 2^7, 2^14 and 2^21: 16383
    /// takes two bytes and 16384 three. The last branch is right below 2^28, which covers the
    /// lengths used here.
    /// </summary>
    private static int VarintLength(int value) => value < 0x80 ? 1 : value < 0x4000 ? 2 : value < 0x200000 ? 3 : 4;

    /// <summary>
    /// protoc runs in the schema directory, so the two file names resolve there. It finds the
    /// message type among the files named, takes the text form on standard input and returns the
    /// encoded bytes.
    /// </summary>
    private static byte[] ProtocEncode(string type, string text) =>
        Protoc.Run(PbTest.SchemaDir, Encoding.UTF8.GetBytes(text), ["-I.", "--encode=" + type, "kinds3.proto", "kinds2.proto"]);
}
