using Engine;

namespace Ostmere;

/// <summary>
/// What the checks of trust rely on, fixed once for the life of the process: the file roots of the
/// path policy (persistent data, update folder, packaged content), the application mode that gates the
/// developers' local code, and the public key that downloaded code must be signed with. Start-up fixes
/// it before any script runs; a check that comes first fixes it the same way. Once fixed it never
/// changes: a later attempt to set roots is refused.
///
/// Nothing here is computed by a method a script can replace: the roots come from the engine's paths,
/// and the mode and the key from the packaged "client.config" read directly (never a copy in the
/// update folder, which comes from the network, and never through the configuration readers, which
/// scripts may override).
/// </summary>
[NoOverrideSlots]
public static class TrustState
{
    // The roots are fixed at their first use; the mode and the key at theirs, from the packaged
    // settings of the fixed roots (those given to FixRoots, else the application's own).
    private sealed record Roots(string PersistentDataRoot, string UpdateRoot, string? ContentRoot, string? SettingsRoot);

    private sealed record Settings(ApplicationMode Mode, string? CodeSigningKey);

    private static readonly object s_gate = new();
    private static volatile Roots? s_roots;
    private static volatile Settings? s_settings;

    /// <summary>Whether the roots have been fixed.</summary>
    public static bool IsFixed => s_roots is not null;

    /// <summary>The persistent-data root, fully qualified, without a trailing separator.</summary>
    public static string PersistentDataRoot => CurrentRoots.PersistentDataRoot;

    /// <summary>The update folder, fully qualified, without a trailing separator.</summary>
    public static string UpdateRoot => CurrentRoots.UpdateRoot;

    /// <summary>The packaged content folder, or null when it is no folder (inside an Android package).</summary>
    public static string? ContentRoot => CurrentRoots.ContentRoot;

    /// <summary>The mode of the packaged "client.config": only the exact text "Public" is a public build.</summary>
    public static ApplicationMode Mode => CurrentSettings.Mode;

    public static bool IsInternal => CurrentSettings.Mode == ApplicationMode.Internal;

    /// <summary>The text of the trusted code-signing key, or null when the packaged settings name none.</summary>
    public static string? CodeSigningKey => CurrentSettings.CodeSigningKey;

    /// <summary>Fixes the state from the application, unless it is fixed already (then nothing changes).</summary>
    public static void Capture() => _ = CurrentSettings;

    /// <summary>
    /// Fixes the state with explicit roots in place of the application's own; the mode and the key
    /// are read from the "client.config" of the given packaged content (of the application's own when
    /// none is given). Each root must be a fully qualified path. False,
    /// with an error line, when the state is fixed already.
    /// </summary>
    public static bool FixRoots(string persistentDataRoot, string updateRoot, string? packagedContentRoot)
    {
        string persistent = PathPolicy.NormaliseRoot(persistentDataRoot, nameof(persistentDataRoot));
        string update = PathPolicy.NormaliseRoot(updateRoot, nameof(updateRoot));
        string? content = packagedContentRoot is null ? null : PathPolicy.NormaliseRoot(packagedContentRoot, nameof(packagedContentRoot));
        lock (s_gate)
        {
            if (s_roots is not null)
            {
                Log.System.Error("TrustState - refused to change the file roots: they are fixed for the life of the process");
                return false;
            }
            s_roots = new Roots(persistent, update, content, content);
            var (mode, key) = ReadPackagedSettings(content);
            s_settings = new Settings(mode, key);
            return true;
        }
    }

    private static Roots CurrentRoots
    {
        get
        {
            if (s_roots is { } roots) return roots;
            lock (s_gate)
                return s_roots ??= FromApplication();
        }
    }

    private static Settings CurrentSettings
    {
        get
        {
            if (s_settings is { } settings) return settings;
            Roots roots = CurrentRoots;
            lock (s_gate)
            {
                if (s_settings is { } fixedMeanwhile) return fixedMeanwhile;
                var (mode, key) = ReadPackagedSettings(roots.SettingsRoot);
                return s_settings = new Settings(mode, key);
            }
        }
    }

    private static Roots FromApplication()
    {
        // On Android the packaged content lies inside the package and is no folder at all.
        string content = FileUtils.StreamingAssetsPath;
        return new Roots(
            PathPolicy.TrimSeparators(Path.GetFullPath(FileUtils.PersistentDataPath)),
            PathPolicy.TrimSeparators(Path.GetFullPath(UpdateFolder.Root)),
            Path.IsPathFullyQualified(content) ? PathPolicy.TrimSeparators(Path.GetFullPath(content)) : null,
            null);
    }

    /// <summary>
    /// The mode and the key of the packaged "client.config", parsed by the configuration file's own
    /// line rule. The mode follows the read-only settings (exact key, the last line wins, "Public" when
    /// absent); the key the file lookup (key in any case, the first line wins, blank means none).
    /// </summary>
    private static (ApplicationMode Mode, string? Key) ReadPackagedSettings(string? contentRoot)
    {
        string? modeText = null;
        string? keyText = null;
        try
        {
            using TextReader? reader = OpenPackagedClientConfig(contentRoot);
            if (reader is not null)
            {
                string section = "";
                string? raw;
                while ((raw = reader.ReadLine()) is not null)
                {
                    ConfigFile.ParsedLine line = ConfigFile.ParseLine(raw, ref section);
                    if (line.Type != ConfigFile.LineType.ENTRY) continue;
                    if (string.Equals(line.FullKey, App.ModeKey, StringComparison.Ordinal)) modeText = line.Value;
                    if (keyText is null && string.Equals(line.FullKey, CodeSignature.KeySetting, StringComparison.OrdinalIgnoreCase)) keyText = line.Value;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
                                      or ICSharpCode.SharpZipLib.SharpZipBaseException)
        {
            // An unreadable file trusts nothing: a public build without a code key.
            Log.System.Error("TrustState - cannot read the packaged {0}: {1}", Vars.ClientConfigFileName, e.Message);
            return (ApplicationMode.Public, null);
        }
        ApplicationMode mode = string.Equals(modeText ?? "Public", "Public", StringComparison.Ordinal) ? ApplicationMode.Public : ApplicationMode.Internal;
        string? key = keyText?.Trim();
        return (mode, string.IsNullOrEmpty(key) ? null : key);
    }

    private static TextReader? OpenPackagedClientConfig(string? contentRoot)
    {
        if (contentRoot is null && FileUtils.IsAndroid)
            return ZipUtils.LoadApkFile(Vars.ClientConfigFileName) is { } entry ? new StreamReader(entry, detectEncodingFromByteOrderMarks: true) : null;
        string path = Path.Combine(contentRoot ?? FileUtils.StreamingAssetsPath, Vars.ClientConfigFileName);
        return File.Exists(path) ? new StreamReader(path, detectEncodingFromByteOrderMarks: true) : null;
    }

    /// <summary>Unfixes the state, so the next use reads the application again (tests).</summary>
    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            s_roots = null;
            s_settings = null;
        }
    }
}
