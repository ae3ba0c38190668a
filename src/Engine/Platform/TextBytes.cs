using System.Text;
using Engine.UI;

namespace Engine.Platform;

internal static class TextBytes
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Decodes text as UTF-8, or as the encoding its byte-order mark names; the mark is dropped.</summary>
    public static string Decode(Stream stream)
    {
        using var reader = new StreamReader(stream, s_utf8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static string Decode(byte[] bytes) => Decode(new MemoryStream(bytes, writable: false));
}
