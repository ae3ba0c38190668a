namespace Engine.Content;

public sealed partial class Shader
{
    /// <summary>How a shader asset's source names a program the drawing backend has built in: "builtin:UI/Gray".</summary>
    public const string BuiltInPrefix = "builtin:";

    /// <summary>
    /// The backend program the shader draws with: its own name for a built-in shader, the name after
    /// "builtin:" for an asset whose source names one, and null for any other source.
    /// </summary>
    public string? ProgramName =>
        Source == BuiltInSource ? Name
        : Source.StartsWith(BuiltInPrefix, StringComparison.Ordinal) && Source.Length > BuiltInPrefix.Length ? Source[BuiltInPrefix.Length..].Trim()
        : null;
}
