using System.Globalization;
using System.Text;

namespace Ostmere;

/// <summary>
/// Console commands for the string tables and text cutting: "lang LOCALE" switches the locale,
/// reloads the global table and prints sample lines in it; "str CAT KEY [N]" prints one text
/// (loading its category when needed), pluralised and formatted with N; "cut W L F [TEXT]" cuts a
/// text (the table's story when none is given) into lines of W characters and pages of L lines,
/// with a first page of F lines, and prints the pages.
/// </summary>
public static class TextCommands
{
    public static void Register()
    {
        GM.AddCommand("lang", Lang, "lang [LOCALE]: switch to a locale (enUS, ruRU, plPL, zhCN …) and print sample texts");
        GM.AddCommand("str", Str, "str CAT KEY [N]: a text of a category in the current locale, formatted and pluralised with N");
        GM.AddCommand("cut", Cut, "cut W L F [TEXT]: cut a text (the story when none) into lines of W characters and pages of L lines, first page F lines");
    }

    private static object? Lang(string[] words)
    {
        if (words.Length > 1)
        {
            if (!Localization.SetLocaleName(words[1]))
                return "no locale " + words[1] + "; one of " + string.Join(", ", Enum.GetNames<Locale>());
            GameStrings.OnReset();
        }
        else if (!GameStrings.HasKey("ITEMS"))
        {
            GameStrings.OnReset();
        }
        var b = new StringBuilder();
        b.Append("locale ").Append(Localization.GetLocaleName()).Append(" (").Append(Localization.GetCultureInfo()?.Name ?? "no culture").Append("): ")
            .Append(GameStrings.Get("LANG_NAME")).Append('\n');
        b.Append(string.Join(" / ", new[] { 1, 3, 5, 22 }.Select(n => GameStrings.Format("ITEMS", n)))).Append('\n');
        b.Append(GameStrings.Get("DAYS_LEFT")).Append('\n');
        b.Append(GameStrings.Format("COINS", 1000)).Append('\n');
        b.Append(GameStrings.Format("PRICE", 1234.5));
        return b.ToString();
    }

    private static object? Str(string[] words)
    {
        if (words.Length < 3) return "usage: str CAT KEY [N]";
        string category = words[1];
        if (!GameStringTable.IsValidCategoryName(category)) return "a category name has only letters, digits and _";
        if (!GameStrings.HasKey(words[2]) && !GameStrings.LoadCategory(category)) return "category " + category + " did not load (see the GameString log)";
        if (words.Length < 4) return GameStrings.Get(words[2]);
        if (!int.TryParse(words[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return "N must be a whole number";
        return GameStrings.Format(words[2], n);
    }

    private static object? Cut(string[] words)
    {
        if (words.Length < 4
            || !int.TryParse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int perLine)
            || !int.TryParse(words[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int perPage)
            || !int.TryParse(words[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int first))
        {
            return "usage: cut W L F [TEXT]";
        }
        string text;
        if (words.Length > 4)
        {
            text = string.Join(' ', words, 4, words.Length - 4);
        }
        else
        {
            if (!GameStrings.HasKey("STORY")) GameStrings.OnReset();
            text = GameStrings.Get("STORY");
        }
        List<string> pages = HangingText.StringCut(text, perLine, perPage, first);
        var b = new StringBuilder();
        for (int i = 0; i < pages.Count; i++)
        {
            if (i > 0) b.Append('\n');
            b.Append("page ").Append(i + 1).Append(": ").Append(pages[i].Replace("\n", " | ", StringComparison.Ordinal));
        }
        return b.ToString();
    }
}
