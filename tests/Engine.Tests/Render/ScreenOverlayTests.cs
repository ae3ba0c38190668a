using Engine.Tests.World;

namespace Engine.Tests.Render;

public sealed class ScreenOverlayTests : IDisposable
{
    private readonly EngineWorld _world = new();

    private static (string Key, string Text, long Version)[] Snapshot(OverlaySnapshot snapshot)
    {
        int count = ScreenOverlay.CopyLines(snapshot);
        Assert.Equal(count, snapshot.Count);
        var lines = new (string, string, long)[count];
        for (int i = 0; i < count; i++) lines[i] = (snapshot[i].Key, new string(snapshot[i].Text), snapshot[i].Version);
        return lines;
    }

    [Fact]
    public void CharactersAreCopiedIntoTheLineAndReadBackAsStringsOrSpans()
    {
        char[] buffer = "seconds: 1".ToCharArray();
        ScreenOverlay.SetLine("demo", buffer.AsSpan(), Color.Yellow);
        ScreenOverlay.SetLine("other", "plain");
        // The caller's buffer is its own again at once: writing into it changes nothing shown.
        buffer[^1] = '9';

        OverlayLine[] lines = ScreenOverlay.GetLines();
        Assert.Equal([("demo", "seconds: 1"), ("other", "plain")], lines.Select(l => (l.Key, l.Text)));
        Assert.Equal(Color.Yellow, lines[0].Color);
        // The string made for a line given as characters is made once and kept.
        Assert.Same(lines[0].Text, ScreenOverlay.GetLines()[0].Text);

        var snapshot = new OverlaySnapshot();
        Assert.Equal([("demo", "seconds: 1"), ("other", "plain")], Snapshot(snapshot).Select(l => (l.Key, l.Text)));

        // Shorter and longer texts, and a string again, on the same line.
        ScreenOverlay.SetLine("demo", "sec: 2".AsSpan());
        Assert.Equal("sec: 2", ScreenOverlay.GetLines()[0].Text);
        ScreenOverlay.SetLine("demo", new string('x', 300).AsSpan());
        Assert.Equal(new string('x', 300), Snapshot(snapshot)[0].Text);
        ScreenOverlay.SetLine("demo", "a string");
        Assert.Equal("a string", Snapshot(snapshot)[0].Text);
        ScreenOverlay.SetLine("demo", "chars".AsSpan());
        Assert.Equal("chars", Snapshot(snapshot)[0].Text);
        Assert.Equal(Color.White, ScreenOverlay.GetLines()[0].Color);

        // Empty characters remove the line, like an empty string.
        ScreenOverlay.SetLine("demo", ReadOnlySpan<char>.Empty);
        Assert.Equal(["other"], ScreenOverlay.GetLines().Select(l => l.Key));
    }

    [Fact]
    public void AVersionMovesOnlyWhenTheTextChangesAndNeverRepeats()
    {
        var snapshot = new OverlaySnapshot();
        ScreenOverlay.SetLine("a", "one".AsSpan());
        ScreenOverlay.SetLine("b", "one");
        var first = Snapshot(snapshot);
        Assert.NotEqual(first[0].Version, first[1].Version);

        // The same text again, as characters or as a string, in another colour: the same version.
        ScreenOverlay.SetLine("a", "one", Color.Red);
        ScreenOverlay.SetLine("b", "one".AsSpan());
        var same = Snapshot(snapshot);
        Assert.Equal(first.Select(l => l.Version), same.Select(l => l.Version));
        Assert.Equal(Color.Red, snapshot[0].Color);

        ScreenOverlay.SetLine("a", "two".AsSpan());
        var changed = Snapshot(snapshot);
        Assert.NotEqual(first[0].Version, changed[0].Version);
        Assert.Equal(first[1].Version, changed[1].Version);

        // A line removed and set again under its key is a new text, even with the old words; and the
        // line below it moves up in the snapshot without taking the removed line's text.
        ScreenOverlay.RemoveLine("a");
        Assert.Equal([("b", "one")], Snapshot(snapshot).Select(l => (l.Key, l.Text)));
        ScreenOverlay.SetLine("a", "two".AsSpan());
        var again = Snapshot(snapshot);
        Assert.Equal([("b", "one"), ("a", "two")], again.Select(l => (l.Key, l.Text)));
        Assert.DoesNotContain(again[1].Version, new[] { first[0].Version, first[1].Version, changed[0].Version });
    }

    [Fact]
    public void ASnapshotKeepsWhatItCopiedUntilItIsRefreshed()
    {
        var snapshot = new OverlaySnapshot();
        ScreenOverlay.SetLine("a", "before".AsSpan());
        ScreenOverlay.CopyLines(snapshot);
        ScreenOverlay.SetLine("a", "after!".AsSpan());
        ScreenOverlay.SetLine("b", "new");
        Assert.Equal(1, snapshot.Count);
        Assert.Equal("before", new string(snapshot[0].Text));
        Assert.Throws<ArgumentOutOfRangeException>(() => snapshot[1].Key);

        Assert.Equal(2, ScreenOverlay.CopyLines(snapshot));
        Assert.Equal("after!", new string(snapshot[0].Text));
        ScreenOverlay.Clear();
        Assert.Equal(0, ScreenOverlay.CopyLines(snapshot));
    }

    [Fact]
    public void ChangingTextsAndCopyingThemAllocateNothingOnceTheBuffersHaveGrown()
    {
        var snapshot = new OverlaySnapshot();
        char[] text = new char[32];
        void Frame(int i)
        {
            i.TryFormat(text, out int n);
            ScreenOverlay.SetLine("counter", text.AsSpan(0, n), Color.Green);
            ScreenOverlay.SetLine("label", "steady");
            ScreenOverlay.CopyLines(snapshot);
        }
        // Up to 99,999 first, so no later text is longer than one the buffers already held.
        Frame(99_999);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal("999", new string(snapshot[0].Text));
    }

    [Fact]
    public void HiddenLinesStaySetAndTheCornerAndPanelHoldUntilTheEngineResets()
    {
        ScreenOverlay.SetLine("a", "first");
        ScreenOverlay.Shown = false;
        ScreenOverlay.SetLine("b", "second");
        ScreenOverlay.Origin = new System.Numerics.Vector2(156f, 8f);
        ScreenOverlay.Backing = new Color(0f, 0f, 0f, 0.7f);
        Assert.Throws<ArgumentOutOfRangeException>(() => ScreenOverlay.Origin = new System.Numerics.Vector2(float.NaN, 0f));

        // Hidden is only not drawn: the lines are set and copied as before.
        Assert.Equal(2, ScreenOverlay.Count);
        Assert.Equal(["a", "b"], Snapshot(new OverlaySnapshot()).Select(l => l.Key));
        Assert.Equal(new System.Numerics.Vector2(156f, 8f), ScreenOverlay.Origin);
        Assert.Equal(0.7f, ScreenOverlay.Backing.A);
        Assert.Equal(ScreenOverlay.DefaultFontSize * ScreenOverlay.LineSpacing, ScreenOverlay.LineHeight);

        EngineReset.All();
        Assert.True(ScreenOverlay.Shown);
        Assert.Equal(0, ScreenOverlay.Count);
        Assert.Equal(ScreenOverlay.DefaultOrigin, ScreenOverlay.Origin);
        Assert.Equal(Color.Clear, ScreenOverlay.Backing);
    }

    [Fact]
    public async Task AReaderNeverSeesHalfOfOneTextAndHalfOfAnother()
    {
        // Each text is one letter repeated, its length set by the letter: a torn copy would mix letters
        // or give a letter the wrong length.
        using var stop = new CancellationTokenSource();
        var writer = Task.Run(() =>
        {
            char[] text = new char[40];
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                char letter = (char)('a' + i % 26);
                int length = 1 + i % 26;
                text.AsSpan(0, length).Fill(letter);
                ScreenOverlay.SetLine("torn?", text.AsSpan(0, length));
            }
        });
        var snapshot = new OverlaySnapshot();
        var wrong = new List<string>();
        try
        {
            for (int copies = 0; copies < 20_000 && wrong.Count == 0; copies++)
            {
                if (ScreenOverlay.CopyLines(snapshot) == 0) continue;
                ReadOnlySpan<char> seen = snapshot[0].Text;
                if (seen.Length != 1 + (seen[0] - 'a') || seen.ContainsAnyExcept(seen[0])) wrong.Add(new string(seen));
            }
        }
        finally
        {
            stop.Cancel();
            await writer;
        }
        Assert.Empty(wrong);
    }

    public void Dispose() => _world.Dispose();
}
