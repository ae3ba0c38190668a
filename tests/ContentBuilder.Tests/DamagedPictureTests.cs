using System.Buffers.Binary;
using Engine;

namespace ContentBuilder.Tests;

/// <summary>
/// The sample "icons" bundle as the builder makes it, with a length inside one of its pictures
/// damaged: loading that picture gives no asset and an error line, without allocating what the
/// length claims, and the rest of the bundle still loads.
/// </summary>
public class DamagedPictureTests : BuildFixture
{
    private static string RepositoryIcons()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ostmere.sln")))
                return Path.Combine(dir.FullName, "content", "bundles", "icons");
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    private byte[] BuiltIcons()
    {
        foreach (string file in Directory.GetFiles(RepositoryIcons()))
            Put(Path.Combine("icons", Path.GetFileName(file)), File.ReadAllBytes(file));
        Build();
        return File.ReadAllBytes(Path.Combine(Output, "Windows", "icons"));
    }

    /// <summary>Where the length field of the first chunk of this type lies after the n-th PNG signature in the bundle.</summary>
    private static int ChunkLengthAt(byte[] bundle, int picture, string type)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        int at = -1;
        for (int i = 0; i <= picture; i++)
        {
            int next = bundle.AsSpan(at + 1).IndexOf(signature);
            Assert.True(next >= 0, "the bundle holds fewer than " + (picture + 1) + " pictures");
            at += 1 + next;
        }
        int chunk = bundle.AsSpan(at).IndexOf(System.Text.Encoding.ASCII.GetBytes(type));
        Assert.True(chunk > 0, "no " + type + " chunk in picture " + picture);
        return at + chunk - 4;
    }

    public static TheoryData<int, string, uint, string> Damage => new()
    {
        { 0, "IDAT", 0x3FFFFFF0, "claims 1073741808 bytes where" },
        { 0, "IDAT", 0x30000000, "claims 805306368 bytes where" },
        { 1, "IDAT", 0x3FFFFFF0, "claims 1073741808 bytes where" },
        { 1, "IDAT", 0x30000000, "claims 805306368 bytes where" },
        { 1, "IDAT", 0xFFFFFFFF, "claims 4294967295 bytes where" },
        { 0, "IHDR", 0x7FFFFFFF, "claims 2147483647 bytes where" },
        { 0, "IEND", 1, "claims 1 bytes where 0 are left" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedChunkLengthGivesNoPictureAndAnErrorWithoutTheAllocation(int picture, string chunk, uint length, string reason)
    {
        byte[] bytes = BuiltIcons();
        Assert.Equal(863, bytes.Length);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(ChunkLengthAt(bytes, picture, chunk)), length);
        var errors = new List<string>();
        LogMessageHandler collect = (message, _, type) =>
        {
            if (type == LogType.Error) lock (errors) errors.Add(message);
        };
        EngineLog.MessageReceived += collect;
        Bundle? bundle = Bundle.OpenBytes(bytes);
        try
        {
            Assert.NotNull(bundle);
            string[] pictures = bundle.GetAssetNames().Where(n => bundle.KindOf(n) == BundleAssetKind.Texture).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(["medal_old.png", "star.png"], pictures);

            long before = GC.GetAllocatedBytesForCurrentThread();
            Texture2D?[] loaded = pictures.Select(p => bundle.Load<Texture2D>(p)).ToArray();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // The damaged picture is the one whose bytes come first or second in the bundle.
            Assert.Single(loaded, t => t is null);
            Assert.Single(loaded, t => t is { Width: > 0 });
            Assert.True(allocated < 4 * 1024 * 1024, "loading allocated " + allocated + " bytes");
            Assert.Contains(errors, e => e.Contains(reason, StringComparison.Ordinal));
            string damaged = pictures[Array.FindIndex(loaded, t => t is null)];
            Assert.Null(bundle.Load<Sprite>(damaged[..^".png".Length]));
        }
        finally
        {
            EngineLog.MessageReceived -= collect;
            bundle?.Close(releaseLoadedObjects: true);
        }
    }
}
