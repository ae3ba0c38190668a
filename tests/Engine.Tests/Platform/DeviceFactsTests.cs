/*
 * Checks the facts that Device reports: the language derived from a culture, the screen size, the
 * memory and the model. LanguageOf and ParseMemTotalMB are tested as functions of their input,
 * through tables of cases. The other tests read or set static properties of Device or the UI
 * culture of the thread. Those that change such shared state put it back before they end, through
 * EngineReset.All, Device.ResetForTests or a finally block.
 */
using System.Globalization;

namespace Engine.Tests.Platform;

public sealed class DeviceFactsTests : PlatformFixture
{
    /// <summary>
    /// A script in the culture name outranks the region: zh-Hans-HK is Simplified although zh-HK is
    /// Traditional, and zh-Hant-CN is Traditional although zh-CN is Simplified. A language without
    /// a match, such as sw-KE, gives Unknown instead of falling back to English.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-SG", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-TW", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-HK", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-MO", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-Hans-HK", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-Hant-CN", DeviceLanguage.ChineseTraditional)]
    [InlineData("en-US", DeviceLanguage.English)]
    [InlineData("en-GB", DeviceLanguage.English)]
    [InlineData("pt-BR", DeviceLanguage.Portuguese)]
    [InlineData("es-MX", DeviceLanguage.Spanish)]
    [InlineData("nb-NO", DeviceLanguage.Norwegian)]
    [InlineData("ko-KR", DeviceLanguage.Korean)]
    [InlineData("ja", DeviceLanguage.Japanese)]
    [InlineData("sw-KE", DeviceLanguage.Unknown)]
    [InlineData("", DeviceLanguage.Unknown)]
    public void LanguageOfACulture(string culture, DeviceLanguage expected)
    {
        Assert.Equal(expected, Device.LanguageOf(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void AFixedScreenSizeIsTheScreenAtOnceAndClearingItLeavesTheLastSize()
    {
        Assert.Null(Device.FixedScreenSize);
        Device.FixedScreenSize = (1080, 2340);
        Assert.Equal((1080, 2340), Device.FixedScreenSize);
        Assert.Equal((1080, 2340), (Device.ScreenWidth, Device.ScreenHeight));
        // The setter refuses a width of zero, and the next assert shows that the earlier size
        // survives the failed assignment.
        Assert.Throws<ArgumentOutOfRangeException>(() => Device.FixedScreenSize = (0, 100));
        Assert.Equal((1080, 2340), Device.FixedScreenSize);
        // Null removes only the override; ScreenWidth and ScreenHeight go on answering 1080 and
        // 2340.
        Device.FixedScreenSize = null;
        Assert.Null(Device.FixedScreenSize);
        Assert.Equal((1080, 2340), (Device.ScreenWidth, Device.ScreenHeight));
        EngineReset.All();
        Assert.Null(Device.FixedScreenSize);
    }

    [Fact]
    public void LanguageFollowsTheCurrentUiCulture()
    {
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("fr-FR");
            Assert.Equal(DeviceLanguage.French, Device.Language);
            // A second culture shows that Language is worked out at each read and not kept from
            // the first.
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("zh-TW");
            Assert.Equal(DeviceLanguage.ChineseTraditional, Device.Language);
        }
        finally
        {
            // Runs even when an assert fails, so later tests on this thread do not inherit a
            // French or Chinese culture.
            CultureInfo.CurrentUICulture = saved;
        }
    }

    /// <summary>
    /// A kB figure is divided by 1024 and the remainder dropped: 24678060 / 1024 is about 24099.7
    /// and gives 24099. A figure in GB is multiplied instead, 3 to 3072, and one without a unit
    /// counts as bytes, so 1048576 is 1 MB. The line may stand anywhere in the table; without it,
    /// or without a number in it, the result is null.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       24678060 kB\nMemFree:        23682084 kB\n", 24099)]
    [InlineData("MemFree: 1 kB\nMemTotal: 2097152 kB\n", 2048)]
    [InlineData("MemTotal: 3 GB", 3072)]
    [InlineData("MemTotal: 1048576", 1)]
    [InlineData("MemFree: 1 kB\n", null)]
    [InlineData("MemTotal: lots kB", null)]
    [InlineData("", null)]
    public void MemoryFromTheKernelsTable(string meminfo, int? expectedMB)
    {
        Assert.Equal(expectedMB, Device.ParseMemTotalMB(meminfo));
    }

    [Fact]
    public void MemoryAndModelAreReadFromThisMachine()
    {
        Assert.True(Device.SystemMemoryMB > 0);
        // The kernel's table exists only on Linux, so elsewhere the test can ask no more than a
        // positive size.
        if (OperatingSystem.IsLinux())
            Assert.Equal(Device.ParseMemTotalMB(File.ReadAllText("/proc/meminfo")), Device.SystemMemoryMB);
        Assert.False(string.IsNullOrWhiteSpace(Device.Model));
        Assert.Equal(Device.Model.Trim(), Device.Model);

        // Assigned values replace the machine's own until ResetForTests drops them.
        Device.SystemMemoryMB = 499;
        Device.Model = "Test Phone";
        Assert.Equal((499, "Test Phone"), (Device.SystemMemoryMB, Device.Model));
        Device.ResetForTests();
        Assert.NotEqual("Test Phone", Device.Model);
    }
}
