/*
 * Pins down how ConfigFile parses, looks up, edits and writes its section and entry text. Most
 * tests go through FromText, which writes a real file and loads it, then compare GetLines,
 * GenerateText or the saved bytes. FullLoad keeps comments, blanks and invalid lines so that a
 * save can reproduce them, while LightLoad keeps only sections and entries. Problems are reported
 * as console messages under "Config", so tests that compare those messages exactly clear the
 * captured lines first where earlier steps could have added some.
 */
using System.Text;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Config;

public class ConfigFileTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Log);

    /// <summary>
    /// Asserts that the load worked, so a broken load fails here and not in a later comparison. The
    /// file name is fixed, so a test needing two files at once has to write the second one itself.
    /// </summary>
    private ConfigFile FromText(string text, bool full = true)
    {
        string path = _world.WriteContent("t.config", text);
        var file = new ConfigFile();
        Assert.True(full ? file.FullLoad(path) : file.LightLoad(path));
        return file;
    }

    [Fact]
    public void FullLoadAndSaveKeepsCommentsBlankAndUnknownLinesByteForByte()
    {
        // Mixes loosely spaced entries with lines that must survive untouched, and leaves out the
        // final line break. Entries are the exception to byte-for-byte: "  Port=80" comes back as
        // "Port = 80", and the last line gains its line break.
        string original =
            "; top comment  \n" +
            "\n" +
            "   \t \n" +
            "[Net]\n" +
            "  Port=80\n" +
            "\tHost =   example  \n" +
            "  ; indented comment ✓ 中文\n" +
            "this line is not valid\n" +
            "[broken\n" +
            "[ Other ]\n" +
            "Name = \"quoted value\"\n" +
            "Last = x";
        ConfigFile file = FromText(original);
        string path = file.GetPath()!;

        Assert.True(file.Save());

        string expected =
            "; top comment  \n" +
            "\n" +
            "   \t \n" +
            "[Net]\n" +
            "Port = 80\n" +
            "Host = example\n" +
            "  ; indented comment ✓ 中文\n" +
            "this line is not valid\n" +
            "[broken\n" +
            "[ Other ]\n" +
            "Name = \"quoted value\"\n" +
            "Last = x\n";
        byte[] saved = File.ReadAllBytes(path);
        Assert.Equal(Encoding.UTF8.GetBytes(expected), saved); // UTF-8 without a byte-order mark
        // One type for each of the 12 source lines. Blank and whitespace-only lines share UNKNOWN
        // with malformed ones, so UNKNOWN alone does not mean that an error was reported.
        Assert.Equal(
            [ConfigFile.LineType.COMMENT, ConfigFile.LineType.UNKNOWN, ConfigFile.LineType.UNKNOWN, ConfigFile.LineType.SECTION,
             ConfigFile.LineType.ENTRY, ConfigFile.LineType.ENTRY, ConfigFile.LineType.COMMENT, ConfigFile.LineType.UNKNOWN,
             ConfigFile.LineType.UNKNOWN, ConfigFile.LineType.SECTION, ConfigFile.LineType.ENTRY, ConfigFile.LineType.ENTRY],
            file.GetLines().Select(l => l.m_type));

        // A second load of the saved text gives the same text again.
        var again = new ConfigFile();
        Assert.True(again.FullLoad(path));
        Assert.Equal(expected, again.GenerateText());
    }

    [Fact]
    public void InvalidLinesAreReportedWithTheirLineNumbersInBothModes()
    {
        // The comment and the blank line still count towards the numbering, which is why the bad
        // lines are reported as 4 and 5. The blank line itself is not reported.
        string path = _world.WriteContent("t.config", "; c\n\n[ok]\n[bad\nnot an entry\n");
        foreach (bool full in new[] { true, false })
        {
            // Both passes produce the same two messages, so the first pass must be cleared before
            // the second is compared.
            _world.ConsoleLines.Lines.Clear();
            var file = new ConfigFile();
            Assert.True(full ? file.FullLoad(path) : file.LightLoad(path));
            Assert.Equal(
                [$"ConfigFile.Load() - invalid section \"[bad\" on line 4 in file {path}",
                 $"ConfigFile.Load() - invalid entry \"not an entry\" on line 5 in file {path}"],
                _world.ConsoleMessagesOf("Config"));
            // Full mode keeps all five lines, bad ones included; light mode keeps only [ok].
            Assert.Equal(full ? 5 : 1, file.GetLines().Count);
        }
    }

    /// <summary>
    /// Each entry would change meaning once written as "key = value". For example, the key "owned =
    /// yes;Version" with value 1.2 gives the line "owned = yes;Version = 1.2", which reads back as
    /// an entry named owned. A lone carriage return and a trailing line break are refused too, and
    /// a leading space does not hide a "[".
    /// </summary>
    public static TheoryData<string, string, string> UnwritableEntries => new()
    {
        // full key, value, why
        { "Application.Version", "1.2\n[Evil]\nowned = yes", "the value holds a line break" },
        { "Application.Version", "1.2\r[Evil]", "the value holds a line break" },
        { "Application.Version", "1.2\r\n", "the value holds a line break" },
        { "Application.Ver\nsion", "1.2", "the key holds a line break" },
        { "Appli\ncation.Version", "1.2", "the section name holds a line break" },
        { "Application.owned = yes;Version", "1.2", "the key holds \"=\"" },
        { "Application.;Version", "1.2", "the key starts with \";\"" },
        { "Application.[Evil]", "1.2", "the key starts with \"[\"" },
        { "Application. [Evil]", "1.2", "the key starts with \"[\"" },
    };

    [Theory]
    [MemberData(nameof(UnwritableEntries))]
    public void AnEntryThatWouldNotReadBackAsItselfIsRefusedAndNothingChanges(string fullKey, string value, string why)
    {
        string original = "[Application]\nVersion = 1.0\n";
        ConfigFile file = FromText(original);
        _world.ConsoleLines.Lines.Clear();

        Assert.False(file.Set(fullKey, value));

        // The message shows a line break in the key as the two characters \n, so that it stays on
        // one line.
        Assert.Equal(["ConfigFile.Set() - refused \"" + fullKey.ReplaceLineEndings("\\n") + "\": " + why], _world.ConsoleMessagesOf("Config"));
        Assert.Equal(original, file.GenerateText());
        // Saving and loading again checks the file itself, not just the memory: no Evil section
        // may have slipped in, and Version must still be the only entry.
        Assert.True(file.Save());
        var again = new ConfigFile();
        Assert.True(again.FullLoad(file.GetPath()!));
        Assert.False(again.Has("Evil.owned"));
        Assert.DoesNotContain(again.GetLines(), l => l.m_type == ConfigFile.LineType.SECTION && l.m_sectionName == "Evil");
        Assert.Equal("1.0", again.Get("Application.Version"));
        Assert.Single(again.GetLines(), l => l.m_type == ConfigFile.LineType.ENTRY);
    }

    /// <summary>
    /// These signs are harmless inside a value because the key comes first on the line and the
    /// first "=" ends it.
    /// </summary>
    [Theory]
    [InlineData("a = b; c [d]")]
    [InlineData("[not a section]")]
    [InlineData("; not a comment")]
    public void ValuesWithTheFormatsOwnSignsButNoLineBreakReadBackUnchanged(string value)
    {
        ConfigFile file = FromText("[Application]\nVersion = 1.0\n");

        Assert.True(file.Set("Application.Version", value));
        Assert.True(file.Save());

        var again = new ConfigFile();
        Assert.True(again.FullLoad(file.GetPath()!));
        Assert.Equal(value, again.Get("Application.Version"));
        // One section and one entry: the value did not spill into a line of its own.
        Assert.Equal(2, again.GetLines().Count);
    }

    /// <summary>
    /// Columns are the raw line, the parsed value and whether it counts as quoted. Only an outer
    /// pair with text between is stripped, so an empty pair and a single opening quote stay as they
    /// are. Curly and straight marks may be mixed. There are no trailing comments: "1 ; note" is
    /// the whole value.
    /// </summary>
    public static TheoryData<string, string, bool> ValueCases => new()
    {
        { "name = \"a b\"", "a b", true },
        { "name = \u201Ca b\u201D", "a b", true },
        { "name = \u201Da b\"", "a b", true },
        { "name = \"\"", "\"\"", false },
        { "name = \"x", "\"x", false },
        { "name = \"a\"b\"", "a\"b", true },
        { "x = 1 ; note", "1 ; note", false },
        { "  key  =  spaced value  ", "spaced value", false },
        { "k = a = b", "a = b", false },
        { "k =", "", false },
    };

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void EntryValues(string line, string value, bool quoted)
    {
        // Index 1, because the [s] header takes index 0.
        ConfigFile.Line entry = FromText("[s]\n" + line + "\n").GetLines()[1];
        Assert.Equal(ConfigFile.LineType.ENTRY, entry.m_type);
        Assert.Equal(value, entry.m_value);
        Assert.Equal(quoted, entry.m_quoteValue);
    }

    [Fact]
    public void CurlyQuotesAreSavedAsStraightQuotes()
    {
        // Only the bare value and the m_quoteValue flag are kept, so the kind of quote mark is
        // lost and straight ones are written.
        ConfigFile file = FromText("[s]\nname = \u201Ca b\u201D\n");
        Assert.Equal("[s]\nname = \"a b\"\n", file.GenerateText());
    }

    [Fact]
    public void LookupsIgnoreCaseAndFindTheFirstEntry()
    {
        // Holds an entry before any section, two sections differing only by inner spaces, and a
        // duplicate key differing only by case.
        ConfigFile file = FromText("lead = 0\n[ Net ]\nx = 1\n[Net]\nPort = 80\nport = 81\nOn = yes\nRatio = 2.5\nBig = 5000000000\n", full: false);

        Assert.Equal(" Net ", file.GetLines()[1].m_sectionName);
        // Spaces inside the brackets belong to the section name, so x is found under " net " and
        // not under "net".
        Assert.True(file.Has(" net .x"));
        // Entries above the first section have an empty section name, which leaves the key
        // starting with a dot.
        Assert.True(file.Has(".lead"));
        // Port = 80 and port = 81 both match; the earlier one wins.
        Assert.Equal("80", file.Get("net.port"));
        Assert.Equal(80, file.Get("NET.PORT", 0));
        // 5000000000 is beyond the int maximum of 2147483647, so only the long overload can return
        // it.
        Assert.Equal(5000000000L, file.Get("Net.Big", 0L));
        Assert.Equal(2.5f, file.Get("Net.Ratio", 0f), 3);
        Assert.False(file.Get("Net.On", true)); // present: the lenient parser decides
        Assert.True(file.Get("Net.Missing", true));
        Assert.Equal("dflt", file.Get("Net.Missing", "dflt"));
        Assert.Equal(7, file.Get("Net.Missing", 7));
    }

    [Fact]
    public void SetPlacesNewEntriesAtTheEndOfTheirSection()
    {
        ConfigFile file = FromText("[Net]\nPort = 80\n\n; trailing comment\n[Other]\nk = v\n");

        // The new entry goes after the blank line and the comment, directly before [Other]. That
        // makes it the fifth line, index 4.
        Assert.True(file.Set("net.timeout", "5"));
        // Matches Port without regard to case and replaces only the value, so the file keeps the
        // spelling "Port".
        Assert.True(file.Set("NET.PORT", 81));
        Assert.True(file.Set("Other.flag", true));
        // A null value is written as an empty one, giving "none = "; it does not delete the key.
        Assert.True(file.Set("Other.none", (object?)null));

        Assert.Equal("[Net]\nPort = 81\n\n; trailing comment\ntimeout = 5\n[Other]\nk = v\nflag = true\nnone = \n", file.GenerateText());
        // The full key keeps the casing passed to Set, even though the header above it reads
        // [Net].
        Assert.Equal("net.timeout", file.GetLines()[4].m_fullKey);
    }

    [Fact]
    public void SetKeepsTheQuotingOfAnExistingEntry()
    {
        ConfigFile file = FromText("[s]\nname = \"old\"\n");
        // The new text is passed without quotes; the flag left from the old entry puts them back.
        file.Set("s.name", "new");
        Assert.Equal("[s]\nname = \"new\"\n", file.GenerateText());
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("nodot")]
    public void SetNeedsADottedKey(string? key)
    {
        // The dot separates section from key, so without one there is nowhere to put the entry,
        // and no line may be added.
        var file = new ConfigFile();
        Assert.False(file.Set(key, "1"));
        Assert.Empty(file.GetLines());
    }

    [Fact]
    public void SetOnAnEmptyFileAddsTheSection()
    {
        var file = new ConfigFile();
        Assert.True(file.Set("new.k", "1"));
        // A dot with nothing after it is accepted, unlike a missing dot, and writes an entry with
        // an empty key.
        Assert.True(file.Set("new.", "e"));
        Assert.Equal("[new]\nk = 1\n = e\n", file.GenerateText());
    }

    /// <summary>
    /// Columns are the text, the key, removeEmptySections and the expected text. A section losing
    /// its last entry goes together with its blank lines, but a comment in it counts as content and
    /// keeps it. With the flag off the bare header stays. A key that is not found changes nothing.
    /// </summary>
    public static TheoryData<string, string, bool, string> DeleteCases => new()
    {
        { "[a]\nx = 1\n\n[b]\ny = 2\n", "a.x", true, "[b]\ny = 2\n" },
        { "[a]\n; c\nx = 1\n", "a.x", true, "[a]\n; c\n" },
        { "[a]\nx = 1\n; after\n", "a.x", true, "[a]\n; after\n" },
        { "[a]\nx = 1\ny = 2\n", "a.x", true, "[a]\ny = 2\n" },
        { "[a]\n\nx = 1\n\n", "a.x", true, "" },
        { "[a]\nx = 1\n", "a.x", false, "[a]\n" },
        { "lead = 1\n[a]\n", ".lead", true, "[a]\n" },
        { "[a]\nx = 1\n", "a.y", true, "[a]\nx = 1\n" },
    };

    [Theory]
    [MemberData(nameof(DeleteCases))]
    public void Delete(string text, string key, bool removeEmptySections, string expected)
    {
        ConfigFile file = FromText(text);
        // Read before the deletion, because Delete must return whether the key was there.
        bool existed = file.Has(key);
        Assert.Equal(existed, file.Delete(key, removeEmptySections));
        Assert.Equal(expected, file.GenerateText());
    }

    [Fact]
    public void DeleteCountsEntriesMadeBySetAsContent()
    {
        var file = new ConfigFile();
        file.Set("a.x", "1");
        file.Set("a.y", "2");
        // The remaining a.y has to keep [a] in place although neither line came from a loaded
        // file.
        file.Delete("a.x");
        Assert.Equal("[a]\ny = 2\n", file.GenerateText());
    }

    [Fact]
    public void LightLoadKeepsDuplicateEntriesAndDropsTheRest()
    {
        ConfigFile file = FromText("; c\n\n[s]\nk = first\nk = second\n", full: false);
        // The header and both k entries remain. Get then takes the first, whereas Vars takes the
        // last duplicate of a key.
        Assert.Equal(3, file.GetLines().Count);
        Assert.Equal("first", file.Get("s.k"));
    }

    [Fact]
    public void AByteOrderMarkIsReadAndNotWrittenBack()
    {
        string path = Path.Combine(_world.ContentDir, "bom.config");
        File.WriteAllText(path, "[s]\nk = v\n", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var file = new ConfigFile();
        Assert.True(file.FullLoad(path));
        // Had the mark been left in the text, the first line would not begin with "[" and would
        // not be read as a section.
        Assert.Equal("s", file.GetLines()[0].m_sectionName);
        Assert.True(file.Save());
        Assert.Equal(Encoding.UTF8.GetBytes("[s]\nk = v\n"), File.ReadAllBytes(path));
    }

    [Fact]
    public void MissingFileFallsBackToThePackagedReaderThenFails()
    {
        // Answers for one name only; null for other names makes the second load below fail.
        PackagedFiles.TextReaderProvider = name => name == "packaged.config" ? new StringReader("[p]\nk = 1\n") : null;
        var file = new ConfigFile();

        Assert.True(file.LightLoad("packaged.config"));
        Assert.Equal("1", file.Get("p.k"));
        Assert.Equal("packaged.config", file.GetPath());

        // A failed load also drops what the object held before: the path becomes null and the
        // lines from packaged.config are gone.
        Assert.False(file.LightLoad("absent.config"));
        Assert.Null(file.GetPath());
        Assert.Empty(file.GetLines());
        Assert.Contains(_world.ConsoleMessagesOf("Config"), m => m.StartsWith("ConfigFile.Load() - Failed to read \"absent.config\".\n\nException: ", StringComparison.Ordinal));
    }

    [Fact]
    public void SaveWithoutAnyPathFailsAndSaysSo()
    {
        var file = new ConfigFile();
        file.Set("a.b", "c");
        Assert.False(file.Save());
        Assert.Equal(["ConfigFile.Save() - no path given"], _world.ConsoleMessagesOf("Config"));
    }

    [Fact]
    public void SaveToANewPathRemembersIt()
    {
        var file = new ConfigFile();
        file.Set("a.b", "c");
        string path = Path.Combine(_world.ContentDir, "new.config");
        Assert.True(file.Save(path));
        Assert.Equal(path, file.GetPath());
        Assert.Equal("[a]\nb = c\n", File.ReadAllText(path));
        // No temporary file may be left beside the target after a successful save.
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// The budgets fail the save at once, after one byte, and part way through. The thousand added
    /// entries take 28 to 30 bytes each, about 30,000 in total, so 4096 falls well inside the text.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4096)]
    public void ASaveCutOffPartWayLeavesTheOldFileWhole(int bytesBeforeFailure)
    {
        string oldText = "; keep me\n[s]\nk = old\n";
        string path = _world.WriteContent("state.config", oldText);
        var file = new ConfigFile();
        Assert.True(file.FullLoad(path));
        // Large enough that the cut comes in the middle of the text.
        for (int i = 0; i < 1000; i++) file.Set("s.key" + i, new string('v', 20));
        _world.ConsoleLines.Lines.Clear();

        ConfigFile.WrapSaveStream = s => new FailingStream(s, bytesBeforeFailure);
        bool saved;
        // The hook is static, so it must be cleared even if Save throws; otherwise later saves
        // would also be wrapped in a failing stream.
        try { saved = file.Save(); }
        finally { ConfigFile.WrapSaveStream = null; }

        Assert.False(saved);
        Assert.Equal(oldText, File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal([$"ConfigFile.Save() - Failed to write file at {path}. Exception=disk gone"], _world.ConsoleMessagesOf("Config"));

        // The same object saves fine once the disk is back.
        Assert.True(file.Save());
        // key999 was added last, so finding it shows that the text was written to its end.
        Assert.Contains("key999 = " + new string('v', 20), File.ReadAllText(path));
    }

    /// <summary>Passes writes through until its budget is spent, then fails like a dying disk.</summary>
    private sealed class FailingStream(Stream inner, int budget) : Stream
    {
        /// <summary>
        /// Bytes still let through. Write never takes more than this, so it stops at zero.
        /// </summary>
        private int _left = budget;

        /// <summary>
        /// Passes on the part that fits before throwing, so a cut-off write really leaves partial
        /// data behind. With 1 byte left and a count of 10, one byte is written, the budget drops
        /// to 0 and the exception follows.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            int n = Math.Min(count, _left);
            inner.Write(buffer, offset, n);
            _left -= n;
            if (n < count) throw new IOException("disk gone");
        }

        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    public void Dispose() => _world.Dispose();
}
