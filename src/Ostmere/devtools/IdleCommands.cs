using System.Globalization;
using System.Numerics;
using Engine;

namespace Ostmere;

/// <summary>
/// Console commands around idle detection and the digests: "idle" shows or shortens the detector's
/// times, "gyro" gives the desktop a simulated gyroscope and sets its attitude, "md5" and "sha1" print
/// a file's digest as md5sum and sha1sum do. Registering also sets up the idle demo: a window line with
/// the target frame rate, lowered during a standstill, and a "resting" line shown only then.
/// </summary>
public static class IdleCommands
{
    public const string DemoObjectName = "IdleDemo";
    public const string FrameRateLine = "idle-fps";
    public const string RestingLine = "idle-resting";
    public const string RestingText = "resting: nothing moved for a while; click to wake up";

    private static SceneObject? s_demo;

    /// <summary>Adds the commands and, once, the demo objects; the program calls this whenever it adds its own.</summary>
    public static void Register()
    {
        GM.AddCommand("idle", SetIdleTimes,
            "idle [noTouch interval count]: show the idle detector, or set its seconds without touches, seconds between gyroscope checks and unchanged checks");
        GM.AddCommand("gyro", SetGyro,
            "gyro x y z w: give the device a running gyroscope with this attitude (gyro off: none again)");
        GM.AddCommand("md5", words => Digest(words, "md5"), "md5 FILE: the MD5 of a file, as md5sum prints it");
        GM.AddCommand("sha1", words => Digest(words, "sha1"), "sha1 FILE: the SHA-1 of a file, as sha1sum prints it");
        EnsureDemo();
    }

    /// <summary>The demo's root object: frame-rate line, <see cref="StandstillFps"/> and a <see cref="StandstillActive"/> for the resting line.</summary>
    internal static SceneObject EnsureDemo()
    {
        if (EngineObject.IsAlive(s_demo)) return s_demo!;
        var demo = new SceneObject(DemoObjectName);
        demo.AddComponent<FrameRateOverlay>();
        var resting = new SceneObject("Resting");
        resting.Transform.SetParent(demo.Transform);
        resting.SetActive(false);
        resting.AddComponent<OverlayLineWhileActive>().Set(RestingLine, RestingText, new Color(1f, 0.85f, 0.4f));
        demo.AddComponent<StandstillFps>();
        demo.AddComponent<StandstillActive>().go = resting;
        s_demo = demo;
        return demo;
    }

    private static object? SetIdleTimes(string[] words)
    {
        if (StandstillCheck.Inst is not { } check) return "idle: no idle detector is registered";
        if (words.Length == 4)
        {
            if (!TryCount(words[1], 0, out int noTouch) || !TryCount(words[2], 1, out int interval) || !TryCount(words[3], 1, out int count))
                return "usage: idle noTouch interval count (whole seconds, seconds of at least 1, a count of at least 1)";
            check.noTouchTime = noTouch;
            check.gyroCheckIntervalTime = interval;
            check.standstillCheckCount = count;
        }
        else if (words.Length != 1)
        {
            return "usage: idle [noTouch interval count]";
        }
        return Describe(check);
    }

    internal static string Describe(StandstillCheck check) => string.Format(CultureInfo.InvariantCulture,
        "idle: {0}, {1} s without touches, then a check every {2} s, {3} unchanged make a standstill ({4} so far); gyroscope {5}; frame rate {6}",
        check.state, check.noTouchTime, check.gyroCheckIntervalTime, check.standstillCheckCount, check.currentCheckCount,
        !Gyroscope.Supported ? "none" : Gyroscope.Enabled ? "on" : "off", Time.TargetFrameRate);

    private static bool TryCount(string text, int least, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= least && value <= 86400;

    private static object? SetGyro(string[] words)
    {
        if (words.Length == 2 && words[1] == "off")
        {
            Gyroscope.Supported = false;
            return "gyro: no gyroscope";
        }
        if (words.Length == 5)
        {
            var parts = new float[4];
            for (int i = 0; i < 4; i++)
            {
                if (!float.TryParse(words[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out parts[i]) || !float.IsFinite(parts[i]))
                    return "usage: gyro x y z w (four numbers) or gyro off";
            }
            // A running gyroscope, so a change is seen even when the checks began on a device without one.
            Gyroscope.Supported = true;
            InputFeed.SetAttitude(new Quaternion(parts[0], parts[1], parts[2], parts[3]));
            Gyroscope.Enabled = true;
            return string.Format(CultureInfo.InvariantCulture, "gyro: running, attitude ({0}, {1}, {2}, {3})", parts[0], parts[1], parts[2], parts[3]);
        }
        if (words.Length == 1)
        {
            Quaternion q = Gyroscope.Attitude;
            return string.Format(CultureInfo.InvariantCulture, "gyro: {0}, attitude ({1}, {2}, {3}, {4})",
                !Gyroscope.Supported ? "none" : Gyroscope.Enabled ? "on" : "off", q.X, q.Y, q.Z, q.W);
        }
        return "usage: gyro x y z w (four numbers) or gyro off";
    }

    /// <summary>
    /// The digest line of a file named on the developer's own console (relative to the working folder),
    /// "digest  name" as md5sum and sha1sum print it. The file is read in blocks.
    /// </summary>
    internal static string Digest(string[] words, string algorithm)
    {
        if (words.Length < 2) return "usage: " + algorithm + " FILE";
        // The console splits at blanks; a name with spaces comes back whole.
        string name = string.Join(' ', words, 1, words.Length - 1);
        string path = Path.GetFullPath(name);
        if (!File.Exists(path)) return algorithm + ": no such file: " + name;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            string digest = algorithm == "sha1" ? CryptoUtils.SHA1Encrypt(stream) : CryptoUtils.MD5Encrypt(stream);
            return digest + "  " + name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return algorithm + ": cannot read " + name + ": " + e.Message;
        }
    }

    internal static void ResetForTests() => s_demo = null;
}

/// <summary>The window line with the engine's target frame rate, set when the rate changes.</summary>
public sealed class FrameRateOverlay : Behaviour
{
    private int _shown = int.MinValue;

    protected override void OnUpdate()
    {
        int rate = Time.TargetFrameRate;
        if (rate == _shown) return;
        _shown = rate;
        ScreenOverlay.SetLine(IdleCommands.FrameRateLine, rate > 0
            ? "frame rate: " + rate.ToString(CultureInfo.InvariantCulture) + " fps"
            : "frame rate: unlimited");
    }

    protected override void OnDisabled()
    {
        ScreenOverlay.RemoveLine(IdleCommands.FrameRateLine);
        _shown = int.MinValue;
    }
}

/// <summary>A window line shown exactly while its object is active.</summary>
public sealed class OverlayLineWhileActive : Behaviour
{
    private string? _key;
    private string? _text;
    private Color _color = Color.White;

    public void Set(string key, string text, Color color)
    {
        _key = key;
        _text = text;
        _color = color;
        if (IsActiveAndEnabled) ScreenOverlay.SetLine(key, text, color);
    }

    protected override void OnEnabled()
    {
        if (_key is not null) ScreenOverlay.SetLine(_key, _text, _color);
    }

    protected override void OnDisabled()
    {
        if (_key is not null) ScreenOverlay.RemoveLine(_key);
    }
}
