using System.Text.Json.Nodes;

namespace Trellis.Tools;

/// <summary>One asset of a bundle source: its name and type, its file, the second file of an atlas and its settings.</summary>
internal sealed record SourceAsset(string Name, string Type, string File, string? MetaFile, JsonObject Options);
