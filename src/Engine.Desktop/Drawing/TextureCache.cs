using Raylib_cs;
using EngineTexture = Engine.Render.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop.Drawing;

using Image = Raylib_cs.Image;

/// <summary>
/// GPU copies of the engine's textures, made the first time one is drawn and refreshed when its
/// pixels change. A texture not drawn for a while gives its GPU memory back (and is uploaded again
/// if it returns), so textures the game dropped do not pile up on the GPU. Main thread only.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Frames a GPU copy survives without being drawn.</summary>
    public const int IdleFrames = 600;

    private sealed class Entry
    {
        public GpuTexture Gpu;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>Counts uploads, fresh and refreshed, for tests.</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU texture id for an engine texture, uploading or refreshing it if needed.</summary>
    public uint Id(EngineTexture texture)
    {
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Gpu = Upload(texture), Version = texture.Version };
            _entries.Add(texture, entry);
        }
        else if (entry.Version != texture.Version)
        {
            // Draw what is queued with the old pixels before they change under it.
            Rlgl.DrawRenderBatchActive();
            fixed (byte* pixels = texture.PixelData) Raylib.UpdateTexture(entry.Gpu, pixels);
            entry.Version = texture.Version;
            Uploads++;
        }
        entry.LastUsed = _frame;
        return entry.Gpu.Id;
    }

    /// <summary>Ends a frame: lets go of textures idle for too long.</summary>
    public void EndFrame()
    {
        _frame++;
        List<EngineTexture>? idle = null;
        foreach (var (texture, entry) in _entries)
        {
            if (_frame - entry.LastUsed > IdleFrames) (idle ??= new()).Add(texture);
        }
        if (idle is null) return;
        foreach (var texture in idle)
        {
            Raylib.UnloadTexture(_entries[texture].Gpu);
            Profiler.ReportGraphicsDriverBytes(-4L * texture.Width * texture.Height);
            _entries.Remove(texture);
        }
    }

    private GpuTexture Upload(EngineTexture texture)
    {
        GpuTexture gpu;
        fixed (byte* pixels = texture.PixelData)
        {
            // The library copies the pixels to the GPU; the image only borrows the managed buffer.
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        // Repeating would blend a sprite's edge with the opposite edge of its texture.
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        Uploads++;
        Profiler.ReportGraphicsDriverBytes(4L * texture.Width * texture.Height);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (texture, entry) in _entries)
        {
            Raylib.UnloadTexture(entry.Gpu);
            Profiler.ReportGraphicsDriverBytes(-4L * texture.Width * texture.Height);
        }
        _entries.Clear();
    }
}
