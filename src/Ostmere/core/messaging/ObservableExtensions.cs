using System.Runtime.ExceptionServices;

namespace Ostmere;

/// <summary>
/// Subscribing with actions. An observer built without an error action raises the error it gets, so
/// the error comes back out of the sender's call.
/// </summary>
public static class ObservableExtensions
{
    /// <summary>An action that does nothing.</summary>
    public static readonly Action Nop = static () => { };

    /// <summary>An action that raises the error it is given.</summary>
    public static readonly Action<Exception> Throw = static ex => ExceptionDispatchInfo.Throw(ex);

    public static IDisposable Subscribe<T>(this IObservable<T> source, Action<T> onNext) =>
        source.Subscribe(Observer.Create(onNext, Throw, Nop, Disposable.Empty));

    public static IDisposable Subscribe<T>(this IObservable<T> source, Action<T> onNext, Action onCompleted) =>
        source.Subscribe(Observer.Create(onNext, Throw, onCompleted, Disposable.Empty));

    public static IDisposable Subscribe<T>(this IObservable<T> source, Action<T> onNext, Action<Exception> onError) =>
        source.Subscribe(Observer.Create(onNext, onError, Nop, Disposable.Empty));

    public static IDisposable Subscribe<T>(this IPropertyObservable<T> source, string property, Action<T> onNext) =>
        source.Subscribe(property, Observer.Create(onNext, Throw, Nop, Disposable.Empty));

    public static IDisposable Subscribe<T>(this IPropertyObservable<T> source, string property, Action<T> onNext, Action onCompleted) =>
        source.Subscribe(property, Observer.Create(onNext, Throw, onCompleted, Disposable.Empty));

    public static IDisposable Subscribe<T>(this IPropertyObservable<T> source, string property, Action<T> onNext, Action<Exception> onError) =>
        source.Subscribe(property, Observer.Create(onNext, onError, Nop, Disposable.Empty));
}
