using System.Globalization;
using Trellis.Engine;

namespace Fwk.Util;

/// <summary>What the server said of the file a partial download belongs to: its validator (a strong ETag, else its
/// Last-Modified date; empty when it gave neither) and its total length. Kept in a small file beside the partial
/// file, so a resume asks for the rest of that same file ("If-Range") and a changed file starts over.</summary>
internal sealed record ResumeValidator(string Value, long Total)
{
    // Ends in ".temp" like the partial file, so the stages that unpack a download folder pass it by as well.
    private const string Suffix = ".if-range.temp";

    public static ResumeValidator From(WebResponse response, long total)
    {
        var etag = response.GetFirstHeaderValue("etag");
        if (etag != null && !etag.StartsWith("W/", StringComparison.Ordinal)) return new(etag.Trim(), total);
        return new(response.GetFirstHeaderValue("last-modified")?.Trim() ?? "", total);
    }

    /// <summary>The validator kept for the partial file <paramref name="tempPath"/>, or null when there is none.</summary>
    public static ResumeValidator? Load(string tempPath)
    {
        try
        {
            var lines = File.ReadAllLines(PathOf(tempPath));
            if (lines.Length != 2 || !long.TryParse(lines[1], NumberStyles.None, CultureInfo.InvariantCulture, out var total)) return null;
            // A header value never holds a line break, so a stored one is refused rather than sent.
            return new(lines[0], total);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public void Save(string tempPath) =>
        File.WriteAllText(PathOf(tempPath), Value + "\n" + Total.ToString(CultureInfo.InvariantCulture) + "\n");

    public static void Delete(string tempPath) => DownloadTask.TryDelete(PathOf(tempPath));

    private static string PathOf(string tempPath) => tempPath[..^".temp".Length] + Suffix;
}
