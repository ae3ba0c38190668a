/*
 * Checks the C# wrapper around the Java utility class against fake Java classes, so no device is
 * needed. A test takes AndroidBase.instance, calls the bridge and then reads
 * JavaInterop.Journal(), where Java calls are recorded with their kind, class, member and
 * arguments. Tests that need a different answer first replace a method or remove a class in the
 * world's Platform.Layer. Making the bridge writes to the journal too, so a test that counts calls
 * clears it after taking the instance.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Platform;

/// <summary>The Android bridge: fixed calls of the utility class and the activity, the map conversion and the split-package folder.</summary>
public sealed class AndroidBaseTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Platform);

    public static TheoryData<string, string> NoArgumentCalls() => new()
    {
        { nameof(AndroidBase.HasNotchInVendorD), "hasNotchInVendorD" },
        { nameof(AndroidBase.HasNotchAfterAndroidPVersion), "hasNotchAfterAndroidPVersion" },
        { nameof(AndroidBase.IsCpu64), "isCpu64" },
        { nameof(AndroidBase.GetRegisterPushFlag), "getRegisterPushFlag" },
        { nameof(AndroidBase.GetDevice), "getDevice" },
        { nameof(AndroidBase.GetSysVersion), "getSysVersion" },
        { nameof(AndroidBase.GetAppId), "getAppId" },
        { nameof(AndroidBase.GetOSVersion), "getOSVersion" },
        { nameof(AndroidBase.GetBuild), "getBuild" },
        { nameof(AndroidBase.GetDeviceType), "getDeviceType" },
        { nameof(AndroidBase.GetImei), "getImei" },
        { nameof(AndroidBase.GetSnCode), "getSnCode" },
        { nameof(AndroidBase.GetGameId), "getGameId" },
        { nameof(AndroidBase.GetChannelId), "getChannelId" },
        { nameof(AndroidBase.GetMac), "getMac" },
        { nameof(AndroidBase.GetSubApp), "getSubApp" },
        { nameof(AndroidBase.GetAndroidId), "getAndroidId" },
        { nameof(AndroidBase.GetOaid), "getOaid" },
        { nameof(AndroidBase.GetMacAddress), "getMacAddress" },
        { nameof(AndroidBase.GetCpuName), "getCpuName" },
    };

    [Theory]
    [MemberData(nameof(NoArgumentCalls))]
    public void TheNoArgumentCallsPassNoArgumentsNotTheActivity(string operation, string javaMethod)
    {
        AndroidBase bridge = AndroidBase.instance;
        JavaInterop.ClearJournal();

        // The null argument list fits only a method without parameters, and the names come from
        // nameof, so a renamed bridge method breaks the build and not this lookup.
        typeof(AndroidBase).GetMethod(operation)!.Invoke(bridge, null);

        JavaCall call = Assert.Single(JavaInterop.Journal());
        Assert.Equal((JavaCallKind.Static, AndroidBase.UtilClass, javaMethod), (call.Kind, call.ClassName, call.Member));
        // An activity handed over by mistake would show up here; compare GetUsedMemory, whose
        // journal entry does carry the activity.
        Assert.Empty(call.Arguments);
    }

    [Fact]
    public void TheDesktopFakesAnswerWithoutANotchAndWithTheSettingsIdentifiers()
    {
        AndroidBase bridge = AndroidBase.instance;

        Assert.Equal((0, 0, 0), (bridge.HasNotchScreen(), bridge.GetStatusBarHeight(), bridge.GetStatusBottomHeight()));
        Assert.Equal(("g-7", "c-3"), (bridge.GetGameId(), bridge.GetChannelId()));
        Assert.True(bridge.GetUsedMemory() > 0);
        // Reads the newest journal entry, which belongs to GetUsedMemory only while no other
        // bridge call stands between the two lines.
        Assert.Equal(JavaInterop.Journal()[^1].Arguments, [bridge.Activity]);
        Assert.Equal(DesktopJava.PermissionGranted, bridge.CheckSelfPermission("android.permission.CAMERA"));
    }

    [Fact]
    public void TheBridgeIsMadeOnceAndAFailedMakingStoresNothing()
    {
        // With the utility class gone the making throws. Had it stored a half-made bridge, the
        // read after Install would return that one.
        _world.Platform.Layer.Remove(AndroidBase.UtilClass);
        Assert.Throws<JavaUnavailableException>(() => AndroidBase.instance);

        DesktopJava.Install();
        AndroidBase made = AndroidBase.instance;
        Assert.Same(made, AndroidBase.instance);
        // Holds only if the newest journal entry is a class lookup, so reading the instance a
        // second time left no method call behind it.
        Assert.Single(JavaInterop.Journal(), c => c.Kind == JavaCallKind.FindClass && JavaInterop.Journal()[^1] == c);
    }

    [Fact]
    public void AMissingMethodOrAJavaExceptionReachesTheCaller()
    {
        AndroidBase bridge = AndroidBase.instance;
        _world.Platform.Layer.Class(AndroidBase.UtilClass).Method("getDevice", "()Ljava/lang/String;").Throw("java.lang.SecurityException", "no");
        _world.Platform.Layer.Class(AndroidBase.UtilClass).Method("getOaid", "(I)Ljava/lang/String;");
        FakeJavaClass util = _world.Platform.Layer.Class(AndroidBase.UtilClass);

        Assert.Throws<JavaException>(() => bridge.GetDevice());
        Assert.Equal("", bridge.GetOaid());
        // The bridge already exists here and still throws, so a call needs the class at the time
        // of the call and not just when the bridge is made.
        _world.Platform.Layer.Remove(AndroidBase.UtilClass);
        Assert.Throws<JavaUnavailableException>(() => bridge.GetOaid());
        Assert.NotNull(util);
    }

    [Fact]
    public void DicToMapGivesNoMapForAnEmptyOneAndTheEntriesInOrderOtherwise()
    {
        AndroidBase bridge = AndroidBase.instance;

        Assert.Null(AndroidUtil.DicToMap(null));
        Assert.Null(AndroidUtil.DicToMap(new Dictionary<string, string?>()));
        // The keys go in as b, then a, so a conversion that sorted them would fail the comparison
        // of Entries below.
        JavaObject map = AndroidUtil.DicToMap(new Dictionary<string, string?> { ["b"] = "2", ["a"] = "1" })!;
        bridge.AddEvent("empty", new Dictionary<string, string?>());

        Assert.Equal([new("b", "2"), new("a", "1")], ((JavaHashMap)map.Payload!).Entries);
        // AddEvent ran last, so this is its call; the empty dictionary reaches Java as a null map
        // argument.
        JavaCall add = JavaInterop.Journal()[^1];
        Assert.Equal("addDUStatisticsEvent", add.Member);
        Assert.Equal([bridge.Activity, "empty", null], add.Arguments);
    }

    /// <summary>
    /// The result keeps everything before the last path segment that is exactly "files", with the
    /// slash. "/data/files/x/files/cache" has two such segments and is cut at the second, giving
    /// "/data/files/x/". "com.a.myfiles" and "filesystem" only contain the word, so they give null.
    /// </summary>
    [Theory]
    [InlineData("/data/user/0/com.a.myfiles/files", "/data/user/0/com.a.myfiles/")]
    [InlineData("/data/user/0/com.a/files/", "/data/user/0/com.a/")]
    [InlineData("/data/files/x/files/cache", "/data/files/x/")]
    [InlineData("/data/user/0/com.a.myfiles", null)]
    [InlineData("/data/filesystem/app", null)]
    [InlineData("", null)]
    public void TheSplitPackFolderIsCutAtTheLastWholeFilesSegment(string inner, string? front) =>
        Assert.Equal(front, AndroidBase.FrontOfFilesSegment(inner));

    [Fact]
    public void TheSplitPackFolderIsTheSdkCacheBesideFilesWhenItExists()
    {
        string root = _world.DataRoot.Replace('\\', '/') + "/com.a.myfiles";
        _world.Platform.Layer.Class(AndroidBase.UtilClass).Method("GetApplicationInnerDir", "(Landroid/app/Activity;)Ljava/lang/String;", _ => root + "/files");
        AndroidBase bridge = AndroidBase.instance;
        // The cache folder is not on disk yet, which gives an empty string. The same bridge finds
        // it after CreateDirectory, so the empty answer must not be remembered.
        Assert.Equal("", bridge.GetSplitPackInnerDir());

        string cache = root + "/" + AndroidBase.SplitPackSdkFolder + "/cacheFiles/";
        Directory.CreateDirectory(cache);

        Assert.Equal(cache, bridge.GetSplitPackInnerDir());
    }

    [Fact]
    public void APermissionRequestIsAnsweredByTheFakeThroughTheMessage()
    {
        var answers = new List<string>();
        AndroidBase.instance.RequestPermission("android.permission.CAMERA", 3, answers.Add);
        // The fake's answer waits as a message until a frame is stepped, so the callback has not
        // run inside RequestPermission.
        Assert.Empty(answers);

        _world.Host.StepFrame();

        Assert.Equal(["granted"], answers);
        // The stored callback is dropped once it has been answered, so a later result cannot run
        // it again.
        Assert.Null(_world.Platform.Native.onPermissionResult);
    }

    public void Dispose() => _world.Dispose();
}
