namespace Ostmere;

/// <summary>A handler of an <see cref="EventPool{T}"/> event: who sent it and its argument.</summary>
public delegate void EventHandler<T>(object? sender, T e);
