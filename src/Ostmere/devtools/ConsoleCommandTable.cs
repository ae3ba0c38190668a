namespace Ostmere;

/// <summary>
/// The console's commands: each name's callback and description, in registration order. A name
/// registered already keeps its first callback and description. Callers hold the console's lock.
/// </summary>
internal sealed class ConsoleCommandTable
{
    private readonly Dictionary<string, Func<string[], object?>> _callbacks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _descriptions = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    public int Count => _callbacks.Count;

    public bool Contains(string name) => _callbacks.ContainsKey(name);

    public bool TryGet(string name, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out Func<string[], object?> callback) =>
        _callbacks.TryGetValue(name, out callback);

    /// <summary>Command name to description, in registration order.</summary>
    public KeyValuePair<string, string>[] List() =>
        _order.Select(n => new KeyValuePair<string, string>(n, _descriptions[n])).ToArray();

    /// <summary>Whether a command other than the built-in ones is registered.</summary>
    public bool HasNonBuiltin()
    {
        foreach (string name in _order)
            if (!BuiltinCmd.IsBuiltin(name)) return true;
        return false;
    }

    public void Add(string name, Func<string[], object?> callback, string? description)
    {
        if (!_callbacks.TryAdd(name, callback)) return;
        _descriptions[name] = description ?? "";
        _order.Add(name);
    }

    public void Remove(string name)
    {
        if (!_callbacks.Remove(name)) return;
        _descriptions.Remove(name);
        _order.Remove(name);
    }

    public void Clear()
    {
        _callbacks.Clear();
        _descriptions.Clear();
        _order.Clear();
    }
}
