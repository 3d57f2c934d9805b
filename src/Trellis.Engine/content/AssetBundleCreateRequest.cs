namespace Trellis.Engine;

/// <summary>An asynchronous bundle open; <see cref="Bundle"/> is set (or stays null on failure) when it completes.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundleCreateRequest(string path) => Path = path;

    public string Path { get; }

    public AssetBundle? Bundle { get; internal set; }
}
