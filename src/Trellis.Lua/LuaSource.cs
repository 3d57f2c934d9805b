namespace Trellis.Lua;

/// <summary>The text of a module found by a searcher, and the chunk name it compiles under.</summary>
public sealed record LuaSource(byte[] Text, string ChunkName);
