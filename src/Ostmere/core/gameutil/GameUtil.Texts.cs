using System.Globalization;
using System.Numerics;
using Engine;
using Ostmere;

/// <summary>
/// Small scene, asset, camera and text helpers for scripts and the framework. Everything here works
/// on the engine's scene graph and runs on the main thread; the two static caches take no locks.
/// </summary>
public static partial class GameUtil
{
    /// <summary>Texts already turned into vectors by <see cref="Str2Vec3"/>; only grows.</summary>
    internal static readonly Dictionary<string, Vector3> dicCacheStr2Vec3 = new(10, StringComparer.Ordinal);

    /// <summary>
    /// "x,y,z" as a vector, parsed in the current culture. Null or empty text, or a text that is not
    /// three pieces, gives the zero vector; a piece that is not a number throws
    /// <see cref="FormatException"/>. Every parsed text is cached, so scripts may convert the same
    /// text every frame.
    /// </summary>
    public static Vector3 Str2Vec3(string? str)
    {
        if (string.IsNullOrEmpty(str)) return Vector3.Zero;
        if (dicCacheStr2Vec3.TryGetValue(str, out Vector3 cached)) return cached;
        string[] parts = str.Split(',');
        if (parts.Length != 3) return Vector3.Zero;
        var culture = CultureInfo.CurrentCulture;
        var v = new Vector3(float.Parse(parts[0], culture), float.Parse(parts[1], culture), float.Parse(parts[2], culture));
        dicCacheStr2Vec3[str] = v;
        return v;
    }

    /// <summary>
    /// The text split at every separator, each piece parsed as a number in the current culture; null
    /// for null or empty text. An empty or malformed piece throws <see cref="FormatException"/>.
    /// </summary>
    public static float[]? Str2FloatArr(string? str, char separator)
    {
        if (string.IsNullOrEmpty(str)) return null;
        string[] parts = str.Split(separator);
        var culture = CultureInfo.CurrentCulture;
        var result = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++) result[i] = float.Parse(parts[i], culture);
        return result;
    }

    /// <inheritdoc cref="Str2FloatArr"/>
    public static int[]? Str2IntArr(string? str, char separator)
    {
        if (string.IsNullOrEmpty(str)) return null;
        string[] parts = str.Split(separator);
        var culture = CultureInfo.CurrentCulture;
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++) result[i] = int.Parse(parts[i], culture);
        return result;
    }

    /// <summary>Whether one of the pieces of the text split at the separator is exactly <paramref name="find"/>.</summary>
    public static bool StrArrContains(string? str, string? find, char separator)
    {
        if (str is null || find is null) return false;
        foreach (string piece in str.Split(separator))
            if (string.Equals(piece, find, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The number of UTF-16 units of the text; 0 for null.</summary>
    public static int GetStringLen(string? str) => string.IsNullOrEmpty(str) ? 0 : str.Length;

    /// <summary>The UTF-16 units of the text in order (empty for null).</summary>
    public static List<int> GetUnicode(string? str)
    {
        var units = new List<int>(str?.Length ?? 0);
        if (str is null) return units;
        foreach (char c in str) units.Add(c);
        return units;
    }

    /// <summary>
    /// An HTML hexadecimal colour of 3, 4, 6 or 8 digits (RGB, RGBA, RRGGBB, RRGGBBAA), with or without
    /// the leading "#"; the all-zero colour when the text does not parse.
    /// </summary>
    public static Color FormatHexColor(string? hex)
    {
        if (string.IsNullOrEmpty(hex)) return default;
        ReadOnlySpan<char> digits = hex[0] == '#' ? hex.AsSpan(1) : hex.AsSpan();
        Span<byte> channels = stackalloc byte[4];
        channels[3] = 255;
        switch (digits.Length)
        {
            case 3:
            case 4:
                for (int i = 0; i < digits.Length; i++)
                {
                    int d = HexDigit(digits[i]);
                    if (d < 0) return default;
                    channels[i] = (byte)(d * 17);
                }
                break;
            case 6:
            case 8:
                for (int i = 0; i < digits.Length / 2; i++)
                {
                    int hi = HexDigit(digits[2 * i]), lo = HexDigit(digits[2 * i + 1]);
                    if (hi < 0 || lo < 0) return default;
                    channels[i] = (byte)(hi * 16 + lo);
                }
                break;
            default:
                return default;
        }
        return Color.FromBytes(channels[0], channels[1], channels[2], channels[3]);
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>The integer value of an enumeration member; 0 for null.</summary>
    public static int EnumToInt(Enum? value) => value is null ? 0 : Convert.ToInt32(value, CultureInfo.InvariantCulture);

    /// <summary>Whether exactly one bit is set (0 is not a power of two).</summary>
    public static bool IsPowerOfTwo(ulong value) => value != 0 && (value & (value - 1)) == 0;

    /// <summary>
    /// Whether <paramref name="path"/> is <paramref name="otherPath"/> or lies inside it. Both are
    /// made absolute, and the folder gets its trailing "/" first, so "a/bc" is not inside "a/b".
    /// False when either is null or empty.
    /// </summary>
    public static bool IsChildPathOf(string? path, string? otherPath)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(otherPath)) return false;
        if (string.Equals(path, otherPath, StringComparison.Ordinal)) return true;
        if (!otherPath.EndsWith('/')) otherPath += "/";
        string full = Path.GetFullPath(path);
        string folder = Path.GetFullPath(otherPath);
        return full.StartsWith(folder, StringComparison.Ordinal);
    }

    /// <summary>The engine's frame counter.</summary>
    public static int GetFrameCount() => Time.FrameCount;

    /// <summary>The language the device is set to.</summary>
    public static DeviceLanguage GetSystemLanguage() => Device.Language;

    /// <summary>A profiler mark that scripts may set; it does nothing.</summary>
    public static void BeginSample(string? name)
    {
    }

    /// <summary>Ends a profiler mark; it does nothing.</summary>
    public static void EndSample()
    {
    }

    /// <summary>
    /// Runs "return " + <paramref name="source"/> as the chunk "chunk" in the global environment of the
    /// script manager's machine and answers the table it returns; null when it returns nothing or
    /// something else, or when no machine is running. The table texts come with the game's content
    /// (the argument tables of sequence clips). A text that does not compile or raises throws
    /// <see cref="LuaScriptException"/>.
    /// </summary>
    public static LuaTable? TryCreateTabel(string? source)
    {
        LuaMachine? machine = App.GetModule<ScriptMgr>()?.luaEnv;
        if (machine is null || machine.IsDisposed) return null;
        object?[]? results = machine.Run(string.Format(CultureInfo.InvariantCulture, "return {0}", source), "chunk");
        if (results is null || results.Length == 0) return null;
        LuaTable? table = results[0] as LuaTable;
        // The caller owns the table it gets; references to any further results are let go here.
        for (int i = table is null ? 0 : 1; i < results.Length; i++)
            (results[i] as IDisposable)?.Dispose();
        return table;
    }

    /// <summary>Empties the caches (tests).</summary>
    internal static void ResetForTests()
    {
        dicCacheStr2Vec3.Clear();
        searchOsmosisTargetResult = null;
    }
}
