namespace Ostmere;

/// <summary>Which audience the build serves, read once from "client.config".</summary>
public enum ApplicationMode
{
    /// <summary>Not read yet.</summary>
    Invalid = 0,
    Internal = 1,
    Public = 2,
}
