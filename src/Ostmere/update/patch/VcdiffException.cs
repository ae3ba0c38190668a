namespace Ostmere;

/// <summary>A patch that cannot be applied: malformed, truncated, out of its own bounds, or using a feature we refuse.</summary>
public sealed class VcdiffException : Exception
{
    public VcdiffException(string message) : base(message) { }

    public VcdiffException(string message, Exception inner) : base(message, inner) { }
}
