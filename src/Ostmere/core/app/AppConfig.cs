namespace Ostmere;

/// <summary>Build constants of the application.</summary>
public static class AppConfig
{
    /// <summary>The version the start-up component hands to <see cref="App.version"/>.</summary>
    public static readonly string AppVersion = "1.0.0";

    /// <summary>The build's identifier constant; nothing reads it at run time.</summary>
    public static readonly string AppIdentifier = "com.K82.core";
}
