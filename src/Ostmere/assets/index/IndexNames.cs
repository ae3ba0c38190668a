namespace AssetSystem;

/// <summary>
/// The rule every bundle and asset name read from an index must pass before the loaders use it: a
/// bundle name becomes part of a file path, and an index may come from a download. Refused: an empty
/// name, a NUL character, a backslash, a rooted name (a leading "/" or a drive letter, on every
/// platform, so content behaves the same everywhere) and a ".." segment. Dots elsewhere are fine:
/// "a..b" and "..x" are ordinary names.
/// </summary>
[Ostmere.NoOverrideSlots]
public static class IndexNames
{
    private static readonly System.Buffers.SearchValues<char> s_forbidden = System.Buffers.SearchValues.Create("\\\0");

    /// <summary>Why the name is refused, or null when it may be used.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "it is empty";
        ReadOnlySpan<char> s = name;
        if (s[0] == '/') return "it is rooted";
        if (s.Length >= 2 && s[1] == ':' && char.IsAsciiLetter(s[0])) return "it is rooted";
        int bad = s.IndexOfAny(s_forbidden);
        if (bad >= 0) return s[bad] == '\\' ? "it contains a backslash" : "it contains a NUL character";
        // Index files hold many thousands of names: look for ".." with the vectorised search and
        // only then ask whether it is a whole segment.
        for (int at = s.IndexOf(".."); at >= 0;)
        {
            bool starts = at == 0 || s[at - 1] == '/';
            bool ends = at + 2 == s.Length || s[at + 2] == '/';
            if (starts && ends) return "it has a \"..\" segment";
            int next = s[(at + 1)..].IndexOf("..");
            at = next < 0 ? -1 : at + 1 + next;
        }
        return null;
    }
}
