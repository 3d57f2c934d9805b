namespace Trellis.Engine.UI;

/// <summary>Clips the object's children to its rectangle (drawing and pointer hits); the object's own graphic is
/// drawn unless <see cref="ShowMaskGraphic"/> is off. Rectangles only (no shaped masks).</summary>
public sealed class Mask : Behaviour
{
    public bool ShowMaskGraphic { get; set; } = true;
}
