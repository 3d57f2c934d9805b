namespace Trellis.Engine;

/// <summary>A run of triangles of the draw list that share a texture and a clip rectangle.</summary>
public readonly record struct DrawCommand(Texture? Texture, int FirstVertex, int VertexCount, Rect? Clip);
