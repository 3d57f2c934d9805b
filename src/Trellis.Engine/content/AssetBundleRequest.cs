namespace Trellis.Engine;

/// <summary>An asynchronous asset load; <see cref="Asset"/> is set (or stays null) when it completes.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public AssetBundleRequest(string name) => Name = name;

    public string Name { get; }

    public EngineObject? Asset { get; internal set; }
}
