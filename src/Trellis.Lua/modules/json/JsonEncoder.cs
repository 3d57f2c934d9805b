using System.Globalization;
using System.Text;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Trellis.Lua.Modules;

/// <summary>Writes a Lua value as JSON text.</summary>
internal sealed class JsonEncoder
{
    public const int MaxDepth = 1000;

    private readonly LuaState _lua;
    private readonly JsonEncodeOptions _options;
    private readonly JsonTextWriter _writer;
    // Tables on the path from the root: meeting one again means a cycle.
    private readonly HashSet<IntPtr> _path = [];

    private JsonEncoder(LuaState lua, JsonEncodeOptions options)
    {
        _lua = lua;
        _options = options;
        _writer = new JsonTextWriter(options.Pretty);
    }

    public static byte[] Encode(LuaState lua, int index, JsonEncodeOptions options)
    {
        var encoder = new JsonEncoder(lua, options);
        encoder.WriteValue(lua.AbsIndex(index), 0);
        return encoder._writer.Written.ToArray();
    }

    private void WriteValue(int index, int depth)
    {
        switch (_lua.Type(index))
        {
            case LuaType.Nil:
                _writer.Literal("null"u8);
                break;
            case LuaType.Boolean:
                _writer.Literal(_lua.ToBoolean(index) ? "true"u8 : "false"u8);
                break;
            case LuaType.Number:
                _writer.Literal(FormatNumber(index));
                break;
            case LuaType.String:
                WriteString(_lua.ToBuffer(index, false) ?? [], false);
                break;
            case LuaType.LightUserData when _lua.ToUserData(index) == IntPtr.Zero:
                _writer.Literal("null"u8);
                break;
            case LuaType.Table:
                WriteTable(index, depth + 1);
                break;
            default:
                throw new LuaModuleException($"cannot encode a {ModuleCall.TypeName(_lua, index)} as JSON");
        }
    }

    private byte[] FormatNumber(int index)
    {
        if (_lua.IsInteger(index))
            return Encoding.ASCII.GetBytes(_lua.ToInteger(index).ToString(CultureInfo.InvariantCulture));
        double d = _lua.ToNumber(index);
        return Encoding.ASCII.GetBytes(FormatFloat(d));
    }

    /// <summary>Shortest text that reads back as the same double, kept recognisable as a float.</summary>
    internal static string FormatFloat(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d))
            throw new LuaModuleException($"cannot encode {d.ToString(CultureInfo.InvariantCulture)} as JSON (not a finite number)");
        string text = d.ToString("R", CultureInfo.InvariantCulture);
        // "1" would read back as an integer; the float subtype is part of the value in Lua 5.4.
        if (text.AsSpan().IndexOfAny(".Ee") < 0)
            text += ".0";
        return text;
    }

    private void WriteString(byte[] utf8, bool asName)
    {
        if (asName)
            _writer.Name(utf8);
        else
            _writer.String(utf8);
    }

    private void WriteTable(int index, int depth)
    {
        if (depth > MaxDepth)
            throw new LuaModuleException($"cannot encode tables nested deeper than {MaxDepth}");
        if (!_lua.CheckStack(8))
            throw new LuaModuleException("Lua stack overflow while encoding");
        IntPtr id = _lua.ToPointer(index);
        if (!_path.Add(id))
            throw new LuaModuleException("cannot encode a circular table as JSON");

        var kind = JsonMarkers.KindOf(_lua, index);
        long length = (long)_lua.RawLen(index);
        bool array = kind switch
        {
            JsonMarkers.Kind.Array => true,
            JsonMarkers.Kind.Object => false,
            _ => length > 0 ? HasOnlyArrayKeys(index, length) : _options.EmptyTableAsArray && IsEmpty(index),
        };
        if (array)
            WriteArray(index, length, depth);
        else
            WriteObject(index, depth);
        _path.Remove(id);
    }

    private bool IsEmpty(int index)
    {
        _lua.PushNil();
        if (!_lua.Next(index))
            return true;
        _lua.Pop(2);
        return false;
    }

    // Keys 1..length only (holes allowed, they become null); anything else makes it an object so nothing is dropped.
    private bool HasOnlyArrayKeys(int index, long length)
    {
        _lua.PushNil();
        while (_lua.Next(index))
        {
            _lua.Pop(1);
            bool inRange = _lua.IsInteger(-1) && _lua.ToInteger(-1) is var k && k >= 1 && k <= length;
            if (!inRange)
            {
                _lua.Pop(1);
                return false;
            }
        }
        return true;
    }

    private void WriteArray(int index, long length, int depth)
    {
        _writer.StartArray();
        for (long i = 1; i <= length; i++)
        {
            _lua.RawGetInteger(index, i);
            WriteValue(_lua.GetTop(), depth);
            _lua.Pop(1);
        }
        _writer.EndArray();
    }

    private void WriteObject(int index, int depth)
    {
        var keys = CollectKeys(index);
        if (_options.SortKeys)
            keys.Sort(static (a, b) => a.Name.AsSpan().SequenceCompareTo(b.Name));
        else
            ApplyDocumentOrder(index, keys);

        _writer.StartObject();
        foreach (var key in keys)
        {
            key.Push(_lua);
            _lua.RawGet(index);
            WriteString(key.Name, true);
            WriteValue(_lua.GetTop(), depth);
            _lua.Pop(1);
        }
        _writer.EndObject();
    }

    private List<JsonKey> CollectKeys(int index)
    {
        var keys = new List<JsonKey>();
        _lua.PushNil();
        while (_lua.Next(index))
        {
            _lua.Pop(1);
            switch (_lua.Type(-1))
            {
                case LuaType.String:
                    keys.Add(JsonKey.Text(_lua.ToBuffer(-1, false) ?? []));
                    break;
                case LuaType.Number when _lua.IsInteger(-1):
                    keys.Add(JsonKey.Integer(_lua.ToInteger(-1)));
                    break;
                case LuaType.Number:
                    keys.Add(JsonKey.Float(_lua.ToNumber(-1)));
                    break;
                default:
                    string type = ModuleCall.TypeName(_lua, -1);
                    _lua.Pop(1);
                    throw new LuaModuleException($"cannot encode a table key of type {type} as a JSON member name");
            }
        }
        return keys;
    }

    // A decoded object keeps the order its members had in the document; members added later follow.
    private void ApplyDocumentOrder(int index, List<JsonKey> keys)
    {
        if (keys.Count < 2)
            return;
        JsonMarkers.PushOrderTable(_lua);
        _lua.PushCopy(index);
        _lua.RawGet(-2);
        if (_lua.Type(-1) != LuaType.Table)
        {
            _lua.Pop(2);
            return;
        }
        var rank = new Dictionary<string, int>(StringComparer.Ordinal);
        long n = (long)_lua.RawLen(-1);
        for (long i = 1; i <= n; i++)
        {
            _lua.RawGetInteger(-1, i);
            rank.TryAdd(Encoding.Latin1.GetString(_lua.ToBuffer(-1, false) ?? []), (int)i);
            _lua.Pop(1);
        }
        _lua.Pop(2);
        var ordered = keys
            .Select((k, position) => (k, position, r: k.IsText && rank.TryGetValue(Encoding.Latin1.GetString(k.Name), out int r) ? r : int.MaxValue))
            .OrderBy(t => t.r).ThenBy(t => t.position)
            .Select(t => t.k)
            .ToList();
        keys.Clear();
        keys.AddRange(ordered);
    }
}
