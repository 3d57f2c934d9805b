namespace Trellis.Engine;

/// <summary>A component that adds to the frame's draw list; the scene draw system calls active ones by sort order.</summary>
public interface IDrawable
{
    /// <summary>Lower draws first; equal values keep hierarchy order.</summary>
    int SortOrder { get; }

    void Draw(DrawList list, EngineHost host);
}
