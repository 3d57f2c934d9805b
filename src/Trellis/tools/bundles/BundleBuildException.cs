namespace Trellis.Tools;

/// <summary>Bad build input; <see cref="FilePath"/> is the source file (or folder) at fault.</summary>
public sealed class BundleBuildException(string filePath, string message, Exception? inner = null)
    : Exception($"{filePath}: {message}", inner)
{
    public string FilePath { get; } = filePath;
}
