using System.Globalization;

namespace Ostmere;

/// <summary>
/// The values of the bundle scrambler: a one-byte key, the window of absolute file positions that is
/// scrambled (both ends included) and an inner range (lower bound excluded, upper included) whose bytes
/// are changed by their own position instead of the key. They come from "[Scrambler] Key, WindowStart,
/// WindowEnd, InnerLow, InnerHigh" of the packaged client.config; whoever writes scrambled files and
/// whoever reads them must use the same values.
/// <para>This is obfuscation, not protection: the values ship with the program, and anyone holding it
/// can unscramble every file.</para>
/// </summary>
public readonly record struct ScramblerSettings(byte Key, int WindowStart, int WindowEnd, int InnerLow, int InnerHigh)
{
    public const string Section = "Scrambler";

    /// <summary>The values used when the settings name none.</summary>
    public static readonly ScramblerSettings Defaults = new(0xA7, 16, 1_048_575, 64, 4_160);

    /// <summary>The values of "[Scrambler]" in the packaged settings, each missing one at its default.</summary>
    public static ScramblerSettings FromVars()
    {
        VarKey section = Vars.Key(Section);
        return Checked(
            section.Key("Key").GetInt(Defaults.Key),
            section.Key("WindowStart").GetInt(Defaults.WindowStart),
            section.Key("WindowEnd").GetInt(Defaults.WindowEnd),
            section.Key("InnerLow").GetInt(Defaults.InnerLow),
            section.Key("InnerHigh").GetInt(Defaults.InnerHigh));
    }

    /// <summary>The values of "[Scrambler]" in a settings file (for the build tools, which run without the application).</summary>
    public static ScramblerSettings FromFile(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string section = "";
        foreach (string raw in File.ReadLines(path))
        {
            ConfigFile.ParsedLine line = ConfigFile.ParseLine(raw, ref section);
            if (line.Type == ConfigFile.LineType.ENTRY) values[line.FullKey] = line.Value;
        }
        int Read(string name, int fallback) =>
            values.TryGetValue(Section + "." + name, out string? text) && text.Trim().Length > 0
                ? int.Parse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)
                : fallback;
        return Checked(Read("Key", Defaults.Key), Read("WindowStart", Defaults.WindowStart), Read("WindowEnd", Defaults.WindowEnd),
            Read("InnerLow", Defaults.InnerLow), Read("InnerHigh", Defaults.InnerHigh));
    }

    private static ScramblerSettings Checked(int key, int start, int end, int innerLow, int innerHigh)
    {
        if (key is < 0 or > 255) throw new FormatException("[Scrambler] Key must be 0 to 255, not " + key);
        if (start < 0 || end < start) throw new FormatException("[Scrambler] needs 0 <= WindowStart <= WindowEnd");
        if (innerHigh < innerLow) throw new FormatException("[Scrambler] needs InnerLow <= InnerHigh");
        return new ScramblerSettings((byte)key, start, end, innerLow, innerHigh);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "Key={0} WindowStart={1} WindowEnd={2} InnerLow={3} InnerHigh={4}", Key, WindowStart, WindowEnd, InnerLow, InnerHigh);
}
