using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine.Platform;

/// <summary>
/// Facts about the running application and where its files live. Every path here is absolute and
/// fixed by settings or by the executable's location, never by the working directory. Values may be
/// read from any thread.
/// </summary>
public static partial class Application
{
    public const string DefaultVersion = "1.0.0";
    public const string DefaultIdentifier = "com.ostmere.game";
    private const string Product = "Ostmere";

    /// <summary>Name of the packaged-content folder beside the executable.</summary>
    public const string ContentFolderName = "content";

    private static volatile string s_version = DefaultVersion;
    private static volatile string s_identifier = DefaultIdentifier;
    private static volatile int s_platformOverride = -1;
    private static volatile int s_reachability = (int)Reachability.ViaLocalArea;
    private static volatile string? s_persistentRootOverride;
    private static volatile string? s_persistentRootDefault;
    private static volatile string? s_contentRootOverride;

    private static readonly DevicePlatform s_detectedPlatform = DetectPlatform();
    private static readonly string s_engineVersionText = ReadEngineVersion();

    /// <summary>The application's version text; the framework sets it at start-up.</summary>
    public static string Version
    {
        get => s_version;
        set => s_version = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The product's name.</summary>
    public static string ProductName => Product;

    /// <summary>The application identifier (a reverse-domain name).</summary>
    public static string Identifier
    {
        get => s_identifier;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            s_identifier = value;
        }
    }

    /// <summary>The platform the program runs on, detected from the operating system.</summary>
    public static DevicePlatform Platform
    {
        get => s_platformOverride >= 0 ? (DevicePlatform)s_platformOverride : s_detectedPlatform;
        // Only tests pretend to be another platform: a real run on one platform must not take
        // another platform's code paths.
        internal set => s_platformOverride = (int)value;
    }

    /// <summary>The engine layer's own version text.</summary>
    public static string EngineVersion => s_engineVersionText;

    private static volatile bool s_isEditor;

    /// <summary>
    /// Whether the program runs inside an editor. The desktop never does, so this is false there;
    /// only tests pretend otherwise, to reach the editor-only paths.
    /// </summary>
    public static bool IsEditor
    {
        get => s_isEditor;
        internal set => s_isEditor = value;
    }

    /// <summary>How the device reaches the internet; the desktop always has a local network unless told otherwise.</summary>
    public static Reachability Reachability
    {
        get => (Reachability)s_reachability;
        set => s_reachability = (int)value;
    }

    /// <summary>
    /// The writable per-user folder of the application. Created when it is missing, on every read, so
    /// a folder deleted while the program runs comes back. Setting null restores the per-user default;
    /// a relative setting is made absolute once, when it is set.
    /// </summary>
    [AllowNull]
    public static string PersistentDataPath
    {
        get
        {
            string root = PersistentDataRoot;
            try
            {
                Directory.CreateDirectory(root);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // The path is still the right answer; callers fail on their own writes and say so.
                EngineLog.Warning("Could not create the persistent-data folder " + root + ": " + ex.Message);
            }
            return root;
        }
        set
        {
            s_persistentRootOverride = value is null ? null : NormaliseFolder(value, nameof(value));
        }
    }

    /// <summary>The persistent-data folder without creating it.</summary>
    internal static string PersistentDataRoot =>
        s_persistentRootOverride ?? (s_persistentRootDefault ??= ResolveDefaultPersistentRoot());

    /// <summary>Read-only content packaged with the program. Setting null restores the folder beside the executable.</summary>
    [AllowNull]
    public static string ContentPath
    {
        get => s_contentRootOverride ?? Path.Combine(DataPath, ContentFolderName);
        set => s_contentRootOverride = value is null ? null : NormaliseFolder(value, nameof(value));
    }

    /// <summary>The folder that holds the executable and its libraries.</summary>
    public static string DataPath => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    /// <summary>
    /// The per-user default of the persistent-data folder. On Linux the XDG data folder (only when it
    /// is an absolute path, as XDG requires) or ~/.local/share; elsewhere the local application-data
    /// folder. Null when the environment names no usable home.
    /// </summary>
    internal static string? DefaultPersistentRoot(bool isLinux, Func<string, string?> environment,
        Func<Environment.SpecialFolder, string> specialFolder)
    {
        if (isLinux)
        {
            string? xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
                return Path.Combine(xdg, Product);
            string? home = environment("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home))
                home = specialFolder(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home))
                return null;
            return Path.Combine(home, ".local", "share", Product);
        }
        string local = specialFolder(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local) || !Path.IsPathFullyQualified(local))
            return null;
        return Path.Combine(local, Product);
    }

    private static string ResolveDefaultPersistentRoot()
    {
        string? root = DefaultPersistentRoot(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable,
            f => Environment.GetFolderPath(f, Environment.SpecialFolderOption.DoNotVerify));
        if (root is not null)
            return root;
        // No home at all (a stripped service account): the temporary folder is the one place left
        // that is writable and independent of the working directory.
        root = Path.Combine(Path.GetTempPath(), Product);
        EngineLog.Warning("No per-user data folder is known; using " + root);
        return root;
    }

    private static string NormaliseFolder(string value, string paramName)
    {
        if (string.IsNullOrWhiteSpace(value))
            throw new ArgumentException("A folder path must not be empty.", paramName);
        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
    }

    private static DevicePlatform DetectPlatform()
    {
        if (OperatingSystem.IsAndroid()) return DevicePlatform.Android;
        if (OperatingSystem.IsIOS()) return DevicePlatform.IPhone;
        if (OperatingSystem.IsLinux()) return DevicePlatform.LinuxDesktop;
        if (OperatingSystem.IsWindows()) return DevicePlatform.WindowsDesktop;
        if (OperatingSystem.IsMacOS()) return DevicePlatform.MacDesktop;
        return DevicePlatform.Unknown;
    }

    private static string ReadEngineVersion()
    {
        var assembly = typeof(Application).Assembly;
        string? text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(text))
            text = assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = text.IndexOf('+');
        return plus > 0 ? text[..plus] : text;
    }

    /// <summary>Restores every setting to its default (tests).</summary>
    internal static void ResetForTests()
    {
        s_isEditor = false;
        s_version = DefaultVersion;
        s_identifier = DefaultIdentifier;
        s_platformOverride = -1;
        s_reachability = (int)Reachability.ViaLocalArea;
        s_persistentRootOverride = null;
        s_persistentRootDefault = null;
        s_contentRootOverride = null;
        ResetLoadingForTests();
        ResetOpenUrlForTests();
    }
}
