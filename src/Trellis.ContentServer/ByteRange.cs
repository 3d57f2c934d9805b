using System.Globalization;

namespace Trellis.ContentServer;

/// <summary>A single byte range of a "Range" header (RFC 9110 section 14.1), resolved against a file length.</summary>
internal readonly record struct ByteRange(long First, long Last)
{
    public long Length => Last - First + 1;

    public enum Outcome { None, Satisfiable, Unsatisfiable }

    /// <summary>None for an absent, malformed or multi-range header (answered with the whole file, as the RFC allows).</summary>
    public static Outcome Resolve(string? header, long fileLength, out ByteRange range)
    {
        range = default;
        if (string.IsNullOrWhiteSpace(header)) return Outcome.None;
        var h = header.Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return Outcome.None;
        var ranges = h[6..].Trim();
        if (ranges.Contains(',')) return Outcome.None;
        var dash = ranges.IndexOf('-');
        if (dash < 0) return Outcome.None;
        var a = ranges[..dash].Trim();
        var b = ranges[(dash + 1)..].Trim();
        if (a.Length == 0)
        {
            // Suffix form: the last N bytes.
            if (!TryNumber(b, out var suffix)) return Outcome.None;
            if (suffix == 0 || fileLength == 0) return Outcome.Unsatisfiable;
            range = new ByteRange(Math.Max(0, fileLength - suffix), fileLength - 1);
            return Outcome.Satisfiable;
        }
        if (!TryNumber(a, out var first)) return Outcome.None;
        long last = fileLength - 1;
        if (b.Length > 0)
        {
            if (!TryNumber(b, out last) || last < first) return Outcome.None;
            last = Math.Min(last, fileLength - 1);
        }
        if (first >= fileLength) return Outcome.Unsatisfiable;
        range = new ByteRange(first, last);
        return Outcome.Satisfiable;
    }

    private static bool TryNumber(string s, out long n) =>
        long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);
}
