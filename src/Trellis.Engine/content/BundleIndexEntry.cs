using System.Text.Json.Nodes;

namespace Trellis.Engine;

/// <summary>One asset of a bundle index: its name, type name, archive entry, optional second entry and settings.</summary>
public sealed record BundleIndexEntry(string Name, string Type, string Entry, string? Meta, JsonObject Options);
