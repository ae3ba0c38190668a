/*
 * Checks typed reads of client.config through Vars and VarKey: defaults, key matching, lenient
 * parsing and where the file is found. Values are kept in static state once the file is read, so a
 * changed file or path provider only counts after Vars.OnReset. ClientConfig does the write and
 * the reset together.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Config;

public class VarsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Log);

    /// <summary>
    /// Write first, then reset, so that the next read loads the new text.
    /// </summary>
    private void ClientConfig(string text)
    {
        _world.WriteContent("client.config", text);
        Vars.OnReset();
    }

    [Fact]
    public void WithoutAFileEveryKeyGivesItsDefault()
    {
        Assert.Equal("1.0.0", Vars.Key("Application.Version").GetStr("1.0.0"));
        Assert.True(Vars.Key("Application").Key("SendExceptions").GetBool(true));
        Assert.False(new VarKey("Application", "SendErrors").GetBool(false));
        Assert.Equal(30, Vars.Key("A.B").GetInt(30));
        // A missing file leaves the table empty and is reported on the console; reads still work
        // and fall back to their defaults.
        Assert.Empty(VarsInternal.Get().m_vars);
        Assert.Contains(_world.ConsoleMessagesOf("Config"), m => m.Contains("client.config", StringComparison.Ordinal));
    }

    /// <summary>
    /// Columns are the file text, the key, the default and the expected value. Unlike ConfigFile
    /// lookups, matching is case-sensitive, so [application] does not answer for Application, and
    /// the last duplicate wins. A pair of quotes with nothing between stays as two characters.
    /// </summary>
    public static TheoryData<string, string, string, string> StrCases => new()
    {
        { "[Application]\nMode = internal\n", "Application.Mode", "Public", "internal" },
        { "[application]\nVersion = 2.0\n", "Application.Version", "1.0.0", "1.0.0" },
        { "[Application]\nVersion = 2.0\nVersion = 3.0\n", "Application.Version", "1.0.0", "3.0" },
        { "[AppInfo]\nVersion = \"\"\n", "AppInfo.Version", "x", "\"\"" },
        // "Locale" has no dot, so no line of the file can ever match it
        { "Locale = enUS\n[Locale]\nLocale = enUS\n", "Locale", "zhCN", "zhCN" },
        { "Locale = enUS\n", ".Locale", "zhCN", "enUS" },
        { "[S]\n", "", "x", "" },
    };

    [Theory]
    [MemberData(nameof(StrCases))]
    public void TextValues(string file, string key, string def, string expected)
    {
        ClientConfig(file);
        Assert.Equal(expected, Vars.Key(key).GetStr(def));
    }

    [Fact]
    public void APresentKeyIsDecidedByTheLenientParserNotTheDefault()
    {
        ClientConfig("[Application]\nSendErrors = yes\nSendAsserts = ON\nCount = many\nRate = 2.5\n");
        Assert.False(Vars.Key("Application.SendErrors").GetBool(true));
        Assert.True(Vars.Key("Application.SendAsserts").GetBool(false));
        // "many" is present but not a number, so the result is 0 and not the default 9.
        Assert.Equal(0, Vars.Key("Application.Count").GetInt(9));
        // Keeps the reading of "2.5" independent of the culture of the machine running the test.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        Assert.Equal(2.5f, Vars.Key("Application.Rate").GetFloat(0f));
        Assert.True(VarsInternal.Get().Contains("Application.Count"));
        Assert.Equal("many", VarsInternal.Get().Value("Application.Count"));
    }

    [Fact]
    public void TheFileIsReadOnceUntilReset()
    {
        ClientConfig("[Application]\nVersion = 2.0\n");
        Assert.Equal("2.0", Vars.Key("Application.Version").GetStr("1.0.0"));

        // Rewritten without a reset, so the old 2.0 must still be returned.
        _world.WriteContent("client.config", "[Application]\nVersion = 3.0\n");
        Assert.Equal("2.0", Vars.Key("Application.Version").GetStr("1.0.0"));

        Vars.OnReset();
        Assert.Equal("3.0", Vars.Key("Application.Version").GetStr("1.0.0"));
    }

    [Fact]
    public void ThePathComesFromTheAssetPathProvider()
    {
        string updates = Path.Combine(_world.ContentDir, "Updates");
        Directory.CreateDirectory(updates);
        File.WriteAllText(Path.Combine(updates, "client.config"), "[Application]\nMode = Internal\n");
        // Set before the reset, so that the next read goes to the Updates folder.
        PackagedFiles.AssetPathProvider = name => Path.Combine(updates, name);
        Vars.OnReset();

        Assert.Equal(Path.Combine(updates, "client.config"), Vars.GetClientConfigPath());
        Assert.Equal("Internal", Vars.Key("Application.Mode").GetStr("Public"));
    }

    public void Dispose() => _world.Dispose();
}
