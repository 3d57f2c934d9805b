namespace Trellis.Engine;

/// <summary>Work that completes in a later frame; a step task that yields it resumes once it is done.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    float Progress { get; }
}
