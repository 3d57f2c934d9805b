/// <summary>Archive extraction for the patch stages: one completion that tells whether the archive unpacked.</summary>
public static class PatchUnzip
{
    /// <summary>Extracts on a thread of its own; <paramref name="done"/> gets null on success or the reason, on that
    /// thread, after the last progress report.</summary>
    public static void Extract(string archive, string outputPath, Action<string?> done, Action<long, long>? progress)
    {
        string? error = null;
        ZipHandle.UnzipFileAsync(archive, outputPath, () => done(error), progress, reason => error = reason);
    }

    /// <summary>Extracts on the calling thread; returns null on success or the reason.</summary>
    public static string? ExtractHere(string archive, string outputPath)
    {
        string? error = null;
        ZipHandle.UnzipFile(new ZipHandle.ZipParam { filePathName = archive, outputPath = outputPath, fail_cb = reason => error = reason });
        return error;
    }
}
