namespace Engine.Platform.Java;

/// <summary>The entries of a fake java.util.HashMap, in the order they were put (a put of an existing key replaces it in place).</summary>
public sealed class JavaHashMap
{
    private readonly List<KeyValuePair<object?, object?>> _entries = new();

    public IReadOnlyList<KeyValuePair<object?, object?>> Entries => _entries;

    internal object? Put(object? key, object? value)
    {
        int i = _entries.FindIndex(e => Equals(e.Key, key));
        if (i < 0)
        {
            _entries.Add(new(key, value));
            return null;
        }
        object? old = _entries[i].Value;
        _entries[i] = new(key, value);
        return old;
    }

    internal object? Get(object? key) => _entries.Find(e => Equals(e.Key, key)).Value;

    /// <summary>The entries as Java prints a map: "{key=value, other=null}", texts without quotes.</summary>
    public override string ToString()
    {
        var text = new System.Text.StringBuilder("{");
        for (int i = 0; i < _entries.Count; i++)
        {
            if (i > 0) text.Append(", ");
            text.Append(Print(_entries[i].Key)).Append('=').Append(Print(_entries[i].Value));
        }
        return text.Append('}').ToString();
    }

    private static string Print(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "null",
    };
}
