namespace Trellis.Lua.Modules;

/// <summary>An error of a builtin module call; its message reaches the script as the error text.</summary>
public sealed class LuaModuleException(string message) : Exception(message);
