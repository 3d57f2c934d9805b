using System.Buffers;
using System.Text.Unicode;

namespace Trellis.Lua.Modules;

/// <summary>JSON output with exact control over number text (floats keep their ".0") and optional indentation.</summary>
internal sealed class JsonTextWriter(bool pretty)
{
    private const int IndentSize = 4;
    private static readonly byte[] Hex = "0123456789abcdef"u8.ToArray();

    private readonly ArrayBufferWriter<byte> _out = new();
    // Per open container: has it received a first item yet.
    private readonly Stack<bool> _open = new();
    private bool _afterName;

    public ReadOnlySpan<byte> Written => _out.WrittenSpan;

    public void StartObject() => Start((byte)'{');

    public void EndObject() => End((byte)'}');

    public void StartArray() => Start((byte)'[');

    public void EndArray() => End((byte)']');

    public void Literal(ReadOnlySpan<byte> text)
    {
        BeforeValue();
        _out.Write(text);
    }

    public void String(ReadOnlySpan<byte> utf8)
    {
        BeforeValue();
        Quoted(utf8);
    }

    public void Name(ReadOnlySpan<byte> utf8)
    {
        BeforeValue();
        Quoted(utf8);
        _out.Write(pretty ? ": "u8 : ":"u8);
        _afterName = true;
    }

    private void Start(byte bracket)
    {
        BeforeValue();
        Put(bracket);
        _open.Push(false);
    }

    private void End(byte bracket)
    {
        bool hadItems = _open.Pop();
        if (pretty && hadItems)
            NewLine();
        Put(bracket);
    }

    private void BeforeValue()
    {
        if (_afterName)
        {
            _afterName = false;
            return;
        }
        if (_open.Count == 0)
            return;
        bool hadItems = _open.Pop();
        if (hadItems)
            Put((byte)',');
        _open.Push(true);
        if (pretty)
            NewLine();
    }

    private void NewLine()
    {
        Put((byte)'\n');
        int spaces = _open.Count * IndentSize;
        var span = _out.GetSpan(spaces);
        span[..spaces].Fill((byte)' ');
        _out.Advance(spaces);
    }

    private void Put(byte b)
    {
        _out.GetSpan(1)[0] = b;
        _out.Advance(1);
    }

    private void Quoted(ReadOnlySpan<byte> utf8)
    {
        // Invalid bytes would have to be replaced, which silently changes the data.
        if (!Utf8.IsValid(utf8))
            throw new LuaModuleException("cannot encode a string that is not valid UTF-8 as JSON");
        Put((byte)'"');
        int start = 0;
        for (int i = 0; i < utf8.Length; i++)
        {
            byte b = utf8[i];
            if (b >= 0x20 && b != '"' && b != '\\')
                continue;
            _out.Write(utf8[start..i]);
            start = i + 1;
            switch (b)
            {
                case (byte)'"': _out.Write("\\\""u8); break;
                case (byte)'\\': _out.Write("\\\\"u8); break;
                case (byte)'\n': _out.Write("\\n"u8); break;
                case (byte)'\r': _out.Write("\\r"u8); break;
                case (byte)'\t': _out.Write("\\t"u8); break;
                case (byte)'\b': _out.Write("\\b"u8); break;
                case (byte)'\f': _out.Write("\\f"u8); break;
                default:
                    _out.Write("\\u00"u8);
                    Put(Hex[b >> 4]);
                    Put(Hex[b & 0xF]);
                    break;
            }
        }
        _out.Write(utf8[start..]);
        Put((byte)'"');
    }
}
