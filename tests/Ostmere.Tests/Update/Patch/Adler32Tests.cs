namespace Ostmere.Tests.Update.Patch;

public sealed class Adler32Tests
{
    /// <summary>The definition, one byte and one reduction at a time.</summary>
    private static uint Definition(ReadOnlySpan<byte> data)
    {
        uint a = 1, b = 0;
        foreach (byte x in data)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        return (b << 16) | a;
    }

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        // Around the 16-byte blocks, the 5,552-byte reduction chunk and several chunks.
        foreach (int length in new[] { 0, 1, 15, 16, 17, 31, 33, 5535, 5536, 5537, 5551, 5552, 5553, 11_104, 11_121, 100_003, 1 << 20 })
            foreach (string content in new[] { "random", "all 0xFF", "zeros" })
                data.Add(content, length);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void MatchesTheDefinition(string content, int length)
    {
        byte[] bytes = new byte[length];
        if (content == "random") new Random(length).NextBytes(bytes);
        else if (content == "all 0xFF") bytes.AsSpan().Fill(0xFF);

        Assert.Equal(Definition(bytes), Adler32.Compute(bytes));
        // Started off a block boundary, as a window's bytes may lie anywhere.
        if (length > 3) Assert.Equal(Definition(bytes.AsSpan(3)), Adler32.Compute(bytes.AsSpan(3)));
    }

    [Fact]
    public void KnownValues()
    {
        Assert.Equal(0x11E60398u, Adler32.Compute("Wikipedia"u8));
        Assert.Equal(1u, Adler32.Compute([]));
    }
}
