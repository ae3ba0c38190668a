/*
 * Converts parsed protobuf file descriptors into the PbType, PbField and PbEnumValue objects the
 * pb module works with. PbState.Load calls Read, which makes two passes over the files: the first
 * collects full type names, the second builds the enums and walks the messages recursively. A
 * field leaves here with its type only as a full name; the link to the PbType is made afterwards,
 * when PbState registers the returned list. The class holds no state of its own, but it interns
 * names through the runtime, which works on that machine's Lua stack.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;

namespace Ostmere;

/// <summary>Turns the files of a descriptor set into our type tables.</summary>
internal static class PbSchemaReader
{
    public static List<PbType> Read(List<FileDescriptorProto> files, PbState state, PbRuntime runtime)
    {
        // Full names of every type in these files, so relative type names (rare: the compiler
        // writes full ones) can be resolved in scope.
        var known = new HashSet<string>(StringComparer.Ordinal);
        // This pass has to finish before any field is read, because a field may use a type
        // declared further down or in a later file.
        foreach (var file in files)
        {
            // Package "a.b" gives scope ".a.b", so message M becomes ".a.b.M"; without a package
            // it becomes ".M".
            string scope = file.Package.Length == 0 ? "" : "." + file.Package;
            foreach (var message in file.MessageType) CollectNames(message, scope, known);
            foreach (var e in file.EnumType) known.Add(scope + "." + e.Name);
        }

        var types = new List<PbType>();
        foreach (var file in files)
        {
            bool proto3 = file.Syntax == "proto3";
            string scope = file.Package.Length == 0 ? "" : "." + file.Package;
            foreach (var e in file.EnumType) types.Add(ReadEnum(e, scope, proto3, runtime));
            foreach (var message in file.MessageType) ReadMessage(message, scope, proto3, runtime, types, known, state);
        }
        return types;
    }

    /// <summary>
    /// Adds the message, then its nested messages and enums under the message's own name, the same
    /// naming ReadEnum and ReadMessage use.
    /// </summary>
    private static void CollectNames(DescriptorProto message, string scope, HashSet<string> known)
    {
        string name = scope + "." + message.Name;
        known.Add(name);
        foreach (var nested in message.NestedType) CollectNames(nested, name, known);
        foreach (var e in message.EnumType) known.Add(name + "." + e.Name);
    }

    private static PbType ReadEnum(EnumDescriptorProto e, string scope, bool proto3, PbRuntime runtime)
    {
        string name = scope + "." + e.Name;
        var type = new PbType(name, PbTypeKind.Enum, proto3, runtime.Intern(name));
        var values = new List<PbEnumValue>(e.Value.Count);
        // Declaration order is kept, since a proto2 enum takes its first value as the default.
        // Values without a name are skipped.
        foreach (var v in e.Value)
            if (v.Name.Length > 0) values.Add(new PbEnumValue(v.Name, v.Number, runtime.Intern(v.Name)));
        type.SetValues(values);
        return type;
    }

    /// <summary>
    /// Appends the message to the list ahead of its nested enums and messages, using its full name
    /// as their scope.
    /// </summary>
    private static void ReadMessage(DescriptorProto message, string scope, bool proto3, PbRuntime runtime,
        List<PbType> types, HashSet<string> known, PbState state)
    {
        string name = scope + "." + message.Name;
        // Map entries arrive as nested messages with this option set. The Map kind is what later
        // lets PbState mark a repeated field of this type as a map.
        bool isMap = message.Options?.MapEntry == true;
        var type = new PbType(name, isMap ? PbTypeKind.Map : PbTypeKind.Message, proto3, runtime.Intern(name));
        var oneofs = message.OneofDecl.Select(o => o.Name).ToArray();

        var fields = new List<PbField>(message.Field.Count);
        // Add comes last in the test below, so an entry without a name or with an invalid number
        // does not claim that number; among valid repeats the first one stays.
        var numbers = new HashSet<int>();
        foreach (var f in message.Field)
        {
            // Malformed entries (no name, a number outside the valid range, a repeated number) are left out.
            if (f.Name.Length == 0 || f.Number < 1 || f.Number > (1 << 29) - 1 || !numbers.Add(f.Number)) continue;
            // ReadField casts this value straight to PbFieldType, so type numbers the descriptor
            // library does not define are dropped first.
            if (!Enum.IsDefined(f.Type)) continue;
            fields.Add(ReadField(f, name, proto3, oneofs, runtime, known, state));
        }
        type.SetFields(fields, oneofs);
        types.Add(type);

        foreach (var e in message.EnumType) types.Add(ReadEnum(e, name, proto3, runtime));
        foreach (var nested in message.NestedType) ReadMessage(nested, name, proto3, runtime, types, known, state);
    }

    private static PbField ReadField(FieldDescriptorProto f, string owner, bool proto3, string[] oneofs,
        PbRuntime runtime, HashSet<string> known, PbState state)
    {
        var fieldType = (PbFieldType)(int)f.Type;
        bool repeated = f.Label == Label.Repeated;
        bool synthetic = f.Proto3Optional;
        // A proto3 optional field sits in a synthetic oneof of its own in the descriptor. It gets
        // -1 here, as does an index outside the declared oneofs, so it is treated as a plain
        // field.
        int oneof = f.HasOneofIndex && !synthetic && f.OneofIndex >= 0 && f.OneofIndex < oneofs.Length ? f.OneofIndex : -1;
        // Only numeric, bool and enum elements can be packed; the excluded types carry their own
        // length or group markers.
        bool packable = repeated && fieldType is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Group);
        // An explicit packed option wins either way; without one, proto3 packs and proto2 does
        // not.
        bool packed = packable && (f.Options is { HasPacked: true } ? f.Options.Packed : proto3);
        bool singularScalar = !repeated && fieldType is not (PbFieldType.Message or PbFieldType.Group);

        // Stays null for scalars, which tells PbState there is no type to link.
        string? typeName = null;
        if (fieldType is PbFieldType.Message or PbFieldType.Enum or PbFieldType.Group)
            typeName = Qualify(f.TypeName, owner, known, state);

        string? defaultText = f.HasDefaultValue ? f.DefaultValue : null;
        ParseDefault(fieldType, defaultText, out ulong bits, out double real, out byte[]? bytes);

        return new PbField
        {
            Name = f.Name,
            Number = f.Number,
            FieldType = fieldType,
            Owner = owner,
            TypeName = typeName,
            NameSlot = runtime.Intern(f.Name),
            IsRepeated = repeated,
            IsRequired = f.Label == Label.Required,
            IsPacked = packed,
            OneofIndex = oneof,
            OneofName = oneof >= 0 ? oneofs[oneof] : null,
            HasImplicitPresence = proto3 && singularScalar && oneof < 0 && !synthetic,
            IsDefaultable = singularScalar && oneof < 0 && !synthetic,
            DefaultText = defaultText,
            DefaultBits = bits,
            DefaultDouble = real,
            DefaultBytes = bytes,
        };
    }

    /// <summary>A type name as written in the descriptor, made full (".pkg.T").</summary>
    private static string Qualify(string name, string owner, HashSet<string> known, PbState state)
    {
        // A leading dot marks a name that is already full.
        if (name.StartsWith('.')) return name;
        // Innermost scope first, as the language resolves names.
        string scope = owner;
        while (true)
        {
            // For owner ".a.B" and name "C" this tries ".a.B.C", then ".a.C", then ".C". If none
            // is known the last form is returned anyway, and the field stays unlinked until a type
            // of that name is loaded.
            string candidate = scope + "." + name;
            if (known.Contains(candidate) || state.Find(candidate) is not null) return candidate;
            if (scope.Length == 0) return "." + name;
            int dot = scope.LastIndexOf('.');
            scope = dot <= 0 ? "" : scope[..dot];
        }
    }

    /// <summary>
    /// Fills the one output that fits the field type and leaves the others at zero or null. Text
    /// that does not parse as a number also gives zero. Enum defaults match no case, so they live
    /// on only as the name in DefaultText.
    /// </summary>
    private static void ParseDefault(PbFieldType type, string? text, out ulong bits, out double real, out byte[]? bytes)
    {
        bits = 0;
        real = 0;
        bytes = null;
        if (text is null) return;
        var inv = CultureInfo.InvariantCulture;
        switch (type)
        {
            // Negative values are sign-extended to 64 bits, so -1 becomes all ones.
            case PbFieldType.Int32 or PbFieldType.SInt32 or PbFieldType.SFixed32
                or PbFieldType.Int64 or PbFieldType.SInt64 or PbFieldType.SFixed64:
                if (long.TryParse(text, NumberStyles.AllowLeadingSign, inv, out long signed)) bits = (ulong)signed;
                break;
            case PbFieldType.UInt32 or PbFieldType.Fixed32 or PbFieldType.UInt64 or PbFieldType.Fixed64:
                if (ulong.TryParse(text, NumberStyles.None, inv, out ulong unsigned)) bits = unsigned;
                break;
            case PbFieldType.Double or PbFieldType.Float:
                // Descriptors spell the non-finite values as these words, so they are matched
                // before number parsing.
                real = text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.TryParse(text, NumberStyles.Float, inv, out double d) ? d : 0,
                };
                break;
            case PbFieldType.Bool:
                bits = text == "true" ? 1UL : 0UL;
                break;
            case PbFieldType.String:
                bytes = Encoding.UTF8.GetBytes(text);
                break;
            case PbFieldType.Bytes:
                bytes = Unescape(text);
                break;
        }
    }

    /// <summary>Bytes defaults are written C-escaped in descriptors ("\001", "\x1f", "\n").</summary>
    internal static byte[] Unescape(string text)
    {
        var output = new List<byte>(text.Length);
        // Working on UTF-8 bytes lets an escape produce any single byte, while unescaped non-ASCII
        // text passes through as its encoded bytes.
        var raw = Encoding.UTF8.GetBytes(text);
        for (int i = 0; i < raw.Length; i++)
        {
            byte c = raw[i];
            // A backslash at the very end has nothing to escape and is copied as it is.
            if (c != '\\' || i + 1 >= raw.Length)
            {
                output.Add(c);
                continue;
            }
            byte e = raw[++i];
            switch (e)
            {
                case (byte)'n': output.Add((byte)'\n'); break;
                case (byte)'r': output.Add((byte)'\r'); break;
                case (byte)'t': output.Add((byte)'\t'); break;
                case (byte)'a': output.Add(7); break;
                case (byte)'b': output.Add(8); break;
                case (byte)'f': output.Add(12); break;
                case (byte)'v': output.Add(11); break;
                case (byte)'x' or (byte)'X':
                {
                    int value = 0, n = 0;
                    // Takes at most two hex digits, so "\x1f2" gives byte 31 followed by the
                    // character '2'.
                    while (n < 2 && i + 1 < raw.Length && Uri.IsHexDigit((char)raw[i + 1]))
                    {
                        value = value * 16 + Convert.ToInt32(((char)raw[++i]).ToString(), 16);
                        n++;
                    }
                    output.Add((byte)value);
                    break;
                }
                case >= (byte)'0' and <= (byte)'7':
                {
                    // The first digit is already in e, so up to two more follow: "\101" goes 1, 8,
                    // 65, which is 'A'.
                    int value = e - '0', n = 1;
                    while (n < 3 && i + 1 < raw.Length && raw[i + 1] >= '0' && raw[i + 1] <= '7')
                    {
                        value = value * 8 + (raw[++i] - '0');
                        n++;
                    }
                    output.Add((byte)value);
                    break;
                }
                // Quotes, the backslash itself and unknown escapes yield the character after the
                // backslash.
                default:
                    output.Add(e);
                    break;
            }
        }
        return output.ToArray();
    }
}
