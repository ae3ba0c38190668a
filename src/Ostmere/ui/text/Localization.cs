using System.Globalization;
using Engine;

namespace Ostmere;

/// <summary>The locales of the string tables, by their fixed numbers; the names are the tables' folder names.</summary>
public enum Locale
{
    zhCN = 0,
    zhTW = 1,
    enUS = 2,
    enGB = 3,
    frFR = 4,
    deDE = 5,
    koKR = 6,
    esES = 7,
    esMX = 8,
    ruRU = 9,
    itIT = 10,
    ptBR = 11,
    ptPT = 12,
    plPL = 13,
}

/// <summary>
/// The current locale, which picks the folder of the string tables and the plural rule, and the
/// culture that numbers in texts are formatted with. The locale is <see cref="Locale.zhCN"/>, with no
/// culture of its own, until <see cref="Initialize"/> or <see cref="SetLocale"/> runs. Main thread only.
/// </summary>
public static class Localization
{
    public static readonly Locale DEFAULT_LOCALE = Locale.zhCN;

    /// <summary>The name of locale 0, "zhCN".</summary>
    public static readonly string DEFAULT_LOCALE_NAME = nameof(Locale.zhCN);

    private static Locale s_locale = DEFAULT_LOCALE;
    private static CultureInfo? s_cultureInfo;
    private static List<Locale>? s_foreignLocales;
    private static List<string>? s_foreignLocaleNames;

    /// <summary>
    /// Selects the locale named by the setting "Locale" of "client.config" (an exact name; anything
    /// else, or no setting, selects zhCN). The entry is read before the first section, where its full
    /// key is ".Locale".
    /// </summary>
    public static void Initialize()
    {
        string name = Vars.Key(".Locale").GetStr(Vars.Key("Locale").GetStr(DEFAULT_LOCALE_NAME)).Trim();
        SetLocale(IsValidLocaleName(name) ? Enum.Parse<Locale>(name) : DEFAULT_LOCALE);
    }

    public static Locale GetLocale() => s_locale;

    /// <summary>Stores the locale and makes its culture; a value that is no locale is refused with an error and changes nothing.</summary>
    public static void SetLocale(Locale locale)
    {
        if (!Enum.IsDefined(locale))
        {
            Log.GameString.Error("SetLocale() - " + (int)locale + " is not a locale");
            return;
        }
        s_locale = locale;
        s_cultureInfo = CultureInfo.CreateSpecificCulture(ConvertLocaleToCultureName(locale));
    }

    /// <summary>The name of the current locale, such as zhCN.</summary>
    public static string GetLocaleName() => s_locale.ToString();

    /// <summary>Selects the locale of that exact name; false (nothing changed) for any other text.</summary>
    public static bool SetLocaleName(string? name)
    {
        if (!IsValidLocaleName(name)) return false;
        SetLocale(Enum.Parse<Locale>(name!));
        return true;
    }

    /// <summary>True when the name is exactly the name of a locale (case included).</summary>
    public static bool IsValidLocaleName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (string n in Enum.GetNames<Locale>())
            if (string.Equals(n, name, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The culture of the current locale; null before the first <see cref="SetLocale"/>.</summary>
    public static CultureInfo? GetCultureInfo() => s_cultureInfo;

    /// <summary>Whether the current locale types through an input method (Chinese and Korean).</summary>
    public static bool IsIMELocale() => s_locale is Locale.zhCN or Locale.zhTW or Locale.koKR;

    public static bool IsForeignLocale(Locale locale) => locale != DEFAULT_LOCALE;

    /// <summary>Whether the named locale is foreign; a name that does not parse is reported on the engine log and answers false.</summary>
    public static bool IsForeignLocaleName(string? name)
    {
        try
        {
            return IsForeignLocale(EnumUtils.Parse<Locale>(name!));
        }
        catch (Exception ex) when (ex is ArgumentException or OverflowException)
        {
            EngineLog.Exception(ex);
            return false;
        }
    }

    /// <summary>Every locale but the default, in value order; the same list on every call.</summary>
    public static List<Locale> GetForeignLocales()
    {
        if (s_foreignLocales is not null) return s_foreignLocales;
        var list = new List<Locale>();
        foreach (Locale l in Enum.GetValues<Locale>())
            if (IsForeignLocale(l)) list.Add(l);
        return s_foreignLocales = list;
    }

    /// <summary>The names of <see cref="GetForeignLocales"/>; the same list on every call.</summary>
    public static List<string> GetForeignLocaleNames()
    {
        if (s_foreignLocaleNames is not null) return s_foreignLocaleNames;
        var list = new List<string>();
        foreach (Locale l in GetForeignLocales()) list.Add(l.ToString());
        return s_foreignLocaleNames = list;
    }

    public static string ConvertLocaleToCultureName(Locale locale) => ConvertLocaleToCultureName(locale.ToString());

    /// <summary>"zhCN" gives "zh-CN": the first two characters, a dash and the next two in upper case.</summary>
    public static string ConvertLocaleToCultureName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length < 4) throw new ArgumentException("ConvertLocaleToCultureName() - \"" + name + "\" is not a locale name", nameof(name));
        return string.Format(CultureInfo.InvariantCulture, "{0}-{1}", name[..2], name.Substring(2, 2).ToUpperInvariant());
    }

    /// <summary>Back to zhCN with no culture; the lists of foreign locales never change and stay.</summary>
    internal static void ResetForTests()
    {
        s_locale = DEFAULT_LOCALE;
        s_cultureInfo = null;
    }
}
