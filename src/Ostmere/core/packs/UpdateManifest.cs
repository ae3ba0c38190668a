using System.Buffers;
using System.Globalization;
using System.Text;

namespace Ostmere;

/// <summary>
/// One file of a pack manifest: its relative path (the key, case-sensitive), its size and its MD5
/// digest as written. <see cref="url"/> and <see cref="savePath"/> are not part of the file: callers
/// fill them when they turn the item into a download.
/// </summary>
public record struct UpdateItem
{
    public string fileName;
    public int size;
    public string md5;
    public string url;
    public string savePath;

    public UpdateItem(string fileName, int size, string md5)
    {
        this.fileName = fileName;
        this.size = size;
        this.md5 = md5;
        url = "";
        savePath = fileName;
    }

    public override readonly string ToString() => fileName + ";" + size.ToString(CultureInfo.InvariantCulture) + ";" + md5;
}

/// <summary>
/// A pack manifest: the files of one resource pack with sizes and digests, three flags and the
/// bundle remappings, and the only reader and writer of its text form. One record per line, three
/// fields separated by ";" and taken exactly as written: "flag;version;N", "flag;fversion;1.0.3.27",
/// "flag;required;True", "remap;bundle+asset;bundle2" and "file;size;md5". Reading accepts a
/// byte-order mark and "\n", "\r\n" or "\r" line ends; writing uses UTF-8 without a mark and "\n".
/// Both maps keep the order in which each key was first stored. No script override slots: the
/// installed manifests decide which update-folder files the file helpers open (<see cref="UpdateFolderCopies"/>).
/// </summary>
[NoOverrideSlots]
public sealed class UpdateManifest
{
    private const string BadManifest = "Bad update manifest";

    private int _version;
    private Version? _versiom;
    private bool _isRequired = true;
    private readonly OrderedDictionary<string, UpdateItem> _itemDict = new(StringComparer.Ordinal);
    private OrderedDictionary<string, string>? _remapBundleNameDic;

    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The resource version ("fversion"), or null when the text gave none.</summary>
    public Version? version => _versiom;

    public bool isRequired => _isRequired;

    /// <summary>The integer version ("flag;version;").</summary>
    public int IntVersion => _version;

    /// <summary>
    /// A record with other than three fields cut the reading short: the manifest holds only what came
    /// before it. Such a manifest is not the one that was published, and every caller treats it as a
    /// failed fetch or an unreadable file rather than as a manifest with fewer files.
    /// </summary>
    public bool ParseFailed { get; private set; }

    // ----- reading -----

    /// <summary>
    /// Reads the file at the path. A missing or unreadable file, or a malformed resource version,
    /// raises; the file is closed in every case. A record with the wrong field count is logged, ends
    /// the reading and sets <see cref="ParseFailed"/>.
    /// </summary>
    public void Load(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        ReserveForLines(CountLines(stream));
        stream.Position = 0;
        Decoder decoder = Encoding.UTF8.GetDecoder();
        byte[] bytes = ArrayPool<byte>.Shared.Rent(64 * 1024);
        var lines = new LineBuffer();
        try
        {
            int read;
            bool going = true;
            while (going && (read = stream.Read(bytes, 0, bytes.Length)) > 0)
            {
                Span<char> free = lines.Free(Encoding.UTF8.GetMaxCharCount(read));
                int chars = decoder.GetChars(bytes.AsSpan(0, read), free, flush: false);
                going = lines.Feed(this, chars, final: false);
            }
            if (going)
            {
                int chars = decoder.GetChars(ReadOnlySpan<byte>.Empty, lines.Free(4), flush: true);
                lines.Feed(this, chars, final: true);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
            lines.Dispose();
        }
    }

    /// <summary>Parses a text into this manifest (adding to what it holds); a malformed resource version raises.</summary>
    public void Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        ReadOnlySpan<char> rest = text.AsSpan();
        if (rest.Length > 0 && rest[0] == '\uFEFF') rest = rest[1..];
        while (rest.Length > 0)
        {
            int end = rest.IndexOfAny('\n', '\r');
            ReadOnlySpan<char> line = end < 0 ? rest : rest[..end];
            if (!ReadRecord(line)) return;
            if (end < 0) return;
            rest = rest[(end + 1)..];
        }
    }

    /// <summary>Parses from a reader; nothing happens for no reader.</summary>
    public void Parse(TextReader? reader)
    {
        if (reader is null) return;
        var lines = new LineBuffer();
        try
        {
            int chars;
            do
            {
                chars = reader.Read(lines.Free(16 * 1024));
                if (!lines.Feed(this, chars, final: chars == 0)) return;
            }
            while (chars > 0);
        }
        finally
        {
            lines.Dispose();
        }
    }

    /// <summary>Makes room for about that many more items, so a large manifest does not grow its map step by step.</summary>
    private void ReserveForLines(int lines)
    {
        if (lines > 0) _itemDict.EnsureCapacity(_itemDict.Count + lines);
    }

    /// <summary>The number of line ends of the file, counting "\r\n" once, read with a small buffer.</summary>
    private static int CountLines(FileStream stream)
    {
        if (stream.Length < 4096) return 0;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            long lf = 0, cr = 0;
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                ReadOnlySpan<byte> chunk = buffer.AsSpan(0, read);
                lf += chunk.Count((byte)'\n');
                cr += chunk.Count((byte)'\r');
            }
            return (int)Math.Min(Math.Max(lf, cr) + 1, 1 << 24);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// One record. Returns false when the reading has to stop (a record without exactly three fields).
    /// A line end of "\r\n" reaches here as a line and an empty line, which is skipped like any other.
    /// </summary>
    private bool ReadRecord(ReadOnlySpan<char> line)
    {
        if (line.IsEmpty) return true;
        int first = line.IndexOf(';');
        int second = first < 0 ? -1 : line[(first + 1)..].IndexOf(';');
        if (second >= 0) second += first + 1;
        if (second < 0 || line[(second + 1)..].Contains(';'))
        {
            Log.UpdateDownloader.Error(BadManifest);
            ParseFailed = true;
            return false;
        }
        ReadOnlySpan<char> key = line[..first];
        ReadOnlySpan<char> middle = line[(first + 1)..second];
        ReadOnlySpan<char> last = line[(second + 1)..];

        if (key.Equals("flag", StringComparison.OrdinalIgnoreCase))
        {
            if (middle.Equals("required", StringComparison.OrdinalIgnoreCase))
                _isRequired = last.Equals("true", StringComparison.OrdinalIgnoreCase);
            else if (middle.Equals("version", StringComparison.OrdinalIgnoreCase))
                _version = ForceInt(last);
            else if (middle.Equals("fversion", StringComparison.OrdinalIgnoreCase))
                _versiom = ParseResourceVersion(last);
            else
                Log.UpdateDownloader.Error("{0} is unsupported", middle.ToString());
            return true;
        }
        if (key.Equals("remap", StringComparison.OrdinalIgnoreCase))
        {
            if (middle.Length > 0 && last.Length > 0)
            {
                _remapBundleNameDic ??= new OrderedDictionary<string, string>(StringComparer.Ordinal);
                _remapBundleNameDic[middle.ToString()] = last.ToString();
            }
            return true;
        }
        if (key.IsEmpty) return true;
        string fileName = key.ToString();
        _itemDict[fileName] = new UpdateItem(fileName, ForceInt(middle), last.ToString());
        return true;
    }

    /// <summary>The lenient integer rule of the settings (any number style of the current culture); 0 when it does not parse.</summary>
    private static int ForceInt(ReadOnlySpan<char> text)
    {
        // Plain decimal digits are by far the common case and need no culture.
        if (text.Length is > 0 and < 10)
        {
            int value = 0;
            foreach (char c in text)
            {
                uint digit = (uint)(c - '0');
                if (digit > 9) goto Lenient;
                value = value * 10 + (int)digit;
            }
            return value;
        }
    Lenient:
        return int.TryParse(text, NumberStyles.Any, CultureInfo.CurrentCulture, out int parsed) ? parsed : 0;
    }

    /// <summary>
    /// A resource version: two to four "."-separated parts of decimal digits only, each within a
    /// 32-bit integer. Anything else raises a <see cref="FormatException"/>.
    /// </summary>
    internal static Version ParseResourceVersion(ReadOnlySpan<char> text)
    {
        Span<int> parts = stackalloc int[4];
        int count = 0;
        ReadOnlySpan<char> rest = text;
        while (true)
        {
            int dot = rest.IndexOf('.');
            ReadOnlySpan<char> part = dot < 0 ? rest : rest[..dot];
            if (count == 4 || part.IsEmpty || part.ContainsAnyExceptInRange('0', '9')
                || !int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int value))
                throw new FormatException("\"" + text.ToString() + "\" is not a resource version (two to four dot-separated numbers)");
            parts[count++] = value;
            if (dot < 0) break;
            rest = rest[(dot + 1)..];
        }
        return count switch
        {
            2 => new Version(parts[0], parts[1]),
            3 => new Version(parts[0], parts[1], parts[2]),
            4 => new Version(parts[0], parts[1], parts[2], parts[3]),
            _ => throw new FormatException("\"" + text.ToString() + "\" is not a resource version (two to four dot-separated numbers)"),
        };
    }

    // ----- writing -----

    /// <summary>
    /// The manifest in file form: the flags (version, fversion, required), the remappings, the items.
    /// A manifest without a resource version has no "fversion" line here; it cannot be saved.
    /// </summary>
    public override string ToString()
    {
        using var buffer = new MemoryStream();
        WriteTo(buffer);
        return s_utf8NoBom.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Sets the integer version when <paramref name="intVersion"/> is 0 or more, then writes the file (see <see cref="Save(string, string)"/>).</summary>
    public void Save(string path, int intVersion)
    {
        if (intVersion >= 0) _version = intVersion;
        WriteFile(path);
    }

    /// <summary>
    /// Makes the text the resource version and writes the file, replacing it whole (a temporary file
    /// renamed over the old one). A malformed version text, or a manifest with no resource version at
    /// all, raises and writes nothing: a manifest on disk always says which version its files are.
    /// </summary>
    public void Save(string path, string versionText)
    {
        ArgumentNullException.ThrowIfNull(versionText);
        _versiom = ParseResourceVersion(versionText);
        WriteFile(path);
    }

    /// <summary>Makes the text the resource version without writing anything; a malformed version raises.</summary>
    public void SetResourceVersion(string versionText)
    {
        ArgumentNullException.ThrowIfNull(versionText);
        _versiom = ParseResourceVersion(versionText);
    }

    private void WriteFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (_versiom is null)
            throw new InvalidOperationException("The manifest has no resource version; \"" + path + "\" was not written");
        string full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        global::Engine.Platform.AtomicFile.Write(full, WriteTo);
    }

    /// <summary>Writes the file form as UTF-8 through a small buffer, without building the text.</summary>
    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var writer = new Utf8LineWriter(output);
        try
        {
            writer.Append("flag;version;");
            writer.Append(_version);
            writer.EndLine();
            if (_versiom is not null)
            {
                writer.Append("flag;fversion;");
                writer.Append(_versiom);
                writer.EndLine();
            }
            writer.Append("flag;required;");
            writer.Append(_isRequired ? "True" : "False");
            writer.EndLine();
            if (_remapBundleNameDic is not null)
            {
                foreach (KeyValuePair<string, string> remap in _remapBundleNameDic)
                {
                    writer.Append("remap;");
                    writer.Append(remap.Key);
                    writer.Append(";");
                    writer.Append(remap.Value);
                    writer.EndLine();
                }
            }
            foreach (KeyValuePair<string, UpdateItem> entry in _itemDict)
            {
                writer.Append(entry.Value.fileName);
                writer.Append(";");
                writer.Append(entry.Value.size);
                writer.Append(";");
                writer.Append(entry.Value.md5);
                writer.EndLine();
            }
            writer.Flush();
        }
        finally
        {
            writer.Dispose();
        }
    }

    // ----- items -----

    /// <summary>True when an item of that file name is stored with exactly that digest.</summary>
    public bool Contains(UpdateItem item) =>
        item.fileName is not null && _itemDict.TryGetValue(item.fileName, out UpdateItem mine) && string.Equals(mine.md5, item.md5, StringComparison.Ordinal);

    /// <summary>
    /// The items of this manifest that <paramref name="other"/> lacks or holds with another digest, in
    /// this manifest's order (sizes are not compared; items only in <paramref name="other"/> are not
    /// listed). Against no manifest, or with <paramref name="ignoreCheck"/>, every item. Copies.
    /// </summary>
    public List<UpdateItem> CompareDifference(UpdateManifest? other, bool ignoreCheck)
    {
        if (other is null || ignoreCheck) return GetItemList();
        var result = new List<UpdateItem>();
        OrderedDictionary<string, UpdateItem> theirs = other._itemDict;
        int at = 0;
        foreach (KeyValuePair<string, UpdateItem> entry in _itemDict)
        {
            // Two versions of a manifest usually list their files in the same order: the item at the
            // same place is tried first, which walks both maps in memory order instead of hashing into
            // the other one. Keys are unique, so the answer is the lookup's.
            UpdateItem their;
            bool found;
            if (at < theirs.Count && string.Equals(theirs.GetAt(at).Key, entry.Key, StringComparison.Ordinal))
            {
                their = theirs.GetAt(at).Value;
                found = true;
            }
            else
            {
                found = theirs.TryGetValue(entry.Key, out their);
            }
            at++;
            if (!found || !string.Equals(their.md5, entry.Value.md5, StringComparison.Ordinal))
                result.Add(entry.Value);
        }
        return result;
    }

    /// <summary>Stores each item under its file name, replacing one of that name in place or appending it.</summary>
    public void UpdateData(List<UpdateItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (UpdateItem item in items) _itemDict[item.fileName] = item;
    }

    /// <summary>
    /// Stores an item for a file on disk: its name is the path without the folder and one separator
    /// (separators as they are), its size the length truncated to 32 bits, its digest the MD5 of the
    /// content. A file that cannot be read raises.
    /// </summary>
    public void AddFile(string filePath, string folderPath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(folderPath);
        string name = filePath.Length > folderPath.Length + 1 ? filePath[(folderPath.Length + 1)..] : "";
        string md5;
        long length;
        using (var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            length = stream.Length;
            md5 = CryptoUtils.MD5Encrypt(stream);
        }
        _itemDict[name] = new UpdateItem(name, unchecked((int)length), md5) { savePath = "" };
    }

    /// <summary>The item map itself: changes to it change the manifest.</summary>
    public OrderedDictionary<string, UpdateItem> GetItemDict() => _itemDict;

    public List<UpdateItem> GetItemList() => new(_itemDict.Values);

    /// <summary>The remappings, or null when no remap record was read.</summary>
    public OrderedDictionary<string, string>? GetRemapBundleDic() => _remapBundleNameDic;

    /// <summary>
    /// The integer version of a manifest file: the first "flag;version;" record, 0 when there is none
    /// or when a record without three fields comes first (logged). A missing file raises.
    /// </summary>
    public static int GetVersion(string path)
    {
        using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            if (line.Length == 0) continue;
            string[] fields = line.Split(';');
            if (fields.Length != 3)
            {
                Log.UpdateDownloader.Error(BadManifest);
                return 0;
            }
            if (fields[0].Equals("flag", StringComparison.OrdinalIgnoreCase) && fields[1].Equals("version", StringComparison.OrdinalIgnoreCase))
                return GeneralUtils.ForceInt(fields[2]);
        }
        return 0;
    }

    /// <summary>
    /// Characters waiting to be cut into lines: read text goes in at the end, whole lines are handed to
    /// the manifest, and an unfinished last line moves to the front for the next read.
    /// </summary>
    private struct LineBuffer : IDisposable
    {
        private char[]? _chars;
        private int _start;
        private int _end;
        private bool _begun;

        /// <summary>Room for at least <paramref name="needed"/> more characters after what is waiting.</summary>
        public Span<char> Free(int needed)
        {
            _chars ??= ArrayPool<char>.Shared.Rent(Math.Max(needed, 16 * 1024));
            if (_start > 0)
            {
                _chars.AsSpan(_start, _end - _start).CopyTo(_chars);
                _end -= _start;
                _start = 0;
            }
            if (_chars.Length - _end < needed)
            {
                char[] bigger = ArrayPool<char>.Shared.Rent(Math.Max(_chars.Length * 2, _end + needed));
                _chars.AsSpan(0, _end).CopyTo(bigger);
                ArrayPool<char>.Shared.Return(_chars);
                _chars = bigger;
            }
            return _chars.AsSpan(_end);
        }

        /// <summary>Takes <paramref name="added"/> new characters and reads every whole line; false when the reading stopped.</summary>
        public bool Feed(UpdateManifest manifest, int added, bool final)
        {
            _end += added;
            char[] chars = _chars!;
            if (!_begun && _end > _start)
            {
                _begun = true;
                if (chars[_start] == '\uFEFF') _start++;
            }
            while (_start < _end)
            {
                ReadOnlySpan<char> rest = chars.AsSpan(_start, _end - _start);
                int cut = rest.IndexOfAny('\n', '\r');
                if (cut < 0)
                {
                    if (!final) return true;
                    _start = _end;
                    return manifest.ReadRecord(rest);
                }
                _start += cut + 1;
                if (!manifest.ReadRecord(rest[..cut])) return false;
            }
            return true;
        }

        public void Dispose()
        {
            if (_chars is not null) ArrayPool<char>.Shared.Return(_chars);
            _chars = null;
        }
    }

    /// <summary>Encodes the manifest's fields straight into a pooled byte buffer and writes it out when full.</summary>
    private struct Utf8LineWriter : IDisposable
    {
        private readonly Stream _output;
        private byte[]? _bytes;
        private int _used;

        public Utf8LineWriter(Stream output)
        {
            _output = output;
            _bytes = ArrayPool<byte>.Shared.Rent(64 * 1024);
            _used = 0;
        }

        public void Append(string text)
        {
            int most = Encoding.UTF8.GetMaxByteCount(text.Length);
            Room(most);
            _used += Encoding.UTF8.GetBytes(text, _bytes.AsSpan(_used));
        }

        public void Append(int value)
        {
            Room(11);
            value.TryFormat(_bytes.AsSpan(_used), out int written, default, CultureInfo.InvariantCulture);
            _used += written;
        }

        public void Append(Version value)
        {
            Room(48);
            value.TryFormat(_bytes.AsSpan(_used), out int written);
            _used += written;
        }

        public void EndLine()
        {
            Room(1);
            _bytes![_used++] = (byte)'\n';
        }

        private void Room(int needed)
        {
            if (_bytes!.Length - _used >= needed) return;
            Flush();
            if (_bytes.Length < needed)
            {
                ArrayPool<byte>.Shared.Return(_bytes);
                _bytes = ArrayPool<byte>.Shared.Rent(needed);
            }
        }

        public void Flush()
        {
            if (_used > 0) _output.Write(_bytes!, 0, _used);
            _used = 0;
        }

        public void Dispose()
        {
            if (_bytes is not null) ArrayPool<byte>.Shared.Return(_bytes);
            _bytes = null;
        }
    }
}
