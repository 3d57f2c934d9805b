namespace Trellis.Engine;

/// <summary>Draws a coloured (optionally textured) rectangle in window pixels; the simplest thing that shows up.</summary>
public sealed class QuadRenderer : Behaviour, IDrawable
{
    public Rect Area { get; set; } = new(0, 0, 100, 100);

    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    public int SortOrder { get; set; }

    public void Draw(DrawList list, EngineHost host) => list.AddRect(Area, Color, Texture);
}
