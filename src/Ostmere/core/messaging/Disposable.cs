namespace Ostmere;

/// <summary>Small subscription handles.</summary>
public static class Disposable
{
    /// <summary>A shared handle whose <c>Dispose</c> does nothing.</summary>
    public static readonly IDisposable Empty = new EmptyDisposable();

    /// <summary>A handle whose first <c>Dispose</c> runs the action.</summary>
    public static IDisposable Create(Action dispose)
    {
        ArgumentNullException.ThrowIfNull(dispose);
        return new AnonymousDisposable(dispose);
    }

    private sealed class EmptyDisposable : IDisposable
    {
        public void Dispose() { }
    }

    public sealed class AnonymousDisposable : IDisposable
    {
        private bool _isDisposed;
        private readonly Action _dispose;

        public AnonymousDisposable(Action dispose) => _dispose = dispose;

        public void Dispose()
        {
            if (_isDisposed) return;
            _isDisposed = true;
            _dispose();
        }
    }
}
