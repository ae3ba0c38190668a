namespace Ostmere;

/// <summary>
/// The settings of the error reports, read from "client.config" when a report is made: section
/// "[ErrorReport]" with "SubmitUrl" (scheme, host and port of the report server; empty turns the
/// reports off), "Retries" (further attempts after a failed one, default 3), "RetryDelay" (seconds
/// before the first retry, doubled for each further one, default 2) and "MaxWaiting" (reports waiting
/// to be sent at most, default 32). Which log messages are sent is read from "[Application]".
/// </summary>
public static class ErrorReporterSettings
{
    public const string SubmitPath = "/submit/";
    public const int DefaultRetries = 3;
    public const float DefaultRetryDelay = 2f;
    public const int DefaultMaxWaiting = 32;

    private static volatile string? s_submitUrlOverride;

    /// <summary>
    /// The report server's address as given ("https://host:port"); a value set by
    /// <see cref="SetSubmitUrl"/> (the program's command line) replaces the setting.
    /// </summary>
    public static string ConfiguredUrl => s_submitUrlOverride ?? Vars.Key("ErrorReport.SubmitUrl").GetStr("");

    /// <summary>Sets the report server's address for this process in place of the setting (the program's "--report-url").</summary>
    public static void SetSubmitUrl(string? url) => s_submitUrlOverride = url;

    /// <summary>
    /// The submit address: the configured server with the fixed path "/submit/"; null when none is set
    /// or when the address is neither https nor plain http to a loopback host (why: in <paramref name="problem"/>).
    /// </summary>
    public static string? SubmitUrl(out string? problem)
    {
        string configured = ConfiguredUrl.Trim();
        problem = null;
        if (configured.Length == 0) return null;
        if (!HttpLogOutput.IsAllowedAddress(configured) || !Uri.TryCreate(configured, UriKind.Absolute, out Uri? uri))
        {
            problem = "the report address must be https, or http to a loopback host: " + configured;
            return null;
        }
        if (uri.AbsolutePath is not ("/" or "" or SubmitPath) || uri.Query.Length > 0 || uri.UserInfo.Length > 0)
        {
            problem = "the report address names the server only (scheme, host and port): " + configured;
            return null;
        }
        return uri.GetLeftPart(UriPartial.Authority) + SubmitPath;
    }

    public static int Retries => Math.Max(0, Vars.Key("ErrorReport.Retries").GetInt(DefaultRetries));

    public static float RetryDelay => Math.Max(0f, Vars.Key("ErrorReport.RetryDelay").GetFloat(DefaultRetryDelay));

    public static int MaxWaiting => Math.Max(1, Vars.Key("ErrorReport.MaxWaiting").GetInt(DefaultMaxWaiting));

    public static bool SendExceptions => Vars.Key("Application.SendExceptions").GetBool(true);

    public static bool SendAsserts => Vars.Key("Application.SendAsserts").GetBool(false);

    public static bool SendErrors => Vars.Key("Application.SendErrors").GetBool(false);

    internal static void ResetForTests() => s_submitUrlOverride = null;
}
