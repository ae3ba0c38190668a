namespace Ostmere;

/// <summary>A protocol-buffers failure raised to the calling script as a Lua error with this message.</summary>
internal sealed class PbException(string message) : Exception(message)
{
    /// <summary>The message already names the field it is about.</summary>
    public bool Located { get; init; }
}
