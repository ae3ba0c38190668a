/*
 * Runs one Lua driver over one generated case list on both MIME cores and compares the output line
 * by line. MimeCaseGenerator writes the cases as Lua source; the external interpreter gets them as
 * a temporary file, while RunOurs loads the same text into a LuaMachine. Every random choice comes
 * from one seeded Random, so a failure can be repeated, but adding, removing or moving a draw
 * changes all the random cases after it.
 */
using System.Globalization;
using System.Text;

namespace Ostmere.Tests.Script.Modules.Mime;

/// <summary>
/// Our mime.core against the original on the same seeded random streams and calls: every result
/// of every call must agree, in count, type and value. The one deliberate difference: the original
/// answers nil for a decoded quoted-printable ending whose first byte is NUL (it reads the result
/// as a C string); ours answers the bytes.
/// </summary>
public sealed class MimeOracleTests
{
    private const int Seed = 0x5EED_0B64;

    [NeedsTool("lua5.4")]
    public void EveryFilterAgreesWithTheOriginalOnRandomInput()
    {
        // Fails with the reason the oracle can't run, before any case is generated or any folder
        // created.
        Assert.True(MimeOracle.Missing is null, "The comparison needs the original MIME core under CI=true: " + MimeOracle.Missing);

        // Eight filters with 400 cases each make 3200, and the fixed calls are added to those.
        string cases = MimeCaseGenerator.Generate(new Random(Seed), streamsPerFilter: 250, callsPerFilter: 150);
        string folder = Directory.CreateTempSubdirectory("ostmere-mime-").FullName;
        try
        {
            string casesFile = Path.Combine(folder, "cases.lua");
            // Written without a byte order mark, so the file holds the same text that RunOurs
            // loads. It is plain ASCII, because Quote escapes every byte other than letters and
            // digits.
            File.WriteAllText(casesFile, cases, new UTF8Encoding(false));
            string driver = Path.Combine(AppContext.BaseDirectory, "Script", "Modules", "Mime", "mime-driver.lua");

            string[] theirs = Lines(MimeOracle.Run(driver, casesFile));
            string[] ours = Lines(RunOurs(File.ReadAllText(driver), cases));

            // Equal lengths come first, since the loop pairs lines by index and a missing line
            // would shift all later pairs.
            Assert.Equal(theirs.Length, ours.Length);
            // The floor is above the number of generated cases, so it also checks that streams
            // report more than one line overall.
            Assert.True(ours.Length > 5000, "too few calls compared: " + ours.Length);
            var mismatches = new List<string>();
            int nulFirst = 0;
            for (int i = 0; i < ours.Length; i++)
            {
                if (ours[i] == theirs[i]) continue;
                if (IsNulFirstEnding(theirs[i], ours[i]))
                {
                    nulFirst++;
                    continue;
                }
                mismatches.Add("original: " + theirs[i] + "\n     ours: " + ours[i]);
            }
            Assert.True(mismatches.Count == 0, mismatches.Count + " calls differ, the first ones:\n" + string.Join("\n", mismatches.Take(12)));
            // Keeps the tolerated difference honest: the fixed call with '=00abc' should hit it,
            // so zero means that the driver or the cases no longer reach it.
            Assert.True(nulFirst > 0, "the NUL-first quoted-printable ending was not exercised");
        }
        finally
        {
            // Runs after a failed assertion as well, so the folder doesn't outlive the test.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The module and the case list are put into globals before the driver starts, in place of the
    /// file argument the external run receives. The driver's first result is then the text that the
    /// other side prints.
    /// </summary>
    private static string RunOurs(string driver, string cases)
    {
        using var lua = new LuaMachine();
        lua.AddNativeModule(MimeCoreModule.Name, MimeCoreModule.Open);
        lua.Run("MIME_CORE = require 'mime.core'");
        lua.Globals.Set("MIME_CASES", lua.Run(cases, "cases")![0]);
        return (string)lua.Run(driver, "mime-driver")![0]!;
    }

    /// <summary>
    /// Dropping empty entries makes a final newline on one side harmless.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>"N M unqp L n2 nil nil" from the original where ours answered bytes starting with 00.</summary>
    private static bool IsNulFirstEnding(string theirs, string ours)
    {
        // Fields 0 and 1 must match so that both lines speak of the same call. Fields 5 and 6 are
        // its two results: the reference has nil for both, and ours has a string starting with a
        // zero byte, then nil. Any other difference stays a mismatch.
        var t = theirs.Split(' ');
        var o = ours.Split(' ');
        return t.Length == 7 && o.Length == 7 && t[2] == "unqp" && t[3] == "L"
            && t[4] == "n2" && t[5] == "nil" && t[6] == "nil"
            && o[5].StartsWith("s00", StringComparison.Ordinal) && o[6] == "nil"
            && t[0] == o[0] && t[1] == o[1];
    }
}

/// <summary>
/// Seeded random cases for the MIME driver, as a Lua chunk returning the case list. Inputs lean on
/// the bytes each filter treats specially (CR, LF, "=", spaces, dots, base64 digits) and are cut
/// into short chunks so that every state is carried across a chunk boundary many times.
/// </summary>
internal static class MimeCaseGenerator
{
    private const string Base64Digits = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";

    public static string Generate(Random random, int streamsPerFilter, int callsPerFilter)
    {
        var lua = new StringBuilder("return {\n");
        foreach (var filter in new[] { "b64", "unb64", "qp", "unqp", "wrp", "qpwrp", "eol", "dot" })
        {
            for (int i = 0; i < streamsPerFilter; i++) Stream(lua, random, filter);
            for (int i = 0; i < callsPerFilter; i++) Call(lua, random, filter);
        }
        // These entries carry their own quoted filter name and go in unescaped. They use no random
        // draws, so adding one leaves the random cases as they were.
        foreach (var fixedCall in s_fixedCalls) lua.Append("  { kind = 'call', f = ").Append(fixedCall).Append(" },\n");
        return lua.Append("}\n").ToString();
    }

    /// <summary>Odd arguments, errors and known edges, the same on both sides: "name', n = N, args".</summary>
    private static readonly string[] s_fixedCalls =
    [
        "'unqp', n = 1, '=00abc'",
        "'unqp', n = 2, '=00', 'x'",
        "'b64', n = 1, {}",
        "'b64', n = 1, true",
        "'b64', n = 2, 'x', {}",
        "'b64', n = 1, 12345",
        "'b64', n = 2, 1.5, 2",
        "'unb64', n = 2, 'YW', false",
        "'qp', n = 3, 'a', nil, {}",
        "'qp', n = 3, nil, nil, {}",
        "'qp', n = 3, 'a \\r\\n', nil, 'x\\0y'",
        "'qp', n = 3, 'a\\r\\nb', nil, 42",
        "'unqp', n = 1, {}",
        "'wrp', n = 0",
        "'wrp', n = 1, 'x'",
        "'wrp', n = 2, 1, {}",
        "'wrp', n = 3, 1, 'abc', 'z'",
        "'wrp', n = 3, '3', 'abcdef', '2'",
        "'wrp', n = 2, 5, 123456789",
        "'qpwrp', n = 1, {}",
        "'eol', n = 2, 1.5, 'a'",
        "'eol', n = 1, 'x'",
        "'eol', n = 3, 0, 'a\\n', {}",
        "'eol', n = 3, '13', '\\nx', '<br>'",
        "'eol', n = 3, 2^32 + 13, '\\n', 'M'",
        "'dot', n = 0",
        "'dot', n = 2, {}, 'a'",
        "'dot', n = 2, 1, {}",
        "'dot', n = 2, '2', '.x'",
    ];

    private static void Stream(StringBuilder lua, Random random, string filter)
    {
        // The inner draw picks the size class: half the texts ask for a length of 0 to 11, the
        // other half for 0 to 89.
        byte[] text = Text(random, filter, random.Next(0, random.Next(2) == 0 ? 12 : 90));
        var chunks = Cut(random, text);
        string start, extra;
        switch (filter)
        {
            case "wrp":
            case "qpwrp":
            {
                // The state starts equal to the line length, which means a whole line is still
                // free. Small lengths force many breaks even in short texts.
                int length = new[] { 1, 2, 3, 4, 5, 8, 76 }[random.Next(7)];
                start = Number(length);
                extra = Number(length);
                break;
            }
            case "eol":
                start = "0";
                extra = Marker(random);
                break;
            case "dot":
                // State 2 means that a CRLF came just before, so a dot at the very start of the
                // text gets stuffed.
                start = "2";
                extra = "nil";
                break;
            case "qp":
                start = "''";
                extra = Marker(random);
                break;
            default:
                start = "''";
                extra = "nil";
                break;
        }
        lua.Append("  { kind = 'stream', f = '").Append(filter).Append("', start = ").Append(start)
            .Append(", extra = ").Append(extra).Append(", chunks = {");
        foreach (var chunk in chunks) lua.Append(Quote(chunk)).Append(", ");
        lua.Append("} },\n");
    }

    /// <summary>
    /// Makes a single call whose state is drawn at random, so it can be one that no earlier chunk
    /// would leave, such as four pending bytes for b64.
    /// </summary>
    private static void Call(StringBuilder lua, Random random, string filter)
    {
        // One chunk in four is nil, which tells the filter that the input has ended.
        string chunk = random.Next(4) == 0 ? "nil" : Quote(Text(random, filter, random.Next(0, 10)));
        string[] args = filter switch
        {
            "b64" => [Quote(Bytes(random, "\0\u00ff", random.Next(0, 5))), chunk],
            "unb64" => [Quote(Bytes(random, Base64Digits + "=\n*", random.Next(0, 6))), chunk],
            "qp" => [Quote(Bytes(random, " \t\r\n=a\u00e9", random.Next(0, 4))), chunk, Marker(random)],
            "unqp" => [Quote(Bytes(random, "=\r\nA0f ", random.Next(0, 4))), chunk],
            "wrp" or "qpwrp" => [Left(random), chunk, random.Next(3) == 0 ? "nil" : Left(random)],
            "eol" => [new[] { "0", "10", "13", "65", "-3", "13.0" }[random.Next(6)], chunk, Marker(random)],
            _ => [new[] { "0", "1", "2", "3", "2.5", "1.0" }[random.Next(6)], chunk],
        };
        // The count is written out because arguments may be nil, and Lua's length operator can't
        // be relied on to count those.
        lua.Append("  { kind = 'call', f = '").Append(filter).Append("', n = ").Append(args.Length);
        foreach (var a in args) lua.Append(", ").Append(a);
        lua.Append(" },\n");
    }

    /// <summary>
    /// One in five is a fraction from -2.5 to 3.5, one in five a whole number from -2 to 2, and the
    /// rest run from 0 to 79.
    /// </summary>
    private static string Left(Random random) => random.Next(5) switch
    {
        0 => Number(random.Next(-3, 4) + 0.5),
        1 => Number(random.Next(-2, 3)),
        _ => Number(random.Next(0, 80)),
    };

    /// <summary>
    /// Returns Lua source, not the marker itself: the quotes and escapes are read by Lua, and nil
    /// stands for no marker.
    /// </summary>
    private static string Marker(Random random) => new[] { "nil", "'\\r\\n'", "'\\n'", "'<br>'", "''", "'=0D=0A'" }[random.Next(6)];

    /// <summary>Input text that leans on what the filter treats specially.</summary>
    private static byte[] Text(Random random, string filter, int length)
    {
        switch (filter)
        {
            case "unb64":
            {
                // Here length counts the bytes before encoding, so 12 gives 16 digits. Up to three
                // line breaks, stray characters or paddings are then inserted anywhere, even
                // inside a group.
                var plain = new byte[length];
                random.NextBytes(plain);
                var text = new StringBuilder(Convert.ToBase64String(plain));
                for (int n = random.Next(0, 4); n > 0; n--)
                    text.Insert(random.Next(text.Length + 1), new[] { "\r\n", " ", "=", "*", "\u00ff", "==" }[random.Next(6)]);
                return Latin1(text.ToString());
            }
            case "unqp":
            case "qpwrp":
            {
                var text = new StringBuilder();
                // Pieces are up to three characters long, so the text can end up to two characters
                // past length.
                while (text.Length < length)
                {
                    text.Append(random.Next(12) switch
                    {
                        0 => "=" + "0123456789ABCDEFabcdef"[random.Next(22)] + "0123456789ABCDEF"[random.Next(16)],
                        1 => "=" + (char)random.Next(32, 127) + (char)random.Next(0, 256),
                        2 => "=\r\n",
                        3 => "\r\n",
                        4 => "\r",
                        5 => "\n",
                        6 => " ",
                        7 => "\t",
                        8 => "=",
                        9 => ((char)random.Next(0, 256)).ToString(),
                        10 => "=00",
                        _ => ((char)random.Next(33, 127)).ToString(),
                    });
                }
                return Latin1(text.ToString());
            }
            case "b64":
                return Bytes(random, "\0\u00ff\r\n", length, anyByte: 3);
            case "qp":
                return Bytes(random, " \t\r\n=.\u00e9\0~", length, anyByte: 4);
            case "wrp":
                return Bytes(random, "\r\n \tabcxyz", length, anyByte: 8);
            // CR and LF appear twice in the alphabet to double their weight, making four draws in
            // six a line-end byte.
            case "eol":
                return Bytes(random, "\r\n\r\nab", length, anyByte: 8);
            default:
                return Bytes(random, "\r\n.\r\n.x", length, anyByte: 8);
        }
    }

    /// <summary>Bytes drawn from <paramref name="alphabet"/> (Latin-1), with 1 in <paramref name="anyByte"/> any byte at all.</summary>
    private static byte[] Bytes(Random random, string alphabet, int length, int anyByte = 0)
    {
        var bytes = new byte[length];
        // With anyByte at 0 the first test short-circuits and uses no draw. Alphabet characters
        // must not exceed 255, since the cast keeps the low eight bits.
        for (int i = 0; i < length; i++)
            bytes[i] = anyByte > 0 && random.Next(anyByte) == 0 ? (byte)random.Next(256) : (byte)alphabet[random.Next(alphabet.Length)];
        return bytes;
    }

    /// <summary>Cuts the text into one to seven chunks, empty ones included.</summary>
    private static List<byte[]> Cut(Random random, byte[] text)
    {
        // The two outer bounds plus pieces - 1 random ones give that many chunks after sorting.
        // For length 5 and cuts at 2 and 2, the bounds 0, 2, 2, 5 give chunks of 2, 0 and 3 bytes,
        // which still join up to the whole text.
        int pieces = random.Next(1, 8);
        var cuts = new List<int> { 0, text.Length };
        for (int i = 1; i < pieces; i++) cuts.Add(random.Next(text.Length + 1));
        cuts.Sort();
        var chunks = new List<byte[]>();
        for (int i = 0; i + 1 < cuts.Count; i++) chunks.Add(text[cuts[i]..cuts[i + 1]]);
        return chunks;
    }

    private static byte[] Latin1(string text) => Encoding.Latin1.GetBytes(text);

    /// <summary>
    /// The invariant culture matters: a decimal comma would turn 2.5 into two Lua values. Whole
    /// numbers come out without a point, so Lua reads 76 as an integer.
    /// </summary>
    private static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static string Quote(byte[] bytes)
    {
        var s = new StringBuilder("\"");
        foreach (byte b in bytes)
        {
            // Escapes need all three digits, because Lua reads up to three. Byte 10 followed by
            // the digit 1 becomes \0101; a short \101 would be the letter e.
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9') s.Append((char)b);
            else s.Append('\\').Append(b.ToString("D3", CultureInfo.InvariantCulture));
        }
        return s.Append('"').ToString();
    }
}
