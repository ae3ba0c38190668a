namespace Ostmere;

/// <summary>
/// What start-up takes from the developer tools without depending on them. The developer tools fill
/// these in as the framework assembly loads; whatever is left empty start-up goes without.
/// </summary>
public static class DeveloperHooks
{
    /// <summary>Makes the developer command module, which start-up registers ninth.</summary>
    public static Func<IModule>? NewCommandModule { get; set; }

    /// <summary>Makes the loggers' screen output, which start-up installs.</summary>
    public static Func<ILogLineOutput>? NewScreenOutput { get; set; }

    /// <summary>The developer tools' types that scripts may call (the console, the command module).</summary>
    public static IReadOnlyList<Type> ScriptTypes { get; set; } = [];

    /// <summary>Empties the hooks (tests); the framework's reset then has the developer tools fill them in again.</summary>
    internal static void ResetForTests()
    {
        NewCommandModule = null;
        NewScreenOutput = null;
        ScriptTypes = [];
    }
}
