/*
 * Checks how a tab-separated string table is read from a locale's folder and turned into a key
 * lookup. Each test writes a table into the world's package with WriteTable, loads it through
 * GameStringTable and compares the entries with the Warnings and Errors the world collected.
 * LoadFile yields the raw header and the entries in file order; Load builds the lookup on top of
 * them, so duplicates are settled and conflicts reported there.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.UI.Text;

public sealed class GameStringTableTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Text);

    [Fact]
    public void ByteOrderMarkLineEndsCommentsAndExtraColumnsAllRead()
    {
        // BOM, then CRLF, CR and LF line ends mixed; comments before and after the header; columns
        // before, between and after the two that count.
        string text = "\uFEFF# comment\r\n\r\nID\tTAG\tNOTE\tTEXT\tMORE\r"
            + "1\tHELLO\tx\tHello\\nthere\ty\n"
            + "# skipped\n"
            + "2\t spaced key \t\tTab\\tbed\r\n"
            + "3\tLAST\t\tlast line without an end";
        _world.Text.WriteTable(Locale.enUS, "GLOBAL", text);
        Assert.True(GameStringTable.LoadFile("Strings/enUS/GLOBAL.txt", out var header, out var entries));
        Assert.Equal((3, 1, 3), (header!.lineNum, header.keyIndex, header.valueIndex));
        // A backslash followed by n or t in a cell becomes a real line break or tab, while the
        // spaces around a key are kept.
        Assert.Equal(
            [("HELLO", "Hello\nthere"), (" spaced key ", "Tab\tbed"), ("LAST", "last line without an end")],
            entries!.Select(e => (e.key, e.value)));

        var table = new GameStringTable();
        Assert.True(table.Load("GLOBAL"));
        Assert.Equal("GLOBAL", table.GetCategory());
        Assert.Equal("Hello\nthere", table.Get("HELLO"));
        // Lookup needs the exact key, including its outer spaces.
        Assert.Null(table.Get("spaced key"));
        Assert.Empty(_world.Text.Warnings.Concat(_world.Text.Errors));
    }

    [Theory]
    [InlineData("TEXT\tNOTE\n")]
    [InlineData("TAG\tNOTE\n")]
    [InlineData("# only comments\n\n")]
    [InlineData("")]
    public void AHeaderWithoutBothColumnsIsMalformed(string text)
    {
        // In the last two cases the appended K and V line is the only one that is neither blank
        // nor a comment, and it names neither column.
        _world.Text.WriteTable(Locale.enUS, "BAD", text + "K\tV\n");
        var table = new GameStringTable();
        Assert.False(table.Load("BAD"));
        Assert.Null(table.GetCategory());
        // LoadFile warns about the header, and Load then adds its own error because it received no
        // entries.
        Assert.Contains("GameStringTable.LoadFile() - \"Strings/enUS/BAD.txt\" had a malformed header.", _world.Text.Warnings);
        Assert.Contains("GameStringTable.Load() - There are no entries for cat BAD.", _world.Text.Errors);
    }

    [Fact]
    public void ARepeatedColumnNameBeforeTheOtherReplacesTheEarlierPosition()
    {
        _world.Text.WriteTable(Locale.enUS, "REP", "TAG\tTAG\tTEXT\tTAG\nold\tnew\tvalue\tlate\n");
        Assert.True(GameStringTable.LoadFile("Strings/enUS/REP.txt", out var header, out var entries));
        // The second TAG replaces the first, so the key index is 1. Once TEXT at index 2 completes
        // the pair, the TAG at index 3 no longer counts, otherwise the key would be "late".
        Assert.Equal((1, 2), (header!.keyIndex, header.valueIndex));
        Assert.Equal("new", Assert.Single(entries!).key);
    }

    [Fact]
    public void AShortLineIsReportedWithItsPhysicalLineNumberAndSkipped()
    {
        // Line 5 has two cells where the text column is the third.
        _world.Text.WriteTable(Locale.enUS, "SHORT", "# c\n\nTAG\tNOTE\tTEXT\nA\t\ta\nB\tb\n\nC\t\tc\n");
        var table = new GameStringTable();
        // One bad line does not fail the load: the lines before and after it are kept.
        Assert.True(table.Load("SHORT"));
        Assert.Equal(["A", "C"], table.GetAll().Keys);
        Assert.Equal(["GameStringTable.LoadFileEntries() - line 5 in \"Strings/enUS/SHORT.txt\" is malformed"], _world.Text.Errors);
    }

    [Fact]
    public void OnlyAHeaderLoadsAnEmptyCategory()
    {
        _world.Text.WriteTable(Locale.enUS, "EMPTY", "# none yet\nTAG\tTEXT\n# still none\n");
        var table = new GameStringTable();
        // Zero entries under a valid header is a success, unlike a malformed header, which leaves
        // the category null.
        Assert.True(table.Load("EMPTY"));
        Assert.Empty(table.GetAll());
        Assert.Equal("EMPTY", table.GetCategory());
    }

    [Fact]
    public void AMissingFileWarnsAndAFailedReloadLeavesTheTableEmpty()
    {
        _world.Text.WriteTable(Locale.enUS, "HERE", "TAG\tTEXT\nK\tv\n");
        var table = new GameStringTable();
        Assert.True(table.Load("HERE"));
        // The first load's entries are not restored when the reload fails, so K is gone as well as
        // the category name.
        Assert.False(table.Load("HERE", Locale.ruRU));
        Assert.Empty(table.GetAll());
        Assert.Null(table.GetCategory());
        string warning = Assert.Single(_world.Text.Warnings);
        // Only the start is compared, because the rest is the text of the platform's exception.
        Assert.StartsWith("GameStringTable.LoadFile() - Failed to read \"Strings/ruRU/HERE.txt\".\n\nException: ", warning, StringComparison.Ordinal);
        Assert.Contains("GameStringTable.Load() - There are no entries for cat HERE.", _world.Text.Errors);
    }

    [Fact]
    public void DuplicateKeysInInternalModeAreReportedForEveryPairAndTheLastWins()
    {
        _world.Text.UseInternalMode();
        _world.Text.WriteTable(Locale.enUS, "DUP", "TAG\tTEXT\nTAG1\tfirst\ntag1\tlower\nTAG1\tlast\nOTHER\to\n");
        var table = new GameStringTable();
        Assert.True(table.Load("DUP"));
        // Lookup tells upper from lower case, although the conflict check below does not.
        Assert.Equal("last", table.Get("TAG1"));
        Assert.Equal("lower", table.Get("tag1"));
        const string tail = " appears more than once in Strings/enUS/DUP.txt. All tags must be unique.";
        // Conflicts are compared pair by pair, ignoring case, and the earlier entry is named.
        // First with lower and first with last give TAG1 twice; lower with last gives tag1.
        Assert.Equal(
            ["GameStringTable.CheckConflicts() - Tag TAG1" + tail,
             "GameStringTable.CheckConflicts() - Tag TAG1" + tail,
             "GameStringTable.CheckConflicts() - Tag tag1" + tail],
            _world.Text.Errors);
    }

    [Fact]
    public void DuplicateKeysArePassedOverSilentlyInPublicMode()
    {
        // UseInternalMode is not called here, and that alone silences the report; the last value
        // wins in both modes.
        _world.Text.WriteTable(Locale.enUS, "DUP", "TAG\tTEXT\nK\tfirst\nK\tlast\n");
        var table = new GameStringTable();
        Assert.True(table.Load("DUP"));
        Assert.Equal("last", table.Get("K"));
        Assert.Empty(_world.Text.Errors);
    }

    /// <summary>
    /// The cases cover a parent path, a subfolder, a file extension, an empty name and letters
    /// outside ASCII. The name becomes part of a file path, so the direct check, the table and
    /// GameStrings all have to refuse it.
    /// </summary>
    [Theory]
    [InlineData("../client")]
    [InlineData("a/b")]
    [InlineData("GLOBAL.txt")]
    [InlineData("")]
    [InlineData("Ünï")]
    public void ACategoryNameIsLettersDigitsAndUnderscoresOnly(string category)
    {
        _world.Text.WriteTable(Locale.enUS, "a", "TAG\tTEXT\nK\tv\n");
        Assert.False(GameStringTable.IsValidCategoryName(category));
        Assert.False(new GameStringTable().Load(category, Locale.enUS));
        Assert.False(GameStrings.LoadCategory(category));
        Assert.True(GameStringTable.IsValidCategoryName("Shop_2"));
    }

    public void Dispose() => _world.Dispose();
}
