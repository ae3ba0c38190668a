namespace Ostmere;

// The framework's own observable family. Inside the framework's namespace these names stand for these
// types; code that means the platform's says System.IObserver / System.IObservable.

/// <summary>Receives the values of a stream, then at most one end: an error or completion.</summary>
public interface IObserver<T>
{
    void OnNext(T value);

    void OnError(Exception error);

    void OnCompleted();
}

/// <summary>A stream that observers subscribe to; disposing the handle ends the subscription.</summary>
public interface IObservable<T>
{
    IDisposable Subscribe(IObserver<T> observer);
}

/// <summary>A source whose observers subscribe to one named property of it.</summary>
public interface IPropertyObservable<T>
{
    IDisposable Subscribe(string property, IObserver<T> observer);
}

/// <summary>Both an observer and an observable: what it observes, its observers receive.</summary>
public interface ISubject<T> : IObserver<T>, IObservable<T>
{
}
