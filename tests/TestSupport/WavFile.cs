/*
 * Builds a PCM WAV in memory: a 44-byte header written field by field at fixed little-endian
 * offsets, then sample bytes left at zero by the array's allocation.
 */
using System.Buffers.Binary;

namespace TestSupport;

/// <summary>WAV files of silence for tests of sounds.</summary>
public static class WavFile
{
    /// <summary>Frames at a rate, 8 or 16 bits, 1 or 2 channels, as a PCM WAV file.</summary>
    public static byte[] Make(int frames, int rate = 8000, int bits = 16, int channels = 1)
    {
        // Bytes per frame across the channels: 16-bit mono gives 1 * 16 / 8 = 2, so 8000 frames
        // take 16000 data bytes.
        int block = channels * bits / 8;
        int data = frames * block;
        var wav = new byte[44 + data];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size counts only what follows this field: the 44-byte header less its first 8
        // bytes, plus the data.
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(4), (uint)(36 + data));
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        // Length of the format fields at offsets 20 to 35.
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(24), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(28), (uint)(rate * block));
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(32), (ushort)block);
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(34), (ushort)bits);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(40), (uint)data);
        return wav;
    }
}
