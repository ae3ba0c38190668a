namespace Ostmere;

internal enum PbInt64Mode : byte
{
    /// <summary>An integer (a float for unsigned values above the signed range).</summary>
    Number,

    /// <summary>"#" and the decimal digits.</summary>
    String,

    /// <summary>"#0x" and the hexadecimal digits.</summary>
    HexString,
}

internal enum PbDefaultMode : byte
{
    /// <summary>proto3 types copy their defaults, proto2 types leave absent fields nil.</summary>
    Auto,
    None,
    Copy,
    Metatable,
}

/// <summary>The switches scripts set with pb.option; each type database has its own.</summary>
[NoOverrideSlots]
internal sealed class PbOptions
{
    public bool EnumAsValue;
    public PbInt64Mode Int64Mode;
    public PbDefaultMode DefaultMode;
    public bool Hooks;
    public bool EncodeHooks;
    public bool EncodeDefaultValues;
    public bool DecodeDefaultArray;

    /// <summary>Recorded only: fields are always written in number order.</summary>
    public bool EncodeOrder;

    public bool DecodeDefaultMessage;

    /// <summary>Bumped by every change that alters how default values look (enum and 64-bit forms).</summary>
    public int Generation;

    /// <summary>Applies an option by name; false for a name that is not an option.</summary>
    public bool Apply(string name)
    {
        switch (name)
        {
            case "enum_as_name": SetEnum(false); return true;
            case "enum_as_value": SetEnum(true); return true;
            case "int64_as_number": SetInt64(PbInt64Mode.Number); return true;
            case "int64_as_string": SetInt64(PbInt64Mode.String); return true;
            case "int64_as_hexstring": SetInt64(PbInt64Mode.HexString); return true;
            case "auto_default_values": DefaultMode = PbDefaultMode.Auto; return true;
            case "no_default_values": DefaultMode = PbDefaultMode.None; return true;
            case "use_default_values": DefaultMode = PbDefaultMode.Copy; return true;
            case "use_default_metatable": DefaultMode = PbDefaultMode.Metatable; return true;
            case "enable_hooks": Hooks = true; return true;
            case "disable_hooks": Hooks = false; return true;
            case "enable_enchooks": EncodeHooks = true; return true;
            case "disable_enchooks": EncodeHooks = false; return true;
            case "encode_default_values": EncodeDefaultValues = true; return true;
            case "no_encode_default_values": EncodeDefaultValues = false; return true;
            case "decode_default_array": DecodeDefaultArray = true; return true;
            case "no_decode_default_array": DecodeDefaultArray = false; return true;
            case "encode_order": EncodeOrder = true; return true;
            case "no_encode_order": EncodeOrder = false; return true;
            case "decode_default_message": DecodeDefaultMessage = true; return true;
            case "no_decode_default_message": DecodeDefaultMessage = false; return true;
            default: return false;
        }
    }

    /// <summary>The default mode in effect for messages of <paramref name="type"/>.</summary>
    public PbDefaultMode DefaultModeFor(PbType type) =>
        DefaultMode != PbDefaultMode.Auto ? DefaultMode : type.IsProto3 ? PbDefaultMode.Copy : PbDefaultMode.None;

    private void SetEnum(bool asValue)
    {
        if (EnumAsValue != asValue) Generation++;
        EnumAsValue = asValue;
    }

    private void SetInt64(PbInt64Mode mode)
    {
        if (Int64Mode != mode) Generation++;
        Int64Mode = mode;
    }
}
