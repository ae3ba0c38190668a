using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Ostmere;

/// <summary>
/// The loaded string tables by category, answering look-ups by key: the first table in loading order
/// that has the key answers. Every answer passes through the plural step, which replaces each plural
/// marker "|4(form,form…)" by the form that suits a number under the current locale's rule. Scripts
/// load and unload the categories; nothing is loaded by itself. Main thread only.
/// </summary>
public static partial class GameStrings
{
    public const string GlobalName = "GLOBAL";

    /// <summary>A run of digits, optionally in comma-separated groups: 1,000 is one number.</summary>
    public const string NUMBER_PATTERN = "(?:[0-9]+,)*[0-9]+";

    /// <summary>What separates the forms of a plural marker.</summary>
    public const char LANGUAGE_RULE_ARG_DELIMITERS = ',';

    private const string RuleMarker = "|4";

    // Dictionary keeps the loading order, and a category added after a removal takes the place of the
    // most recently removed one: the look-up order of the tables.
    private static readonly Dictionary<string, GameStringTable> s_tables = new(StringComparer.Ordinal);

    /// <summary>A number for one marker of a text, handed in by callers.</summary>
    public sealed class PluralNumber
    {
        public PluralNumber()
        {
        }

        public PluralNumber(int index, int number, bool useForOnlyThisIndex = false)
        {
            m_index = index;
            m_number = number;
            m_useForOnlyThisIndex = useForOnlyThisIndex;
        }

        /// <summary>0-based position of the marker this number is for.</summary>
        public int m_index;

        /// <summary>The number that picks the form.</summary>
        public int m_number;

        /// <summary>When set, the number is forgotten after its marker instead of carrying over to later ones.</summary>
        public bool m_useForOnlyThisIndex;
    }

    [GeneratedRegex(NUMBER_PATTERN, RegexOptions.CultureInvariant)]
    private static partial Regex NumberRegex();

    // The spaces cultures group digits with: a plain one as typed, the no-break one and the narrow no-break one as formatted.
    private const string GroupSpaces = " \u00A0\u202F";

    // The number pattern of the current locale's culture, with the group separator it was made for.
    private static string? s_numberGroup;
    private static Regex? s_numberRegex;

    /// <summary>
    /// The number pattern under the current locale's culture: comma groups as in <see cref="NUMBER_PATTERN"/>,
    /// and groups of three digits after the culture's own group separator, so that "1 001" under plPL,
    /// "1.001" under deDE and "1 000" under frFR are each one number. A culture that groups with a space
    /// groups with any of the spaces it may be written with.
    /// </summary>
    private static Regex NumberRegexOfLocale()
    {
        string group = Localization.GetCultureInfo()?.NumberFormat.NumberGroupSeparator ?? "";
        if (group.Length == 0 || group == ",") return NumberRegex();
        if (s_numberRegex is not null && s_numberGroup == group) return s_numberRegex;
        string separator = group.Length == 1 && GroupSpaces.Contains(group[0], StringComparison.Ordinal) ? "[" + GroupSpaces + "]" : Regex.Escape(group);
        s_numberRegex = new Regex("[0-9]+(?:,[0-9]+|" + separator + "[0-9]{3}(?![0-9]))*", RegexOptions.CultureInvariant);
        s_numberGroup = group;
        return s_numberRegex;
    }

    // ----- categories -----

    /// <summary>Loads the category for the current locale and registers it; false when it is loaded already or fails to load.</summary>
    public static bool LoadCategory(string category)
    {
        if (category is not null && s_tables.ContainsKey(category))
        {
            Log.GameString.Warning("LoadCategory() - " + category + " is already loaded");
            return false;
        }
        var table = new GameStringTable();
        if (!GameStringTable.IsValidCategoryName(category) || !table.Load(category!, Localization.GetLocale()))
        {
            Log.GameString.Error("LoadCategory() - " + category + " failed to load");
            return false;
        }
        if (App.IsInternal()) CheckConflicts(category!, table);
        s_tables.Add(category!, table);
        return true;
    }

    /// <summary>Removes the category; false when it was never loaded.</summary>
    public static bool UnloadCategory(string category)
    {
        if (category is null || !s_tables.Remove(category))
        {
            Log.GameString.Warning("UnloadCategory() - " + category + " was never loaded");
            return false;
        }
        return true;
    }

    /// <summary>Removes every category, then loads "GLOBAL".</summary>
    public static void OnReset()
    {
        s_tables.Clear();
        LoadCategory(GlobalName);
    }

    /// <summary>"Strings/{locale}/{fileName}".</summary>
    public static string GetAssetPath(Locale locale, string fileName) =>
        string.Format(CultureInfo.InvariantCulture, "Strings/{0}/{1}", locale, fileName);

    // A key of the new category that a registered one has too is reported; look-ups keep answering from the earlier table.
    private static void CheckConflicts(string category, GameStringTable table)
    {
        foreach (KeyValuePair<string, GameStringTable> registered in s_tables)
        {
            Dictionary<string, string> theirs = registered.Value.GetAll();
            foreach (string key in table.GetAll().Keys)
            {
                if (theirs.ContainsKey(key))
                    Log.GameString.Warning("CheckConflicts() - Tag " + key + " is used in " + category + " and " + registered.Key + ". All tags must be unique.");
            }
        }
    }

    // ----- look-ups -----

    public static bool HasKey(string key) => Find(key) is not null;

    /// <summary>The key's text with its plural markers resolved; the key itself when no category has it.</summary>
    public static string Get(string key)
    {
        string? text = Find(key);
        return text is null ? key : ParseLanguageRules(text);
    }

    /// <summary>
    /// The key's text formatted with the arguments under the current locale's culture, then its plural
    /// markers resolved; the key itself, unformatted, when it is missing. A text that is not a valid
    /// format for the arguments is reported and answered as <see cref="Get"/> answers it.
    /// </summary>
    public static string Format(string key, params object?[]? args) => FormatPlurals(key, null, args);

    /// <summary>As <see cref="Format"/>, with explicit numbers for chosen markers.</summary>
    public static string FormatPlurals(string key, PluralNumber[]? pluralNumbers, params object?[]? args)
    {
        string? text = Find(key);
        if (text is null) return key;
        string formatted;
        try
        {
            formatted = string.Format(Localization.GetCultureInfo() ?? CultureInfo.CurrentCulture, text, args ?? []);
        }
        catch (FormatException ex)
        {
            Log.GameString.Warning("Format() - the text of " + key + " is not a valid format for " + (args?.Length ?? 0).ToString(CultureInfo.InvariantCulture)
                + " argument(s): \"" + text + "\" (" + ex.Message + ")");
            formatted = text;
        }
        return ParseLanguageRules(formatted, pluralNumbers);
    }

    private static string? Find(string key)
    {
        if (key is null) return null;
        foreach (GameStringTable table in s_tables.Values)
            if (table.Get(key) is { } text) return text;
        return null;
    }

    // ----- plural markers -----

    /// <summary>Resolves the plural markers of any text, with numbers found in the text.</summary>
    public static string ParseLanguageRules(string text) => ParseLanguageRules(text, null);

    /// <summary>
    /// Resolves the plural markers of a text. A marker's number is the explicit one for its position,
    /// else the first number of its first form, else the last number before it, else the number carried
    /// from an earlier marker. Markers that cannot be resolved are reported and stay as written.
    /// </summary>
    public static string ParseLanguageRules(string text, PluralNumber[]? pluralNumbers)
    {
        if (string.IsNullOrEmpty(text)) return text;
        int marker = text.IndexOf(RuleMarker, StringComparison.Ordinal);
        if (marker < 0) return text;

        int start = 0;
        int? carried = null;
        StringBuilder? output = null;
        int count = 0;
        List<string>? forms = null;
        for (; marker >= 0; marker = text.IndexOf(RuleMarker, marker + 2, StringComparison.Ordinal))
        {
            count++;
            // A marker inside the parentheses of one already applied is part of that marker's form: plain text.
            if (marker < start) continue;
            int open = text.IndexOf('(', marker + 2);
            if (open < 0)
            {
                Log.GameString.Warning("ParseLanguageRuleArgs() - failed to parse '(' for rule at index " + Str(marker) + " in string " + text);
                continue;
            }
            int close = text.IndexOf(')', open + 1);
            if (close < 0)
            {
                Log.GameString.Warning("ParseLanguageRuleArgs() - failed to parse ')' for rule at index " + Str(marker) + " in string " + text);
                continue;
            }
            forms ??= new List<string>(4);
            SplitForms(text.AsSpan(open + 1, close - open - 1), forms);
            ReadOnlySpan<char> before = text.AsSpan(start, marker - start);

            PluralNumber? given = FindPluralNumber(pluralNumbers, count);
            int number;
            if (given is not null)
            {
                number = given.m_number;
                carried = number;
            }
            else if ((forms.Count > 0 && TryFirstNumber(forms[0], out number)) || TryLastNumber(before, out number))
            {
                carried = number;
            }
            else if (carried is { } c)
            {
                number = c;
            }
            else
            {
                Log.GameString.Warning("ParseLanguageRule4() - failed to parse a number in substring \"" + before.ToString() + "\" (indexes " + Str(start) + "-" + Str(before.Length)
                    + ") for rule " + Str(count) + " in string \"" + text + "\"");
                continue;
            }

            int index = GetPluralIndex(number);
            if (index >= 0 && index < forms.Count)
            {
                output ??= new StringBuilder(text.Length);
                output.Append(before).Append(forms[index]);
                start = close + 1;
            }
            else
            {
                Log.GameString.Warning("ParseLanguageRule4() - not enough arguments for rule " + Str(count) + " in string \"" + text + "\"");
            }
            if (given is not null && given.m_useForOnlyThisIndex) carried = null;
        }
        if (output is null) return text;
        output.Append(text, start, text.Length - start);
        return output.ToString();
    }

    /// <summary>The form index for a number under the current locale's rule.</summary>
    public static int GetPluralIndex(int number) => GetPluralIndex(Localization.GetLocale(), number);

    /// <summary>The form index for a number under a locale's rule (remainders keep the number's sign).</summary>
    public static int GetPluralIndex(Locale locale, int number)
    {
        switch (locale)
        {
            case Locale.zhCN:
            case Locale.zhTW:
            case Locale.frFR:
            case Locale.koKR:
                return number > 1 ? 1 : 0;
            case Locale.ruRU:
            {
                int m100 = number % 100, m10 = number % 10;
                if (m100 is >= 11 and <= 14) return 2;
                if (m10 == 1) return 0;
                return m10 is >= 2 and <= 4 ? 1 : 2;
            }
            case Locale.plPL:
            {
                if (number == 0) return 2;
                if (number == 1) return 0;
                int m100 = number % 100, m10 = number % 10;
                if (m100 is >= 11 and <= 14) return 2;
                return m10 is >= 2 and <= 4 ? 1 : 2;
            }
            default:
                return number == 1 ? 0 : 1;
        }
    }

    private static PluralNumber? FindPluralNumber(PluralNumber[]? numbers, int count)
    {
        if (numbers is null) return null;
        foreach (PluralNumber? n in numbers)
            if (n is not null && n.m_index + 1 == count) return n;
        return null;
    }

    // The forms between the parentheses: split at commas outside numbers (1,000 stays whole), each trimmed.
    private static void SplitForms(ReadOnlySpan<char> inner, List<string> forms)
    {
        forms.Clear();
        int formStart = 0;
        int protectedEnd = 0;
        Regex.ValueMatchEnumerator numbers = NumberRegexOfLocale().EnumerateMatches(inner);
        bool more = numbers.MoveNext();
        for (int i = 0; i < inner.Length; i++)
        {
            while (more && numbers.Current.Index + numbers.Current.Length <= i) more = numbers.MoveNext();
            if (more && numbers.Current.Index <= i) protectedEnd = numbers.Current.Index + numbers.Current.Length;
            if (inner[i] != LANGUAGE_RULE_ARG_DELIMITERS || i < protectedEnd) continue;
            forms.Add(inner[formStart..i].Trim().ToString());
            formStart = i + 1;
        }
        forms.Add(inner[formStart..].Trim().ToString());
    }

    private static bool TryFirstNumber(ReadOnlySpan<char> text, out int number)
    {
        foreach (ValueMatch m in NumberRegexOfLocale().EnumerateMatches(text))
            return TryParseNumber(text.Slice(m.Index, m.Length), out number);
        number = 0;
        return false;
    }

    private static bool TryLastNumber(ReadOnlySpan<char> text, out int number)
    {
        int index = -1, length = 0;
        foreach (ValueMatch m in NumberRegexOfLocale().EnumerateMatches(text))
        {
            index = m.Index;
            length = m.Length;
        }
        if (index >= 0) return TryParseNumber(text.Slice(index, length), out number);
        number = 0;
        return false;
    }

    // The pattern matched digits in groups: read them the same under every culture (a culture
    // whose decimal mark is the comma would read 1,000 as one), skipping the separators.
    private static bool TryParseNumber(ReadOnlySpan<char> digits, out int number)
    {
        long value = 0;
        foreach (char c in digits)
        {
            if (c is < '0' or > '9') continue;
            value = value * 10 + (c - '0');
            if (value > int.MaxValue)
            {
                number = 0;
                return false;
            }
        }
        number = (int)value;
        return true;
    }

    private static string Str(int value) => value.ToString(CultureInfo.InvariantCulture);

    internal static void ResetForTests() => s_tables.Clear();
}
