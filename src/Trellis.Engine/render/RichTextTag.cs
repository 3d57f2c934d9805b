using System.Globalization;

namespace Trellis.Engine;

/// <summary>Reads one markup tag at a position: b, i, color, size (with their closing forms) and quad.</summary>
internal static class RichTextTag
{
    public enum Kind { None, Bold, BoldEnd, Italic, ItalicEnd, Color, ColorEnd, Size, SizeEnd, Quad }

    public readonly record struct Tag(Kind Kind, int Length, Color Color = default, float Size = 0, float Width = 1);

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new(0, 0.5f, 0), ["lime"] = Color.Green,
        ["blue"] = Color.Blue, ["yellow"] = new(1, 1, 0), ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1),
        ["grey"] = Color.Gray, ["gray"] = Color.Gray, ["orange"] = new(1, 0.65f, 0), ["purple"] = new(0.5f, 0, 0.5f),
    };

    public static Tag Read(string text, int start)
    {
        var end = text.IndexOf('>', start + 1);
        if (end < 0 || end - start > 128) return default;
        var body = text.AsSpan(start + 1, end - start - 1);
        var length = end - start + 1;
        switch (body)
        {
            case "b": return new Tag(Kind.Bold, length);
            case "/b": return new Tag(Kind.BoldEnd, length);
            case "i": return new Tag(Kind.Italic, length);
            case "/i": return new Tag(Kind.ItalicEnd, length);
            case "/color": return new Tag(Kind.ColorEnd, length);
            case "/size": return new Tag(Kind.SizeEnd, length);
        }
        if (body.StartsWith("color="))
        {
            var value = Unquote(body[6..]);
            if (Color.TryParseHex(value.StartsWith('#') ? value : null, out var c) || Named.TryGetValue(value, out c)) return new Tag(Kind.Color, length, c);
            return default;
        }
        if (body.StartsWith("size="))
        {
            return float.TryParse(Unquote(body[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0
                ? new Tag(Kind.Size, length, Size: size) : default;
        }
        if (body.StartsWith("quad ") || body.StartsWith("quad/"))
        {
            float size = 0, width = 1;
            foreach (var part in body[4..].ToString().TrimEnd('/').Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = part.IndexOf('=');
                if (eq <= 0) continue;
                var name = part[..eq];
                if (!float.TryParse(Unquote(part.AsSpan(eq + 1)), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) continue;
                if (name == "size") size = v;
                else if (name == "width") width = v;
            }
            return new Tag(Kind.Quad, length, Size: size, Width: width);
        }
        return default;
    }

    private static string Unquote(ReadOnlySpan<char> value)
    {
        value = value.Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        return value.ToString();
    }
}
