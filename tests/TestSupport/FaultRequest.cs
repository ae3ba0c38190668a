using System.Text;

namespace TestSupport;

/// <summary>One request as the <see cref="FaultServer"/> received it.</summary>
public sealed class FaultRequest
{
    internal FaultRequest(string method, string target, Dictionary<string, string> headers, byte[] body)
    {
        Method = method;
        Target = target;
        int query = target.IndexOf('?', StringComparison.Ordinal);
        Path = query < 0 ? target : target[..query];
        Query = query < 0 ? "" : target[(query + 1)..];
        Headers = headers;
        Body = body;
    }

    /// <summary>"GET", "POST", "HEAD", …</summary>
    public string Method { get; }

    /// <summary>The request target as sent: path and query.</summary>
    public string Target { get; }

    /// <summary>The target's path, without the query, still escaped.</summary>
    public string Path { get; }

    /// <summary>The query after "?", still escaped; empty without one.</summary>
    public string Query { get; }

    /// <summary>The header lines, names compared without case; a repeated name keeps its values joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The body (after undoing a chunked transfer coding).</summary>
    public byte[] Body { get; }

    /// <summary>A header's value, or null.</summary>
    public string? Header(string name) => Headers.TryGetValue(name, out string? value) ? value : null;

    /// <summary>The query as name to value, unescaped.</summary>
    public Dictionary<string, string> QueryValues() =>
        Query.Length == 0
            ? []
            : Query.Split('&').Select(p => p.Split('=', 2))
                .ToDictionary(kv => Uri.UnescapeDataString(kv[0]), kv => kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "");

    /// <summary>The parts of a "multipart/form-data" body; throws <see cref="FormatException"/> for any other body.</summary>
    public IReadOnlyList<FormPart> FormParts() => FormPart.Parse(Header("Content-Type"), Body);

    public override string ToString() => Method + " " + Target;
}

/// <summary>One part of a multipart form: its field name, its file name and content type when given, and its bytes.</summary>
public sealed record FormPart(string Name, string? FileName, string? ContentType, byte[] Data)
{
    public string Text => Encoding.UTF8.GetString(Data);

    /// <summary>Splits a multipart body at its boundary (taken from the content type).</summary>
    public static IReadOnlyList<FormPart> Parse(string? contentType, byte[] body)
    {
        if (contentType is null || !contentType.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            throw new FormatException("not a multipart form: " + contentType);
        string? boundary = contentType.Split(';').Select(p => p.Trim())
            .Where(p => p.StartsWith("boundary=", StringComparison.OrdinalIgnoreCase))
            .Select(p => p["boundary=".Length..].Trim('"')).FirstOrDefault();
        if (string.IsNullOrEmpty(boundary)) throw new FormatException("the form names no boundary");
        byte[] delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<FormPart>();
        int at = IndexOf(body, delimiter, 0);
        if (at < 0) throw new FormatException("the boundary does not occur in the body");
        while (true)
        {
            int afterDelimiter = at + delimiter.Length;
            if (afterDelimiter + 2 <= body.Length && body[afterDelimiter] == '-' && body[afterDelimiter + 1] == '-') return parts;
            int headStart = afterDelimiter + 2; // CR LF
            int headEnd = IndexOf(body, "\r\n\r\n"u8.ToArray(), headStart);
            if (headEnd < 0) throw new FormatException("a part has no end of its head");
            int next = IndexOf(body, delimiter, headEnd + 4);
            if (next < 0) throw new FormatException("the form has no closing boundary");
            string head = Encoding.UTF8.GetString(body, headStart, headEnd - headStart);
            string? name = null, fileName = null, type = null;
            foreach (string line in head.Split("\r\n"))
            {
                int colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon < 0) continue;
                string key = line[..colon].Trim(), value = line[(colon + 1)..].Trim();
                if (key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) type = value;
                if (!key.Equals("Content-Disposition", StringComparison.OrdinalIgnoreCase)) continue;
                foreach (string item in value.Split(';').Select(p => p.Trim()))
                {
                    if (item.StartsWith("name=", StringComparison.Ordinal)) name = item[5..].Trim('"');
                    else if (item.StartsWith("filename=", StringComparison.Ordinal)) fileName = item[9..].Trim('"');
                }
            }
            int dataStart = headEnd + 4, dataEnd = next - 2; // the CR LF before the delimiter
            if (name is null || dataEnd < dataStart) throw new FormatException("a part has no field name");
            parts.Add(new FormPart(name, fileName, type, body[dataStart..dataEnd]));
            at = next;
        }
    }

    private static int IndexOf(byte[] haystack, byte[] needle, int from)
    {
        int found = haystack.AsSpan(from).IndexOf(needle);
        return found < 0 ? -1 : from + found;
    }
}
