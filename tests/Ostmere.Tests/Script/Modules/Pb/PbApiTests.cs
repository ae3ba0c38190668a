/*
 * Drives the pb module from Lua scripts and compares what they return with expected values. xUnit
 * builds a new instance for each test case, so each case gets its own machine with the kinds and
 * legacy types already loaded, and no option, hook or cleared type leaks into another. Inside a
 * script the order of calls matters, because pb works on a current state that options, hooks,
 * loads and clears change for the calls after them. Wire data appears as decimal Lua escapes: a
 * tag byte is the field number times 8 plus the wire type, so \34 is field 4, length-delimited.
 */
namespace Ostmere.Tests.Script.Modules.Pb;

/// <summary>Loading, looking at types, hooks, states, clearing, pack and unpack, defaults tables.</summary>
public class PbApiTests : IDisposable
{
    private readonly LuaMachine _lua = PbTest.WithKinds();

    /// <summary>
    /// The field initializer has already made the machine when this runs. Scripts need the raw set
    /// as a global so that they can load it again after pb.clear() or into a new state.
    /// </summary>
    public PbApiTests() => _lua.Globals.Set("KINDS", PbTest.KindsSet);

    public void Dispose() => _lua.Dispose();

    /// <summary>name; the data (a Lua expression); whether it loads; the offset reached; a type that exists afterwards.</summary>
    public static TheoryData<string, string, bool, string, string> Loads => new()
    {
        { "a descriptor set", "KINDS", true, "#KINDS + 1", ".kinds.Node" },
        { "nothing", "''", true, "1", "" },
        { "garbage", "'\\255\\255'", false, "1", "" },
        { "a file entry that is not a file", "'\\10\\2\\10\\5'", false, "1", "" },
        { "a set followed by a truncated entry: what came before stays loaded", "KINDS .. '\\10\\5ab'", false, "#KINDS + 1", ".legacy.Settings" },
    };

    /// <summary>
    /// The offset is one past the last entry that loaded whole. In '\10\2\10\5' the outer entry is
    /// complete, but the field inside it claims 5 bytes where none remain, so the offset stays 1.
    /// In '\10\5ab' the entry claims 5 bytes and has 2; with KINDS in front, the offset stops at
    /// #KINDS + 1 and the types before it can be found.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loads))]
    public void LoadReportsSuccessAndTheOffsetReached(string name, string data, bool ok, string offset, string type)
    {
        _ = name;
        // pb.clear() has to come first: the machine starts with the kinds loaded, and a failed
        // load would otherwise still find them. The expected offset is spliced in as Lua text and
        // compared there, because #KINDS has a value only inside the script.
        var results = _lua.Run($"""
            pb.clear()
            local data = {data}
            local ok, offset = pb.load(data)
            local count = 0
            for _ in pb.types() do count = count + 1 end
            return ok, offset == {offset}, count, pb.type("{(type.Length > 0 ? type : ".none")}")
            """)!;
        Assert.Equal(ok, results[0]);
        Assert.Equal(true, results[1]);
        // With no type expected, the script looks up .none, which proves little by itself, so the
        // count taken from pb.types() must be 0 instead.
        if (type.Length > 0) Assert.Equal(type, results[3]);
        else Assert.Equal(0L, results[2]);
    }

    /// <summary>A Lua expression (all() packs its results) and what it gives.</summary>
    public static TheoryData<string, string> Lookups => new()
    {
        { "all(pb.type('kinds.Outer.Inner'))", "{[1]=\".kinds.Outer.Inner\",[2]=\"Inner\",[3]=\"message\",n=3}" },
        { "all(pb.type('.kinds.Maps.ByIdEntry'))", "{[1]=\".kinds.Maps.ByIdEntry\",[2]=\"ByIdEntry\",[3]=\"map\",n=3}" },
        { "all(pb.type('legacy.Mood'))", "{[1]=\".legacy.Mood\",[2]=\"Mood\",[3]=\"enum\",n=3}" },
        { "all(pb.type('kinds.Nope'))", "{n=1}" },
        { "all(pb.field('kinds.Choice', 'point'))", "{[1]=\"point\",[2]=4,[3]=\".kinds.Point\",[5]=\"optional\",[6]=\"value\",[7]=0,n=7}" },
        { "all(pb.field('kinds.Choice', 'maybe'))", "{[1]=\"maybe\",[2]=6,[3]=\"int32\",[5]=\"optional\",n=5}" },
        { "all(pb.field('legacy.Settings', 3))", "{[1]=\"mood\",[2]=3,[3]=\".legacy.Mood\",[4]=\"ANGRY\",[5]=\"optional\",n=5}" },
        { "all(pb.field('legacy.Settings', 'magic'))", "{[1]=\"magic\",[2]=10,[3]=\"bytes\",[4]=\"\\\\001\\\\002z\",[5]=\"optional\",n=5}" },
        { "select(5, pb.field('kinds.Repeats', 'packed_int32'))", "\"packed\"" },
        { "select(5, pb.field('kinds.Repeats', 'plain_int32'))", "\"repeated\"" },
        { "select(5, pb.field('kinds.Repeats', 'names'))", "\"repeated\"" },
        { "select(5, pb.field('legacy.Settings', 'packed_values'))", "\"packed\"" },
        { "select(5, pb.field('legacy.Settings', 'plain_values'))", "\"repeated\"" },
        { "all(select(3, pb.field('kinds.Maps', 'by_id')))", "{[1]=\".kinds.Maps.ByIdEntry\",[3]=\"repeated\",n=3}" },
        { "all(pb.field('kinds.Point', 9))", "{n=1}" },
        { "all(pb.field('kinds.Nope', 'x'))", "{n=1}" },
        { "all(pb.enum('kinds.Color', -3), pb.enum('kinds.Color', 'GREEN'))", "{[1]=\"BLUE\",[2]=2,n=2}" },
        { "all(pb.enum('kinds.Color', 'PINK'))", "{n=1}" },
        { "all(pb.enum('kinds.Point', 1))", "{n=1}" },
        { "all(pb.typefmt('sint64'), pb.typefmt('J'), pb.typefmt('bytes'), pb.typefmt('s'), pb.typefmt('enum'), pb.typefmt('v'), pb.typefmt('F'))", "{[1]=\"J\",[2]=\"sint64\",[3]=\"s\",[4]=\"string\",[5]=\"v\",[6]=\"enum\",[7]=\"double\",n=7}" },
        { "all(pb.typefmt('zz'))", "{n=1}" },
        { "(function() local t = {} for name, number in pb.fields('kinds.Choice') do t[#t + 1] = name .. number end return t end)()", "{\"id1\",\"text2\",\"number3\",\"point4\",\"color5\",\"maybe6\"}" },
        { "(function() local n = {} for name, base, kind in pb.types() do n[kind] = (n[kind] or 0) + 1 end return n end)()", "{enum=2,map=5,message=16}" },
        { "pb.tohex('\\0\\10\\255')", "\"00 0A FF\"" },
    };

    /// <summary>
    /// Packing the results with their count n makes nils visible. {n=1} is a single nil, the answer
    /// for an unknown name. For the field 'point' slot 4 is missing because it has no default, slot
    /// 5 is the label, and slots 6 and 7 are the oneof's name and index; 'maybe' stops at n=5
    /// because no oneof is reported for it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lookups))]
    public void TypesFieldsAndEnumsCanBeLookedUp(string expression, string shown)
    {
        // all() is defined in the same chunk as the expression that uses it. Where an expression
        // lists several calls, Lua cuts each but the last to one value, which is why seven
        // pb.typefmt calls give one slot each.
        Assert.Equal(shown, _lua.Eval<string>("function all(...) return table.pack(...) end return show(" + expression + ")"));
    }

    [Fact]
    public void DecodeHooksRunOnEveryMessageOfTheirTypeOnceEnabled()
    {
        // The same bytes are decoded before and after enable_hooks, so the option is the sole
        // difference. The hook returns nothing for x = 1, which keeps the decoded table, and a new
        // table for x = 2, which takes its place. An explicit nil removes the hook and returns it,
        // while leaving the argument out just reads the current one.
        var results = _lua.Run("""
            local seen = {}
            local function hook(t, name)
              seen[#seen + 1] = name .. ":" .. t.x
              if t.x > 1 then return { x = t.x * 10 } end
            end
            local data = pb.encode("kinds.Node", { at = { x = 1 }, children = { { at = { x = 2 } } } })
            local old = pb.hook("kinds.Point", hook)
            local before = pb.decode("kinds.Node", data)
            pb.option("enable_hooks")
            local after = pb.decode("kinds.Node", data)
            return old, show(before), show(after), show(seen), pb.hook("kinds.Point", nil) == hook, pb.hook("kinds.Point")
            """)!;
        Assert.Null(results[0]);
        Assert.Equal("{at={x=1,y=0},children={{at={x=2,y=0},value=0}},value=0}", results[1]);
        // The replacement is used as it stands: {x=20} has no y, although the decoder had filled
        // in y=0 before the hook ran.
        Assert.Equal("{at={x=1,y=0},children={{at={x=20},value=0}},value=0}", results[2]);
        // Two entries show that the first decode called no hook. The child's point comes first
        // because children is field 2 and at is field 4, and fields are written in number order.
        Assert.Equal("{\".kinds.Point:2\",\".kinds.Point:1\"}", results[3]);
        Assert.Equal(true, results[4]);
        Assert.Null(results[5]);
    }

    [Fact]
    public void EncodeHooksMayReplaceTheValueOnceEnabled()
    {
        // A string is no valid Point, so the first encode fails while hooks are off, even though
        // the hook is already registered. Once enabled, the hook turns "3,4" into a table. For { x
        // = 5 } it returns nothing and the value is encoded as given. The map case shows that map
        // values pass through the hook too.
        var results = _lua.Run("""
            pb.encode_hook("kinds.Point", function(v, name)
              if type(v) == "string" then
                local x, y = v:match("(%d+),(%d+)")
                return { x = tonumber(x), y = tonumber(y) }
              end
            end)
            local off = pcall(pb.encode, "kinds.Node", { at = "3,4" })
            pb.option("enable_enchooks")
            local node = pb.decode("kinds.Node", pb.encode("kinds.Node", { at = "3,4", next = { at = { x = 5 } } }))
            local maps = pb.decode("kinds.Maps", pb.encode("kinds.Maps", { by_flag = { [true] = "1,2" } }))
            return off, show(node), show(maps.by_flag)
            """)!;
        Assert.Equal(false, results[0]);
        Assert.Equal("{at={x=3,y=4},next={at={x=5,y=0},value=0},value=0}", results[1]);
        Assert.Equal("{[true]={x=1,y=2}}", results[2]);
    }

    [Fact]
    public void AnEncodeHookThatChangesTheMapBeingEncodedDoesNoHarm()
    {
        // The hook runs while the map is being walked. On the first value it removes the other
        // key, then assigns nil to 50 keys the map lacks. Whichever entry Lua visits first
        // survives, so the expected count of 1 doesn't depend on the order of the walk; 2 would
        // mean that a removed entry was still written.
        var results = _lua.Run("""
            pb.option("enable_enchooks")
            local map = { [true] = { x = 1 }, [false] = { x = 2 } }
            pb.encode_hook("kinds.Point", function(v)
              for k in pairs(map) do if map[k] ~= v then map[k] = nil end end
              for i = 1, 50 do map["junk" .. i] = nil end
            end)
            local back = pb.decode("kinds.Maps", pb.encode("kinds.Maps", { by_flag = map }))
            local n = 0
            for _ in pairs(back.by_flag) do n = n + 1 end
            return n
            """)!;
        Assert.Equal(1L, results[0]);
    }

    [Fact]
    public void StatesKeepTheirOwnTypesAndOptions()
    {
        // pb.state(nil) switches to a new, empty state and returns the previous one;
        // pb.state(first) switches back in the same way. "\112\2" is field 14 with the value 2,
        // read as 2 under enum_as_value in the second state and as "GREEN" in the first. Clearing
        // while first is current leaves the second state's types in place.
        var results = _lua.Run("""
            local first = pb.state()
            local old = pb.state(nil)
            local empty = pb.type("kinds.Node") == nil
            pb.load(KINDS)
            pb.option("enum_as_value")
            local inSecond = pb.decode("kinds.Scalars", "\112\2").f_enum
            local second = pb.state(first)
            local inFirst = pb.decode("kinds.Scalars", "\112\2").f_enum
            pb.clear()
            local clearedFirst = pb.type("kinds.Node") == nil
            pb.state(second)
            return old == first, empty, inSecond, inFirst, clearedFirst, (pb.type("kinds.Node"))
            """)!;
        // The whole array is compared, so the script must return exactly six values; the
        // parentheses around the last pb.type call cut its results to one.
        Assert.Equal(new object?[] { true, true, 2L, "GREEN", true, ".kinds.Node" }, results);
    }

    [Fact]
    public void ClearingDropsTypesWithTheirHooksAndLoadingAgainRestoresLinks()
    {
        // Loading over existing types keeps the Node hook, but clearing Point drops its hook with
        // it. "\34\2\8\1" is a Node whose at holds x = 1: it can't be decoded while Point is gone,
        // and works after the reload because Node finds the new Point. Reading x as 1 also proves
        // the Point hook is gone, since it would have put a string in place of the table.
        var results = _lua.Run("""
            pb.option("enable_hooks")
            pb.hook("kinds.Node", function(t) t.hooked = true end)
            pb.load(KINDS)
            local keptOnReload = pb.decode("kinds.Node", "").hooked
            pb.hook("kinds.Point", function() return "hooked" end)
            pb.clear("kinds.Point")
            local gone = pb.type("kinds.Point") == nil and pb.type("kinds.Node") ~= nil
            local broken = pcall(pb.decode, "kinds.Node", "\34\2\8\1")
            pb.load(KINDS)
            local x = pb.decode("kinds.Node", "\34\2\8\1").at.x
            pb.clear()
            local count = 0
            for _ in pb.types() do count = count + 1 end
            return keptOnReload, gone, broken, x, count
            """)!;
        Assert.Equal(new object?[] { true, true, false, 1L, 0L }, results);
    }

    [Fact]
    public void PackAndUnpackTakeFieldsInNumberOrder()
    {
        // The arguments fill Scalars fields 1, 2 and 3: 2.5 goes to f_double, nil leaves f_float
        // out, and "#-7" is an int64 written as text. Note that pack takes the type first and
        // unpack the data first. Unpack accepts names and numbers mixed and answers in the order
        // asked.
        var results = _lua.Run("""
            local packed = pb.pack("kinds.Scalars", 2.5, nil, "#-7")
            local point = pb.pack("kinds.Point", 3, 4)
            pb.option("no_default_values")
            return tohex(packed), point == pb.encode("kinds.Point", { x = 3, y = 4 }),
              show(table.pack(pb.unpack(point, "kinds.Point"))),
              show(table.pack(pb.unpack(packed, "kinds.Scalars", "f_int64", 1, "f_float"))),
              show(table.pack(pb.unpack("", "kinds.Point")))
            """)!;
        Assert.Equal("09000000000000044018f9ffffffffffffffff01", results[0]);
        Assert.Equal(true, results[1]);
        Assert.Equal("{[1]=3,[2]=4,n=2}", results[2]);
        // f_float was never packed, so it comes back as nil, yet n=3 shows that it still holds its
        // place.
        Assert.Equal("{[1]=-7,[2]=2.5,n=3}", results[3]);
        Assert.Equal("{n=2}", results[4]);
    }

    [Fact]
    public void UnpackReadsDefaultsAsTheOptionsSay()
    {
        // The data is empty, so what comes back can come only from the options. Without one, the
        // proto2 fields give nil although volume declares 40. With use_default_metatable the
        // defaults still arrive as plain values, as unpack returns no table that could carry a
        // metatable.
        var results = _lua.Run("""
            local auto = table.pack(pb.unpack("", "legacy.Settings", "volume", "id"))
            pb.option("use_default_values")
            local copied = table.pack(pb.unpack("", "legacy.Settings", "volume", "title"))
            pb.option("use_default_metatable")
            local viaMeta = table.pack(pb.unpack("", "legacy.Settings", "volume", "mood"))
            return show(auto), show(copied), show(viaMeta)
            """)!;
        Assert.Equal("{n=2}", results[0]);
        Assert.Equal("{[1]=40,[2]=\"untitled\",n=2}", results[1]);
        Assert.Equal("{[1]=40,[2]=\"ANGRY\",n=2}", results[2]);
    }

    [Fact]
    public void DefaultsTablesCanBeReadReplacedAndGivenToArraysAndMaps()
    {
        // Passing a table replaces the defaults and returns the old ones; passing only a name
        // reads them. "\16\5" sets y alone, so x = 99 is read through the metatable and rawget
        // finds nothing. "*array" and "*map" name the metatables given to decoded arrays and maps.
        // They are set before r and m are decoded, and withdrawing "*array" afterwards leaves the
        // metatable on r's arrays.
        var results = _lua.Run("""
            local d = pb.defaults("legacy.Settings")
            local same = pb.defaults("legacy.Settings") == d
            local before = pb.defaults("kinds.Point", { x = 99 })
            pb.option("use_default_metatable")
            local point = pb.decode("kinds.Point", "\16\5")
            local array, map = { __name = "array" }, { __name = "map" }
            pb.defaults("*array", array)
            local oldMap = pb.defaults("*map", map)
            local r = pb.decode("kinds.Repeats", "\8\1\82\0")
            local m = pb.decode("kinds.Maps", "\10\0")
            local cleared = pb.defaults("*array", nil) == array and pb.defaults("*array") == nil
            return d.volume, d.title, d.mood, same, show(before), point.x, point.y, rawget(point, "x"),
              getmetatable(r.packed_int32) == array, getmetatable(r.points) == array,
              getmetatable(m.by_name) == map, oldMap, cleared
            """)!;
        Assert.Equal(new object?[] { 40L, "untitled", "ANGRY", true, "{x=0,y=0}", 99L, 5L, null, true, true, true, null, true }, results);
    }

    [Fact]
    public void DecodingIntoAGivenTableFillsItAndKeepsWhatTheDataLacks()
    {
        // The data has no value field, so 7 stays, and note, which is no field of Node, is
        // untouched. The children array is extended instead of replaced: the decoded { value = 2 }
        // goes after the { value = 1 } already there.
        var results = _lua.Run("""
            pb.option("no_default_values")
            local t = { value = 7, children = { { value = 1 } }, note = "mine" }
            local r = pb.decode("kinds.Node", pb.encode("kinds.Node", { children = { { value = 2 } }, next = { value = 3 } }), t)
            return r == t, show(t)
            """)!;
        Assert.Equal(true, results[0]);
        Assert.Equal("{children={{value=1},{value=2}},next={value=3},note=\"mine\",value=7}", results[1]);
    }
}
