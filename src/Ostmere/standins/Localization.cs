namespace Ostmere;

/// <summary>The locales of the string tables, by their fixed numbers.</summary>
#pragma warning disable IDE1006 // the design gives these members their names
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
#pragma warning restore IDE1006

/// <summary>
/// Stand-in for the localisation service: only the name of the current locale, read from the
/// "client.config" entry "Locale" before the first section (the default locale's name when absent). A name that is no locale
/// answers the default. No string tables exist yet.
/// </summary>
public static class Localization
{
    /// <summary>The name of locale 0.</summary>
#pragma warning disable IDE1006 // the design gives this member its name
    public static readonly string DEFAULT_LOCALE_NAME = nameof(Locale.zhCN);
#pragma warning restore IDE1006

    /// <summary>The name of the current locale value, such as zhCN; no failure.</summary>
    public static string GetLocaleName()
    {
        // "Locale" stands before the first section, where an entry's full key is ".Locale".
        string configured = Vars.Key(".Locale").GetStr(Vars.Key("Locale").GetStr(DEFAULT_LOCALE_NAME)).Trim();
        return Enum.TryParse(configured, ignoreCase: false, out Locale locale) && Enum.IsDefined(locale) ? locale.ToString() : DEFAULT_LOCALE_NAME;
    }
}
