namespace Trellis.Engine;

/// <summary>Makes assets of one type name; <see cref="AssetType"/> lets a typed request skip assets that cannot match.</summary>
/// <remarks>Loaders may run on a worker thread (asynchronous loads), so they must only turn bytes into a new object.</remarks>
public sealed record AssetLoader(string TypeName, Type AssetType, Func<AssetData, EngineObject> Load);
