using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;

namespace Ostmere.Bench.Pb;

/// <summary>
/// The wire reader and writer under "pb" against Google.Protobuf's coded streams, for what the
/// codec asks of them: reading the reference message key by key (varints, fixed words, the bytes
/// of strings, nested messages and packed blocks entered in place) and writing the same values
/// back with nested lengths. The coded streams get their favourable case: a managed array to read
/// (the codec's input is a Lua string in native memory, which they cannot read without a copy),
/// and every nested length computed beforehand (the codec would need a sizing pass over the Lua
/// tables for that; our writer fills lengths in afterwards). Their public surface has no span over
/// the input and no limit over a part of it, so strings and nested parts are read as copies.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WireBenchmarks
{
    private const int Batch = 100;

    /// <summary>Message kinds of the reference schema, for knowing which fields to enter.</summary>
    private const int Report = 0, Unit = 1, Coord = 2, Reward = 3, Bytes = -1, Packed = -2;

    private byte[] _bytes = null!;
    private Node _tree = null!;
    private PbWireWriter _writer = null!;
    private byte[] _output = null!;

    /// <summary>One field value of a recorded message.</summary>
    private sealed class Field
    {
        public int Number;
        public int Wire;
        public ulong Value;
        public ByteString? Bytes;
        public ulong[]? Packed;
        public int PackedSize;
        public Node? Child;
    }

    private sealed class Node
    {
        public readonly List<Field> Fields = new();
        public int Size;
    }

    [GlobalSetup]
    public void Setup()
    {
        var bench = new CodecBenchmarks();
        bench.Setup();
        _bytes = bench.ReferenceBytes;
        bench.Cleanup();
        var reader = new PbWireReader(_bytes);
        _tree = Record(ref reader, Report);
        _writer = new PbWireWriter(1024);
        _output = new byte[_bytes.Length];
        if (!OursWrite().SequenceEqual(_bytes) || CodedWrite() != _bytes.Length || !_output.AsSpan().SequenceEqual(_bytes))
            throw new InvalidOperationException("the writers do not write the reference message back");
        if (OursRead() != CodedRead()) throw new InvalidOperationException("the readers disagree");
    }

    [GlobalCleanup]
    public void Cleanup() => _writer.Dispose();

    private static int Kind(int type, int number) => (type, number) switch
    {
        (Report, 22 or 23) or (Unit, 9) => Coord,
        (Report, 24 or 25) => Unit,
        (Report, 26) => Reward,
        (Report, 27) or (Unit, 8) => Packed,
        _ => Bytes,
    };

    // ------------------------------------------------------------------ reading

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("read")]
    public ulong CodedInputStreamRead()
    {
        ulong sum = 0;
        for (int i = 0; i < Batch; i++)
        {
            var input = new CodedInputStream(_bytes);
            sum += Walk(input, Report);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("read")]
    public ulong PbWireReaderRead()
    {
        ulong sum = 0;
        for (int i = 0; i < Batch; i++)
        {
            var reader = new PbWireReader(_bytes);
            sum += Walk(ref reader, Report);
        }
        return sum;
    }

    private ulong OursRead()
    {
        var reader = new PbWireReader(_bytes);
        return Walk(ref reader, Report);
    }

    private ulong CodedRead() => Walk(new CodedInputStream(_bytes), Report);

    private static ulong Walk(ref PbWireReader reader, int type)
    {
        ulong sum = 0;
        while (!reader.AtEnd)
        {
            uint tag = reader.ReadTag();
            switch ((int)(tag & 7))
            {
                case PbWireType.Varint: sum += reader.ReadVarint(); break;
                case PbWireType.Fixed32: sum += reader.ReadFixed32(); break;
                case PbWireType.Fixed64: sum += reader.ReadFixed64(); break;
                default:
                    int kind = Kind(type, (int)(tag >> 3));
                    if (kind == Bytes)
                    {
                        sum += (ulong)reader.ReadLengthDelimited().Length;
                        break;
                    }
                    var nested = reader.ReadNested();
                    if (kind == Packed)
                        while (!nested.AtEnd) sum += nested.ReadVarint();
                    else
                        sum += Walk(ref nested, kind);
                    break;
            }
        }
        return sum;
    }

    private static ulong Walk(CodedInputStream input, int type)
    {
        ulong sum = 0;
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (WireFormat.GetTagWireType(tag))
            {
                case WireFormat.WireType.Varint: sum += input.ReadUInt64(); break;
                case WireFormat.WireType.Fixed32: sum += input.ReadFixed32(); break;
                case WireFormat.WireType.Fixed64: sum += input.ReadFixed64(); break;
                default:
                    int kind = Kind(type, WireFormat.GetTagFieldNumber(tag));
                    if (kind == Bytes)
                    {
                        // The only way to the bytes of a string: a copy into a ByteString.
                        sum += (ulong)input.ReadBytes().Length;
                        break;
                    }
                    // Limits over a part of the input are not public: a nested part is read from a copy.
                    var nested = input.ReadBytes().CreateCodedInput();
                    if (kind == Packed)
                        while (!nested.IsAtEnd) sum += nested.ReadUInt64();
                    else
                        sum += Walk(nested, kind);
                    break;
            }
        }
        return sum;
    }

    // ------------------------------------------------------------------ writing

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("write")]
    public int CodedOutputStreamWrite()
    {
        int total = 0;
        for (int i = 0; i < Batch; i++) total += CodedWrite();
        return total;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("write")]
    public int PbWireWriterWrite()
    {
        int total = 0;
        for (int i = 0; i < Batch; i++) total += OursWrite().Length;
        return total;
    }

    private ReadOnlySpan<byte> OursWrite()
    {
        _writer.Clear();
        Write(_writer, _tree);
        return _writer.WrittenSpan;
    }

    private int CodedWrite()
    {
        var output = new CodedOutputStream(_output);
        Write(output, _tree);
        output.Flush();
        return (int)output.Position;
    }

    private static void Write(PbWireWriter writer, Node node)
    {
        foreach (var f in node.Fields)
        {
            writer.WriteTag(f.Number, f.Wire);
            switch (f.Wire)
            {
                case PbWireType.Varint: writer.WriteVarint(f.Value); break;
                case PbWireType.Fixed32: writer.WriteFixed32((uint)f.Value); break;
                case PbWireType.Fixed64: writer.WriteFixed64(f.Value); break;
                default:
                    if (f.Bytes is { } bytes)
                    {
                        writer.WriteLengthDelimited(bytes.Span);
                        break;
                    }
                    int start = writer.BeginLength();
                    if (f.Packed is { } packed)
                        foreach (ulong v in packed) writer.WriteVarint(v);
                    else
                        Write(writer, f.Child!);
                    writer.EndLength(start);
                    break;
            }
        }
    }

    private static void Write(CodedOutputStream output, Node node)
    {
        foreach (var f in node.Fields)
        {
            output.WriteTag(f.Number, (WireFormat.WireType)f.Wire);
            switch (f.Wire)
            {
                case PbWireType.Varint: output.WriteUInt64(f.Value); break;
                case PbWireType.Fixed32: output.WriteFixed32((uint)f.Value); break;
                case PbWireType.Fixed64: output.WriteFixed64(f.Value); break;
                default:
                    if (f.Bytes is { } bytes)
                    {
                        output.WriteBytes(bytes);
                        break;
                    }
                    if (f.Packed is { } packed)
                    {
                        output.WriteLength(f.PackedSize);
                        foreach (ulong v in packed) output.WriteUInt64(v);
                    }
                    else
                    {
                        output.WriteLength(f.Child!.Size);
                        Write(output, f.Child);
                    }
                    break;
            }
        }
    }

    /// <summary>The reference message as a tree of values, with the size of every nested part.</summary>
    private static Node Record(ref PbWireReader reader, int type)
    {
        var node = new Node();
        int start = reader.Position;
        while (!reader.AtEnd)
        {
            uint tag = reader.ReadTag();
            var f = new Field { Number = (int)(tag >> 3), Wire = (int)(tag & 7) };
            switch (f.Wire)
            {
                case PbWireType.Varint: f.Value = reader.ReadVarint(); break;
                case PbWireType.Fixed32: f.Value = reader.ReadFixed32(); break;
                case PbWireType.Fixed64: f.Value = reader.ReadFixed64(); break;
                default:
                    int kind = Kind(type, f.Number);
                    if (kind == Bytes)
                    {
                        f.Bytes = ByteString.CopyFrom(reader.ReadLengthDelimited());
                        break;
                    }
                    var nested = reader.ReadNested();
                    if (kind == Packed)
                    {
                        f.PackedSize = nested.Remaining;
                        var values = new List<ulong>();
                        while (!nested.AtEnd) values.Add(nested.ReadVarint());
                        f.Packed = values.ToArray();
                    }
                    else
                    {
                        f.Child = Record(ref nested, kind);
                    }
                    break;
            }
            node.Fields.Add(f);
        }
        node.Size = reader.Position - start;
        return node;
    }
}
