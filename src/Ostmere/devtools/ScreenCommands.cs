using System.Globalization;
using Engine;
using Ostmere.UI;

namespace Ostmere;

/// <summary>
/// The desktop's notch profile: what the fake Java layer answers to the notch queries
/// ("hasNotchScreen" -1, 0 or 1, "getStatusBarHeight" and "getStatusBottomHeight" in pixels). It starts
/// from the settings "Platform.hasNotchScreen", "Platform.getStatusBarHeight" and
/// "Platform.getStatusBottomHeight" (no notch when absent); "--notch" and the console's "screen"
/// command change it. The answers are read at each query, so a change counts from the next computation
/// of the safe area. Main thread only.
/// </summary>
public static class DesktopNotch
{
    public const string HasNotchKey = "Platform.hasNotchScreen";
    public const string TopKey = "Platform.getStatusBarHeight";
    public const string BottomKey = "Platform.getStatusBottomHeight";

    private static (int HasNotch, int Top, int Bottom)? s_override;

    /// <summary>The answers now: the override when one was set, else the settings.</summary>
    public static (int HasNotch, int Top, int Bottom) Current =>
        s_override ?? (Vars.Key(HasNotchKey).GetInt(0), Math.Max(0, Vars.Key(TopKey).GetInt(0)), Math.Max(0, Vars.Key(BottomKey).GetInt(0)));

    internal static void ResetForTests() => s_override = null;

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

    /// <summary>Sets the answers for the rest of the run.</summary>
    public static void Set((int HasNotch, int Top, int Bottom) profile) => s_override = profile;

    /// <summary>Makes the installed fake Java layer answer the three queries from this profile; false when no fake layer is installed.</summary>
    public static bool Install()
    {
        if (JavaInterop.Backend is not FakeJavaLayer layer) return false;
        FakeJavaClass util = layer.Class(DesktopJava.GameCallJavaClass);
        const string signature = "(Landroid/app/Activity;)I";
        util.Method("hasNotchScreen", signature, _ => Current.HasNotch);
        util.Method("getStatusBarHeight", signature, _ => Current.Top);
        util.Method("getStatusBottomHeight", signature, _ => Current.Bottom);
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
            DesktopNotch.Set(profile);
            DesktopNotch.Install();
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
