using System.Security.Cryptography;
using System.Text;
using Engine.UI;

namespace Engine.Platform;

/// <summary>
/// A multipart form ("multipart/form-data") for <see cref="WebRequest.Post(string, WebForm, TimeSpan?)"/>: text
/// fields and binary file fields, in the order added, between a boundary made of random digits.
/// </summary>
public sealed class WebForm
{
    private readonly List<(string Name, string? FileName, string? ContentType, byte[] Data)> _parts = [];

    public WebForm()
    {
        Boundary = "form-boundary-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    }

    /// <summary>The boundary between the parts; it never occurs in them (a part that holds it is refused).</summary>
    public string Boundary { get; }

    /// <summary>The request's content type, boundary included.</summary>
    public string ContentType => "multipart/form-data; boundary=" + Boundary;

    public int Count => _parts.Count;

    /// <summary>Adds a text field (UTF-8).</summary>
    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Add(name, null, null, Encoding.UTF8.GetBytes(value));
    }

    /// <summary>Adds a file field: its bytes under a file name and a content type.</summary>
    public void AddBinaryData(string fieldName, byte[] data, string fileName, string contentType = "application/octet-stream")
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(contentType);
        Add(fieldName, fileName, contentType, data);
    }

    /// <summary>The body: every part, then the closing boundary.</summary>
    public byte[] Encode()
    {
        using var body = new MemoryStream();
        foreach (var (name, fileName, contentType, data) in _parts)
        {
            var head = new StringBuilder();
            head.Append("--").Append(Boundary).Append("\r\n");
            head.Append("Content-Disposition: form-data; name=\"").Append(name).Append('"');
            if (fileName is not null) head.Append("; filename=\"").Append(fileName).Append('"');
            head.Append("\r\n");
            if (contentType is not null) head.Append("Content-Type: ").Append(contentType).Append("\r\n");
            head.Append("\r\n");
            body.Write(Encoding.UTF8.GetBytes(head.ToString()));
            body.Write(data);
            body.Write("\r\n"u8);
        }
        body.Write(Encoding.ASCII.GetBytes("--" + Boundary + "--\r\n"));
        return body.ToArray();
    }

    private void Add(string name, string? fileName, string? contentType, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        CheckHeaderText(name, nameof(name));
        if (fileName is not null) CheckHeaderText(fileName, nameof(fileName));
        if (contentType is not null) CheckHeaderText(contentType, nameof(contentType));
        if (data.AsSpan().IndexOf(Encoding.ASCII.GetBytes(Boundary)) >= 0)
            throw new ArgumentException("the part holds the form's boundary", nameof(data));
        _parts.Add((name, fileName, contentType, data));
    }

    // A quote, CR or LF would end the header value early and let the text write header lines of its own.
    private static void CheckHeaderText(string text, string parameter)
    {
        if (text.AsSpan().IndexOfAny("\"\r\n") >= 0)
            throw new ArgumentException("a form's names and types cannot hold quotes or line breaks: " + text, parameter);
    }
}
