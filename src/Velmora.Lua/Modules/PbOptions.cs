/*
 * Holds the state behind pb.option: Set turns one option name into a property change, and the
 * properties have private setters, so callers can read them but must go through Set to change
 * them. Options persist until a later name overrides them. UsesDefaults combines the default mode
 * with the syntax of a message to answer whether its defaults are filled in.
 */
namespace Velmora.Lua.Modules;

internal enum PbInt64Mode { Number, String, HexString }

internal enum PbDefaultMode { Auto, Use, None }

/// <summary>The options scripts set with pb.option.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName { get; private set; } = true;
    public PbInt64Mode Int64Mode { get; private set; } = PbInt64Mode.Number;
    public PbDefaultMode DefaultMode { get; private set; } = PbDefaultMode.Auto;
    /// <summary>
    /// True only while DefaultMode is None, because Set writes both together; pre-filling and the
    /// metatable therefore exclude each other.
    /// </summary>
    public bool DefaultMetatable { get; private set; }
    public bool DecodeDefaultArray { get; private set; }
    public bool DecodeDefaultMessage { get; private set; }
    public bool EncodeDefaultValues { get; private set; }

    /// <summary>Sets one option by name; false for an unknown name.</summary>
    public bool Set(string name)
    {
        // Names match exactly, including case.
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64Mode = PbInt64Mode.Number; break;
            case "int64_as_string": Int64Mode = PbInt64Mode.String; break;
            case "int64_as_hexstring": Int64Mode = PbInt64Mode.HexString; break;
            // The four default-value names form one group in which the last call wins. After
            // use_default_metatable, auto_default_values gives Auto and clears the metatable flag,
            // so no stale flag survives.
            case "auto_default_values": DefaultMode = PbDefaultMode.Auto; DefaultMetatable = false; break;
            case "use_default_values": DefaultMode = PbDefaultMode.Use; DefaultMetatable = false; break;
            case "no_default_values": DefaultMode = PbDefaultMode.None; DefaultMetatable = false; break;
            case "use_default_metatable": DefaultMode = PbDefaultMode.None; DefaultMetatable = true; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            // Fields are always written in field-number order, so the order options change nothing.
            case "encode_order" or "no_encode_order": break;
            // An unknown name leaves every option as it was.
            default: return false;
        }
        return true;
    }

    /// <summary>Whether decoding a message of this kind pre-fills default values.</summary>
    public bool UsesDefaults(PbMessage message) =>
        DefaultMode == PbDefaultMode.Use || (DefaultMode == PbDefaultMode.Auto && message.Proto3);
}
