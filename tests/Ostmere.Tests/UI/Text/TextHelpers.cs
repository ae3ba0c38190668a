using System.Globalization;
using Ostmere.Tests.World;

namespace Ostmere.Tests.UI.Text;

/// <summary>
/// String-table fixtures: tables written under the packaged content's "Strings/{locale}/", the
/// application mode chosen through the packaged settings, and the thread's culture pinned (the world
/// puts it back).
/// </summary>
internal sealed class TextHelpers
{
    private readonly FrameworkWorld _world;

    public TextHelpers(FrameworkWorld world)
    {
        _world = world;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Localization.SetLocale(Locale.enUS);
    }

    /// <summary>Writes "Strings/{locale}/{category}.txt" byte for byte as given (UTF-8).</summary>
    public string WriteTable(Locale locale, string category, string text)
    {
        string path = Path.Combine(_world.PackageRoot, "Strings", locale.ToString(), category + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new System.Text.UTF8Encoding(false));
        return path;
    }

    /// <summary>Internal mode, in which the tables check their keys for conflicts.</summary>
    public void UseInternalMode()
    {
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "client.config"), "[Application]\nMode = Internal\n");
        Vars.OnReset();
        TrustState.ResetForTests();
        Assert.True(App.IsInternal());
    }

    public string[] Lines(string logger, LogLevel level) => _world.ConsoleLines.Lines
        .Where(l => l.Level == level && (l.Line.StartsWith("[" + logger + "] ", StringComparison.Ordinal) || l.Line.StartsWith("[" + logger + " F:", StringComparison.Ordinal)))
        .Select(l => l.Line[(l.Line.IndexOf("] ", StringComparison.Ordinal) + 2)..])
        .ToArray();

    public string[] Warnings => Lines("GameString", LogLevel.Warning);

    public string[] Errors => Lines("GameString", LogLevel.Error);
}
