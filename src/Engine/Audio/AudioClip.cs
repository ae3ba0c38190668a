using System.Buffers.Binary;
using Engine.Content;
using Engine.UI;

namespace Engine.Audio;

/// <summary>
/// A sound as a bundle asset: the bytes of a WAV file holding uncompressed PCM (8 or 16 bits per
/// sample, one or two channels), read once to learn its layout. <see cref="Samples"/> counts sample
/// frames (one per channel set), so <see cref="Length"/> is Samples / Frequency seconds.
/// </summary>
public sealed class AudioClip : BundleAsset
{
    /// <summary>A clip longer than this many bytes is refused (an hour of 16-bit stereo at 48 kHz is ~690 MB).</summary>
    public const int MaxBytes = 256 * 1024 * 1024;

    private readonly byte[] _wav;

    private AudioClip(string name, byte[] wav, WavLayout layout) : base(name)
    {
        _wav = wav;
        Channels = layout.Channels;
        Frequency = layout.Frequency;
        BitsPerSample = layout.BitsPerSample;
        DataOffset = layout.DataOffset;
        DataLength = layout.DataLength;
        Samples = layout.DataLength / (layout.Channels * (layout.BitsPerSample / 8));
    }

    /// <summary>A clip of a WAV file's bytes (copied); throws <see cref="ArgumentException"/> with the reason for anything else.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Check(wav, out WavLayout layout) is { } problem) throw new ArgumentException(problem, nameof(wav));
        return new AudioClip(name, wav.ToArray(), layout);
    }

    /// <summary>Wraps bytes handed over by a bundle load; the reason as a format error.</summary>
    internal static AudioClip Adopt(string name, byte[] wav, string where)
    {
        if (Check(wav, out WavLayout layout) is { } problem) throw new BundleFormatException(where + ": " + problem);
        return new AudioClip(name, wav, layout);
    }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    public int BitsPerSample { get; }

    /// <summary>Sample frames.</summary>
    public int Samples { get; }

    /// <summary>Seconds.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    /// <summary>Bytes the clip holds in memory.</summary>
    public long RuntimeMemorySize => _wav.Length;

    /// <summary>The whole WAV file.</summary>
    public ReadOnlyMemory<byte> WavBytes => _wav;

    /// <summary>Where the samples start in <see cref="WavBytes"/>, and how many bytes they take.</summary>
    public int DataOffset { get; }

    public int DataLength { get; }

    /// <summary>The sample bytes.</summary>
    public ReadOnlyMemory<byte> SampleBytes => _wav.AsMemory(DataOffset, DataLength);

    internal readonly record struct WavLayout(int Channels, int Frequency, int BitsPerSample, int DataOffset, int DataLength);

    /// <summary>
    /// Why bytes are not a clip, or null. Every size the file states is checked against the bytes
    /// that are there: a chunk that claims more than the file holds is refused, so nothing is ever
    /// sized by the header alone.
    /// </summary>
    internal static string? Check(ReadOnlySpan<byte> wav, out WavLayout layout)
    {
        layout = default;
        if (wav.Length > MaxBytes) return "the sound is larger than " + MaxBytes + " bytes";
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            return "it is not a WAV file";
        uint riffSize = BinaryPrimitives.ReadUInt32LittleEndian(wav[4..]);
        if (riffSize > (uint)(wav.Length - 8)) return "the WAV header claims " + riffSize + " bytes, the file holds " + (wav.Length - 8);
        int end = 8 + (int)riffSize;
        int format = 0, channels = 0, frequency = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= end)
        {
            ReadOnlySpan<byte> id = wav.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            int body = pos + 8;
            if (size > (uint)(end - body)) return "the WAV chunk " + System.Text.Encoding.ASCII.GetString(id) + " claims " + size + " bytes, " + (end - body) + " are left";
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) return "the WAV format chunk is too short";
                format = BinaryPrimitives.ReadUInt16LittleEndian(wav[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(wav[(body + 2)..]);
                frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(wav[(body + 4)..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(wav[(body + 12)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(wav[(body + 14)..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) return "the WAV samples come before their format";
                if (format != 1) return "the WAV samples are not plain PCM (format " + format + ")";
                if (channels is not (1 or 2)) return "the sound has " + channels + " channels; 1 or 2 are played";
                if (bits is not (8 or 16)) return "the sound has " + bits + " bits per sample; 8 or 16 are played";
                if (frequency is < 1000 or > 192000) return "the sound's rate " + frequency + " is out of range";
                if (blockAlign != channels * bits / 8) return "the WAV block size " + blockAlign + " does not match its channels and bits";
                if (size % (uint)blockAlign != 0) return "the WAV samples end inside a sample frame";
                layout = new WavLayout(channels, frequency, bits, body, (int)size);
                return null;
            }
            pos = body + (int)size + (int)(size & 1);
        }
        return haveFormat ? "the WAV file has no samples" : "the WAV file has no format";
    }
}
