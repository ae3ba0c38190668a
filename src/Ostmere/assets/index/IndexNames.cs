namespace AssetSystem;

/// <summary>
/// The rule every bundle and asset name read from an index must pass before the loaders use it: a
/// bundle name becomes part of a file path, and an index may come from a download. Refused: an empty
/// name, a NUL character, a backslash, a rooted name (a leading "/" or a drive letter, on every
/// platform, so content behaves the same everywhere) and a ".." segment. Dots elsewhere are fine:
/// "a..b" and "..x" are ordinary names.
/// </summary>
public static class IndexNames
{
    /// <summary>Why the name is refused, or null when it may be used.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "it is empty";
        ReadOnlySpan<char> s = name;
        if (s[0] == '/') return "it is rooted";
        if (s.Length >= 2 && s[1] == ':' && char.IsAsciiLetter(s[0])) return "it is rooted";
        int segmentStart = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\\') return "it contains a backslash";
            if (c == '\0') return "it contains a NUL character";
            if (c == '/')
            {
                if (i - segmentStart == 2 && s[segmentStart] == '.' && s[segmentStart + 1] == '.')
                    return "it has a \"..\" segment";
                segmentStart = i + 1;
            }
        }
        if (s.Length - segmentStart == 2 && s[segmentStart] == '.' && s[segmentStart + 1] == '.')
            return "it has a \"..\" segment";
        return null;
    }
}
