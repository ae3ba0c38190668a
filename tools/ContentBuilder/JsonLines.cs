using System.Text;
using System.Text.Json;

namespace ContentBuilder;

/// <summary>
/// The line (from 1) of every value of a JSON text by its path ("lods[1].passes[0].glsl"), so that a
/// source's error can name the line it is on. Read with the same leniency as the sources (comments,
/// trailing commas).
/// </summary>
internal sealed class JsonLines
{
    private readonly Dictionary<string, int> _lines = new(StringComparer.Ordinal);

    public JsonLines(string file, string text)
    {
        File = file;
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var newlines = new List<long>();
        for (int i = 0; i < bytes.Length; i++)
            if (bytes[i] == '\n') newlines.Add(i);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Per open container: its path and, for arrays, the index of the next element.
        var stack = new Stack<(string Path, bool Array, int Next)>();
        string? pendingName = null;
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    string parent = stack.Count > 0 ? stack.Peek().Path : "";
                    pendingName = (parent.Length == 0 ? "" : parent + ".") + reader.GetString();
                    _lines[pendingName] = LineAt(newlines, reader.TokenStartIndex);
                    continue;
                }
                if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    stack.Pop();
                    continue;
                }
                string path;
                if (pendingName is not null)
                {
                    path = pendingName;
                    pendingName = null;
                }
                else if (stack.Count > 0 && stack.Peek().Array)
                {
                    var top = stack.Pop();
                    path = top.Path + "[" + top.Next + "]";
                    stack.Push(top with { Next = top.Next + 1 });
                    _lines[path] = LineAt(newlines, reader.TokenStartIndex);
                }
                else path = "";
                if (reader.TokenType == JsonTokenType.StartObject) stack.Push((path, false, 0));
                else if (reader.TokenType == JsonTokenType.StartArray) stack.Push((path, true, 0));
            }
        }
        catch (JsonException)
        {
            // The parse proper reports what is wrong with the text; lines found so far stay.
        }
    }

    public string File { get; }

    private static int LineAt(List<long> newlines, long offset)
    {
        int index = newlines.BinarySearch(offset);
        return (index < 0 ? ~index : index) + 1;
    }

    /// <summary>"file:line: message" for the value at the path, or "file: message" when it has no line.</summary>
    public ContentBuildException Fail(string path, string message) =>
        new(_lines.TryGetValue(path, out int line) ? File + ":" + line + ": " + message : File + ": " + message);
}
