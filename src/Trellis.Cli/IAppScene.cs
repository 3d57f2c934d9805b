namespace Trellis.Cli;

/// <summary>A scene of the app, built by code; every implementation in this assembly is registered by name.</summary>
public interface IAppScene
{
    string Name { get; }

    /// <summary>Creates the scene's objects; runs when the scene is loaded.</summary>
    void Build(RunSettings settings);
}
