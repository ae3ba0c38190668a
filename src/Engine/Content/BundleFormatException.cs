namespace Engine.Content;

/// <summary>
/// Bundle data that cannot be read: too short, a table that points past its end, an unknown kind,
/// a count larger than the bytes left, text that is not UTF-8. The message says what and where.
/// </summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message)
    {
    }

    public BundleFormatException(string message, Exception inner) : base(message, inner)
    {
    }
}
