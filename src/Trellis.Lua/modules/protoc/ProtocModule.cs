using System.Text;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Trellis.Lua.Modules;

/// <summary>The builtin "protoc" module: .proto text to descriptor sets, and straight into "pb".</summary>
public static class ProtocModule
{
    private static readonly LuaFunction CompileFn = s => ModuleCall.Guard(s, Compile);
    private static readonly LuaFunction ReadFileFn = s => ModuleCall.Guard(s, ReadFile);

    private const string LuaPart = """
        local compile, readfile = raw.compile, raw.readfile
        M.compile, M.readfile = nil, nil
        local setmetatable, type, tostring = setmetatable, type, tostring
        local Parser = {}
        Parser.__index = Parser

        function M.new()
          return setmetatable({ loaded = {}, paths = {}, include_imports = false }, Parser)
        end

        function Parser:addpath(path)
          self.paths[#self.paths + 1] = path
        end

        local function build(self, text, name, imports)
          if type(text) ~= "string" then
            error("bad argument #1 to 'compile' (string expected, got " .. type(text) .. ")", 3)
          end
          name = name or "<input>"
          local bytes = check(compile(text, tostring(name), self.loaded, self.paths, imports))
          self.loaded[name] = text
          return bytes
        end

        function Parser:compile(text, name)
          return build(self, text, name, self.include_imports)
        end

        function Parser:load(text, name)
          local pb = require "pb"
          local ok, offset = pb.load(build(self, text, name, true))
          if not ok then
            error("pb.load refused the compiled schema at offset " .. tostring(offset), 2)
          end
          return true
        end

        function Parser:compilefile(path)
          return self:compile(check(readfile(path, self.paths)), path)
        end

        function Parser:loadfile(path)
          return self:load(check(readfile(path, self.paths)), path)
        end

        M._NAME = "protoc"
        """;

    /// <summary>Opens the module: pushes its table and returns 1 (usable as a lua_CFunction opener).</summary>
    public static int Open(IntPtr luaState)
    {
        var lua = LuaState.FromIntPtr(luaState);
        lua.NewTable();
        lua.PushCFunction(CompileFn);
        lua.SetField(-2, "compile");
        lua.PushCFunction(ReadFileFn);
        lua.SetField(-2, "readfile");
        return ModuleCall.OpenWrapped(lua, "=protoc", LuaPart);
    }

    // compile(text, name, loaded, paths, include_imports)
    private static int Compile(LuaState lua)
    {
        string text = ModuleCall.ToUtf8(lua, 1);
        string name = ModuleCall.ToUtf8(lua, 2);
        var known = StringMap(lua, 3);
        known.Remove(name);
        byte[] bytes = ProtoCompiler.Compile(name, text, known, StringList(lua, 4), lua.ToBoolean(5));
        lua.PushBuffer(bytes);
        return 1;
    }

    // readfile(path, paths): the file itself, or the first match under the search folders.
    private static int ReadFile(LuaState lua)
    {
        if (lua.Type(1) != LuaType.String)
            throw new LuaModuleException($"bad argument #1 to 'loadfile' (file name expected, got {ModuleCall.TypeName(lua, 1)})");
        string path = ModuleCall.ToUtf8(lua, 1);
        string? found = File.Exists(path) ? path : StringList(lua, 2).Select(p => Path.Combine(p, path)).FirstOrDefault(File.Exists);
        if (found == null)
            throw new LuaModuleException($"cannot find {path}");
        ModuleCall.PushUtf8(lua, File.ReadAllText(found, Encoding.UTF8));
        return 1;
    }

    private static Dictionary<string, string> StringMap(LuaState lua, int index)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (lua.Type(index) != LuaType.Table)
            return map;
        lua.PushNil();
        while (lua.Next(index))
        {
            if (lua.Type(-2) == LuaType.String && lua.Type(-1) == LuaType.String)
                map[ModuleCall.ToUtf8(lua, -2)] = ModuleCall.ToUtf8(lua, -1);
            lua.Pop(1);
        }
        return map;
    }

    private static List<string> StringList(LuaState lua, int index)
    {
        var list = new List<string>();
        if (lua.Type(index) != LuaType.Table)
            return list;
        long n = (long)lua.RawLen(index);
        for (long i = 1; i <= n; i++)
        {
            if (lua.RawGetInteger(index, i) == LuaType.String)
                list.Add(ModuleCall.ToUtf8(lua, -1));
            lua.Pop(1);
        }
        return list;
    }
}
