/*
 * Keeps what the pb functions of one VM share: the loaded types and the switches that steer
 * encoding and decoding. SetOption turns option names into field values, which code such as
 * PbDecoder reads while it works, so a change affects whatever is read after it.
 */
namespace Quarn.Lua.Modules.Pb;

/// <summary>The pb module's state in one VM: the current type set and the options.</summary>
internal sealed class PbData
{
    public PbData()
    {
        State = NewState();
    }

    /// <summary>
    /// Settable, so the whole type set can be exchanged while the options stay as they are.
    /// </summary>
    public PbState State { get; set; }

    /// <summary>
    /// The one switch that starts on; the other flags start false and the two modes at the zero
    /// value of their enums.
    /// </summary>
    public bool EnumAsName = true;
    public PbInt64Mode Int64Mode;
    public PbDefaultMode DefaultMode;
    public bool DecodeHooks;
    public bool EncodeHooks;
    public bool EncodeDefaultValues;
    public bool DecodeDefaultArray;
    public bool DecodeDefaultMessage;
    public bool EncodeOrder;

    /// <summary>
    /// One instance lives as long as this object, so its content stays between uses until somebody
    /// clears it.
    /// </summary>
    public ByteBuffer Buffer { get; } = new();

    /// <summary>
    /// Adds the descriptor schema to the new state, so a replacement made here starts out the same
    /// as the first one.
    /// </summary>
    public static PbState NewState()
    {
        var state = new PbState();
        PbLoader.AddDescriptorSchema(state);
        return state;
    }

    /// <summary>
    /// Names are matched exactly, including case. Names that set the same field override each
    /// other, the last call winning; an unknown name changes nothing and returns false.
    /// </summary>
    public bool SetOption(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64Mode = PbInt64Mode.Number; break;
            case "int64_as_string": Int64Mode = PbInt64Mode.String; break;
            case "int64_as_hexstring": Int64Mode = PbInt64Mode.HexString; break;
            case "auto_default_values": DefaultMode = PbDefaultMode.Auto; break;
            case "no_default_values": DefaultMode = PbDefaultMode.None; break;
            case "use_default_values": DefaultMode = PbDefaultMode.Use; break;
            case "use_default_metatable": DefaultMode = PbDefaultMode.Metatable; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            default: return false;
        }
        return true;
    }
}
