using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace Ostmere.Render;

/// <summary>
/// Reads the little-endian numbers of a GPU instance data file held in memory. It never reads past
/// the end: a read beyond the bytes fails, and <see cref="GPUInstanceData.Read"/> checks every count
/// against the bytes left before it reads, so that failure is never reached from a file. A hot loop
/// over every record of large files, so it has no override slots.
/// </summary>
[NoOverrideSlots]
public sealed class GPUInstanceDataReader
{
    private readonly byte[] _array;
    private readonly int _end;
    private int _pos;
    private readonly int _start;

    public GPUInstanceDataReader(ReadOnlyMemory<byte> bytes)
    {
        if (MemoryMarshal.TryGetArray(bytes, out ArraySegment<byte> segment) && segment.Array is not null)
        {
            _array = segment.Array;
            _start = segment.Offset;
        }
        else
        {
            _array = bytes.ToArray();
            _start = 0;
        }
        _pos = _start;
        _end = _start + bytes.Length;
    }

    public int Position => _pos - _start;

    public int Remaining => _end - _pos;

    public int ReadInt32()
    {
        int v = Unsafe.ReadUnaligned<int>(ref Take(4));
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    public float ReadSingle()
    {
        if (BitConverter.IsLittleEndian) return Unsafe.ReadUnaligned<float>(ref Take(4));
        return BitConverter.Int32BitsToSingle(BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<int>(ref Take(4))));
    }

    public bool ReadBool() => Take(1) != 0;

    /// <summary>Sixteen floats, column by column; see the note on matrices of the records.</summary>
    public Matrix4x4 ReadMatrix()
    {
        if (BitConverter.IsLittleEndian) return Unsafe.ReadUnaligned<Matrix4x4>(ref Take(64));
        Span<float> f = stackalloc float[16];
        for (int k = 0; k < 16; k++) f[k] = ReadSingle();
        return new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
    }

    public void Close()
    {
    }

    private ref byte Take(int count)
    {
        int at = _pos;
        if (count > _end - at) throw new EndOfStreamException("the instance data ends at byte " + (_end - _start));
        _pos = at + count;
        return ref _array[at];
    }
}

/// <summary>
/// The GPU instance data file: LODObjCount, the LOD records (12 + 76 × levels bytes each),
/// instanceObjsCount and the object records (81 bytes each); bytes after the last record are not
/// read. The file is downloaded data: its counts are checked against the bytes there before anything
/// is made, and a file that cannot hold them gives no records at all, with one error.
/// </summary>
public static class GPUInstanceData
{
    public const int LodRecordHeaderSize = 12;
    public const int LodLevelSize = 76;
    public const int ObjectRecordSize = 81;

    /// <summary>The kind of the bundle data assets that hold instance data files.</summary>
    public const string DataKind = "GPUInstanceData";

    /// <summary>
    /// Reads the file into the manager's LOD and object lists (replacing them). Gives false, with one
    /// error on the engine log and both lists empty, when the file does not hold what its counts say.
    /// </summary>
    public static bool Read(ReadOnlyMemory<byte> bytes, GPUInstanceMgr manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        string? problem = Check(bytes.Span, out int lodCount, out int objectCount);
        if (problem is not null)
        {
            manager.instanceLODObjs = new List<GPUInstanceLODObjInfo>();
            manager.instanceObjs = new List<GPUInstanceObj>();
            EngineLog.Error("GPU instance data: " + problem + "; nothing is read");
            return false;
        }
        var reader = new GPUInstanceDataReader(bytes);
        reader.ReadInt32();
        var lods = new List<GPUInstanceLODObjInfo>(lodCount);
        // Objects look their LOD records up through the manager, so the records are its list at once.
        manager.instanceLODObjs = lods;
        for (int i = 0; i < lodCount; i++)
        {
            var info = new GPUInstanceLODObjInfo();
            info.ReadCfg(reader, manager);
            lods.Add(info);
        }
        reader.ReadInt32();
        var objects = new List<GPUInstanceObj>(objectCount);
        for (int i = 0; i < objectCount; i++)
        {
            var obj = new GPUInstanceObj();
            obj.ReadCfg(reader, manager);
            objects.Add(obj);
        }
        reader.Close();
        manager.instanceObjs = objects;
        return true;
    }

    /// <summary>Why the bytes are not a whole instance data file, or null; walks the counts without making anything.</summary>
    public static string? Check(ReadOnlySpan<byte> bytes, out int lodCount, out int objectCount)
    {
        lodCount = 0;
        objectCount = 0;
        long pos = 0;
        if (bytes.Length < 4) return "the file of " + bytes.Length + " bytes ends before its LOD record count";
        int lods = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        pos = 4;
        if (lods < 0) return "the LOD record count " + lods + " is negative";
        if ((long)lods * LodRecordHeaderSize > bytes.Length - pos)
            return lods + " LOD records need at least " + (long)lods * LodRecordHeaderSize + " bytes but " + (bytes.Length - pos) + " are left";
        for (int i = 0; i < lods; i++)
        {
            if (bytes.Length - pos < LodRecordHeaderSize) return "the file ends inside LOD record " + i;
            int levels = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice((int)pos + 4, 4));
            pos += LodRecordHeaderSize;
            if (levels < 0) return "LOD record " + i + " has the negative level count " + levels;
            long need = (long)levels * LodLevelSize;
            if (need > bytes.Length - pos) return "LOD record " + i + " has " + levels + " levels, " + need + " bytes, but " + (bytes.Length - pos) + " are left";
            pos += need;
        }
        if (bytes.Length - pos < 4) return "the file ends before its object record count, at byte " + pos;
        int objects = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice((int)pos, 4));
        pos += 4;
        if (objects < 0) return "the object record count " + objects + " is negative";
        if ((long)objects * ObjectRecordSize > bytes.Length - pos)
            return objects + " object records need " + (long)objects * ObjectRecordSize + " bytes but " + (bytes.Length - pos) + " are left";
        lodCount = lods;
        objectCount = objects;
        return null;
    }
}

/// <summary>One level of a LOD record to write.</summary>
public readonly record struct GPUInstanceLevelSpec(float LODDistance, float FadeLODDistance, int Sample, Matrix4x4 Matrix);

/// <summary>One LOD record to write.</summary>
public sealed record GPUInstanceLodSpec(int Index, int BoundingSphereRadius, GPUInstanceLevelSpec[] Levels);

/// <summary>One object record to write: a LOD record or a sample by index, a matrix and a position.</summary>
public readonly record struct GPUInstanceObjSpec(bool IsLOD, int Index, Matrix4x4 Matrix, Vector3 Pos);

/// <summary>Writes GPU instance data files: the layout <see cref="GPUInstanceData"/> reads.</summary>
public static class GPUInstanceDataWriter
{
    public static byte[] Write(IReadOnlyList<GPUInstanceLodSpec> lods, IReadOnlyList<GPUInstanceObjSpec> objects)
    {
        ArgumentNullException.ThrowIfNull(lods);
        ArgumentNullException.ThrowIfNull(objects);
        long size = 8 + (long)objects.Count * GPUInstanceData.ObjectRecordSize;
        foreach (GPUInstanceLodSpec l in lods) size += GPUInstanceData.LodRecordHeaderSize + (long)l.Levels.Length * GPUInstanceData.LodLevelSize;
        var bytes = new byte[checked((int)size)];
        var s = bytes.AsSpan();
        int pos = 0;
        Int(s, ref pos, lods.Count);
        foreach (GPUInstanceLodSpec l in lods)
        {
            Int(s, ref pos, l.Index);
            Int(s, ref pos, l.Levels.Length);
            Int(s, ref pos, l.BoundingSphereRadius);
            foreach (GPUInstanceLevelSpec level in l.Levels)
            {
                Float(s, ref pos, level.LODDistance);
                Float(s, ref pos, level.FadeLODDistance);
                Int(s, ref pos, level.Sample);
                Matrix(s, ref pos, level.Matrix);
            }
        }
        Int(s, ref pos, objects.Count);
        foreach (GPUInstanceObjSpec o in objects)
        {
            s[pos++] = o.IsLOD ? (byte)1 : (byte)0;
            Int(s, ref pos, o.Index);
            Matrix(s, ref pos, o.Matrix);
            Float(s, ref pos, o.Pos.X);
            Float(s, ref pos, o.Pos.Y);
            Float(s, ref pos, o.Pos.Z);
        }
        return bytes;
    }

    /// <summary>
    /// The smallest whole file with a LOD record: one LOD record of two levels (bounds 100 and 400,
    /// samples 0 and 1) and one LOD object at (3, 0, 4); 253 bytes.
    /// </summary>
    public static byte[] Example()
    {
        var at = new Vector3(3f, 0f, 4f);
        GPUInstanceLodSpec lod = new(0, 3,
        [
            new GPUInstanceLevelSpec(100f, 90f, 0, Matrix4x4.Identity),
            new GPUInstanceLevelSpec(400f, 380f, 1, Matrix4x4.CreateScale(0.5f)),
        ]);
        return Write([lod], [new GPUInstanceObjSpec(true, 0, Matrix4x4.CreateTranslation(at), at)]);
    }

    /// <summary>
    /// A generated map of <paramref name="objects"/> instances on a square of <paramref name="extent"/>
    /// world units, the same for the same seed: two LOD records of three levels over samples 0 to 2,
    /// every third object a plain instance of sample 0.
    /// </summary>
    public static byte[] Generate(int objects, int seed, float extent = 200f)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(objects);
        var random = new Random(seed);
        GPUInstanceLodSpec[] lods =
        [
            new(0, 2, [new(400f, 380f, 0, Matrix4x4.Identity), new(1600f, 1500f, 1, Matrix4x4.Identity), new(6400f, 6000f, 2, Matrix4x4.Identity)]),
            new(1, 4, [new(900f, 850f, 1, Matrix4x4.Identity), new(2500f, 2400f, 2, Matrix4x4.Identity), new(6400f, 6000f, 2, Matrix4x4.CreateScale(0.5f))]),
        ];
        var list = new GPUInstanceObjSpec[objects];
        for (int i = 0; i < objects; i++)
        {
            var p = new Vector3((float)(random.NextDouble() * extent - extent / 2), 0f, (float)(random.NextDouble() * extent - extent / 2));
            Matrix4x4 m = Matrix4x4.CreateRotationY((float)(random.NextDouble() * Math.PI * 2)) * Matrix4x4.CreateTranslation(p);
            list[i] = i % 3 == 2 ? new GPUInstanceObjSpec(false, 0, m, p) : new GPUInstanceObjSpec(true, i % 2, m, p);
        }
        return Write(lods, list);
    }

    private static void Int(Span<byte> s, ref int pos, int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(pos, 4), v);
        pos += 4;
    }

    private static void Float(Span<byte> s, ref int pos, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(s.Slice(pos, 4), v);
        pos += 4;
    }

    private static void Matrix(Span<byte> s, ref int pos, Matrix4x4 m)
    {
        Float(s, ref pos, m.M11); Float(s, ref pos, m.M12); Float(s, ref pos, m.M13); Float(s, ref pos, m.M14);
        Float(s, ref pos, m.M21); Float(s, ref pos, m.M22); Float(s, ref pos, m.M23); Float(s, ref pos, m.M24);
        Float(s, ref pos, m.M31); Float(s, ref pos, m.M32); Float(s, ref pos, m.M33); Float(s, ref pos, m.M34);
        Float(s, ref pos, m.M41); Float(s, ref pos, m.M42); Float(s, ref pos, m.M43); Float(s, ref pos, m.M44);
    }
}
