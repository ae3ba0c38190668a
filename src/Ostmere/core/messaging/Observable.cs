namespace Ostmere;

/// <summary>Observables made of a subscribe function.</summary>
public static class Observable
{
    /// <summary>An observable whose <c>Subscribe</c> answers what the function gives for the observer.</summary>
    public static IObservable<T> Create<T>(Func<IObserver<T>, IDisposable> subscribe)
    {
        ArgumentNullException.ThrowIfNull(subscribe);
        return new AnonymousObservable<T>(subscribe);
    }

    public sealed class AnonymousObservable<T> : IObservable<T>
    {
        private readonly Func<IObserver<T>, IDisposable> _subscribe;

        public AnonymousObservable(Func<IObserver<T>, IDisposable> subscribe) => _subscribe = subscribe;

        public IDisposable Subscribe(IObserver<T> observer) => _subscribe(observer);
    }
}
