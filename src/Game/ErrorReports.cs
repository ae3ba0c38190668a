using Engine;
using Ostmere;

namespace Game;

/// <summary>Places an error reporter, kept across scene loads, when a report server is set ("--report-url" or the setting).</summary>
public static class ErrorReports
{
    public const string ObjectName = "ErrorReporter";

    /// <summary>The submit address of the placed reporter; null when no server is set (nothing placed) or the address is refused.</summary>
    public static string? Place()
    {
        string? url = ErrorReporterSettings.SubmitUrl(out string? problem);
        if (url is null)
        {
            if (problem is not null) Console.Error.WriteLine("warning: no error reports: " + problem);
            return null;
        }
        new SceneObject(ObjectName).AddComponent<ErrorReporter>();
        return url;
    }
}
