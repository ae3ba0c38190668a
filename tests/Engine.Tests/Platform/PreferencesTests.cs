/*
 * Exercises the preference store through its static members: a test sets values, saves them, drops
 * the store's memory with Restart and reads them back, so what it sees afterwards must come from
 * the file. Tests of damaged or foreign files work the other way round: they put the file in place
 * first, and the next read makes the store load it. Failing writes are staged with
 * WrapWriteStream, which slips a CutShortStream between the store and its output so that a save
 * breaks off after a set number of bytes.
 */
using System.Text;

namespace Engine.Tests.Platform;

public sealed class PreferencesTests : PlatformFixture
{
    [Fact]
    public void ValuesOfEveryKindSurviveARestart()
    {
        Preferences.SetString("LOCAL_CODE", "open");
        // Key and value both hold quotes, line breaks or other characters that need escaping in
        // JSON, so a slip on either side of the pair shows up after the restart.
        Preferences.SetString("quote \"and\" newline\n", "中文 \"text\"\n\ttab \\ slash");
        Preferences.SetString("empty", "");
        // A null text is stored as an empty one and does not remove the key: the read below gets
        // "" and not its default.
        Preferences.SetString("null becomes empty", null);
        Preferences.SetInt("PREFERRED_CDN_INDEX", 3);
        // Both ends of the int range must load, while the damaged files below include an integer
        // just past what 32 bits can hold.
        Preferences.SetInt("min", int.MinValue);
        Preferences.SetInt("max", int.MaxValue);
        Preferences.SetFloat("volume", 0.1f);
        Preferences.SetString("overwritten", "first");
        Preferences.SetInt("overwritten", 7);
        // The result is checked so that a failed write shows here, not later as a missing value.
        Assert.True(Preferences.Save());

        Restart();

        Assert.Equal("open", Preferences.GetString("LOCAL_CODE", "close"));
        Assert.Equal("中文 \"text\"\n\ttab \\ slash", Preferences.GetString("quote \"and\" newline\n"));
        Assert.True(Preferences.HasKey("empty"));
        // The default differs from the stored text, which is what tells an empty value from a
        // missing key.
        Assert.Equal("", Preferences.GetString("empty", "default"));
        Assert.Equal("", Preferences.GetString("null becomes empty", "default"));
        Assert.Equal(3, Preferences.GetInt("PREFERRED_CDN_INDEX"));
        Assert.Equal(int.MinValue, Preferences.GetInt("min"));
        Assert.Equal(int.MaxValue, Preferences.GetInt("max"));
        Assert.Equal(0.1f, Preferences.GetFloat("volume"));
        // A key holds one value: the later kind replaced the earlier one.
        Assert.Equal(7, Preferences.GetInt("overwritten"));
        Assert.Equal("gone", Preferences.GetString("overwritten", "gone"));
        Assert.False(Preferences.HasKey("never set"));
        Assert.Equal("fallback", Preferences.GetString("never set", "fallback"));
    }

    /// <summary>
    /// Values that a careless text form would change: 1f / 3f needs enough digits, -0f can lose its
    /// sign, and NaN and the infinities have no JSON number to stand for them. 16777217f is 2^24 +
    /// 1, which a float rounds to 16777216.
    /// </summary>
    public static TheoryData<float> AwkwardFloats => new()
    {
        0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, float.MinValue, 16777217f, float.NaN,
        float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(AwkwardFloats))]
    public void FloatsComeBackBitForBit(float value)
    {
        Preferences.SetFloat("f", value);
        Assert.True(Preferences.Save());
        Restart();
        // Bits are compared because -0f and 0f count as equal as numbers, so a lost sign would
        // pass. The default 42f is not among the test values, so a value that failed to load
        // cannot pass either.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Preferences.GetFloat("f", 42f)));
    }

    [Fact]
    public void ReadingAKeyAsAnotherKindGivesTheDefault()
    {
        // No conversion takes place between kinds: the integer 5 is not widened to 5f and the text
        // "5" is not parsed. Each default differs from what a conversion would give.
        Preferences.SetInt("n", 5);
        Preferences.SetString("s", "5");
        Assert.Equal("d", Preferences.GetString("n", "d"));
        Assert.Equal(-1f, Preferences.GetFloat("n", -1f));
        Assert.Equal(-1, Preferences.GetInt("s", -1));
    }

    [Fact]
    public void DeletionsArePersistedToo()
    {
        Preferences.SetInt("keep", 1);
        Preferences.SetInt("drop", 2);
        // Both keys must be in the file first; otherwise the later check would pass without the
        // deletion having been written.
        Preferences.Save();
        Restart();

        Preferences.DeleteKey("drop");
        Assert.False(Preferences.HasKey("drop"));
        Preferences.Save();
        Restart();
        Assert.True(Preferences.HasKey("keep"));
        Assert.False(Preferences.HasKey("drop"));

        Preferences.DeleteAll();
        Preferences.Save();
        // After this restart the key could come back from the file, so its absence shows that the
        // emptied state was saved.
        Restart();
        Assert.False(Preferences.HasKey("keep"));
    }

    [Fact]
    public void ASetWritesNothingUntilSave()
    {
        Preferences.SetString("a", "1");
        Preferences.SetInt("b", 2);
        // Holds as long as the background write delay is longer than the time taken since the
        // first set; with a very short delay the timer could create the file first.
        Assert.False(File.Exists(PrefsFile));

        Assert.True(Preferences.Save());
        Assert.True(File.Exists(PrefsFile));

        // Changes that were never saved are lost with the process; the file keeps the saved state.
        Preferences.SetString("a", "changed");
        Restart();
        Assert.Equal("1", Preferences.GetString("a"));
    }

    [Fact]
    public void ABackgroundTimerWritesShortlyAfterAChange()
    {
        Preferences.WriteDelay = TimeSpan.FromMilliseconds(50);
        // Save is not called in this test, so the file has to come from the store's own timer.
        Preferences.SetString("written behind", "yes");

        // Ten seconds is far above the 50 ms delay, to allow for a busy machine; the loop ends as
        // soon as the file exists.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!File.Exists(PrefsFile) && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        Assert.True(File.Exists(PrefsFile), "the timer never wrote the file");

        // The file's appearance is taken as the sign that it is complete, so a store that wrote it
        // in place could fail the read below.
        Restart();
        Assert.Equal("yes", Preferences.GetString("written behind"));
    }

    [Fact]
    public void AWriteCutShortLeavesTheOldFileWhole()
    {
        Preferences.SetString("a", "old");
        Preferences.SetInt("n", 1);
        Assert.True(Preferences.Save());
        byte[] before = File.ReadAllBytes(PrefsFile);

        Preferences.SetString("a", "new");
        Preferences.SetInt("n", 2);
        // Makes the new content far longer than the 100 bytes let through, so the write is sure to
        // break off.
        Preferences.SetString("padding", new string('x', 4000));
        var cut = new List<CutShortStream>();
        Preferences.WrapWriteStream = inner =>
        {
            // Each stream the store asks for is recorded, so the test can tell how many were
            // opened and how far each one got.
            var stream = new CutShortStream(inner, allowed: 100);
            cut.Add(stream);
            return stream;
        };

        Assert.False(Preferences.Save());
        // One stream means the save was not retried, and 100 bytes written means it failed midway
        // and not before it began.
        Assert.Equal(100, Assert.Single(cut).Written);
        Assert.Contains(Logged(LogType.Error), m => m.Contains("could not be saved", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        // The preference file is alone in the folder: nothing half-written stays beside it.
        Assert.Equal([Preferences.FileName], Directory.GetFiles(DataRoot).Select(Path.GetFileName));

        // The changes stay unsaved rather than being counted as written: the next save succeeds.
        Preferences.WrapWriteStream = null;
        Assert.True(Preferences.Save());
        Restart();
        Assert.Equal("new", Preferences.GetString("a"));
        Assert.Equal(2, Preferences.GetInt("n"));
    }

    [Fact]
    public void AfterAWriteCutShortAndARestartTheOldValuesLoad()
    {
        Preferences.SetString("a", "old");
        Assert.True(Preferences.Save());
        Preferences.SetString("a", "new");
        // Ten bytes cannot hold the new state: even {"a":"new"} takes eleven.
        Preferences.WrapWriteStream = inner => new CutShortStream(inner, allowed: 10);
        Assert.False(Preferences.Save());

        Restart();
        Assert.Equal("old", Preferences.GetString("a"));
        // No warning means the load met no damaged file, so the broken write left nothing that is
        // taken for the preferences.
        Assert.Empty(Logged(LogType.Warning));
    }

    /// <summary>
    /// Each row pairs a name, used in the failure message, with the raw bytes of a file. The rows
    /// go from content that is no JSON to valid JSON with a value of the wrong kind or range:
    /// 4294967296 is 2^32, above int.MaxValue, and 1e300 is above float.MaxValue.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // A valid file of 60 bytes. Its first 30 end inside the value of "a", after ke, so the
        // truncated row also shows that no partial text is returned.
        byte[] good = Encoding.UTF8.GetBytes("{\"format\":1,\"strings\":{\"a\":\"kept\",\"b\":\"long enough to cut\"}}");
        return new()
        {
            { "empty", [] },
            { "truncated", good[..(good.Length / 2)] },
            { "not json", Encoding.UTF8.GetBytes("a=kept") },
            { "an array", Encoding.UTF8.GetBytes("[1,2]") },
            { "a section that is no object", Encoding.UTF8.GetBytes("{\"strings\":[\"a\"]}") },
            { "a text among the integers", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":\"1\"}}") },
            { "a fraction among the integers", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":1.5}}") },
            { "an integer too large", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":4294967296}}") },
            { "a number among the texts", Encoding.UTF8.GetBytes("{\"strings\":{\"a\":1}}") },
            { "a word among the floats", Encoding.UTF8.GetBytes("{\"floats\":{\"a\":\"many\"}}") },
            { "a float beyond range", Encoding.UTF8.GetBytes("{\"floats\":{\"a\":1e300}}") },
            { "invalid UTF-8", [0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D] },
            { "zero bytes of a lost write", new byte[64] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideAndTheStoreStartsEmpty(string what, byte[] content)
    {
        // The fixture creates the content folder but not this one, so the test has to before it
        // can write the file.
        Directory.CreateDirectory(DataRoot);
        File.WriteAllBytes(PrefsFile, content);

        // This read makes the store load the file; the checks on the kept copy depend on it having
        // run.
        Assert.Equal("default", Preferences.GetString("a", "default"));
        Assert.False(Preferences.HasKey("b"));

        string bad = PrefsFile + ".bad";
        Assert.True(File.Exists(bad), what + ": the damaged file was not kept");
        Assert.Equal(content, File.ReadAllBytes(bad));
        Assert.False(File.Exists(PrefsFile));
        Assert.Contains(Logged(LogType.Warning), m => m.Contains("damaged", StringComparison.Ordinal) && m.Contains(bad, StringComparison.Ordinal));

        // The store works on: a new file is written and the kept one is left alone.
        Preferences.SetString("a", "fresh");
        Assert.True(Preferences.Save());
        Restart();
        Assert.Equal("fresh", Preferences.GetString("a"));
        Assert.Equal(content, File.ReadAllBytes(bad));
    }

    [Fact]
    public void AnEarlierDamagedFileIsNotOverwritten()
    {
        // With .bad and .1.bad taken, the newly damaged file must move on to .2.bad, leaving the
        // earlier two as they were.
        Directory.CreateDirectory(DataRoot);
        File.WriteAllText(PrefsFile + ".bad", "first damage");
        File.WriteAllText(PrefsFile + ".1.bad", "second damage");
        File.WriteAllText(PrefsFile, "third damage");

        Assert.False(Preferences.HasKey("x"));

        Assert.Equal("first damage", File.ReadAllText(PrefsFile + ".bad"));
        Assert.Equal("second damage", File.ReadAllText(PrefsFile + ".1.bad"));
        Assert.Equal("third damage", File.ReadAllText(PrefsFile + ".2.bad"));
    }

    [Fact]
    public void MembersOfALaterFormatAreIgnored()
    {
        Directory.CreateDirectory(DataRoot);
        // Unknown members and a higher format number are passed over and the known section is
        // still read. A known section of the wrong type, by contrast, makes the file count as
        // damaged.
        File.WriteAllText(PrefsFile, "{\"format\":2,\"comment\":\"x\",\"strings\":{\"a\":\"b\"},\"lists\":{\"l\":[1]}}");
        Assert.Equal("b", Preferences.GetString("a"));
        Assert.Empty(Logged(LogType.Warning));
    }

    [Fact]
    public void RePointingTheDataFolderSavesPendingChangesWhereTheyBelong()
    {
        Preferences.SetString("where", "first root");

        string second = Path.Combine(Root, "second");
        // The change above is still unsaved here. It must end up under the old root and must not
        // be visible under the new one.
        Application.PersistentDataPath = second;
        Assert.False(Preferences.HasKey("where"));
        Preferences.SetString("where", "second root");
        Assert.True(Preferences.Save());

        Application.PersistentDataPath = DataRoot;
        Restart();
        Assert.Equal("first root", Preferences.GetString("where"));
        // The folder changes without a Restart this time, so the store has to notice the new path
        // by itself.
        Application.PersistentDataPath = second;
        Assert.Equal("second root", Preferences.GetString("where"));
    }

    [Fact]
    public void ConcurrentWritersLoseNothing()
    {
        // A delay of 1 ms brings the background timer into play among the eight writers and their
        // own saves.
        Preferences.WriteDelay = TimeSpan.FromMilliseconds(1);
        Parallel.For(0, 8, thread =>
        {
            for (int i = 0; i < 500; i++)
            {
                // Each pair of thread and index has its own key, 4000 in all, so no writer
                // replaces another's value and a wrong read means a lost write.
                Preferences.SetInt("t" + thread + "." + i, i);
                if (i % 50 == 0)
                    Preferences.Save();
                Assert.Equal(i, Preferences.GetInt("t" + thread + "." + i, -1));
            }
        });
        Assert.True(Preferences.Save());
        Restart();
        for (int thread = 0; thread < 8; thread++)
            for (int i = 0; i < 500; i++)
                Assert.Equal(i, Preferences.GetInt("t" + thread + "." + i, -1));
        // A failed background save has no return value to check, but it would leave an error in
        // the log.
        Assert.Empty(Logged(LogType.Error));
    }

    /// <summary>Passes the first bytes through, then fails as a full disk or a killed writer would.</summary>
    private sealed class CutShortStream(Stream inner, int allowed) : Stream
    {
        /// <summary>
        /// Counts the bytes that reached the inner stream; it stays at or below the allowance.
        /// </summary>
        public int Written { get; private set; }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With 100 allowed and 60 written, a buffer of 70 passes 40 bytes on and then throws.
            // Once the allowance is used up, any buffer that is not empty throws at once.
            int take = Math.Min(buffer.Length, allowed - Written);
            inner.Write(buffer[..take]);
            // Pushes the partial bytes out before the exception, so the failure leaves a truly
            // half-written output behind.
            inner.Flush();
            Written += take;
            if (take < buffer.Length)
                throw new IOException("write cut short");
        }

        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
