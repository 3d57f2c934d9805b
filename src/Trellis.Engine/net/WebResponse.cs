using System.Globalization;
using System.Text;

namespace Trellis.Engine;

/// <summary>The answer to a <see cref="WebRequest"/>: status, headers by lower-case name, and the body when it was kept.</summary>
public sealed class WebResponse
{
    private readonly Dictionary<string, List<string>> _headers;
    private byte[] _data = [];

    internal WebResponse(int statusCode, string statusMessage, Dictionary<string, List<string>> headers)
    {
        StatusCode = statusCode;
        StatusMessage = statusMessage;
        _headers = headers;
    }

    public int StatusCode { get; }

    public string StatusMessage { get; }

    /// <summary>200 to 299, or 304.</summary>
    public bool IsSuccess => StatusCode is >= 200 and <= 299 or 304;

    /// <summary>Every header by lower-case name, each with its values in order.</summary>
    public IReadOnlyDictionary<string, List<string>> Headers => _headers;

    /// <summary>The body; empty for a streamed success (its fragments went to the handler).</summary>
    public byte[] Data => _data;

    public string DataAsText => Encoding.UTF8.GetString(_data);

    /// <summary>The values of a header (name in any case), or null when absent.</summary>
    public List<string>? GetHeaderValues(string name) => _headers.TryGetValue(name.ToLowerInvariant(), out var v) ? v : null;

    public string? GetFirstHeaderValue(string name) => GetHeaderValues(name) is [var first, ..] ? first : null;

    public bool HasContentRange => GetFirstHeaderValue("content-range") != null;

    /// <summary>The whole length after "/" in "content-range" ("bytes 0-9/100" gives 100); null when absent,
    /// unknown ("*") or malformed.</summary>
    public long? ContentRangeTotal
    {
        get
        {
            var value = GetFirstHeaderValue("content-range");
            var slash = value?.LastIndexOf('/') ?? -1;
            if (slash < 0) return null;
            return long.TryParse(value.AsSpan(slash + 1).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var total) ? total : null;
        }
    }

    /// <summary>"content-length" when present and a number.</summary>
    public long? ContentLength =>
        long.TryParse(GetFirstHeaderValue("content-length"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    internal void SetData(byte[] data) => _data = data;
}
