using Engine.Content;

namespace Engine.Anim.Director;

/// <summary>
/// The track and clip asset types a bundled sequence may name. Bundles are downloaded data, so names
/// resolve only through this registry, which code fills explicitly (as with component types). A clip
/// asset type's public value fields are what bundles carry of it, through the settings schema the
/// templates use.
/// </summary>
public static class SequenceTypes
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, Type> s_tracks = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> s_trackNames = new();
    private static readonly Dictionary<string, Type> s_clips = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, (string Name, SettingsSchema Schema)> s_clipNames = new();

    static SequenceTypes() => RegisterBuiltIns();

    /// <summary>Registers a track type under a name (its own name when null).</summary>
    public static void RegisterTrack<T>(string? name = null) where T : SequenceTrack, new() =>
        Register(s_tracks, s_trackNames, typeof(T), name ?? typeof(T).Name);

    /// <summary>Registers a clip asset type under a name (its own name when null).</summary>
    public static void RegisterClip<T>(string? name = null) where T : SequenceClipAsset, new()
    {
        name ??= typeof(T).Name;
        lock (s_gate)
        {
            CheckName(s_clips, typeof(T), name);
            if (s_clipNames.TryGetValue(typeof(T), out var had) && had.Name != name)
                throw new ArgumentException(typeof(T).Name + " is registered as " + had.Name + " already", nameof(name));
            s_clips[name] = typeof(T);
            s_clipNames[typeof(T)] = (name, SettingsSchema.Build(typeof(T)));
        }
    }

    public static Type? TrackType(string name)
    {
        lock (s_gate) return s_tracks.GetValueOrDefault(name);
    }

    public static string? TrackName(Type type)
    {
        lock (s_gate) return s_trackNames.GetValueOrDefault(type);
    }

    public static Type? ClipType(string name)
    {
        lock (s_gate) return s_clips.GetValueOrDefault(name);
    }

    public static string? ClipName(Type type)
    {
        lock (s_gate) return s_clipNames.TryGetValue(type, out var e) ? e.Name : null;
    }

    internal static SettingsSchema? ClipSchema(Type type)
    {
        lock (s_gate) return s_clipNames.TryGetValue(type, out var e) ? e.Schema : null;
    }

    internal static SequenceTrack NewTrack(Type type) => (SequenceTrack)Activator.CreateInstance(type)!;

    internal static SequenceClipAsset NewClip(Type type) => (SequenceClipAsset)Activator.CreateInstance(type)!;

    private static void Register(Dictionary<string, Type> byName, Dictionary<Type, string> names, Type type, string name)
    {
        lock (s_gate)
        {
            CheckName(byName, type, name);
            if (names.TryGetValue(type, out string? had) && had != name)
                throw new ArgumentException(type.Name + " is registered as " + had + " already", nameof(name));
            byName[name] = type;
            names[type] = name;
        }
    }

    private static void CheckName(Dictionary<string, Type> byName, Type type, string name)
    {
        if (name.Length == 0) throw new ArgumentException("a sequence type needs a name", nameof(name));
        if (byName.TryGetValue(name, out Type? taken) && taken != type)
            throw new ArgumentException("the sequence type name " + name + " is taken by " + taken.FullName, nameof(name));
    }

    private static void RegisterBuiltIns()
    {
        RegisterTrack<AnimationTrack>("AnimationTrack");
        RegisterTrack<CameraShotTrack>("CameraShotTrack");
        RegisterClip<CurveClip>("CurveClip");
        RegisterClip<CameraShot>("CameraShot");
    }

    /// <summary>Forgets every registration except the engine's own.</summary>
    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            if (s_tracks.Count == 2 && s_clips.Count == 2) return;
            s_tracks.Clear();
            s_trackNames.Clear();
            s_clips.Clear();
            s_clipNames.Clear();
        }
        RegisterBuiltIns();
    }
}
