using System.Diagnostics;

namespace Engine.Platform;

public static partial class Application
{
    private static volatile string? s_lastOpenedUrl;

    // Opens the address outside the program; false when there is nothing to open it with. Tests replace it.
    private static Func<string, bool> s_urlLauncher = RunXdgOpen;

    /// <summary>The last address <see cref="OpenURL"/> accepted, or null (tests).</summary>
    public static string? LastOpenedUrl => s_lastOpenedUrl;

    /// <summary>What opens an accepted address (tests replace it; the default runs "xdg-open").</summary>
    internal static Func<string, bool> UrlLauncher
    {
        get => s_urlLauncher;
        set => s_urlLauncher = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Opens a web address in the system's browser. Only absolute http and https addresses are opened;
    /// anything else (a file, a script, another scheme) is refused with a warning. The desktop runs
    /// "xdg-open" with the address as its one argument, without a shell; where it is missing, the address
    /// is logged instead. Every accepted address is logged as "open: URL".
    /// </summary>
    public static void OpenURL(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning("OpenURL refused \"" + url + "\": only http and https addresses are opened");
            return;
        }
        s_lastOpenedUrl = url;
        EngineLog.Log("open: " + url);
        if (!s_urlLauncher(url)) EngineLog.Log("OpenURL: nothing here opens web addresses; the address is " + url);
    }

    private static bool RunXdgOpen(string url)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(url);
        try
        {
            using Process? process = Process.Start(start);
            return process is not null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static void ResetOpenUrlForTests()
    {
        s_lastOpenedUrl = null;
        // Tests never start a browser.
        s_urlLauncher = _ => false;
    }
}
