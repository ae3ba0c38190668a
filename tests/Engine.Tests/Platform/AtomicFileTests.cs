/*
 * Checks that `AtomicFile` swaps in new content only when a write completes, and that interrupted
 * writes leave the old file intact. Content goes to a temporary file first and appears at the
 * target on commit; `Write` and its text and byte forms commit by themselves, while a stream from
 * `Create` needs `Commit`. Writers killed part way leave their temporary files, which
 * `RemoveStaleTemporaryFiles` sweeps. Those tests run real child processes through
 * `StartHeldWrite` and `Kill`, because a sweep must tell dead writers from living ones.
 */
using System.Text;

namespace Engine.Tests.Platform;

public sealed class AtomicFileTests : PlatformFixture
{
    private string Target => Path.Combine(Root, "state", "pipeline.state");

    /// <summary>
    /// Lists plain file names and no subfolders, so a stray temporary file shows up while a folder
    /// does not. The parent folder must exist by then, or `GetFiles` throws.
    /// </summary>
    private string[] FolderListing() => Directory.GetFiles(Path.GetDirectoryName(Target)!).Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void WritesReplaceTheFileAndLeaveNothingElseBehind()
    {
        AtomicFile.WriteAllText(Target, "first, in a folder that did not exist");
        Assert.Equal("first, in a folder that did not exist", File.ReadAllText(Target));

        // Three bytes replace 37 characters, so any remainder of the longer text would show.
        AtomicFile.WriteAllBytes(Target, [1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Target));

        AtomicFile.Write(Target, stream =>
        {
            // Many small writes end up as one file: the numbers 0 to 999 give 1000 lines, the last
            // being 999.
            for (int i = 0; i < 1000; i++)
                stream.Write(Encoding.ASCII.GetBytes(i + "\n"));
        });
        string[] lines = File.ReadAllLines(Target);
        Assert.Equal(1000, lines.Length);
        Assert.Equal("999", lines[^1]);
        Assert.Equal(["pipeline.state"], FolderListing());
    }

    /// <summary>
    /// The first two cases fail inside the callback of `Write`, the other two end a stream from
    /// `Create` without a successful commit.
    /// </summary>
    public enum Interruption
    {
        ThrowBeforeWriting,
        ThrowAfterPartOfTheContent,
        DisposeWithoutCommit,
        CommitOntoAFolder,
    }

    [Theory]
    [InlineData(Interruption.ThrowBeforeWriting)]
    [InlineData(Interruption.ThrowAfterPartOfTheContent)]
    [InlineData(Interruption.DisposeWithoutCommit)]
    [InlineData(Interruption.CommitOntoAFolder)]
    public void AnInterruptedWriteLeavesTheOldFileAsItWas(Interruption how)
    {
        // The folder case gets a sibling of the usual target. Creating it also creates the parent,
        // which `FolderListing` needs at the end.
        string target = how == Interruption.CommitOntoAFolder ? Path.Combine(Path.GetDirectoryName(Target)!, "folder") : Target;
        if (how == Interruption.CommitOntoAFolder)
            Directory.CreateDirectory(target);
        else
            AtomicFile.WriteAllText(target, "old content");
        byte[] newContent = Encoding.UTF8.GetBytes(new string('n', 100_000));

        // The exception is recorded instead of thrown on, so the state of the disk can be checked
        // after every kind of interruption.
        Exception? failure = Record.Exception(() =>
        {
            switch (how)
            {
                case Interruption.ThrowBeforeWriting:
                    AtomicFile.Write(target, _ => throw new InvalidOperationException("writer failed"));
                    break;
                case Interruption.ThrowAfterPartOfTheContent:
                    AtomicFile.Write(target, stream =>
                    {
                        stream.Write(newContent, 0, newContent.Length / 2);
                        // Half of the 100,000 bytes is flushed before the failure, so the partial
                        // content has left the stream's buffer when the write is abandoned.
                        stream.Flush();
                        throw new IOException("disk gone");
                    });
                    break;
                case Interruption.DisposeWithoutCommit:
                    // Leaving the `using` without `Commit` abandons the write silently, which is
                    // why this case alone expects no exception.
                    using (var stream = AtomicFile.Create(target))
                        stream.Write(newContent);
                    break;
                case Interruption.CommitOntoAFolder:
                    using (var stream = AtomicFile.Create(target))
                    {
                        stream.Write(newContent);
                        // A folder occupies the target, so the commit throws. The stream is then
                        // disposed on the way out, and no temporary file may remain.
                        stream.Commit();
                    }
                    break;
            }
        });

        if (how == Interruption.DisposeWithoutCommit)
            Assert.Null(failure);
        else
            Assert.NotNull(failure);
        if (how == Interruption.CommitOntoAFolder)
            Assert.True(Directory.Exists(target));
        else
            Assert.Equal("old content", File.ReadAllText(target));
        // The folder at the target is not a file, so that case expects an empty listing; the
        // others expect just the old file.
        Assert.Equal(how == Interruption.CommitOntoAFolder ? [] : ["pipeline.state"], FolderListing());
    }

    [Fact]
    public void ReadersSeeTheOldContentUntilTheCommit()
    {
        AtomicFile.WriteAllText(Target, "old");
        using (var stream = AtomicFile.Create(Target))
        {
            Assert.Equal(Target, stream.TargetPath);
            stream.Write("new content, "u8);
            // Without the flush, the old content could still be there merely because the new bytes
            // were buffered.
            stream.Flush();
            Assert.Equal("old", File.ReadAllText(Target));
            stream.Write("written bit by bit"u8);
            Assert.Equal("old", File.ReadAllText(Target));
            stream.Commit();
            // `Commit` ends the stream's life for writing, and the dispose at the end of the
            // `using` must then leave the committed file alone.
            Assert.Throws<ObjectDisposedException>(() => stream.Write("late"u8));
        }
        Assert.Equal("new content, written bit by bit", File.ReadAllText(Target));
    }

    [Fact]
    public void TextIsUtf8WithoutAMarkUnlessTheEncodingHasOne()
    {
        AtomicFile.WriteAllText(Target, "中");
        // The character is U+4E2D, three bytes in UTF-8. The second write below puts the mark EF
        // BB BF in front of the same three.
        Assert.Equal(new byte[] { 0xE4, 0xB8, 0xAD }, File.ReadAllBytes(Target));

        AtomicFile.WriteAllText(Target, "中", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, 0xE4, 0xB8, 0xAD }, File.ReadAllBytes(Target));
    }

    /// <summary>A child process that began a write of the target and now waits, its temporary file open.</summary>
    private static System.Diagnostics.Process StartHeldWrite(string target)
    {
        var child = ChildProgram.Start(ChildProgram.HoldAtomicWrite, target);
        // Blocks until the child reports that its write has begun; killing it earlier could leave
        // no temporary file to test. A child that exits early gives null and fails the check. The
        // caller must end the process with `Kill`.
        string? line = child.StandardOutput.ReadLine();
        Assert.Equal("writing", line);
        return child;
    }

    private static void Kill(System.Diagnostics.Process child)
    {
        child.Kill(entireProcessTree: true);
        // The wait matters: the sweep spares files of living writers, so the child must really be
        // gone before a test counts its file as stale.
        Assert.True(child.WaitForExit(30_000));
        child.Dispose();
    }

    /// <summary>
    /// Searches subfolders too and goes by the name test of `AtomicFile`. The sorting lets two
    /// listings be compared item by item.
    /// </summary>
    private string[] TemporaryFilesBelow(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Where(f => AtomicFile.IsTemporaryFileName(Path.GetFileName(f))).Order().ToArray();

    [Fact]
    public void TheTemporaryFilesOfWritesKilledPartWayAreSweptAndNothingElse()
    {
        string folder = Path.GetDirectoryName(Target)!;
        string nested = Path.Combine(folder, "indexes", "bundle.index");
        AtomicFile.WriteAllText(Target, "old");
        AtomicFile.WriteAllText(nested, "old index");

        // Two writers killed in the middle of their writes, one in a folder below.
        Kill(StartHeldWrite(Target));
        Kill(StartHeldWrite(nested));
        string[] leftovers = TemporaryFilesBelow(folder);
        Assert.Equal(2, leftovers.Length);

        // Names that are not ours, however close.
        string[] others =
        [
            Path.Combine(folder, ".notes.tmp"),
            Path.Combine(folder, "pipeline.state.tmp"),
            Path.Combine(folder, "pipeline.state.0123456789ab.tmp"),
            Path.Combine(folder, ".pipeline.state.0123456789AB.tmp"),
            Path.Combine(folder, ".pipeline.state.0123456789a.tmp"),
            Path.Combine(folder, ".pipeline.state.0123456789ab.tmp.keep"),
        ];
        // Each name misses the pattern somewhere: no middle part, no leading dot, capital letters
        // among the digits, eleven digits instead of twelve, or an extra ending.
        foreach (string other in others) File.WriteAllText(other, "not ours");

        // A write of this process under way, and one of another process that is still alive.
        using var live = AtomicFile.Create(Target);
        live.Write("new"u8);
        live.Flush();
        var alive = StartHeldWrite(nested);
        try
        {
            string[] beforeSweep = TemporaryFilesBelow(folder);
            // Two leftovers, the open stream of this process and the held write of the living
            // child make four.
            Assert.Equal(4, beforeSweep.Length);

            // The result is the number of files removed, here just the two of the killed writers.
            Assert.Equal(2, AtomicFile.RemoveStaleTemporaryFiles(Root));

            Assert.All(leftovers, l => Assert.False(File.Exists(l), l));
            Assert.All(others, o => Assert.True(File.Exists(o), o));
            Assert.Equal(beforeSweep.Except(leftovers), TemporaryFilesBelow(folder));
            Assert.Equal("old", File.ReadAllText(Target));
            Assert.Equal("old index", File.ReadAllText(nested));
        }
        finally
        {
            // Runs even when a check fails, so no waiting child outlives the test.
            Kill(alive);
        }

        // The live write still lands; the writer that has died since leaves the one file the next sweep takes.
        live.Commit();
        Assert.Equal("new", File.ReadAllText(Target));
        Assert.Equal(1, AtomicFile.RemoveStaleTemporaryFiles(Root));
        Assert.Empty(TemporaryFilesBelow(folder));
        // A folder that does not exist counts as nothing to sweep and is no error.
        Assert.Equal(0, AtomicFile.RemoveStaleTemporaryFiles(Path.Combine(Root, "absent")));
    }

    [Fact]
    public void TheSweepDoesNotFollowSymbolicLinksOutOfTheFolder()
    {
        string outside = Directory.CreateDirectory(Path.Combine(Root, "outside")).FullName;
        string swept = Directory.CreateDirectory(Path.Combine(Root, "swept")).FullName;
        string target = Path.Combine(outside, "state.json");
        // The dead writer's file is one a sweep would take, so following the link would give 1
        // instead of 0.
        Kill(StartHeldWrite(target));
        Directory.CreateSymbolicLink(Path.Combine(swept, "link"), outside);

        Assert.Equal(0, AtomicFile.RemoveStaleTemporaryFiles(swept));
        Assert.Single(TemporaryFilesBelow(outside));
    }

    [Theory]
    [InlineData("relative/file.txt")]
    [InlineData("file.txt")]
    [InlineData("")]
    public void ARelativePathIsRefusedRatherThanResolvedAgainstTheWorkingDirectory(string path)
    {
        // The refusal has to come as an argument error, before any file is made. The next line
        // looks for the bare name in the working directory.
        Assert.ThrowsAny<ArgumentException>(() => AtomicFile.WriteAllText(path, "x"));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "file.txt")));
    }
}
