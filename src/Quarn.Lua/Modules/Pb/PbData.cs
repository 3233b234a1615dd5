namespace Quarn.Lua.Modules.Pb;

/// <summary>The pb module's state in one VM: the current type set and the options.</summary>
internal sealed class PbData
{
    public PbData()
    {
        State = NewState();
    }

    public PbState State { get; set; }

    public bool EnumAsName = true;
    // 0: integers, 1: "#decimal", 2: "#0xHEX" for values outside the 32-bit ranges
    public int Int64Mode;
    // 0: auto (proto3 as use, proto2 as none), 1: none, 2: copy defaults in, 3: defaults as metatable
    public int DefaultMode;
    public bool DecodeHooks;
    public bool EncodeHooks;
    public bool EncodeDefaultValues;
    public bool DecodeDefaultArray;
    public bool EncodeOrder;

    public ByteBuffer Buffer { get; } = new();

    public static PbState NewState()
    {
        var state = new PbState();
        PbLoader.AddDescriptorSchema(state);
        return state;
    }

    public bool SetOption(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64Mode = 0; break;
            case "int64_as_string": Int64Mode = 1; break;
            case "int64_as_hexstring": Int64Mode = 2; break;
            case "auto_default_values": DefaultMode = 0; break;
            case "no_default_values": DefaultMode = 1; break;
            case "use_default_values": DefaultMode = 2; break;
            case "use_default_metatable": DefaultMode = 3; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            default: return false;
        }
        return true;
    }
}
