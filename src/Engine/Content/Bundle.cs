using Engine.Objects;
using Engine.Platform;
using Engine.Render;

namespace Engine.Content;

/// <summary>
/// An open bundle: a table of named assets, read from its file, bytes or stream on demand. Loading
/// an asset twice gives the same object until the asset is released. Loads may run on the main
/// thread or asynchronously (see <see cref="ContentOperation"/>); opening, closing and the
/// completion of asynchronous work happen on the main thread.
/// </summary>
public sealed class Bundle
{
    /// <summary>How deeply assets may lead to other assets while one loads (a sprite to its texture, a template to a sprite).</summary>
    internal const int MaxReferenceDepth = 32;

    private readonly object _gate = new();
    private readonly BundleLayout _layout;
    private readonly Dictionary<string, AssetSlot> _loaded = new(StringComparer.Ordinal);
    private readonly List<string> _decoding = new();
    private readonly Dictionary<string, Template> _pendingTemplates = new(StringComparer.Ordinal);
    private BundleSource? _source;
    private volatile bool _closed;

    private Bundle(BundleSource source, BundleLayout layout, string fallbackName)
    {
        _source = source;
        _layout = layout;
        Name = layout.Name.Length > 0 ? layout.Name : fallbackName;
    }

    /// <summary>The bundle's own name (from its data), or the file name when the data names none.</summary>
    public string Name { get; }

    /// <summary>The content hash its header block records; null when it was opened behind the block.</summary>
    public ContentHash? HeaderHash => _layout.HeaderHash;

    public bool IsClosed => _closed;

    public int AssetCount => _layout.Entries.Length;

    /// <summary>Every asset name, in the bundle's order.</summary>
    public string[] GetAssetNames() => Array.ConvertAll(_layout.Entries, e => e.Name);

    /// <summary>Whether the bundle has an asset of this name (names are compared exactly).</summary>
    public bool Has(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _layout.ByName.ContainsKey(name);
    }

    /// <summary>The kind of the named asset; <see cref="BundleAssetKind.None"/> when there is none.</summary>
    public BundleAssetKind KindOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _layout.ByName.TryGetValue(name, out TableEntry? e) ? e.Kind : BundleAssetKind.None;
    }

    /// <summary>The name of the first scene asset whose load name (<see cref="SceneAsset.LoadNameOf"/>) is sceneName; null when there is none.</summary>
    internal string? FindScene(string sceneName)
    {
        foreach (TableEntry e in _layout.Entries)
            if (e.Kind == BundleAssetKind.Scene && SceneAsset.LoadNameOf(e.Name) == sceneName) return e.Name;
        return null;
    }

    // ---- opening ----------------------------------------------------------------------------

    /// <summary>
    /// Opens a bundle file at a byte offset: either at the start of the file (the header block is
    /// recognised and skipped) or at <see cref="BundleFormat.HeaderSize"/>, behind it. The bundle reads
    /// the file through the open files all file bundles share, so loaded bundles do not each hold a
    /// descriptor. Null, with an error logged, when the file is missing, cannot be opened or is not a
    /// bundle.
    /// </summary>
    public static Bundle? OpenFile(string path, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        return OpenNow(() => new FileSource(path), offset, path, Path.GetFileName(path));
    }

    /// <summary>Opens a bundle from bytes in memory; the bundle reads the array while it lives, so it must not change.</summary>
    public static Bundle? OpenBytes(byte[] data, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        return OpenNow(() => new MemorySource(data), offset, Describe(data), "");
    }

    /// <summary>
    /// Opens a bundle from a readable, seekable stream positioned anywhere; offset is counted from the
    /// stream's start. The bundle reads from the stream while it lives and leaves it open when it
    /// closes: the stream stays the caller's.
    /// </summary>
    public static Bundle? OpenStream(Stream stream, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return OpenNow(() => StreamSourceFor(stream), offset, "stream", "");
    }

    /// <summary>Opens a bundle file asynchronously; the operation's <see cref="BundleOpenOperation.Bundle"/> is the result.</summary>
    public static BundleOpenOperation OpenFileAsync(string path, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        return OpenLater(() => new FileSource(path), offset, path, Path.GetFileName(path));
    }

    public static BundleOpenOperation OpenBytesAsync(byte[] data, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        return OpenLater(() => new MemorySource(data), offset, Describe(data), "");
    }

    public static BundleOpenOperation OpenStreamAsync(Stream stream, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return OpenLater(() => StreamSourceFor(stream), offset, "stream", "");
    }

    private static string Describe(byte[] data) => data.Length + " bytes in memory";

    private static StreamSource StreamSourceFor(Stream stream)
    {
        if (!stream.CanRead || !stream.CanSeek) throw new BundleFormatException("the stream must be readable and seekable");
        return new StreamSource(stream);
    }

    private static Bundle? OpenNow(Func<BundleSource> make, ulong offset, string where, string fallbackName)
    {
        try
        {
            Bundle bundle = Open(make, offset, fallbackName);
            Bundles.Add(bundle);
            return bundle;
        }
        catch (Exception ex) when (IsOpenFailure(ex))
        {
            EngineLog.Error("Bundle " + where + ": " + Reason(ex));
            return null;
        }
    }

    private static BundleOpenOperation OpenLater(Func<BundleSource> make, ulong offset, string where, string fallbackName)
    {
        var operation = new BundleOpenOperation(where);
        operation.Start(
            () => Open(make, offset, fallbackName),
            bundle =>
            {
                Bundles.Add(bundle);
                operation.Succeed(bundle);
            },
            ex =>
            {
                string reason = IsOpenFailure(ex) ? Reason(ex) : ex.GetType().Name + ": " + ex.Message;
                EngineLog.Error("Bundle " + where + ": " + reason);
                return reason;
            });
        return operation;
    }

    private static Bundle Open(Func<BundleSource> make, ulong offset, string fallbackName)
    {
        BundleSource source = make();
        try
        {
            return new Bundle(source, BundleLayout.Read(source, offset), fallbackName);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    private static bool IsOpenFailure(Exception ex) =>
        ex is BundleFormatException or IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException;

    private static string Reason(Exception ex) => ex switch
    {
        FileNotFoundException or DirectoryNotFoundException => "the file does not exist",
        BundleFormatException => ex.Message,
        _ => ex.GetType().Name + ": " + ex.Message,
    };

    // ---- loading ----------------------------------------------------------------------------

    /// <summary>
    /// The named asset, when it is of type (any type when null), else null. A missing name or another
    /// type gives null quietly; a damaged asset or a closed bundle gives null with an error logged.
    /// </summary>
    public object? Load(string name, Type? type = null)
    {
        object? asset = LoadNamed(name, type, out string? problem, out bool quiet);
        if (problem is not null && !quiet) EngineLog.Error("Bundle " + Name + ": " + problem);
        return asset;
    }

    public T? Load<T>(string name) where T : class => Load(name, typeof(T)) as T;

    /// <summary>Every asset of type (all when null), in the bundle's order; damaged ones are logged and left out.</summary>
    public object[] LoadAll(Type? type = null)
    {
        var all = LoadEvery(type, null, out List<string> problems);
        foreach (string p in problems) EngineLog.Error("Bundle " + Name + ": " + p);
        return all;
    }

    public T[] LoadAll<T>() where T : class => Array.ConvertAll(LoadAll(typeof(T)), a => (T)a);

    /// <summary>Loads the named asset on a worker; the operation completes on the main thread.</summary>
    public AssetLoadOperation LoadAsync(string name, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var operation = new AssetLoadOperation(this, name);
        operation.Start(
            () =>
            {
                object? asset = LoadNamed(name, type, out string? problem, out bool quiet);
                if (problem is not null && !quiet) EngineLog.Error("Bundle " + Name + ": " + problem);
                return (asset, problem);
            },
            result =>
            {
                var (asset, problem) = result;
                if (asset is not null && Bundles.IsReleased(asset))
                {
                    asset = null;
                    problem = "the bundle was closed with its objects while " + name + " was loading";
                }
                operation.Succeed(asset, asset is null ? [] : [asset], problem);
            },
            ex => ex.GetType().Name + ": " + ex.Message);
        return operation;
    }

    /// <summary>Loads every asset of type (all when null) on a worker; progress counts the assets done.</summary>
    public AssetLoadOperation LoadAllAsync(Type? type = null)
    {
        var operation = new AssetLoadOperation(this, null);
        operation.Start(
            () =>
            {
                object[] all = LoadEvery(type, operation, out List<string> problems);
                foreach (string p in problems) EngineLog.Error("Bundle " + Name + ": " + p);
                return (All: all, Problem: problems.Count > 0 ? problems[0] : null);
            },
            result =>
            {
                object[] kept = Array.FindAll(result.All, a => !Bundles.IsReleased(a));
                string? problem = result.Problem;
                if (kept.Length < result.All.Length) problem ??= "the bundle was closed with its objects while its assets were loading";
                operation.Succeed(null, kept, problem);
            },
            ex => ex.GetType().Name + ": " + ex.Message);
        return operation;
    }

    private object? LoadNamed(string name, Type? type, out string? problem, out bool quiet)
    {
        ArgumentNullException.ThrowIfNull(name);
        quiet = true;
        if (!_layout.ByName.TryGetValue(name, out TableEntry? entry))
        {
            problem = "there is no asset named " + name;
            return null;
        }
        if (!Matches(entry.Kind, type))
        {
            if (entry.Kind == BundleAssetKind.Texture && type == typeof(Sprite))
            {
                quiet = false;
                lock (_gate) return SpriteOfPicture(entry, out problem);
            }
            problem = name + " is a " + BundleFormat.TypeOf(entry.Kind).Name + ", not a " + type!.Name;
            return null;
        }
        quiet = false;
        lock (_gate) return LoadEntry(entry, out problem);
    }

    /// <summary>
    /// A picture asked for as a sprite gives the bundle's sprite of that picture: the one named like
    /// the picture without its extension (the builder's convention), else the first sprite drawn from
    /// it. Caller holds the gate.
    /// </summary>
    private object? SpriteOfPicture(TableEntry picture, out string? problem)
    {
        string name = picture.Name;
        int dot = name.LastIndexOf('.');
        if (dot > 0 && _layout.ByName.TryGetValue(name[..dot], out TableEntry? named) && named.Kind == BundleAssetKind.Sprite
            && LoadEntry(named, out _) is Sprite { } first && first.Texture.Name == name)
        {
            problem = null;
            return first;
        }
        foreach (TableEntry e in _layout.Entries)
        {
            if (e.Kind != BundleAssetKind.Sprite) continue;
            if (LoadEntry(e, out _) is Sprite sprite && sprite.Texture.Name == name)
            {
                problem = null;
                return sprite;
            }
        }
        problem = "the picture " + name + " has no sprite";
        return null;
    }

    private object[] LoadEvery(Type? type, ContentOperation? progress, out List<string> problems)
    {
        problems = new List<string>();
        var result = new List<object>();
        TableEntry[] entries = _layout.Entries;
        int total = 0;
        foreach (TableEntry e in entries) if (Matches(e.Kind, type)) total++;
        int done = 0;
        lock (_gate)
        {
            foreach (TableEntry e in entries)
            {
                if (!Matches(e.Kind, type)) continue;
                object? asset = LoadEntry(e, out string? problem);
                if (asset is not null) result.Add(asset);
                else if (problem is not null) problems.Add(problem);
                progress?.ReportProgress(++done / (float)total);
                if (_closed) break;
            }
        }
        return result.ToArray();
    }

    private static bool Matches(BundleAssetKind kind, Type? type) =>
        type is null || type.IsAssignableFrom(BundleFormat.TypeOf(kind));

    /// <summary>The cached object, or the asset read and decoded now (caller holds the gate).</summary>
    private object? LoadEntry(TableEntry entry, out string? problem)
    {
        problem = null;
        if (_closed)
        {
            problem = "the bundle is closed; " + entry.Name + " cannot be loaded";
            return null;
        }
        if (_loaded.TryGetValue(entry.Name, out AssetSlot? slot) && slot.Take() is { } cached) return cached;
        if (_decoding.Contains(entry.Name))
        {
            problem = entry.Name + " refers back to itself through " + string.Join(", ", _decoding);
            return null;
        }
        if (_decoding.Count >= MaxReferenceDepth)
        {
            problem = entry.Name + ": assets refer to each other more than " + MaxReferenceDepth + " deep";
            return null;
        }
        string where = "asset " + entry.Name;
        var warnings = new List<string>();
        object asset;
        _decoding.Add(entry.Name);
        try
        {
            byte[] payload = new byte[entry.Length];
            _source!.ReadAt(entry.Position, payload);
            if (entry.Kind == BundleAssetKind.Template)
            {
                // Templates may refer to each other, or to themselves (a spawner of its own kind):
                // the object exists before its tree is read, and references to it resolve to it.
                var template = new Template(entry.Name);
                _pendingTemplates[entry.Name] = template;
                template.Complete(TemplateCodec.Decode(payload, where, (n, t) => ResolveReference(n, t), warnings));
                asset = template;
            }
            else if (entry.Kind == BundleAssetKind.Scene)
            {
                var (sceneName, model) = TemplateCodec.DecodeScene(payload, where, (n, t) => ResolveReference(n, t), warnings);
                asset = new SceneAsset(entry.Name, sceneName, model);
            }
            else
            {
                asset = AssetCodecs.Decode(entry.Kind, entry.Name, payload, where, ResolveReference);
            }
        }
        catch (BundleFormatException ex)
        {
            problem = ex.Message;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            problem = where + " cannot be read: " + ex.Message;
            return null;
        }
        catch (Exception ex)
        {
            // A decoder that fails in a way of its own still gives "no asset, error logged": the
            // data is what is wrong, and a caller must not be taken down by one damaged asset.
            problem = where + " cannot be decoded: " + ex.GetType().Name + ": " + ex.Message;
            return null;
        }
        finally
        {
            _decoding.Remove(entry.Name);
            _pendingTemplates.Remove(entry.Name);
        }
        foreach (string w in warnings)
            EngineLog.Warning("Bundle " + Name + ": " + (entry.Kind == BundleAssetKind.Scene ? "scene " : "template ") + entry.Name + ": " + w);
        _loaded[entry.Name] = new AssetSlot(asset);
        Bundles.Track(asset, this, entry.Name);
        return asset;
    }

    /// <summary>Another asset of this bundle, wanted by the one being decoded (caller holds the gate).</summary>
    private (object? Asset, string? Problem) ResolveReference(string name, Type type)
    {
        if (!_layout.ByName.TryGetValue(name, out TableEntry? entry)) return (null, "names " + name + ", which the bundle does not have");
        if (!Matches(entry.Kind, type))
            return (null, "names " + name + ", which is a " + BundleFormat.TypeOf(entry.Kind).Name + ", not a " + type.Name);
        if (_pendingTemplates.TryGetValue(name, out Template? pending)) return (pending, null);
        object? asset = LoadEntry(entry, out string? problem);
        return asset is null ? (null, "names " + name + ", which cannot be loaded: " + problem) : (asset, null);
    }

    // ---- closing ----------------------------------------------------------------------------

    /// <summary>
    /// Closes the bundle: its source is let go (a file it opened is closed; a caller's stream is
    /// left open) and no more assets load from it. With releaseLoadedObjects every object loaded from
    /// it is released too (a released template no longer instantiates); without, they stay usable
    /// until nothing uses them (<see cref="Bundles.ReleaseUnusedAssetsAsync"/>). Asynchronous loads
    /// still running end with an error.
    /// </summary>
    public void Close(bool releaseLoadedObjects)
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            _source?.Dispose();
            _source = null;
            foreach (AssetSlot slot in _loaded.Values)
            {
                if (slot.Target is not { } asset) continue;
                if (releaseLoadedObjects) Bundles.MarkReleased(asset);
                else Bundles.Orphan(asset);
            }
            _loaded.Clear();
        }
        Bundles.Remove(this);
    }

    // ---- used by Bundles --------------------------------------------------------------------

    /// <summary>Lets go of a loaded asset, so the next load reads it afresh.</summary>
    internal bool Forget(string name, object asset)
    {
        lock (_gate)
        {
            if (!_loaded.TryGetValue(name, out AssetSlot? slot) || !ReferenceEquals(slot.Target, asset)) return false;
            _loaded.Remove(name);
            return true;
        }
    }

    internal void WeakenLoaded()
    {
        lock (_gate)
            foreach (AssetSlot slot in _loaded.Values) slot.Weaken();
    }

    /// <summary>Drops the loaded assets that were collected; gives how many.</summary>
    internal int SettleLoaded()
    {
        lock (_gate)
        {
            List<string>? gone = null;
            foreach (var (name, slot) in _loaded)
                if (!slot.Settle()) (gone ??= new List<string>()).Add(name);
            if (gone is null) return 0;
            foreach (string name in gone) _loaded.Remove(name);
            return gone.Count;
        }
    }

    public override string ToString() => "Bundle " + Name + (_closed ? " (closed)" : "");
}

/// <summary>
/// A loaded asset as a bundle or the registry keeps it: held firmly, or only weakly while a pass for
/// unused assets lets the collector find out whether anything else still holds it.
/// </summary>
internal sealed class AssetSlot
{
    private object? _strong;
    private WeakReference? _weak;

    public AssetSlot(object asset) => _strong = asset;

    public object? Target => _strong ?? _weak?.Target;

    /// <summary>The asset, held firmly again.</summary>
    public object? Take()
    {
        object? target = Target;
        if (target is not null && _strong is null)
        {
            _strong = target;
            _weak = null;
        }
        return target;
    }

    public void Weaken()
    {
        if (_strong is null) return;
        _weak = new WeakReference(_strong);
        _strong = null;
    }

    /// <summary>After a collection: holds a surviving asset firmly again, or says it is gone.</summary>
    public bool Settle() => Take() is not null;
}
