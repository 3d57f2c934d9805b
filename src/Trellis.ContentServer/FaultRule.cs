using System.Globalization;
using System.Text.RegularExpressions;

namespace Trellis.ContentServer;

/// <summary>A misbehaviour for test runs, applied to requests whose path matches <see cref="Pattern"/>
/// ("*" any run of characters, "/" included; "?" one character).</summary>
public sealed record FaultRule
{
    public required string Pattern { get; init; }

    /// <summary>Send this many body bytes, then keep the connection open without sending more.</summary>
    public long? StallAfterBytes { get; init; }

    /// <summary>Send this many body bytes, then reset the connection.</summary>
    public long? DropAfterBytes { get; init; }

    /// <summary>Send a "content-md5" that does not match the file.</summary>
    public bool WrongMd5 { get; init; }

    /// <summary>Answer a ranged request with the whole file (200, no "content-range").</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Send the body without "content-length" (chunked), so the client cannot know its length.</summary>
    public bool OmitLength { get; init; }

    /// <summary>Answer every matching request with this status and a short text body.</summary>
    public int? Status { get; init; }

    /// <summary>Send the body at no more than this many bytes per second.</summary>
    public long? BytesPerSecond { get; init; }

    /// <summary>How many matching requests the rule applies to; null for all of them.</summary>
    public int? Times { get; init; }

    // The static form caches the compiled pattern.
    public bool Matches(string path) =>
        Regex.IsMatch(path, "^" + Regex.Escape(Pattern).Replace("\\*", ".*").Replace("\\?", ".") + "$", RegexOptions.CultureInvariant);

    /// <summary>Parses "PATTERN=ITEM,ITEM" with items stall:N, drop:N, md5, norange, nolength, status:N, rate:N, times:N.</summary>
    public static FaultRule Parse(string text)
    {
        var eq = text.LastIndexOf('=');
        if (eq <= 0 || eq == text.Length - 1)
            throw new FormatException($"fault '{text}': expected PATTERN=ITEM[,ITEM...] with items stall:N, drop:N, md5, norange, nolength, status:N, rate:N, times:N");
        var rule = new FaultRule { Pattern = text[..eq] };
        foreach (var item in text[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = item.IndexOf(':');
            var name = colon < 0 ? item : item[..colon];
            var value = colon < 0 ? null : item[(colon + 1)..];
            rule = name switch
            {
                "stall" => rule with { StallAfterBytes = Number(text, item, value, 0) },
                "drop" => rule with { DropAfterBytes = Number(text, item, value, 0) },
                "md5" when value == null => rule with { WrongMd5 = true },
                "norange" when value == null => rule with { IgnoreRange = true },
                "nolength" when value == null => rule with { OmitLength = true },
                "status" => rule with { Status = (int)Number(text, item, value, 100, 599) },
                "rate" => rule with { BytesPerSecond = Number(text, item, value, 1) },
                "times" => rule with { Times = (int)Number(text, item, value, 1, int.MaxValue) },
                _ => throw new FormatException($"fault '{text}': unknown item '{item}' (known: stall:N, drop:N, md5, norange, nolength, status:N, rate:N, times:N)"),
            };
        }
        return rule;
    }

    private static long Number(string text, string item, string? value, long min, long max = long.MaxValue)
    {
        if (value == null || !long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new FormatException($"fault '{text}': item '{item}' needs a whole number from {min} to {max}");
        return n;
    }
}
