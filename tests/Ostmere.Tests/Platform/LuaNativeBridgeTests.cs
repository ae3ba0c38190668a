/*
 * Calls static Java methods by class and method name, both straight through LuaNativeBridge and
 * from Lua scripts, against a fake layer on which each test registers the methods it needs. The
 * bridge first converts the arguments, then derives a signature from them and the wanted result
 * type, and then asks the backend. A call with a result falls back to the caller's default and
 * logs one engine error, a void call fails silently, and IsMethodExist logs to the system errors.
 * The callback map and the Java backend are static and shared between calls.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Platform;

/// <summary>Scripts calling static Java methods by name: widths, defaults on failure, method lookups.</summary>
public sealed class LuaNativeBridgeTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Platform);

    private const string Cls = "com.example.Util";

    [Fact]
    public void TransformArgsTypeWidensIntegersCharactersAndSingles()
    {
        // The conversion works in place on the array. The last element is the lowest long that
        // still fits an int, so it must pass.
        object?[] args = [5L, (short)-3, 'A', 1.5f, 2.25, "t", true, (byte)7, -2147483648L];

        LuaNativeBridge.TransformArgsType(args);

        // Long, short and char become int ('A' gives 65) and float becomes double, while byte,
        // bool, string and double keep their types. The types are compared separately because the
        // width decides which Java signature is looked up.
        Assert.Equal([5, -3, 65, 1.5, 2.25, "t", true, (byte)7, int.MinValue], args);
        Assert.Equal(
            [typeof(int), typeof(int), typeof(int), typeof(double), typeof(double), typeof(string), typeof(bool), typeof(byte), typeof(int)],
            args.Select(a => a!.GetType()));
    }

    [Theory]
    [InlineData(2147483648L)]
    [InlineData(-2147483649L)]
    public void ASixtyFourBitIntegerOutsideTheIntRangeIsAScriptErrorBeforeTheCall(long value)
    {
        // A matching method is registered so that the error can come only from the argument, not
        // from a failed lookup.
        _world.Platform.Layer.Class(Cls).Method("take", "(I)I", _ => 1);
        using var lua = new LuaMachine();

        var error = Assert.Throws<LuaScriptException>(() =>
            lua.Run("return Ostmere.LuaNativeBridge.GetInt('" + Cls + "', 'take', -1, " + value + ")"));

        Assert.Contains("outside the 32-bit integer range", error.Message, StringComparison.Ordinal);
        // An empty journal shows that the range check runs before the call is recorded, so no
        // truncated number reaches Java.
        Assert.Empty(JavaInterop.Journal());
    }

    [Fact]
    public void AScriptsSixtyFourBitFiveReachesAnIntMethodAsTheIntFive()
    {
        object? seen = null;
        // Keeps the boxed argument for the type check below. The cast to int would itself fail on
        // a boxed long.
        _world.Platform.Layer.Class(Cls).Method("twice", "(I)I", args => 2 * (int)(seen = args[0])!);
        using var lua = new LuaMachine();

        object?[] results = lua.Run("return Ostmere.LuaNativeBridge.GetInt('" + Cls + "', 'twice', -1, 5)")!;

        // Script integers are 64-bit in both directions: 5 is narrowed to int for Java, and the
        // int answer 10 comes back to the script as a long.
        Assert.Equal(10L, results[0]);
        Assert.IsType<int>(seen);
    }

    [Fact]
    public void CallsWithAResultGiveTheJavaAnswerOrTheDefaultWithOneErrorLine()
    {
        _world.Platform.Layer.Class(Cls).Method("name", "(Ljava/lang/String;)Ljava/lang/String;", args => "hello " + args[0]);
        _world.Platform.Layer.Class(Cls).Method("ratio", "()D", _ => 0.5);
        _world.Platform.Layer.Class(Cls).Method("flag", "()Z", _ => true);
        _world.Platform.Layer.Class(Cls).Method("broken", "()I").Throw("java.lang.IllegalStateException", "bad state");

        Assert.Equal("hello you", LuaNativeBridge.GetString(Cls, "name", "d", "you"));
        Assert.Equal(0.5, LuaNativeBridge.GetDouble(Cls, "ratio", -1));
        Assert.True(LuaNativeBridge.GetBool(Cls, "flag", false));
        Assert.Empty(_world.Platform.EngineErrors);

        // Three ways to fail follow: an unknown class, a method that throws, and a method whose
        // result type differs. Each gives back the default passed in and adds one error, in call
        // order.
        Assert.Equal(-1, LuaNativeBridge.GetInt("com.example.Missing", "count", -1));
        Assert.Equal(-2, LuaNativeBridge.GetInt(Cls, "broken", -2));
        // A method of another result type is not the one asked for.
        Assert.Equal("d", LuaNativeBridge.GetString(Cls, "ratio", "d"));

        Assert.Equal(3, _world.Platform.EngineErrors.Length);
        Assert.All(_world.Platform.EngineErrors, e => Assert.StartsWith("LuaNativeCallError", e, StringComparison.Ordinal));
        Assert.Contains("com.example.Missing", _world.Platform.EngineErrors[0], StringComparison.Ordinal);
        Assert.Contains("bad state", _world.Platform.EngineErrors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void AVoidCallOnAMissingMethodReturnsNormallyAndWritesNothingToTheErrorLog()
    {
        int calls = 0;
        _world.Platform.Layer.Class(Cls).Method("ping", "(Ljava/lang/String;I)V", _ => calls++);

        LuaNativeBridge.CallVoid(Cls, "ping", "a", 1L);
        LuaNativeBridge.GetVoid(Cls, "missing");
        LuaNativeBridge.CallVoid("com.example.Missing", "ping");

        // Only the first call finds its target. The other two miss by method and by class, and
        // neither throws nor logs an engine error.
        Assert.Equal(1, calls);
        Assert.Empty(_world.Platform.EngineErrors);
    }

    [Theory]
    [InlineData(1, "(Ljava/lang/String;)I")]
    [InlineData(1L, "(Ljava/lang/String;)I")]
    [InlineData((short)1, "(Ljava/lang/String;)I")]
    [InlineData('c', "(Ljava/lang/String;)I")]
    [InlineData(1.5, "(Ljava/lang/String;)D")]
    [InlineData(1.5f, "(Ljava/lang/String;)D")]
    [InlineData(true, "(Ljava/lang/String;)Z")]
    [InlineData("text", "(Ljava/lang/String;)Ljava/lang/String;")]
    [InlineData(null, "(Ljava/lang/String;)V")]
    public void IsMethodExistLooksForTheSignatureThatTheDefaultImplies(object? defaultValue, string signature)
    {
        // The string argument gives the parameter part, and the default gives the result: int,
        // long, short and char mean I, float and double mean D, bool means Z, string means String
        // and null means V.
        _world.Platform.Layer.Class(Cls).Method("m", signature);
        // The String result is absent from this list, so the "text" case tries all four signatures
        // and the other cases try the remaining three.
        string[] others = ["(Ljava/lang/String;)I", "(Ljava/lang/String;)D", "(Ljava/lang/String;)Z", "(Ljava/lang/String;)V"];

        Assert.True(LuaNativeBridge.IsMethodExist(Cls, "m", defaultValue, "arg"));
        Assert.Empty(_world.SystemErrors);
        foreach (string other in others.Where(o => o != signature))
        {
            // A new layer for each pass leaves only the one wrong signature registered; otherwise
            // the right one from above would still be found.
            var layer = DesktopJava.Install();
            layer.Class(Cls).Method("m", other);
            Assert.False(LuaNativeBridge.IsMethodExist(Cls, "m", defaultValue, "arg"));
        }
    }

    [Fact]
    public void IsMethodExistLogsAMissingClassAMissingMethodAndAnyFailure()
    {
        _world.Platform.Layer.Class(Cls).Method("m", "(I)I");

        Assert.False(LuaNativeBridge.IsMethodExist("com.example.Missing", "m", 0, 1));
        Assert.False(LuaNativeBridge.IsMethodExist(Cls, "other", 0, 1));
        // The range error that a value call raises is caught here, turned into false and written
        // to the log.
        Assert.False(LuaNativeBridge.IsMethodExist(Cls, "m", 0, 5_000_000_000L));
        // Replaces the backend last, because the three checks before it need the fake layer with
        // its registered class.
        JavaInterop.Backend = new ThrowingLookup();
        Assert.False(LuaNativeBridge.IsMethodExist(Cls, "m", 0, 1));

        // One line per failed query, in call order. An exception appears as its Java type, a colon
        // and its message, and the closing "not found" is there even when the lookup itself
        // failed.
        Assert.Equal(
            [
                "LuaNativeBridge.IsMethodExist, JavaClass com.example.Missing not found",
                "LuaNativeBridge.IsMethodExist, JavaClass com.example.Util, method other, sign (I)I not found",
                "LuaNativeBridge.IsMethodExist, JavaClass com.example.Util, method m, error Java call argument 1 (5000000000) is outside the 32-bit integer range not found",
                "LuaNativeBridge.IsMethodExist, JavaClass com.example.Util, method m, error java.lang.NoClassDefFoundError: com/example/Util not found",
            ], _world.SystemErrors);
    }

    [Fact]
    public void ClassNamesResolveOnlyInTheRegistryNeverInTheDotNetRuntime()
    {
        using var lua = new LuaMachine();

        // These are real .NET types and members, so a bridge that used reflection would return a
        // machine name and a processor count. Getting the defaults back shows that only registered
        // Java classes are searched.
        object?[] results = lua.Run("""
            local B = Ostmere.LuaNativeBridge
            return B.GetString("System.Environment", "get_MachineName", "none"),
                B.GetInt("System.Environment", "get_ProcessorCount", -1),
                B.IsMethodExist("System.IO.File", "Delete", nil, "x")
            """)!;

        Assert.Equal(["none", -1L, false], results);
    }

    [Fact]
    public void InvokeCallbackWithAKeyNeverSetOrSetToNoFunctionCallsNothing()
    {
        using var lua = new LuaMachine();
        // Setting nil still stores the key, so InvokeCallback has two cases to survive: a key
        // without a function and a key that is absent. The test fails if either call throws.
        lua.Run("Ostmere.LuaNativeBridge.SetCallback('nothing', nil)");

        LuaNativeBridge.InvokeCallback("nothing", "x");
        LuaNativeBridge.InvokeCallback("never", "x");

        Assert.True(LuaNativeBridge.CallbackMap.ContainsKey("nothing"));
    }

    /// <summary>
    /// Finds a class for any name, so that IsMethodExist passes its class check and reaches the
    /// method lookup, which throws.
    /// </summary>
    private sealed class ThrowingLookup : IJavaBackend
    {
        public JavaAnswer Invoke(JavaCall call) => JavaAnswer.Unavailable;

        public JavaObject? FindClass(string className) => new("java.lang.Class");

        public long GetStaticMethodID(JavaObject javaClass, string method, string signature) =>
            throw new JavaException("java.lang.NoClassDefFoundError", "com/example/Util");
    }

    public void Dispose() => _world.Dispose();
}
