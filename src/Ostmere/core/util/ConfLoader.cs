using Engine;

namespace Ostmere;

/// <summary>Opens the packaged binary data assets ("DataBytes/…") as read-only streams.</summary>
public sealed class ConfLoader : SingletonTemplate<ConfLoader>
{
    public const string DataFolder = "DataBytes/";

    /// <summary>The bytes of the packaged data asset "DataBytes/" + name as a read-only stream; null when there is none.</summary>
    public Stream? getStreamByteName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        byte[]? bytes = PackagedAssets.LoadBytes(DataFolder + name);
        return bytes is null ? null : new MemoryStream(bytes, writable: false);
    }
}
