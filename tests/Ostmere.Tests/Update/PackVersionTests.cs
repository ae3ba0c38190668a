/*
 * Pins down PackVersion: how version texts compare, how a version file is parsed, queried and
 * logged, and where Save may write. The tests go through the static Parse and then read the
 * record, while the tester preferences are set beforehand because LatestVersion and IsTester
 * depend on them. A FrameworkWorld supplies the folders and the captured log that the Save tests
 * check. SampleFile is shared by the version choice, tester and log tests, so its values and their
 * expected results must change together.
 */
using Engine;
using Ostmere.Tests.Script;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Update;

public sealed class PackVersionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each data row starts with a
    /// fresh world and ends with its disposal.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    [Theory]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.2", "1.2", 0)]
    [InlineData("1.2", "01.02", 0)]
    [InlineData("1.2", "1.2.0", -1)]
    [InlineData("1.2.0", "1.2.0.0", -1)]
    [InlineData("2.0", "1.99.99.99", 1)]
    [InlineData("1.0.0.5", "1.0.0.12", -1)]
    [InlineData("2147483647.0", "2147483646.9", 1)]
    public void VersionsCompareComponentByComponentAndAMissingOneIsLower(string source, string target, int expected)
    {
        Assert.Equal(expected, PackVersion.CompareTo(source, target));
        // Swapping the arguments must negate the result exactly, which holds the return value to
        // -1, 0 or 1 and not just to a sign.
        Assert.Equal(-expected, PackVersion.CompareTo(target, source));
    }

    /// <summary>
    /// A version has two to four components of plain digits, each within an int. One or five
    /// components fail, and 2147483648 is one more than int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.x")]
    [InlineData("1.-2")]
    [InlineData("1..2")]
    [InlineData("1.2147483648")]
    [InlineData(" 1.2")]
    [InlineData("-1")]
    public void ATextThatIsNoVersionRaises(string text)
    {
        // The bad text is tried on both sides, because a malformed argument must raise even when
        // the other one is valid.
        Assert.Throws<FormatException>(() => PackVersion.CompareTo(text, "1.0"));
        Assert.Throws<FormatException>(() => PackVersion.CompareTo("1.0", text));
    }

    /// <summary>
    /// The four version values all differ, so the version a test reaches tells which key it was
    /// taken from.
    /// </summary>
    private const string SampleFile = """{"minVersion":"1.0.0","lastVersion":"1.0.3","vanguardVersion":"1.0.4","betaVersion":"1.0.5","whiteList":["dev-A"],"packs":[{"name":"base"}]}""";

    /// <summary>
    /// A tester gets the chosen version, or the beta version 1.0.5 when none is chosen, and
    /// vanguard makes no difference then. Anyone else has the choice ignored and gets 1.0.4 with
    /// vanguard or 1.0.3 without.
    /// </summary>
    [Theory]
    // tester by preference, chosen version, vanguard -> reached
    [InlineData(1, "", false, "1.0.5")]
    [InlineData(1, "", true, "1.0.5")]
    [InlineData(1, "0.0.1", false, "0.0.1")]
    [InlineData(0, "0.0.1", false, "1.0.3")]
    [InlineData(0, "", true, "1.0.4")]
    [InlineData(2, "", false, "1.0.3")]
    public void TheVersionReachedDependsOnTesterChoiceAndVanguard(int testDever, string chosen, bool vanguard, string reached)
    {
        // An id outside the white list leaves the tester decision to the preference alone.
        Preferences.SetString(SystemInfoUtil.DeviceIdKey, "not-listed");
        PackVersion.SetTestDevice(testDever);
        PackVersion.SetTestChooseVersion(chosen);
        PackVersion version = PackVersion.Parse(SampleFile);
        version.IsVanguard = vanguard;

        Assert.Equal(reached, version.LatestVersion);
    }

    /// <summary>
    /// Being listed is enough even with preference 2, and preference 1 is enough without being
    /// listed. The id is matched with its case, so DEV-A is not dev-A.
    /// </summary>
    [Theory]
    [InlineData("dev-A", 2, true)]
    [InlineData("DEV-A", 2, false)]
    [InlineData("other", 2, false)]
    [InlineData("other", 1, true)]
    public void ATesterIsMarkedByThePreferenceOrListedExactly(string deviceId, int testDever, bool tester)
    {
        Preferences.SetString(SystemInfoUtil.DeviceIdKey, deviceId);
        PackVersion.SetTestDevice(testDever);

        Assert.Equal(tester, PackVersion.Parse(SampleFile).IsTester);
    }

    [Theory]
    [InlineData("""{"lastVersion":"1.0.3"}""", "no \"minVersion\"")]
    [InlineData("""{"minVersion":"latest"}""", "\"minVersion\" is not a version")]
    [InlineData("""{"minVersion":"1.0","lastVersion":"1.0.x"}""", "\"lastVersion\" is not a version")]
    [InlineData("""{"minVersion":1.0}""", "\"minVersion\" is not a string")]
    [InlineData("""["minVersion"]""", "not a JSON object")]
    [InlineData("""{"minVersion":"1.0",""", "not valid JSON")]
    public void AFileThatCannotBeDecidedOnDoesNotParse(string text, string reason)
    {
        FormatException e = Assert.Throws<FormatException>(() => PackVersion.Parse(text));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheRecordReadsItsKeysAndWritesThemBackInOrder()
    {
        // The address is read from "apkUrl" but written back as "appUrl". Absent lists differ too:
        // packs and diffVersions become empty, while whiteList stays null and IsTester must cope
        // with that.
        PackVersion version = PackVersion.Parse("""{"minVersion":"1.0","apkUrl":"http://app","luaCodeUrl":"x.lua"}""");

        Assert.Equal("http://app", version.appUrl);
        Assert.Empty(version.packs);
        Assert.False(version.IsTester);
        Assert.False(version.ContainsDiffVersion("1.0"));
        Assert.Equal("""{"minVersion":"1.0","lastVersion":"","vanguardVersion":"","betaVersion":"","whiteList":null,"diffVersions":[],"packs":[],"appUrl":"http://app","msg":"","luaCodeUrl":"x.lua"}""",
            version.ToJson());
        string path = Path.Combine(_world.DataRoot, "v.txt");
        Directory.CreateDirectory(_world.DataRoot);
        // The old content is longer than the record, so a Save that did not truncate the file
        // would leave a tail of x and fail the comparison.
        File.WriteAllText(path, new string('x', 5000));
        Assert.True(version.Save(path));
        Assert.Equal(version.ToJson(), File.ReadAllText(path));
    }

    [Fact]
    public void SaveWritesOnlyWhereThePathPolicyLetsIt()
    {
        PackVersion version = PackVersion.Parse("""{"minVersion":"1.0"}""");
        string outside = Path.Combine(_world.Root, "outside.txt");
        string packaged = Path.Combine(_world.PackageRoot, "client.config");
        File.WriteAllText(outside, "kept");
        File.WriteAllText(packaged, "kept");

        Assert.False(version.Save(outside));
        Assert.False(version.Save(packaged));
        Assert.False(version.Save("relative.txt"));
        // This text starts with the data root, but its two parent steps climb out of it, so a
        // prefix check on the unresolved path would let it through.
        Assert.False(version.Save(_world.DataRoot + "/sub/../../outside.txt"));

        Assert.Equal("kept", File.ReadAllText(outside));
        Assert.Equal("kept", File.ReadAllText(packaged));
        Assert.Equal(4, _world.Pack.Lines("System", LogLevel.Error).Count(l => l.StartsWith("PathPolicy - refused write", StringComparison.Ordinal)));
    }

    [Fact]
    public void ScriptsAreNotOfferedSaveAndWriteNothingThroughIt()
    {
        string outside = Path.Combine(_world.Root, "outside.txt");
        File.WriteAllText(outside, "kept");
        using var lua = new LuaMachine();

        // The doubled dollar sign keeps single braces literal for the JSON, and only the doubled
        // braces insert the path. The pcall turns the failing call into false, so the script
        // itself still ends normally.
        lua.Run($$"""
            local v = Ostmere.PackVersion.Parse('{"minVersion":"1.0"}')
            offered = v.Save ~= nil
            called = pcall(function() return v:Save("{{outside}}") end)
            """);

        Assert.False(lua.Eval<bool>("return offered"));
        Assert.False(lua.Eval<bool>("return called"));
        Assert.Equal("kept", File.ReadAllText(outside));
    }

    [Theory]
    [InlineData("""{"minVersion":"1.0","minVersion":"2.0"}""")]
    [InlineData("""{"minVersion":"1.0","packs":[{"name":"a","name":"b"}]}""")]
    [InlineData("""{"minVersion":"1.0","whiteList":["x"],"whiteList":["y"]}""")]
    public void AKeyGivenTwiceIsAMalformedFileAndItsLogTextIsTheTextAsItCame(string text)
    {
        Assert.Throws<FormatException>(() => PackVersion.Parse(text));
        // LogText must not raise on a text that Parse refuses, since such a text still has to be
        // logged; it comes back unchanged.
        Assert.Equal(text, PackVersion.LogText(text));
    }

    [Fact]
    public void TheLogTextLeavesOutTheDeviceIdsAndCountsThem()
    {
        string logged = PackVersion.LogText(SampleFile);

        Assert.DoesNotContain("dev-A", logged, StringComparison.Ordinal);
        Assert.Contains("\"betaVersion\":\"1.0.5\"", logged, StringComparison.Ordinal);
        // The ids are replaced by their number at the end of the line, here 1 for the single entry
        // "dev-A".
        Assert.EndsWith(" whiteList:1", logged, StringComparison.Ordinal);
    }

    public void Dispose() => _world.Dispose();
}
