using System.Globalization;

namespace Ostmere.Tests.UI.Texts;

/// <summary>
/// String-table fixtures: tables written under the packaged content's "Strings/{locale}/", the
/// application mode chosen through the packaged settings, and the thread's culture pinned (the base
/// puts it back).
/// </summary>
public abstract class TextTestBase : FrameworkTestBase
{
    protected TextTestBase()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Localization.SetLocale(Locale.enUS);
    }

    /// <summary>Writes "Strings/{locale}/{category}.txt" byte for byte as given (UTF-8).</summary>
    protected string WriteTable(Locale locale, string category, string text)
    {
        string path = Path.Combine(PackageRoot, "Strings", locale.ToString(), category + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text, new System.Text.UTF8Encoding(false));
        return path;
    }

    /// <summary>Internal mode, in which the tables check their keys for conflicts.</summary>
    protected void UseInternalMode()
    {
        WriteFile(Path.Combine(PackageRoot, "client.config"), "[Application]\nMode = Internal\n");
        Vars.OnReset();
        TrustState.ResetForTests();
        Assert.True(App.IsInternal());
    }

    protected string[] Lines(string logger, LogLevel level) => Console.Lines
        .Where(l => l.Level == level && (l.Line.StartsWith("[" + logger + "] ", StringComparison.Ordinal) || l.Line.StartsWith("[" + logger + " F:", StringComparison.Ordinal)))
        .Select(l => l.Line[(l.Line.IndexOf("] ", StringComparison.Ordinal) + 2)..])
        .ToArray();

    protected string[] Warnings => Lines("GameString", LogLevel.Warning);

    protected string[] Errors => Lines("GameString", LogLevel.Error);
}
