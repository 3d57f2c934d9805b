using System.Numerics;

namespace Trellis.Engine;

/// <summary>One vertex of a draw batch: window position in pixels (origin top left), texture coordinate, colour.</summary>
public record struct Vertex(Vector2 Position, Vector2 Uv, Color Color);
