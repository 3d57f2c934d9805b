namespace Trellis.Engine;

/// <summary>What a timeline director does at the end of its timeline.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stop and go back to the start.</summary>
    None,

    /// <summary>Keep showing the last moment, still playing.</summary>
    Hold,

    /// <summary>Start over.</summary>
    Loop,
}
