namespace Trellis.Engine.UI;

/// <summary>Sets rectangles during the layout pass: its own (fitters) or its children's (layout groups).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();

    void SetLayoutDirty() { }
}
