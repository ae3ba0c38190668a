using System.Buffers.Binary;
using System.Numerics;

namespace Engine.Tests.Content;

/// <summary>One asset of a hand-made bundle.</summary>
public sealed record RawAsset(string Name, BundleAssetKind Kind, byte[] Payload)
{
    public override string ToString() => Name;
}

/// <summary>Builds bundle bytes field by field, so tests can make them wrong in exactly one place.</summary>
internal static class RawBundle
{
    /// <summary>The table: bundle name, count, then per asset name, kind, offset and length.</summary>
    public static byte[] Table(string bundleName, params (string Name, byte Kind, ulong Offset, ulong Length)[] entries)
    {
        var w = new WireWriter();
        w.String(bundleName);
        w.VarUInt((ulong)entries.Length);
        foreach (var e in entries)
        {
            w.String(e.Name);
            w.Byte(e.Kind);
            w.VarUInt(e.Offset);
            w.VarUInt(e.Length);
        }
        return w.ToArray();
    }

    /// <summary>Bundle data from a table and a payload, with the head's lengths and version as given or as they should be.</summary>
    public static byte[] Data(byte[] table, byte[] payload, uint? tableLength = null, ulong? payloadLength = null, ushort version = 1)
    {
        var w = new WireWriter();
        w.Bytes("OSTB"u8);
        w.UInt16(version);
        w.UInt16(0);
        w.UInt32(tableLength ?? (uint)table.Length);
        w.UInt64(payloadLength ?? (ulong)payload.Length);
        w.Bytes(table);
        w.Bytes(payload);
        return w.ToArray();
    }

    /// <summary>The header block in front of data; patch may change the block before it is joined.</summary>
    public static byte[] WithHeader(byte[] data, Action<byte[]>? patch = null)
    {
        byte[] header = new byte[BundleFormat.HeaderSize];
        "OSTMERE\x1A"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(10), BundleFormat.HeaderSize);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(12), (ulong)data.Length);
        ContentHash.Compute(data).WriteTo(header.AsSpan(20));
        patch?.Invoke(header);
        return [.. header, .. data];
    }

    /// <summary>A whole bundle file holding these assets, laid out correctly.</summary>
    public static byte[] Of(params RawAsset[] assets)
    {
        var payload = new List<byte>();
        var entries = new List<(string, byte, ulong, ulong)>();
        foreach (RawAsset a in assets)
        {
            entries.Add((a.Name, (byte)a.Kind, (ulong)payload.Count, (ulong)a.Payload.Length));
            payload.AddRange(a.Payload);
        }
        return WithHeader(Data(Table("raw", entries.ToArray()), payload.ToArray()));
    }

    public static byte[] Bytes(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.ToArray();
    }

    /// <summary>One template node with no components; parentField is 0 for the root, else parent index + 1.</summary>
    public static void Node(WireWriter w, ulong parentField, string name = "n", byte layer = 0, Vector3? position = null, int components = 0)
    {
        w.VarUInt(parentField);
        w.String(name);
        w.Byte(1);
        w.String("Untagged");
        w.Byte(layer);
        w.Vector3(position ?? Vector3.Zero);
        w.Quaternion(Quaternion.Identity);
        w.Vector3(Vector3.One);
        w.VarUInt((ulong)components);
    }
}
