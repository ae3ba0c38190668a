using System.Text.Json;
using Engine;

namespace Ostmere;

/// <summary>
/// The developers' configuration of <see cref="RemoteAssetBundle"/>: the build folders on this machine
/// and the one bundles are read from. Kept as JSON, one key per field, in "Editor/RemoteAssetBundle.cfg"
/// under the application's data folder unless "[RemoteAssetBundle] ConfigPath" names another file (a
/// relative one under the data folder).
/// </summary>
public sealed class RemoteAssetBundleCfg
{
    public const string DefaultRelativePath = "Editor/RemoteAssetBundle.cfg";

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true, WriteIndented = true };
    private static string? s_path;

    /// <summary>Candidate build folders.</summary>
    public List<Remote> remotes = new();

    /// <summary>The folder bundles are read from; none or empty turns the facility off.</summary>
    public string? remote;

    /// <summary>Kept in the file; nothing reads it.</summary>
    public long version;

    /// <summary>Where the configuration lives.</summary>
    public static string path
    {
        get
        {
            if (s_path is not null) return s_path;
            string configured = Vars.Key("RemoteAssetBundle").Key("ConfigPath").GetStr("").Trim();
            if (configured.Length == 0) configured = DefaultRelativePath;
            return s_path = Path.GetFullPath(configured, Application.DataPath);
        }
        internal set => s_path = value;
    }

    /// <summary>The configuration in the file: a new one (no remote, no candidates) when there is no file.</summary>
    public static RemoteAssetBundleCfg Load()
    {
        if (!File.Exists(path)) return new RemoteAssetBundleCfg();
        RemoteAssetBundleCfg cfg = JsonSerializer.Deserialize<RemoteAssetBundleCfg>(File.ReadAllText(path), s_json) ?? new RemoteAssetBundleCfg();
        cfg.remotes ??= new List<Remote>();
        foreach (Remote r in cfg.remotes) r.Init();
        return cfg;
    }

    /// <summary>Writes the configuration's JSON over the file.</summary>
    public void Save()
    {
        string target = path;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        AtomicFile.WriteAllText(target, JsonSerializer.Serialize(this, s_json));
    }

    internal static void ResetForTests() => s_path = null;

    /// <summary>One build folder and the project folders found under it.</summary>
    public sealed class Remote
    {
        public string url = "";

        public string[] projects = [];

        public Remote()
        {
        }

        public Remote(string url) => this.url = url;

        /// <summary>Lists the sub-folders of <see cref="url"/> as "{folder}/Data"; on failure an engine error and the list as it was.</summary>
        public void Init()
        {
            try
            {
                projects = Directory.GetDirectories(url).Select(d => d.Replace('\\', '/') + "/Data").ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                EngineLog.Error(e.Message);
            }
        }
    }
}
