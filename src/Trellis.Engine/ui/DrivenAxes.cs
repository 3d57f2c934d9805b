namespace Trellis.Engine.UI;

/// <summary>Parts of a rectangle that a layout owner sets.</summary>
[Flags]
public enum DrivenAxes
{
    None = 0,
    Width = 1,
    Height = 2,
    Position = 4,
}
