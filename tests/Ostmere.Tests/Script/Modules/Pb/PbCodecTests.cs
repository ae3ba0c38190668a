/*
 * Checks the pb encoder and decoder from Lua, mostly through tables of cases. Each message case
 * encodes a Lua value, compares the hex with fixed bytes, then decodes those same bytes, so a
 * mistake made alike in both directions can't cancel out. Further tests read absent fields under
 * the various default options, build enum descriptors in memory to try name and number lookups,
 * decode one type with changing sets of fields, and measure managed allocations. Each case makes
 * its own machine, because options stay set in it once chosen.
 */
namespace Ostmere.Tests.Script.Modules.Pb;

/// <summary>
/// Encoding and decoding against wire bytes written by the reference compiler (protoc --encode of
/// the same values in text form), and the default-value options.
/// </summary>
public class PbCodecTests
{
    /// <summary>
    /// name; options; type; the Lua value to encode (null: the case only decodes); the wire data
    /// in hex; the decoded message as show() writes it. Every case runs under no_default_values
    /// unless its options say otherwise, so decoded tables hold only what the data carries.
    /// </summary>
    public static TheoryData<string, string, string, string?, string, string> Messages => new()
    {
        {
            "signed integers of every width and form", "", "kinds.Scalars",
            "{ f_int32 = -5, f_int64 = -9000000000, f_sint32 = -7, f_sint64 = -9000000001, f_sfixed32 = -9, f_sfixed64 = -10 }",
            "1880ccbbbcdeffffffff0128fbffffffffffffffff017df7ffffff8101f6ffffffffffffff88010d900181e8888743",
            "{f_int32=-5,f_int64=-9000000000,f_sfixed32=-9,f_sfixed64=-10,f_sint32=-7,f_sint64=-9000000001}"
        },
        {
            "unsigned integers at their limits", "", "kinds.Scalars",
            "{ f_uint32 = 4294967295, f_fixed32 = 4000000000, f_uint64 = 9223372036854775807, f_fixed64 = 1 }",
            "20ffffffffffffffff7f3101000000000000003d00286bee68ffffffff0f",
            "{f_fixed32=4000000000,f_fixed64=1,f_uint32=4294967295,f_uint64=9223372036854775807}"
        },
        {
            "uint64 above the signed range decodes to a float", "", "kinds.Scalars",
            "{ f_uint64 = '#18446744073709551615' }",
            "20ffffffffffffffffff01",
            "{f_uint64=1.8446744073709552e+19}"
        },
        {
            "that float encodes back as the largest value", "", "kinds.Scalars",
            "{ f_uint64 = 2^64 }",
            "20ffffffffffffffffff01",
            "{f_uint64=1.8446744073709552e+19}"
        },
        {
            "a negative value in a 32-bit unsigned field wraps", "", "kinds.Scalars",
            "{ f_uint32 = -1 }",
            "68ffffffff0f",
            "{f_uint32=4294967295}"
        },
        {
            "numeric strings and integral floats for integers", "", "kinds.Scalars",
            "{ f_int32 = '12', f_int64 = 3.0 }",
            "1803280c",
            "{f_int32=12,f_int64=3}"
        },
        {
            "double and float", "", "kinds.Scalars",
            "{ f_double = 1e300, f_float = -0.25 }",
            "099c7500883ce4377e15000080be",
            "{f_double=1e+300,f_float=-0.25}"
        },
        {
            "negative zero is a value, not the default", "", "kinds.Scalars",
            "{ f_double = -0.0 }",
            "090000000000000080",
            "{f_double=-0.0}"
        },
        {
            "bool, UTF-8 string and raw bytes", "", "kinds.Scalars",
            "{ f_bool = true, f_string = 'héllo', f_bytes = '\\0\\1\\255' }",
            "40014a0668c3a96c6c6f62030001ff",
            "{f_bool=true,f_bytes=\"\\0\\1\\255\",f_string=\"h\\195\\169llo\"}"
        },
        {
            "enum by name, negative number", "", "kinds.Scalars",
            "{ f_enum = 'BLUE' }",
            "70fdffffffffffffffff01",
            "{f_enum=\"BLUE\"}"
        },
        {
            "enum given as a number decodes to its name", "", "kinds.Scalars",
            "{ f_enum = 2 }",
            "7002",
            "{f_enum=\"GREEN\"}"
        },
        {
            "enum number without a name stays a number", "", "kinds.Scalars",
            "{ f_enum = 42 }",
            "702a",
            "{f_enum=42}"
        },
        {
            "enums as values", "enum_as_value", "kinds.Scalars",
            "{ f_enum = 'GREEN' }",
            "7002",
            "{f_enum=2}"
        },
        {
            "64-bit values as decimal strings", "int64_as_string", "kinds.Scalars",
            "{ f_int64 = '#-9000000000', f_uint64 = '#18446744073709551615', f_fixed64 = 12, f_sfixed64 = -1, f_sint64 = 5, f_int32 = 7 }",
            "1880ccbbbcdeffffffff0120ffffffffffffffffff012807310c000000000000008101ffffffffffffffff90010a",
            "{f_fixed64=\"#12\",f_int32=7,f_int64=\"#-9000000000\",f_sfixed64=\"#-1\",f_sint64=\"#5\",f_uint64=\"#18446744073709551615\"}"
        },
        {
            "64-bit values as hexadecimal strings", "int64_as_hexstring", "kinds.Scalars",
            "{ f_int64 = '#-0x10', f_uint64 = '#0xFFFFFFFFFFFFFFFF' }",
            "18f0ffffffffffffffff0120ffffffffffffffffff01",
            "{f_int64=\"#-0x10\",f_uint64=\"#0xffffffffffffffff\"}"
        },
        {
            "packed repeated scalars", "", "kinds.Repeats",
            "{ packed_int32 = { 1, -2, 300 }, packed_sint64 = { -1, 1 }, packed_double = { 0.5 }, packed_fixed32 = { 7 }, packed_enum = { 'RED', 'BLUE' }, packed_bool = { true, false } }",
            "0a0d01feffffffffffffffff01ac02120201021a08000000000000e03f2204070000002a0b01fdffffffffffffffff0132020100",
            "{packed_bool={true,false},packed_double={0.5},packed_enum={\"RED\",\"BLUE\"},packed_fixed32={7},packed_int32={1,-2,300},packed_sint64={-1,1}}"
        },
        {
            "unpacked repeated scalars, strings and messages", "", "kinds.Repeats",
            "{ plain_int32 = { 5, 6 }, plain_float = { 1.5 }, names = { 'a', 'b' }, points = { { x = 1, y = 2 }, { x = 3 } } }",
            "38053806450000c03f4a01614a016252040801100252020803",
            "{names={\"a\",\"b\"},plain_float={1.5},plain_int32={5,6},points={{x=1,y=2},{x=3}}}"
        },
        {
            "packed data for an unpacked field and the reverse", "", "kinds.Repeats",
            null,
            "3a020506 0801 0802",
            "{packed_int32={1,2},plain_int32={5,6}}"
        },
        {
            "maps of every key kind", "", "kinds.Maps",
            "{ by_name = { a = 1 }, by_id = { [5] = 'five' }, by_flag = { [true] = { x = 3 } }, colors = { [7] = 'GREEN' }, weights = { [-3] = 0.5 } }",
            "0a050a01611001120808051204666976651a060801120208032204080710022a0b080511000000000000e03f",
            "{by_flag={[true]={x=3}},by_id={[5]=\"five\"},by_name={a=1},colors={[7]=\"GREEN\"},weights={[-3]=0.5}}"
        },
        {
            "map entries missing their key or value", "", "kinds.Maps",
            null,
            "0a021009 12030a0178",
            "{by_id={[0]=\"\"},by_name={[\"\"]=9}}"
        },
        {
            "oneof member", "", "kinds.Choice",
            "{ id = 1, text = 'hi' }",
            "080112026869",
            "{id=1,text=\"hi\"}"
        },
        {
            "oneof member at its default value is written", "", "kinds.Choice",
            "{ number = 0 }",
            "1800",
            "{number=0}"
        },
        {
            "oneof enum at its zero value is written", "", "kinds.Choice",
            "{ color = 'COLOR_NONE' }",
            "2800",
            "{color=\"COLOR_NONE\"}"
        },
        {
            "proto3 optional at zero is written", "", "kinds.Choice",
            "{ maybe = 0 }",
            "3000",
            "{maybe=0}"
        },
        {
            "the last oneof member on the wire wins", "", "kinds.Choice",
            null,
            "12026869 1805",
            "{number=5}"
        },
        {
            "nested messages", "", "kinds.Outer",
            "{ inner = { label = 'x', deep = { level = 3 } }, inners = { { label = 'a' }, { label = 'b' } } }",
            "0a070a01781202080312030a016112030a0162",
            "{inner={deep={level=3},label=\"x\"},inners={{label=\"a\"},{label=\"b\"}}}"
        },
        {
            "recursive messages", "", "kinds.Node",
            "{ value = 1, children = { { value = 2 }, { value = 3, next = { value = 4 } } }, next = { value = 5, at = { x = 1 } } }",
            "080112020802120608031a0208041a06080522020801",
            "{children={{value=2},{next={value=4},value=3}},next={at={x=1},value=5},value=1}"
        },
        {
            "a message field seen twice is merged", "", "kinds.Node",
            null,
            "1a020801 1a0422020802",
            "{next={at={x=2},value=1}}"
        },
        {
            "unknown fields of every wire type are skipped", "", "kinds.Earlier",
            null,
            "080110021803 4d01020304 510102030405060708 5b08055c 6202aabb",
            "{a=1}"
        },
        {
            "a value of the wrong wire type is an unknown field", "", "kinds.Scalars",
            null,
            "2a0141",
            "{}"
        },
        {
            "zero proto3 scalars on the wire decode as absent", "", "kinds.Scalars",
            null,
            "2800 4a00 4000",
            "{}"
        },
        {
            "proto3 zero values are not written", "", "kinds.Scalars",
            "{ f_int32 = 0, f_string = '', f_bool = false, f_enum = 'COLOR_NONE', f_double = 0.0 }",
            "",
            "{}"
        },
        {
            "encode_default_values writes them", "encode_default_values", "kinds.Scalars",
            "{ f_int32 = 0, f_string = '' }",
            "28004a00",
            "{}"
        },
        {
            "proto2 values equal to their defaults are written", "", "legacy.Settings",
            "{ id = 3, volume = 40, plain = 0 }",
            "082860006803",
            "{id=3,plain=0,volume=40}"
        },
        {
            "groups: one holding a repeated group, and a repeated group holding a message", "", "legacy.Legacy",
            "{ id = 1, result = { url = 'u', rank = 2, tag = { { name = 'a' }, { name = 'b' } } }, entry = { { key = 1 }, { key = 2, settings = { id = 5 } } }, after = 3 }",
            "0801 13 1a0175 2002 2b 320161 2c 2b 320162 2c 14 3b 4001 3c 3b 4002 4a026805 3c 5003",
            "{after=3,entry={{key=1},{key=2,settings={id=5}}},id=1,result={rank=2,tag={{name=\"a\"},{name=\"b\"}},url=\"u\"}}"
        },
        {
            "an empty group and an empty repeated group", "", "legacy.Legacy",
            "{ result = {}, entry = { {} } }",
            "1314 3b3c",
            "{entry={{}},result={}}"
        },
        {
            "a group seen twice merges, as a message does", "", "legacy.Legacy",
            null,
            "13 1a0161 14 13 2003 14",
            "{result={rank=3,url=\"a\"}}"
        },
        {
            "unknown fields inside a group are skipped, unknown groups too", "", "legacy.Legacy",
            null,
            "13 f80101 fb01 0801 fc01 2004 14 5001",
            "{after=1,result={rank=4}}"
        },
        {
            "an empty message", "", "kinds.Scalars",
            "{}",
            "",
            "{}"
        },
    };

    /// <summary>
    /// Fields are written in number order, whatever order the Lua table has. In the first case
    /// f_int64 (field 3, tag 18) leads and f_int32 = -5 follows as tag 28 with ten bytes, since a
    /// negative int32 is sign-extended to 64 bits. f_sint32 = -7 is zigzag-coded instead: 2 * 7 - 1
    /// = 13, the single byte 0d. Packed values share one tag: { 1, -2, 300 } takes 1 + 10 + 2
    /// bytes, hence the length 0d.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void MessagesEncodeToTheReferenceBytesAndDecodeBack(string name, string options, string type, string? value, string hex, string shown)
    {
        // The name exists to label the case in test results; the discard keeps the parameter from
        // counting as unused.
        _ = name;
        using var lua = PbTest.WithKinds();
        // The baseline goes in before the case's own options, so that those are applied on top of
        // it.
        lua.Run("pb.option('no_default_values')");
        // Most cases have an empty option string; dropping empty entries makes that zero calls
        // instead of one call with an empty name.
        foreach (var option in options.Split(',', StringSplitOptions.RemoveEmptyEntries)) lua.Load("pb.option(...)").Call(option);

        // The value is spliced in as Lua source, while the type arrives as the chunk's argument;
        // the ... is cut to one value because another argument follows it. Spaces in the hex only
        // group the bytes for the reader and are taken out before comparing. Lua doesn't promise
        // an order for table keys, so the map case with fixed bytes has a single entry in each
        // map; a second entry could make the comparison fail at random.
        if (value is not null)
            Assert.Equal(hex.Replace(" ", ""), lua.Eval<string>("return tohex(pb.encode(..., " + value + "))", type));
        // Runs for decode-only cases too, which hold data the encoder wouldn't produce. In
        // "12030a0178" the map key is sent as a string where by_id wants an integer, so it is
        // skipped and the entry becomes [0] = "". In "12026869 1805" text arrives first and number
        // second, and number = 5 removes text from the table. In "1a020801 1a0422020802" the two
        // next messages merge into value 1 and at.x 2. The hex is passed with its spaces, so
        // fromhex has to ignore them.
        Assert.Equal(shown, lua.Eval<string>("local type, hex = ... return show(pb.decode(type, fromhex(hex)))", type, hex));
    }

    /// <summary>options; type; data in hex; every field as scripts read it; the raw table.</summary>
    public static TheoryData<string, string, string, string, string> DefaultCases => new()
    {
        {
            "auto_default_values", "kinds.Scalars", "",
            "{f_bool=false,f_bytes=\"\",f_double=0.0,f_enum=\"COLOR_NONE\",f_fixed32=0,f_fixed64=0,f_float=0.0,f_int32=0,f_int64=0,f_sfixed32=0,f_sfixed64=0,f_sint32=0,f_sint64=0,f_string=\"\",f_uint32=0,f_uint64=0}",
            "{f_bool=false,f_bytes=\"\",f_double=0.0,f_enum=\"COLOR_NONE\",f_fixed32=0,f_fixed64=0,f_float=0.0,f_int32=0,f_int64=0,f_sfixed32=0,f_sfixed64=0,f_sint32=0,f_sint64=0,f_string=\"\",f_uint32=0,f_uint64=0}"
        },
        { "auto_default_values", "kinds.Scalars", "2800 4a00", "{f_bool=false,f_bytes=\"\",f_double=0.0,f_enum=\"COLOR_NONE\",f_fixed32=0,f_fixed64=0,f_float=0.0,f_int32=0,f_int64=0,f_sfixed32=0,f_sfixed64=0,f_sint32=0,f_sint64=0,f_string=\"\",f_uint32=0,f_uint64=0}", "{f_bool=false,f_bytes=\"\",f_double=0.0,f_enum=\"COLOR_NONE\",f_fixed32=0,f_fixed64=0,f_float=0.0,f_int32=0,f_int64=0,f_sfixed32=0,f_sfixed64=0,f_sint32=0,f_sint64=0,f_string=\"\",f_uint32=0,f_uint64=0}" },
        { "auto_default_values", "legacy.Settings", "6803", "{id=3}", "{id=3}" },
        { "no_default_values", "kinds.Scalars", "2800", "{}", "{}" },
        { "no_default_values", "legacy.Settings", "6803", "{id=3}", "{id=3}" },
        {
            "use_default_values", "legacy.Settings", "6803",
            "{big=-9000000000,huge=1.8e+19,id=3,loud=true,magic=\"\\1\\2z\",mood=\"ANGRY\",offset=-5,plain=0,plain_mood=\"CALM\",ratio=1.5,scale=-2.25,title=\"untitled\",volume=40}",
            "{big=-9000000000,huge=1.8e+19,id=3,loud=true,magic=\"\\1\\2z\",mood=\"ANGRY\",offset=-5,plain=0,plain_mood=\"CALM\",ratio=1.5,scale=-2.25,title=\"untitled\",volume=40}"
        },
        {
            "use_default_metatable", "legacy.Settings", "6803",
            "{big=-9000000000,huge=1.8e+19,id=3,loud=true,magic=\"\\1\\2z\",mood=\"ANGRY\",offset=-5,plain=0,plain_mood=\"CALM\",ratio=1.5,scale=-2.25,title=\"untitled\",volume=40}",
            "{id=3}"
        },
        { "use_default_metatable", "kinds.Point", "1005", "{x=0,y=5}", "{y=5}" },
        {
            "use_default_values,enum_as_value,int64_as_string", "legacy.Settings", "6803",
            "{big=\"#-9000000000\",huge=\"#18000000000000000000\",id=3,loud=true,magic=\"\\1\\2z\",mood=7,offset=-5,plain=0,plain_mood=4,ratio=1.5,scale=-2.25,title=\"untitled\",volume=40}",
            ""
        },
        { "use_default_values", "kinds.Choice", "", "{id=0}", "{id=0}" },
        {
            "no_default_values,decode_default_array,decode_default_message", "kinds.Node", "",
            "{at={},children={},next={at={},children={}}}",
            "{at={},children={},next={at={},children={}}}"
        },
        {
            "auto_default_values,decode_default_array,decode_default_message", "kinds.Node", "",
            "{at={x=0,y=0},children={},next={at={x=0,y=0},children={},value=0},value=0}",
            "{at={x=0,y=0},children={},next={at={x=0,y=0},children={},value=0},value=0}"
        },
        {
            "decode_default_array,decode_default_message", "legacy.Settings", "6803",
            "{child={packed_values={},plain_values={}},id=3,packed_values={},plain_values={}}",
            "{child={packed_values={},plain_values={}},id=3,packed_values={},plain_values={}}"
        },
    };

    /// <summary>
    /// Comparing both views tells copied defaults from inherited ones: use_default_metatable shows
    /// volume=40 to a reader while the table itself holds just id. Oneof members and the proto3
    /// optional get no default, so an empty Choice reads as {id=0}. With auto_default_values proto3
    /// scalars are filled but proto2 fields are not, so Settings stays {id=3}. Default messages
    /// stop before they recurse: the filled-in next of a Node has at and children, but no further
    /// next.
    /// </summary>
    [Theory]
    [MemberData(nameof(DefaultCases))]
    public void DefaultValueOptionsDecideWhatAbsentFieldsReadAs(string options, string type, string hex, string viewed, string raw)
    {
        using var lua = PbTest.WithKinds();
        // Options are applied in the order listed. Empty entries are not dropped here, so each row
        // must name at least one option.
        foreach (var option in options.Split(',')) lua.Load("pb.option(...)").Call(option);
        // show runs after view on the same table, so a raw result of {id=3} also shows that
        // reading defaults through the metatable stores nothing in the table.
        var results = lua.Load("local type, hex = ... local t = pb.decode(type, fromhex(hex)) return view(t, type), show(t)").Call(type, hex)!;
        Assert.Equal(viewed, results[0]);
        // An empty raw text means that the row doesn't check the raw table; the row that combines
        // use_default_values with enum_as_value and int64_as_string leaves it out.
        if (raw.Length > 0) Assert.Equal(raw, results[1]);
    }

    /// <summary>
    /// Lua keeps one object for equal short strings, but equal long strings may be separate
    /// objects. A lookup that compared only object identity would pass with short names and fail
    /// with long ones, so the test encodes both kinds, each from two different sources.
    /// </summary>
    [Fact]
    public void EnumNamesAreFoundByTheirTextWhateverStringHoldsThem()
    {
        // A name past the length Lua interns strings at, beside a short one.
        string longName = "A_VALUE_NAME_LONGER_THAN_FORTY_CHARACTERS_IN_ALL";
        var file = new Google.Protobuf.Reflection.FileDescriptorProto { Name = "names.proto", Package = "names", Syntax = "proto3" };
        var e = new Google.Protobuf.Reflection.EnumDescriptorProto { Name = "Kind" };
        // proto3 requires the first value of an enum to be zero.
        e.Value.Add(new Google.Protobuf.Reflection.EnumValueDescriptorProto { Name = "NONE", Number = 0 });
        e.Value.Add(new Google.Protobuf.Reflection.EnumValueDescriptorProto { Name = "SHORT", Number = 1 });
        e.Value.Add(new Google.Protobuf.Reflection.EnumValueDescriptorProto { Name = longName, Number = 2 });
        file.EnumType.Add(e);
        var m = new Google.Protobuf.Reflection.DescriptorProto { Name = "Holder" };
        // The leading dot in TypeName marks a fully qualified name. No packed option is set, but
        // proto3 packs repeated enums by default, which is why the expected bytes have one tag and
        // a length.
        m.Field.Add(new Google.Protobuf.Reflection.FieldDescriptorProto
        {
            Name = "kinds", Number = 1, Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label.Repeated,
            Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Enum, TypeName = ".names.Kind",
        });
        file.MessageType.Add(m);
        var set = new Google.Protobuf.Reflection.FileDescriptorSet();
        set.File.Add(file);

        // This machine starts without the kinds types, so the script has to require pb itself and
        // load its own set.
        using var lua = PbTest.NewMachine();
        // built is assembled at run time, and the last long name is joined from two pieces, which
        // gives a new string with the same text as long. The pcall stands last in the return list,
        // so both its status and its message come back, as results 2 and 3. SHORTER begins with a
        // valid name and must still be refused.
        var results = lua.Load("""
            local set, long = ...
            local pb = require "pb"
            assert(pb.load(set))
            local built = ("sh" .. "ort"):upper()
            local data = pb.encode("names.Holder", { kinds = { "SHORT", built, long, long:sub(1, 20) .. long:sub(21), 0 } })
            return tohex(data), show(pb.decode("names.Holder", data)), pcall(pb.encode, "names.Holder", { kinds = { "SHORTER" } })
            """).Call(Google.Protobuf.MessageExtensions.ToByteArray(set), longName)!;
        // 0a is field 1, length-delimited, and 05 the length. The bytes 01 01 02 02 00 follow:
        // both forms of SHORT give 1, both forms of the long name give 2, and the number 0 goes
        // through unchanged.
        Assert.Equal("0a050101020200", results[0]);
        // Both copies of a name decode to the same text, and the 0 that was given as a number
        // comes back as the name NONE.
        Assert.Equal("{kinds={\"SHORT\",\"SHORT\",\"" + longName + "\",\"" + longName + "\",\"NONE\"}}", results[1]);
        Assert.Equal(false, results[2]);
        Assert.Contains("'SHORTER' is not a value of enum '.names.Kind'", (string)results[3]!);
    }

    /// <summary>
    /// Enum values found both ways whatever the shape of the enum: few or many values, numbers
    /// dense from a negative start or spread far apart, a number outside them all, and aliases.
    /// </summary>
    [Theory]
    [InlineData("0,-5,-4,-3,-2,-1,1,2,3,4,5,6,7,8,9,10,11,12,13,14")]
    [InlineData("0,1000,-7,1000000,1073741824")]
    [InlineData("0,3,3")]
    [InlineData("0,-2147483648,2147483647,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20")]
    public void EnumsOfAnyShapeMapNamesAndNumbersBothWays(string numbers)
    {
        // The text is the test input and also the expected result, so the numbers must be written
        // without spaces, just as table.concat joins them later. Each list begins with 0 to
        // satisfy proto3.
        int[] values = numbers.Split(',').Select(int.Parse).ToArray();
        var file = new Google.Protobuf.Reflection.FileDescriptorProto { Name = "shapes.proto", Package = "shapes", Syntax = "proto3" };
        var e = new Google.Protobuf.Reflection.EnumDescriptorProto { Name = "Kind" };
        // Protobuf permits two names for one number only when allow_alias is set. "0,3,3" has two
        // distinct numbers among three values and gets the option; lists without repeats go
        // without it.
        if (values.Distinct().Count() < values.Length) e.Options = new Google.Protobuf.Reflection.EnumOptions { AllowAlias = true };
        // Names follow the position in the list, not the number: for "0,3,3" they are V0 = 0, V1 =
        // 3 and V2 = 3. That lets the script rebuild the names from the count alone.
        for (int i = 0; i < values.Length; i++)
            e.Value.Add(new Google.Protobuf.Reflection.EnumValueDescriptorProto { Name = "V" + i, Number = values[i] });
        file.EnumType.Add(e);
        var m = new Google.Protobuf.Reflection.DescriptorProto { Name = "Holder" };
        m.Field.Add(new Google.Protobuf.Reflection.FieldDescriptorProto
        {
            Name = "kinds", Number = 1, Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label.Repeated,
            Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Enum, TypeName = ".shapes.Kind",
        });
        file.MessageType.Add(m);
        var set = new Google.Protobuf.Reflection.FileDescriptorSet();
        set.File.Add(file);

        using var lua = PbTest.NewMachine();
        // The numbers make a full circle: names are encoded, decoded to names again, and pb.enum
        // turns those into numbers. 123456789 is in none of the lists, so encoding it exercises a
        // number that has no name.
        var results = lua.Load("""
            local set, count = ...
            local pb = require "pb"
            assert(pb.load(set))
            local names = {}
            for i = 1, count do names[i] = "V" .. (i - 1) end
            -- Every name, then a number no value has.
            local data = pb.encode("shapes.Holder", { kinds = names })
            local withOther = pb.encode("shapes.Holder", { kinds = { 123456789 } })
            local back = pb.decode("shapes.Holder", data).kinds
            local numbers = {}
            for i = 1, count do numbers[i] = pb.enum("shapes.Kind", back[i]) end
            return table.concat(numbers, ","), table.concat(back, ","), pb.decode("shapes.Holder", withOther).kinds[1]
            """).Call(Google.Protobuf.MessageExtensions.ToByteArray(set), values.Length)!;
        // An alias makes no difference here, since each name of a number leads back to that
        // number. For "0,3,3" the result is again "0,3,3".
        Assert.Equal(numbers, results[0]);
        // An alias decodes to the first name of its number.
        var firstNames = values.Select(v => "V" + Array.IndexOf(values, v));
        // IndexOf finds the first position of a number, so "0,3,3" is expected to decode to
        // V0,V1,V1 and V2 never appears.
        Assert.Equal(string.Join(",", firstNames), results[1]);
        // A number without a name must pass through encoding and decoding as an integer, neither
        // dropped nor refused.
        Assert.Equal(123456789L, results[2]);
    }

    /// <summary>Messages of one type whose fields come and go between decodes keep every field, in any order of sizes.</summary>
    [Fact]
    public void MessagesWhoseFieldsComeAndGoDecodeWhole()
    {
        using var lua = PbTest.WithKinds();
        // The sizes jump between 1 and 8 fields, so a message follows both larger and smaller
        // ones, and a value left over from an earlier decode would show up. The values in full all
        // differ from their type's default; a zero would not be written and the round trip would
        // prove less. The inner assert checks the fields that were sent, and the text built after
        // it records what three chosen fields read as.
        var result = lua.Load("""
            local full = { f_int32 = 1, f_string = "s", f_bool = true, f_enum = "RED", f_double = 0.5, f_uint32 = 9, f_int64 = 7, f_bytes = "b" }
            local sizes, out = { 1, 8, 2, 8, 3, 1, 8 }, {}
            local keys = { "f_int32", "f_string", "f_bool", "f_enum", "f_double", "f_uint32", "f_int64", "f_bytes" }
            for _, n in ipairs(sizes) do
              local t = {}
              for i = 1, n do t[keys[i]] = full[keys[i]] end
              local back = pb.decode("kinds.Scalars", pb.encode("kinds.Scalars", t))
              for i = 1, n do assert(back[keys[i]] == t[keys[i]], keys[i]) end
              -- The absent fields read as their defaults.
              out[#out + 1] = tostring(back.f_int32) .. (back.f_string == "" and "-" or back.f_string) .. tostring(back.f_bytes == "b")
            end
            return table.concat(out, " ")
            """).Call()![0];
        // One group per message: f_int32, then f_string with "-" for empty, then whether f_bytes
        // is "b". With one field that gives 1-false, with two or three 1sfalse, and with all eight
        // 1strue.
        Assert.Equal("1-false 1strue 1sfalse 1strue 1sfalse 1-false 1strue", result);
    }

    /// <summary>
    /// Both modes are measured because they take 64-bit integers through different results, numbers
    /// in one and strings in the other. Only memory that the .NET runtime hands out on this thread
    /// is counted, not what Lua allocates for itself.
    /// </summary>
    [Theory]
    [InlineData("int64_as_number")]
    [InlineData("int64_as_string")]
    public void EncodingAndDecodingAllocateNoManagedMemory(string mode)
    {
        using var lua = PbTest.WithKinds();
        // Everything that can be prepared is built once, outside the returned function, so the
        // measured loop does little besides encoding and decoding. The four values cover nested
        // messages, maps, scalars with a 64-bit integer given as text, and packed and plain
        // arrays. The Point hook is enabled because Node and Maps both contain points, which
        // brings the call from decoder to hook into the measurement.
        using var setup = lua.Load("""
            pb.option(...)
            pb.option("enable_hooks")
            pb.hook("kinds.Point", function(t) t.seen = true end)
            local node = { value = 1, children = { { value = 2, at = { x = 1 } }, { value = 3 } }, next = { value = 4 } }
            local maps = { by_name = { a = 1, b = 2 }, by_id = { [-5] = "x" }, colors = { [1] = "RED" }, by_flag = { [true] = { y = 2 } } }
            local scalars = { f_int64 = "#-9000000000", f_uint64 = 12, f_string = "text", f_enum = "BLUE", f_double = 0.5, f_bytes = "\0\1" }
            local repeats = { packed_int32 = { 1, 2, 3 }, plain_int32 = { 4 }, names = { "n" }, packed_double = { 1.5 } }
            local encode, decode = pb.encode, pb.decode
            return function(n)
              for i = 1, n do
                decode("kinds.Node", encode("kinds.Node", node))
                decode("kinds.Maps", encode("kinds.Maps", maps))
                decode("kinds.Scalars", encode("kinds.Scalars", scalars))
                decode("kinds.Repeats", encode("kinds.Repeats", repeats))
              end
            end
            """);
        // Using declarations are released in reverse order, so loop and setup give up their Lua
        // functions before the machine they belong to is disposed.
        using var loop = (LuaFunction)setup.Call(mode)![0]!;
        // A warm-up run, so that one-time costs such as JIT compilation and first use of buffers
        // fall before the first reading. Without it they would be counted as if they came from the
        // loop.
        loop.Action(20);

        // The counter belongs to the current thread and only grows, so other tests running in
        // parallel don't disturb the difference, and a garbage collection in between doesn't lower
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.Action(1000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 1000 rounds of four messages, each encoded and decoded, make the 8000 operations in the
        // message. The limit leaves room for a small fixed cost but not for one that repeats: a
        // single 24-byte object per round would already add 24000 bytes. Changing the loop count
        // means changing the number in the text as well.
        Assert.True(allocated < 1024, allocated + " bytes allocated for 8000 encodes and decodes");
    }
}
