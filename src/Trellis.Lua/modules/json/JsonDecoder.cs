using System.Buffers.Text;
using System.Globalization;
using System.Text.Json;
using LuaState = KeraLua.Lua;

namespace Trellis.Lua.Modules;

/// <summary>Reads JSON text into Lua values: objects and arrays become marked tables, null becomes json.null.</summary>
internal static class JsonDecoder
{
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        MaxDepth = JsonEncoder.MaxDepth,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>Pushes the decoded value, or throws with the position of the fault.</summary>
    public static void Decode(LuaState lua, ReadOnlySpan<byte> text)
    {
        if (text.StartsWith("\xEF\xBB\xBF"u8))
            text = text[3..];
        var reader = new Utf8JsonReader(text, ReaderOptions);
        int top = lua.GetTop();
        try
        {
            if (!reader.Read())
                throw new LuaModuleException("JSON text is empty");
            ReadValue(lua, ref reader);
            if (reader.Read())
                throw new LuaModuleException($"unexpected data after the JSON value at offset {reader.TokenStartIndex}");
        }
        catch (InvalidOperationException e)
        {
            lua.SetTop(top);
            throw new LuaModuleException($"invalid JSON near offset {reader.TokenStartIndex}: {e.Message}");
        }
        catch (JsonException e)
        {
            lua.SetTop(top);
            throw new LuaModuleException($"invalid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}");
        }
        catch
        {
            lua.SetTop(top);
            throw;
        }
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut].TrimEnd() : message;
    }

    // Nesting is bounded by the reader's MaxDepth, which keeps this recursion shallow enough.
    private static void ReadValue(LuaState lua, ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                ReadObject(lua, ref reader);
                break;
            case JsonTokenType.StartArray:
                ReadArray(lua, ref reader);
                break;
            case JsonTokenType.String:
                lua.PushBuffer(StringBytes(ref reader));
                break;
            case JsonTokenType.Number:
                PushNumber(lua, reader.ValueSpan);
                break;
            case JsonTokenType.True:
                lua.PushBoolean(true);
                break;
            case JsonTokenType.False:
                lua.PushBoolean(false);
                break;
            case JsonTokenType.Null:
                lua.PushLightUserData(IntPtr.Zero);
                break;
            default:
                throw new LuaModuleException($"unexpected JSON token {reader.TokenType} at offset {reader.TokenStartIndex}");
        }
    }

    private static byte[] StringBytes(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped)
            return reader.ValueSpan.ToArray();
        var buffer = new byte[reader.ValueSpan.Length];
        int written = reader.CopyString(buffer);
        return buffer.AsSpan(0, written).ToArray();
    }

    // Integers stay Lua integers; only a fraction, an exponent or a value beyond 64 bits makes a float.
    private static void PushNumber(LuaState lua, ReadOnlySpan<byte> text)
    {
        bool integral = text.IndexOfAny(".eE"u8) < 0 && !text.SequenceEqual("-0"u8);
        if (integral && Utf8Parser.TryParse(text, out long value, out int used) && used == text.Length)
        {
            lua.PushInteger(value);
            return;
        }
        lua.PushNumber(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    private static void ReadArray(LuaState lua, ref Utf8JsonReader reader)
    {
        if (!lua.CheckStack(8))
            throw new LuaModuleException("Lua stack overflow while decoding");
        lua.NewTable();
        JsonMarkers.PushMetatable(lua, JsonMarkers.Kind.Array);
        lua.SetMetaTable(-2);
        long i = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            ReadValue(lua, ref reader);
            lua.RawSetInteger(-2, ++i);
        }
    }

    private static void ReadObject(LuaState lua, ref Utf8JsonReader reader)
    {
        if (!lua.CheckStack(8))
            throw new LuaModuleException("Lua stack overflow while decoding");
        lua.NewTable();
        int table = lua.GetTop();
        JsonMarkers.PushMetatable(lua, JsonMarkers.Kind.Object);
        lua.SetMetaTable(table);
        List<byte[]>? order = null;
        int members = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            byte[] name = StringBytes(ref reader);
            reader.Read();
            lua.PushBuffer(name);
            lua.PushCopy(-1);
            bool repeated = lua.RawGet(table) != KeraLua.LuaType.Nil;
            lua.Pop(1);
            ReadValue(lua, ref reader);
            lua.RawSet(table);
            if (!repeated)
            {
                members++;
                (order ??= []).Add(name);
            }
        }
        if (members > 1)
            RecordOrder(lua, table, order!);
    }

    private static void RecordOrder(LuaState lua, int table, List<byte[]> order)
    {
        JsonMarkers.PushOrderTable(lua);
        lua.PushCopy(table);
        lua.CreateTable(order.Count, 0);
        for (int i = 0; i < order.Count; i++)
        {
            lua.PushBuffer(order[i]);
            lua.RawSetInteger(-2, i + 1);
        }
        lua.RawSet(-3);
        lua.Pop(1);
    }
}
