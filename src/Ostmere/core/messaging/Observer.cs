/*
 * Adapts plain delegates to IObserver, which is how the Subscribe overloads in
 * ObservableExtensions turn lambdas into observers. Create rejects null arguments up front, so a
 * missing action fails at creation and not at some later notification. The observer then runs each
 * action synchronously inside the sender's call, so whatever an action throws reaches the sender.
 */
namespace Ostmere;

/// <summary>Observers made of actions.</summary>
public static class Observer
{
    /// <summary>
    /// An observer that calls the actions and disposes <paramref name="disposable"/> when it ends: after
    /// its error or completion action, or when its value action fails.
    /// </summary>
    public static IObserver<T> Create<T>(Action<T> onNext, Action<Exception> onError, Action onCompleted, IDisposable disposable)
    {
        ArgumentNullException.ThrowIfNull(onNext);
        ArgumentNullException.ThrowIfNull(onError);
        ArgumentNullException.ThrowIfNull(onCompleted);
        ArgumentNullException.ThrowIfNull(disposable);
        return new AnonymousObserver<T>(onNext, onError, onCompleted, disposable);
    }

    public sealed class AnonymousObserver<T> : IObserver<T>
    {
        private readonly Action<T> _onNext;
        private readonly Action<Exception> _onError;
        private readonly Action _onCompleted;
        /// <summary>
        /// Disposed by whichever ending comes; no ended flag is kept, so a failed value followed by
        /// OnError disposes it twice.
        /// </summary>
        private readonly IDisposable _disposable;

        public AnonymousObserver(Action<T> onNext, Action<Exception> onError, Action onCompleted, IDisposable disposable)
        {
            _onNext = onNext;
            _onError = onError;
            _onCompleted = onCompleted;
            _disposable = disposable;
        }

        public void OnNext(T value)
        {
            try
            {
                _onNext(value);
            }
            catch
            {
                // A successful value leaves the disposable alone; the bare rethrow below keeps the
                // exception's stack trace.
                _disposable.Dispose();
                throw;
            }
        }

        public void OnError(Exception error)
        {
            try
            {
                _onError(error);
            }
            finally
            {
                // Runs even when the action throws, as ObservableExtensions.Throw does: the
                // disposal comes first, then the error goes on to the sender.
                _disposable.Dispose();
            }
        }

        public void OnCompleted()
        {
            try
            {
                _onCompleted();
            }
            finally
            {
                _disposable.Dispose();
            }
        }
    }
}
