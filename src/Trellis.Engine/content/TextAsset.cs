using System.Text;

namespace Trellis.Engine;

/// <summary>A text or binary file of a bundle.</summary>
public sealed class TextAsset : EngineObject
{
    private byte[] _bytes;

    public TextAsset(byte[] bytes, string name = "") : base(isAsset: true)
    {
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
    }

    public byte[] Bytes => _bytes;

    /// <summary>The bytes as UTF-8 text (a byte order mark is dropped).</summary>
    public string Text => Encoding.UTF8.GetString(_bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? _bytes.AsSpan(3) : _bytes);

    public override string ToString() => Text;

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        _bytes = [];
    }
}
