using System.Text.Json.Nodes;

namespace Trellis.Engine;

/// <summary>A component of a view node: its type name, optional enabled flag and field values (JSON).</summary>
public sealed record ViewComponent(string TypeName, bool? Enabled, JsonObject Fields);
