namespace Trellis.Lua.Modules;

/// <summary>The switches of pb.option, kept per Lua state.</summary>
internal sealed class PbOptions
{
    public enum DefaultMode { Auto, None, Use }

    public bool EnumAsName { get; private set; } = true;
    public bool Int64AsString { get; private set; }
    public DefaultMode Defaults { get; private set; } = DefaultMode.Auto;
    public bool DecodeDefaultArray { get; private set; }
    public bool DecodeDefaultMessage { get; private set; }
    public bool EncodeDefaultValues { get; private set; }

    /// <summary>Applies one option by name; false for a name it does not know.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64AsString = false; break;
            case "int64_as_string": Int64AsString = true; break;
            case "auto_default_values": Defaults = DefaultMode.Auto; break;
            case "no_default_values": Defaults = DefaultMode.None; break;
            case "use_default_values": Defaults = DefaultMode.Use; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            default: return false;
        }
        return true;
    }

    /// <summary>Whether decoding fills absent scalar fields of a message of this syntax.</summary>
    public bool FillsScalars(PbMessageType type) => Defaults switch
    {
        DefaultMode.Use => true,
        DefaultMode.None => false,
        _ => type.IsProto3,
    };
}
