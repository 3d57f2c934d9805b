namespace Trellis.Engine;

/// <summary>A run of triangles of the draw list that share a texture, a clip rectangle and a shader state.</summary>
public readonly record struct DrawCommand(Texture? Texture, int FirstVertex, int VertexCount, Rect? Clip, ShaderState Shading = default);
