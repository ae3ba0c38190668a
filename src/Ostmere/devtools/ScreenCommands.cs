using System.Globalization;
using Engine;
using Ostmere.UI;

namespace Ostmere;

/// <summary>
/// The desktop's notch profile as "--notch" and the console's "screen" command give it: "none", "fail"
/// or "TOP,BOTTOM", set on the installed fake Java layer's notch answers (which start from the
/// "Platform" settings). The answers are read at each query, so a change counts from the next
/// computation of the safe area. Main thread only.
/// </summary>
public static class DesktopNotch
{
    /// <summary>The fake layer's answers now; a phone without a notch when no fake layer is installed.</summary>
    public static (int HasNotch, int Top, int Bottom) Current =>
        DesktopJava.Installed is { } facts ? (facts.NotchScreen, facts.StatusBarHeight, facts.StatusBottomHeight) : (0, 0, 0);

    /// <summary>
    /// Reads a notch profile: "none" (no notch), "fail" (the query cannot tell) or "TOP,BOTTOM" (a notch
    /// with those band heights in pixels); false for anything else.
    /// </summary>
    public static bool TryParse(string? text, out (int HasNotch, int Top, int Bottom) profile)
    {
        profile = default;
        switch (text)
        {
            case "none":
                profile = (0, 0, 0);
                return true;
            case "fail":
                profile = (-1, 0, 0);
                return true;
        }
        string[] parts = (text ?? "").Split(',');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int top)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int bottom))
            return false;
        profile = (1, top, bottom);
        return true;
    }

    /// <summary>Sets the fake layer's answers; false when no fake layer is installed.</summary>
    public static bool Set((int HasNotch, int Top, int Bottom) profile)
    {
        if (DesktopJava.Installed is not { } facts) return false;
        facts.NotchScreen = profile.HasNotch;
        facts.StatusBarHeight = profile.Top;
        facts.StatusBottomHeight = profile.Bottom;
        return true;
    }

    /// <summary>"none", "fail" or "TOP,BOTTOM" for a profile.</summary>
    public static string Describe((int HasNotch, int Top, int Bottom) p) => p.HasNotch switch
    {
        1 => p.Top.ToString(CultureInfo.InvariantCulture) + "," + p.Bottom.ToString(CultureInfo.InvariantCulture),
        -1 => "fail",
        _ => "none",
    };
}

/// <summary>
/// The console command "screen WxH [none|fail|TOP,BOTTOM]": gives the engine a screen of that size (the
/// window shows it scaled to fit) and, when given, a notch profile; then the UI configuration works
/// its adaptation out again and the screen matching recomputes. Panels that exist stay where they are;
/// views opened afterwards fit the new values.
/// </summary>
public static class ScreenCommands
{
    /// <summary>Reads "WxH" (both whole numbers above 0).</summary>
    public static bool TryParseSize(string? text, out (int Width, int Height) size)
    {
        size = default;
        string[] parts = (text ?? "").Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w <= 0 || h <= 0 || w > 16384 || h > 16384)
            return false;
        size = (w, h);
        return true;
    }

    public static void Register()
    {
        GM.AddCommand("screen", Run,
            "screen WxH [notch none|fail|TOP,BOTTOM]: a screen of that size and notch; views opened afterwards fit it");
    }

    /// <summary>Runs the command; <paramref name="words"/> starts with the command's own name.</summary>
    internal static string Run(string[] words)
    {
        if (words.Length < 2) return Describe();
        if (!TryParseSize(words[1], out var size)) return "usage: screen WxH [notch none|fail|TOP,BOTTOM]";
        int at = 2;
        if (at < words.Length && words[at] == "notch") at++;
        if (at < words.Length)
        {
            if (!DesktopNotch.TryParse(words[at], out var profile)) return "usage: screen WxH [notch none|fail|TOP,BOTTOM]";
            if (!DesktopNotch.Set(profile)) return "no fake Java layer answers the notch queries (Platform.FakeJava)";
        }
        Device.FixedScreenSize = size;
        var configs = new List<UIConfig>();
        Scenes.FindComponents(configs);
        foreach (UIConfig config in configs) config.Readapt();
        UIMatchUtil.Refresh();
        return Describe();
    }

    private static string Describe()
    {
        Rect safe = UIMatchUtil.safeArea;
        return string.Format(CultureInfo.InvariantCulture, "screen {0}x{1}, notch {2}: safe area ({3}, {4}, {5}, {6}), needFit {7}",
            Device.ScreenWidth, Device.ScreenHeight, DesktopNotch.Describe(DesktopNotch.Current),
            safe.X, safe.Y, safe.Width, safe.Height, UIMatchUtil.needFit);
    }
}
