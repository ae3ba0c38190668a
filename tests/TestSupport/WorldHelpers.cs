namespace TestSupport;

/// <summary>
/// The helpers a test world holds, in the order they were built: found by type (with a plain loop, so
/// tests measuring allocations can reach them) and disposed in reverse order.
/// </summary>
public sealed class WorldHelpers
{
    private readonly List<object> _helpers = new();

    public void Add(object helper) => _helpers.Add(helper);

    public T Get<T>() where T : class
    {
        foreach (object helper in _helpers)
            if (helper is T found) return found;
        throw new InvalidOperationException("this world was not made with the " + typeof(T).Name);
    }

    public void DisposeAll()
    {
        for (int i = _helpers.Count - 1; i >= 0; i--) (_helpers[i] as IDisposable)?.Dispose();
    }
}
