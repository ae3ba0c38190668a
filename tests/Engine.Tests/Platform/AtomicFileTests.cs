using System.Text;

namespace Engine.Tests.Platform;

public sealed class AtomicFileTests : PlatformFixture
{
    private string Target => Path.Combine(Root, "state", "pipeline.state");

    private string[] FolderListing() => Directory.GetFiles(Path.GetDirectoryName(Target)!).Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void WritesReplaceTheFileAndLeaveNothingElseBehind()
    {
        AtomicFile.WriteAllText(Target, "first, in a folder that did not exist");
        Assert.Equal("first, in a folder that did not exist", File.ReadAllText(Target));

        AtomicFile.WriteAllBytes(Target, [1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Target));

        AtomicFile.Write(Target, stream =>
        {
            for (int i = 0; i < 1000; i++)
                stream.Write(Encoding.ASCII.GetBytes(i + "\n"));
        });
        string[] lines = File.ReadAllLines(Target);
        Assert.Equal(1000, lines.Length);
        Assert.Equal("999", lines[^1]);
        Assert.Equal(["pipeline.state"], FolderListing());
    }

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
        string target = how == Interruption.CommitOntoAFolder ? Path.Combine(Path.GetDirectoryName(Target)!, "folder") : Target;
        if (how == Interruption.CommitOntoAFolder)
            Directory.CreateDirectory(target);
        else
            AtomicFile.WriteAllText(target, "old content");
        byte[] newContent = Encoding.UTF8.GetBytes(new string('n', 100_000));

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
                        stream.Flush();
                        throw new IOException("disk gone");
                    });
                    break;
                case Interruption.DisposeWithoutCommit:
                    using (var stream = AtomicFile.Create(target))
                        stream.Write(newContent);
                    break;
                case Interruption.CommitOntoAFolder:
                    using (var stream = AtomicFile.Create(target))
                    {
                        stream.Write(newContent);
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
            stream.Flush();
            Assert.Equal("old", File.ReadAllText(Target));
            stream.Write("written bit by bit"u8);
            Assert.Equal("old", File.ReadAllText(Target));
            stream.Commit();
            Assert.Throws<ObjectDisposedException>(() => stream.Write("late"u8));
        }
        Assert.Equal("new content, written bit by bit", File.ReadAllText(Target));
    }

    [Fact]
    public void TextIsUtf8WithoutAMarkUnlessTheEncodingHasOne()
    {
        AtomicFile.WriteAllText(Target, "中");
        Assert.Equal(new byte[] { 0xE4, 0xB8, 0xAD }, File.ReadAllBytes(Target));

        AtomicFile.WriteAllText(Target, "中", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, 0xE4, 0xB8, 0xAD }, File.ReadAllBytes(Target));
    }

    [Theory]
    [InlineData("relative/file.txt")]
    [InlineData("file.txt")]
    [InlineData("")]
    public void ARelativePathIsRefusedRatherThanResolvedAgainstTheWorkingDirectory(string path)
    {
        Assert.ThrowsAny<ArgumentException>(() => AtomicFile.WriteAllText(path, "x"));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "file.txt")));
    }
}
