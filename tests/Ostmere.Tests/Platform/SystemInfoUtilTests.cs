/*
 * Checks the device facts from three sides: the Java call behind each operation, the stored device
 * id, and the choice of hardware address. Most of the work goes through the fake Java layer, whose
 * scripted answers come back through C# or a Lua machine, while its journal shows which calls were
 * made. The device id tests install the layer again from settings, so that the id comes from
 * configuration or from this install. PickMacAddress is fed made-up interface lists, so its rule
 * is tested apart from the machine's real network cards.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Platform;

/// <summary>Device facts: each script-facing operation is one Java call; the device id agrees across platforms; the hardware address rule.</summary>
public sealed class SystemInfoUtilTests : IDisposable
{
    /// <summary>
    /// The journal's text form of the activity object when it is passed as an argument.
    /// </summary>
    private const string Activity = "<" + DesktopJava.ActivityClass + ">";

    private readonly FrameworkWorld _world = new(WorldKind.Platform);

    /// <summary>The Lua call, the utility-class method it reaches with its arguments' text form, the fake's answer and the result the script sees.</summary>
    public static TheoryData<string, string, string, object?, string> Operations() => new()
    {
        { "GetAppId()", "getAppId", "", "app-9", "app-9" },
        { "GetDeviceId()", "getDevice", "", "dev-42", "dev-42" },
        { "GetMacAddress()", "getMacAddress", "", "02:00:00:00:00:00", "02:00:00:00:00:00" },
        { "GetSystemVersion()", "getSysVersion", "", "14", "14" },
        { "GetUsedMemory()", "usedMemory", Activity, 123.5, "123.5" },
        { "GetAvailableMemory()", "availableMemory", Activity, 2048.25, "2048.25" },
        { "SetAppId('id-1')", "setAppId", "\"id-1\"", null, "nil" },
        { "SetAppKey('key-2')", "setAppKey", "\"key-2\"", null, "nil" },
        { "SetStringToClipboard('copied')", "setStringToClipboard", Activity + ", \"copied\"", null, "nil" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void EachOperationIsOneCallOfItsJavaMethodAndGivesItsAnswer(string call, string method, string arguments, object? answer, string result)
    {
        FakeJavaClass util = _world.Platform.Layer.Class(AndroidBase.UtilClass);
        // The fake is scripted per method and signature, so the signature must match the one the
        // bridge asks for: the memory queries take the activity and return a double, the other
        // getters take nothing and return text. Setters have a null answer and need no script.
        if (answer is not null)
            util.Method(method, answer is double ? "(Landroid/app/Activity;)D" : "()Ljava/lang/String;").Answer(answer);
        // The singleton is created before the journal is cleared; otherwise Java calls made by its
        // creation could be counted and break the single-call check.
        _ = AndroidBase.instance;
        JavaInterop.ClearJournal();
        using var lua = new LuaMachine();

        // Lua's tostring brings each kind of result to text, so a setter's missing result compares
        // as nil and 123.5 as "123.5".
        object?[] results = lua.Run("return tostring((Ostmere.SystemInfoUtil." + call + "))")!;

        Assert.Equal(result, results[0]);
        JavaCall sent = Assert.Single(JavaInterop.Journal());
        Assert.Equal(AndroidBase.UtilClass + "." + method + "(" + arguments + ")", sent.ToString());
    }

    [Fact]
    public void TheDeviceInfoJoinsTheBuildAndTheTypeWithOneBlank()
    {
        FakeJavaClass util = _world.Platform.Layer.Class(AndroidBase.UtilClass);
        util.Method("getBuild", "()Ljava/lang/String;").Answer("UQ1A");
        util.Method("getDeviceType", "()Ljava/lang/String;").Answer("Pixel 6");

        Assert.Equal("UQ1A Pixel 6", SystemInfoUtil.GetDeviceInfo());
    }

    [Fact]
    public void AJavaExceptionPassesThroughToCSharpAndToTheScript()
    {
        // Two failures are queued because the method is called twice: the C# call takes the first,
        // and the script must then see "denied again".
        _world.Platform.Layer.Class(AndroidBase.UtilClass).Method("getSysVersion", "()Ljava/lang/String;")
            .Throw("java.lang.SecurityException", "denied").Throw("java.lang.SecurityException", "denied again");
        using var lua = new LuaMachine();

        var e = Assert.Throws<JavaException>(() => SystemInfoUtil.GetSystemVersion());
        var script = Assert.Throws<LuaScriptException>(() => lua.Run("return Ostmere.SystemInfoUtil.GetSystemVersion()"));

        Assert.Equal("java.lang.SecurityException", e.JavaClass);
        Assert.Contains("denied again", script.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheAndroidAndTheDesktopDeviceIdsAreThisInstallsOwn()
    {
        Assert.True(JavaLayerSetup.InstallFromSettings());

        // This read goes through Java, as the journal check at the end proves; the next one takes
        // the desktop path after the platform switch. Both must give the id saved in the
        // preferences, 32 lower-case hex digits.
        string android = SystemInfoUtil.GetDeviceId();
        Application.Platform = DevicePlatform.LinuxDesktop;
        string desktop = SystemInfoUtil.GetDeviceId();

        Assert.Matches("^[0-9a-f]{32}$", desktop);
        Assert.Equal(desktop, android);
        Assert.Equal(desktop, AndroidBase.instance.GetAndroidId());
        Assert.Equal(desktop, Preferences.GetString(SystemInfoUtil.DeviceIdKey, ""));
        Assert.Contains(JavaInterop.Journal(), c => c.Member == "getDevice");
    }

    [Fact]
    public void APlatformDeviceIdSettingIsWhatTheFakeAnswers()
    {
        // The setting has to be written and the variables reset before the install, which builds
        // the fake's answers from them.
        _world.WriteContent("client.config", "[Platform]\nDeviceId = set-by-config\n");
        Vars.OnReset();
        JavaLayerSetup.InstallFromSettings();

        Assert.Equal("set-by-config", SystemInfoUtil.GetDeviceId());
        // A configured id is only passed on: nothing is saved as this install's own id.
        Assert.Equal("", Preferences.GetString(SystemInfoUtil.DeviceIdKey, ""));
    }

    public static TheoryData<(string, string)[], string> Interfaces() => new()
    {
        { [], "" },
        { [("lo", ""), ("eth0", "AABBCCDDEEFF")], "AABBCCDDEEFF" },
        // A loopback's all-zero address is no address: the real one after it is taken.
        { [("lo", "000000000000"), ("eth0", "0242AC110002")], "0242AC110002" },
        // "en0" counts even without an address, and ends the walk.
        { [("en0", ""), ("eth1", "AABBCCDDEEFF")], "" },
        { [("en0", "000000000000"), ("eth1", "AABBCCDDEEFF")], "" },
        { [("lo", "000000000000"), ("tun0", "")], "" },
    };

    /// <summary>
    /// Interfaces are taken in list order. Empty and all-zero addresses are passed over, except
    /// that en0 stops the walk whatever it holds: with en0 empty and eth1 real the result is empty,
    /// not eth1's address.
    /// </summary>
    [Theory]
    [MemberData(nameof(Interfaces))]
    public void TheHardwareAddressIsTheFirstRealOneOrEn0s(IEnumerable<(string, string)> interfaces, string expected) =>
        Assert.Equal(expected, SystemInfoUtil.PickMacAddress(interfaces));

    [Fact]
    public void ThisMachinesHardwareAddressIsNeverAllZeros()
    {
        string address = SystemInfoUtil.GetMacAddressByC();

        // Twelve upper-case hex digits fit, and so does empty text, the answer where no interface
        // has a usable address; the second pattern needs at least one zero and so lets empty text
        // through too.
        Assert.Matches("^([0-9A-F]{2})*$", address);
        Assert.DoesNotMatch("^0+$", address);
    }

    public void Dispose() => _world.Dispose();
}
