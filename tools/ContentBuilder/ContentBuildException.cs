namespace ContentBuilder;

/// <summary>A source that cannot be built, with the file it came from in the message.</summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(string message) : base(message)
    {
    }

    public ContentBuildException(string message, Exception inner) : base(message, inner)
    {
    }
}
