using System.Globalization;
using Engine;

namespace Ostmere;

/// <summary>
/// The freshness of the signed version file: its signature may cover a serial (seconds since the epoch
/// at publishing), and the highest serial accepted is remembered in the persistent-data file
/// "versionSerial.txt", written atomically. A version file with a lower serial is a replay of an older
/// publication and is refused; one without a serial is accepted only while no serial was ever seen (the
/// layouts published before serials existed). A publisher who means to roll back publishes a new file.
/// </summary>
[NoOverrideSlots]
public static class VersionSerial
{
    public const string FileName = "versionSerial.txt";

    private static string FilePath => Path.Combine(FileUtils.PersistentDataPath, FileName);

    /// <summary>The highest serial accepted so far, or null when none was (or the record cannot be read).</summary>
    public static long? Highest
    {
        get
        {
            string path = FilePath;
            try
            {
                if (!File.Exists(path)) return null;
                string text = File.ReadAllText(path).Trim();
                if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long value)) return value;
                Log.UpdateDownloader.Error("{0} holds no serial (\"{1}\"); it is treated as the highest possible", path, text.Length > 40 ? text[..40] : text);
                // A damaged record must not reopen the door to replays.
                return long.MaxValue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.UpdateDownloader.Error("{0} cannot be read ({1}); it is treated as the highest possible", path, e.Message);
                return long.MaxValue;
            }
        }
    }

    /// <summary>Why a version file signed with <paramref name="serial"/> (null: none) is refused, or null when it is fresh enough.</summary>
    public static string? Problem(long? serial)
    {
        long? highest = Highest;
        if (highest is not { } seen) return null;
        if (serial is not { } got)
            return "the version file carries no serial, but one of serial " + seen.ToString(CultureInfo.InvariantCulture) + " was accepted before (an older publication?)";
        if (got < seen)
            return "the version file's serial " + got.ToString(CultureInfo.InvariantCulture) + " is lower than the accepted "
                + seen.ToString(CultureInfo.InvariantCulture) + ": an older publication is refused";
        return null;
    }

    /// <summary>Remembers the serial of an accepted version file when it is higher than the one remembered.</summary>
    public static void Accept(long? serial)
    {
        if (serial is not { } got || Highest is { } seen && seen >= got) return;
        try
        {
            AtomicFile.WriteAllText(FilePath, got.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.UpdateDownloader.Error("{0} cannot be written: {1}", FilePath, e.Message);
        }
    }
}
