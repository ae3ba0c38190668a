using System.Buffers;

namespace Ostmere;

/// <summary>
/// The low-level MIME filters behind "mime.core", as byte-level state machines. Each works on one
/// chunk at a time: what cannot be decided yet (an incomplete base64 group, a CR that may start a
/// line break, an "=" escape cut short, a space that may end a line) stays in a small atom that the
/// caller hands back with the next chunk.
/// </summary>
internal static class MimeFilters
{
    public static ReadOnlySpan<byte> Crlf => "\r\n"u8;

    public static ReadOnlySpan<byte> EqCrlf => "=\r\n"u8;

    private static ReadOnlySpan<byte> Base64Digits => "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"u8;

    private static ReadOnlySpan<byte> HexDigits => "0123456789ABCDEF"u8;

    /// <summary>Base64 value of each byte; '=' counts as 0 and 255 marks bytes that are skipped.</summary>
    private static readonly byte[] s_base64Values = BuildBase64Values();

    private static readonly QpClass[] s_qpClasses = BuildQpClasses();

    private enum QpClass : byte
    {
        Plain,
        Quoted,
        CarriageReturn,
        QuotedIfLast,
    }

    private static byte[] BuildBase64Values()
    {
        var values = new byte[256];
        Array.Fill(values, (byte)255);
        for (int i = 0; i < 64; i++) values[Base64Digits[i]] = (byte)i;
        values['='] = 0;
        return values;
    }

    private static QpClass[] BuildQpClasses()
    {
        var classes = new QpClass[256];
        Array.Fill(classes, QpClass.Quoted);
        for (int i = 33; i <= 60; i++) classes[i] = QpClass.Plain;
        for (int i = 62; i <= 126; i++) classes[i] = QpClass.Plain;
        classes['\t'] = QpClass.QuotedIfLast;
        classes[' '] = QpClass.QuotedIfLast;
        classes['\r'] = QpClass.CarriageReturn;
        return classes;
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        _ => 255,
    };

    private static void Add(ArrayBufferWriter<byte> output, byte b)
    {
        output.GetSpan(1)[0] = b;
        output.Advance(1);
    }

    private static void Add(ArrayBufferWriter<byte> output, ReadOnlySpan<byte> bytes) => output.Write(bytes);

    // ------------------------------------------------------------------ base64

    /// <summary>Adds a byte to the atom (up to 3 bytes); a full atom goes out as four digits.</summary>
    public static int Base64Encode(byte c, Span<byte> atom, int size, ArrayBufferWriter<byte> output)
    {
        atom[size++] = c;
        if (size < 3) return size;
        uint value = (uint)(atom[0] << 16 | atom[1] << 8 | atom[2]);
        var code = output.GetSpan(4);
        code[0] = Base64Digits[(int)(value >> 18) & 0x3F];
        code[1] = Base64Digits[(int)(value >> 12) & 0x3F];
        code[2] = Base64Digits[(int)(value >> 6) & 0x3F];
        code[3] = Base64Digits[(int)value & 0x3F];
        output.Advance(4);
        return 0;
    }

    /// <summary>The last one or two bytes of the input as a padded group.</summary>
    public static void Base64Pad(ReadOnlySpan<byte> atom, int size, ArrayBufferWriter<byte> output)
    {
        if (size == 0) return;
        Span<byte> code = stackalloc byte[4] { (byte)'=', (byte)'=', (byte)'=', (byte)'=' };
        if (size == 1)
        {
            int value = atom[0] << 4;
            code[0] = Base64Digits[value >> 6];
            code[1] = Base64Digits[value & 0x3F];
        }
        else
        {
            int value = (atom[0] << 8 | atom[1]) << 2;
            code[0] = Base64Digits[value >> 12];
            code[1] = Base64Digits[(value >> 6) & 0x3F];
            code[2] = Base64Digits[value & 0x3F];
        }
        Add(output, code);
    }

    /// <summary>Adds a digit to the atom (bytes that are no digit are skipped); four digits decode to up to three bytes.</summary>
    public static int Base64Decode(byte c, Span<byte> atom, int size, ArrayBufferWriter<byte> output)
    {
        if (s_base64Values[c] > 64) return size;
        atom[size++] = c;
        if (size < 4) return size;
        int value = s_base64Values[atom[0]] << 18 | s_base64Values[atom[1]] << 12 | s_base64Values[atom[2]] << 6 | s_base64Values[atom[3]];
        int valid = atom[2] == '=' ? 1 : atom[3] == '=' ? 2 : 3;
        Span<byte> decoded = stackalloc byte[3] { (byte)(value >> 16), (byte)(value >> 8), (byte)value };
        Add(output, decoded[..valid]);
        return 0;
    }

    // ------------------------------------------------------------------ quoted-printable

    private static void Quote(byte c, ArrayBufferWriter<byte> output)
    {
        var span = output.GetSpan(3);
        span[0] = (byte)'=';
        span[1] = HexDigits[c >> 4];
        span[2] = HexDigits[c & 0x0F];
        output.Advance(3);
    }

    /// <summary>
    /// Adds a byte to the atom (up to 3 bytes) and writes out every byte whose form is decided: a CR
    /// waits for its LF (the pair becomes the marker), a space or tab waits to see whether a line
    /// break follows it (then it is quoted).
    /// </summary>
    public static int QpEncode(byte c, Span<byte> atom, int size, ReadOnlySpan<byte> marker, ArrayBufferWriter<byte> output)
    {
        atom[size++] = c;
        while (size > 0)
        {
            switch (s_qpClasses[atom[0]])
            {
                case QpClass.CarriageReturn:
                    if (size < 2) return size;
                    if (atom[1] == '\n')
                    {
                        Add(output, marker);
                        return 0;
                    }
                    Quote(atom[0], output);
                    break;
                case QpClass.QuotedIfLast:
                    if (size < 3) return size;
                    if (atom[1] == '\r' && atom[2] == '\n')
                    {
                        Quote(atom[0], output);
                        Add(output, marker);
                        return 0;
                    }
                    Add(output, atom[0]);
                    break;
                case QpClass.Quoted:
                    Quote(atom[0], output);
                    break;
                default:
                    Add(output, atom[0]);
                    break;
            }
            atom[0] = atom[1];
            atom[1] = atom[2];
            size--;
        }
        return 0;
    }

    /// <summary>Writes out what is left at the end of the input, followed by a soft line break.</summary>
    public static void QpPad(ReadOnlySpan<byte> atom, int size, ArrayBufferWriter<byte> output)
    {
        for (int i = 0; i < size; i++)
        {
            if (s_qpClasses[atom[i]] == QpClass.Plain) Add(output, atom[i]);
            else Quote(atom[i], output);
        }
        if (size > 0) Add(output, EqCrlf);
    }

    /// <summary>
    /// Adds a byte to the atom and decodes it when it is complete: "=" with two hexadecimal digits,
    /// a soft line break "=" CR LF (dropped), CR LF (kept), printable bytes and tabs (kept); other
    /// bytes are dropped, and so is a CR with anything but LF after it.
    /// </summary>
    public static int QpDecode(byte c, Span<byte> atom, int size, ArrayBufferWriter<byte> output)
    {
        atom[size++] = c;
        switch (atom[0])
        {
            case (byte)'=':
                if (size < 3) return size;
                if (atom[1] == '\r' && atom[2] == '\n') return 0;
                int high = HexValue(atom[1]);
                int low = HexValue(atom[2]);
                if (high > 15 || low > 15) Add(output, atom[..3]);
                else Add(output, (byte)((high << 4) + low));
                return 0;
            case (byte)'\r':
                if (size < 2) return size;
                if (atom[1] == '\n') Add(output, atom[..2]);
                return 0;
            default:
                if (atom[0] != '\t' && (atom[0] < ' ' || atom[0] > '~')) return 0;
                Add(output, atom[0]);
                return 0;
        }
    }

    // ------------------------------------------------------------------ line breaking

    /// <summary>
    /// Breaks text into lines of at most <paramref name="length"/> bytes; <paramref name="left"/>
    /// is what is left of the current line, returned for the next chunk. Line ends become CRLF.
    /// </summary>
    public static int Wrap(ReadOnlySpan<byte> input, int left, int length, ArrayBufferWriter<byte> output)
    {
        foreach (byte c in input)
        {
            switch (c)
            {
                case (byte)'\r':
                    break;
                case (byte)'\n':
                    Add(output, Crlf);
                    left = length;
                    break;
                default:
                    if (left <= 0)
                    {
                        left = length;
                        Add(output, Crlf);
                    }
                    Add(output, c);
                    left--;
                    break;
            }
        }
        return left;
    }

    /// <summary>
    /// Breaks quoted-printable text into lines with soft line breaks, never inside an "=XX" escape:
    /// an "=" needs room for its whole escape on the line.
    /// </summary>
    public static int QpWrap(ReadOnlySpan<byte> input, int left, int length, ArrayBufferWriter<byte> output)
    {
        foreach (byte c in input)
        {
            switch (c)
            {
                case (byte)'\r':
                    break;
                case (byte)'\n':
                    left = length;
                    Add(output, Crlf);
                    break;
                case (byte)'=':
                    if (left <= 3)
                    {
                        left = length;
                        Add(output, EqCrlf);
                    }
                    Add(output, c);
                    left--;
                    break;
                default:
                    if (left <= 1)
                    {
                        left = length;
                        Add(output, EqCrlf);
                    }
                    Add(output, c);
                    left--;
                    break;
            }
        }
        return left;
    }

    // ------------------------------------------------------------------ line ends and dots

    /// <summary>
    /// Turns every line end (CR, LF, CRLF or LFCR) into <paramref name="marker"/>.
    /// <paramref name="last"/> is the line-end byte the previous chunk ended in (0 for none).
    /// </summary>
    public static int Eol(ReadOnlySpan<byte> input, int last, ReadOnlySpan<byte> marker, ArrayBufferWriter<byte> output)
    {
        foreach (byte b in input)
        {
            int c = b;
            if (c == '\r' || c == '\n')
            {
                if (last == '\r' || last == '\n')
                {
                    if (c == last) Add(output, marker);
                    last = 0;
                }
                else
                {
                    Add(output, marker);
                    last = c;
                }
            }
            else
            {
                Add(output, b);
                last = 0;
            }
        }
        return last;
    }

    /// <summary>
    /// Doubles a dot that starts a line. <paramref name="state"/> counts how much of a CRLF was just
    /// seen (2: at the start of a line).
    /// </summary>
    public static ulong Dot(ReadOnlySpan<byte> input, ulong state, ArrayBufferWriter<byte> output)
    {
        foreach (byte c in input)
        {
            Add(output, c);
            switch (c)
            {
                case (byte)'\r':
                    state = 1;
                    break;
                case (byte)'\n':
                    state = state == 1 ? 2UL : 0UL;
                    break;
                case (byte)'.':
                    if (state == 2) Add(output, (byte)'.');
                    state = 0;
                    break;
                default:
                    state = 0;
                    break;
            }
        }
        return state;
    }
}
