namespace Ostmere;

/// <summary>An owner whose subscriptions end with it: its <see cref="disposer"/> holds their handles.</summary>
public interface IDisposableContainer
{
    CompositeDisposable disposer { get; }
}

public static class DisposableExtensions
{
    /// <summary>Ties the handle's lifetime to the owner: the owner's <c>disposer</c> disposes it.</summary>
    public static T DisposeWith<T>(this T handle, IDisposableContainer owner) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(handle);
        ArgumentNullException.ThrowIfNull(owner);
        CompositeDisposable disposer = owner.disposer;
        if (disposer.IsDisposed)
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "DisposeWith on {0} object is already disposed", owner.GetType().Name));
        disposer.Add(handle);
        return handle;
    }
}
