namespace Ostmere;

/// <summary>
/// Handles disposed together. Once it is disposed, a handle added or removed is disposed at once.
/// </summary>
public sealed class CompositeDisposable : IDisposable
{
    private bool _isDisposed;
    private readonly List<IDisposable> _disposables = new();

    // The position of the Dispose walk while it runs: a handle taken off at or before it moves it back,
    // so the walk neither skips the next handle nor disposes one twice.
    private bool _walking;
    private int _walk;

    public bool IsDisposed => _isDisposed;

    public void Add(IDisposable item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_isDisposed)
        {
            item.Dispose();
            return;
        }
        _disposables.Add(item);
    }

    /// <summary>Takes the handle off without disposing it (a disposed composite disposes it); false when it was not there.</summary>
    public bool Remove(IDisposable item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_isDisposed)
        {
            item.Dispose();
            return false;
        }
        int index = _disposables.IndexOf(item);
        if (index < 0) return false;
        _disposables.RemoveAt(index);
        if (_walking && index <= _walk) _walk--;
        return true;
    }

    /// <summary>
    /// Disposes the handles in list order, those added meanwhile included, then empties the list. Later
    /// calls, and a call made by a handle during the walk, do nothing.
    /// </summary>
    public void Dispose()
    {
        if (_isDisposed || _walking) return;
        _walking = true;
        try
        {
            for (_walk = 0; _walk < _disposables.Count; _walk++) _disposables[_walk]?.Dispose();
        }
        finally
        {
            _walking = false;
        }
        _disposables.Clear();
        _isDisposed = true;
    }
}
