namespace Ostmere;

/// <summary>
/// A hot stream: the values given to <see cref="OnNext"/> go to the observers subscribed at that moment,
/// in subscription order. The first <see cref="OnError"/> or <see cref="OnCompleted"/> ends it; a later
/// subscriber gets that end at once.
/// </summary>
public sealed class Subject<T> : ISubject<T>, IDisposable
{
    /// <summary>The handle of one subscription; the first <see cref="Dispose"/> ends it.</summary>
    public sealed class Subscription : IDisposable
    {
        private Subject<T>? _parent;
        private IObserver<T>? _unsubscribeTarget;

        internal Subscription(Subject<T> parent, IObserver<T> unsubscribeTarget)
        {
            _parent = parent;
            _unsubscribeTarget = unsubscribeTarget;
        }

        public void Dispose()
        {
            if (_parent is null) return;
            _parent.Unsubscribe(_unsubscribeTarget!);
            _parent = null;
            _unsubscribeTarget = null;
        }
    }

    private readonly List<IObserver<T>> _observers = new();
    private bool _isDisposed;
    private bool _isStopped;
    private Exception? _lastError;

    // Positions of the OnNext walks in progress (more than one when an observer sends again); an
    // observer taken off at or before a position moves that position back, so the walk neither skips
    // the next observer nor calls one twice.
    private int[] _walks = new int[2];
    private int _walkCount;

    /// <summary>
    /// Gives the value to every observer in list order. The count is read again after each call, so an
    /// observer subscribed meanwhile gets it too. No disposed or stopped test.
    /// </summary>
    public void OnNext(T value)
    {
        int walk = BeginWalk();
        try
        {
            for (; _walks[walk] < _observers.Count; _walks[walk]++) _observers[_walks[walk]].OnNext(value);
        }
        finally
        {
            _walkCount--;
        }
    }

    public void OnError(Exception error)
    {
        ThrowIfDisposed();
        if (_isStopped) return;
        int walk = BeginWalk();
        try
        {
            for (; _walks[walk] < _observers.Count; _walks[walk]++) _observers[_walks[walk]].OnError(error);
        }
        finally
        {
            _walkCount--;
        }
        ClearObservers();
        _isStopped = true;
        _lastError = error;
    }

    public void OnCompleted()
    {
        ThrowIfDisposed();
        if (_isStopped) return;
        int walk = BeginWalk();
        try
        {
            for (; _walks[walk] < _observers.Count; _walks[walk]++) _observers[_walks[walk]].OnCompleted();
        }
        finally
        {
            _walkCount--;
        }
        ClearObservers();
        _isStopped = true;
    }

    /// <summary>
    /// Adds the observer; a stopped subject gives it the kept error or completion at once and returns
    /// <see cref="Disposable.Empty"/>.
    /// </summary>
    public IDisposable Subscribe(IObserver<T> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        ThrowIfDisposed();
        if (_isStopped)
        {
            if (_lastError is not null) observer.OnError(_lastError);
            else observer.OnCompleted();
            return Disposable.Empty;
        }
        _observers.Add(observer);
        return new Subscription(this, observer);
    }

    public void Dispose()
    {
        _isDisposed = true;
        ClearObservers();
    }

    public void ThrowIfDisposed()
    {
        if (_isDisposed) throw new ObjectDisposedException(string.Empty);
    }

    private int BeginWalk()
    {
        if (_walkCount == _walks.Length) Array.Resize(ref _walks, _walks.Length * 2);
        _walks[_walkCount] = 0;
        return _walkCount++;
    }

    private void Unsubscribe(IObserver<T> observer)
    {
        int index = _observers.IndexOf(observer);
        if (index < 0) return;
        _observers.RemoveAt(index);
        for (int w = 0; w < _walkCount; w++)
            if (index <= _walks[w]) _walks[w]--;
    }

    private void ClearObservers()
    {
        _observers.Clear();
        // Walks in progress start again from the front should anyone subscribe before they end.
        for (int w = 0; w < _walkCount; w++) _walks[w] = -1;
    }
}
