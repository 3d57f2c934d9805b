using System.Reflection;
using LuaNative = KeraLua.LuaFunction;

namespace Trellis.Lua;

/// <summary>
/// The native entries of the script library by entry name (for example "luaopen_pb"). Each opener pushes its module
/// table and returns 1. The modules of this assembly are found by name, so the table fills itself as they are built.
/// </summary>
public static class BuiltinModules
{
    // Entry name and the class whose static Open(IntPtr) is that entry.
    private static readonly (string Entry, string Type)[] Known =
    [
        ("luaopen_rapidjson", "Trellis.Lua.Modules.JsonModule"),
        ("luaopen_pb", "Trellis.Lua.Modules.PbModule"),
        ("luaopen_protoc", "Trellis.Lua.Modules.ProtocModule"),
    ];

    private static readonly Dictionary<string, LuaNative> Entries = Discover();

    /// <summary>The opener of an entry, or null when the library lacks it.</summary>
    public static LuaNative? Find(string entry)
    {
        lock (Entries) return Entries.GetValueOrDefault(entry);
    }

    /// <summary>Adds or replaces an entry (tests, and modules that live outside this assembly).</summary>
    public static void Register(string entry, LuaNative? open)
    {
        lock (Entries)
        {
            if (open == null) Entries.Remove(entry);
            else Entries[entry] = open;
        }
    }

    private static Dictionary<string, LuaNative> Discover()
    {
        var found = new Dictionary<string, LuaNative>(StringComparer.Ordinal);
        foreach (var (entry, typeName) in Known)
        {
            var open = typeof(BuiltinModules).Assembly.GetType(typeName)
                ?.GetMethod("Open", BindingFlags.Public | BindingFlags.Static, [typeof(IntPtr)]);
            if (open != null && open.ReturnType == typeof(int))
                found[entry] = open.CreateDelegate<LuaNative>();
        }
        return found;
    }
}
