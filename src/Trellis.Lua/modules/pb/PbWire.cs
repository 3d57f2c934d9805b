
namespace Trellis.Lua.Modules;

/// <summary>Wire-format helper the coded streams do not expose.</summary>
internal static class PbWire
{
    /// <summary>
    /// The payload of a length-delimited value whose length prefix starts at prefixAt (just after its tag);
    /// the caller has already skipped the value with the coded stream, so its framing is known to be sound.
    /// </summary>
    public static (int Start, int Length) Payload(byte[] data, int prefixAt)
    {
        ulong length = 0;
        int shift = 0;
        int i = prefixAt;
        while (true)
        {
            if (i >= data.Length || shift > 63)
                throw new LuaModuleException("truncated length prefix");
            byte b = data[i++];
            length |= (ulong)(b & 0x7F) << shift;
            shift += 7;
            if ((b & 0x80) == 0)
                break;
        }
        if (length > (ulong)(data.Length - i))
            throw new LuaModuleException("length prefix runs past the end of the data");
        return (i, (int)length);
    }
}
