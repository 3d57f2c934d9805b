using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Trellis.Lua.Modules;

/// <summary>Calling convention shared by the builtin modules' native functions.</summary>
/// <remarks>
/// A native function here never raises a Lua error itself: lua_error unwinds with longjmp, which must not cross
/// managed frames. Each native function returns (true, results...) or (false, message), and a few lines of Lua
/// around it turn the second form into error().
/// </remarks>
internal static class ModuleCall
{
    // Wraps every function of the raw table; other values are copied as they are.
    private const string WrapperPrelude = """
        local raw, extra = ...
        local error, select = error, select
        local function check(ok, ...)
          if ok then return ... end
          error((...), 2)
        end
        local M = {}
        for k, v in pairs(raw) do
          if type(v) == "function" then
            M[k] = function(...) return check(v(...)) end
          else
            M[k] = v
          end
        end

        """;

    private static readonly LuaFunction FreeHandle = state =>
    {
        var lua = LuaState.FromIntPtr(state);
        IntPtr block = lua.ToUserData(1);
        if (block != IntPtr.Zero)
        {
            IntPtr handle = Marshal.ReadIntPtr(block);
            if (handle != IntPtr.Zero)
            {
                GCHandle.FromIntPtr(handle).Free();
                Marshal.WriteIntPtr(block, IntPtr.Zero);
            }
        }
        return 0;
    };

    /// <summary>Runs body; its results are the values it left on top of the stack (it returns how many).</summary>
    public static int Guard(IntPtr state, Func<LuaState, int> body)
    {
        var lua = LuaState.FromIntPtr(state);
        int top = lua.GetTop();
        try
        {
            if (!lua.CheckStack(16))
                throw new LuaModuleException("Lua stack overflow");
            int n = body(lua);
            lua.PushBoolean(true);
            lua.Insert(-(n + 1));
            return n + 1;
        }
        catch (Exception e)
        {
            lua.SetTop(top);
            lua.PushBoolean(false);
            PushUtf8(lua, e is LuaModuleException ? e.Message : e.GetType().Name + ": " + e.Message);
            return 2;
        }
    }

    public static void PushUtf8(LuaState lua, string text) => lua.PushBuffer(Encoding.UTF8.GetBytes(text));

    public static string ToUtf8(LuaState lua, int index) => Encoding.UTF8.GetString(lua.ToBuffer(index, false) ?? []);

    /// <summary>Pushes a full userdata that owns a GC handle to target and frees it when Lua collects it.</summary>
    public static void PushHandle(LuaState lua, object target, string metatableName)
    {
        IntPtr block = lua.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(target)));
        if (lua.NewMetaTable(metatableName))
        {
            lua.PushCFunction(FreeHandle);
            lua.SetField(-2, "__gc");
        }
        lua.SetMetaTable(-2);
    }

    /// <summary>The object behind the handle userdata that is upvalue 1 of the running closure.</summary>
    public static T Target<T>(LuaState lua) where T : class
    {
        IntPtr block = lua.ToUserData(LuaState.UpValueIndex(1));
        IntPtr handle = block == IntPtr.Zero ? IntPtr.Zero : Marshal.ReadIntPtr(block);
        if (handle == IntPtr.Zero)
            throw new LuaModuleException("module state is gone");
        return (T)GCHandle.FromIntPtr(handle).Target!;
    }

    /// <summary>
    /// Builds the module: the raw table is on top of the stack; it is replaced by the wrapped module table.
    /// extraLua runs after the wrapping with M and raw in scope and may add or replace members.
    /// </summary>
    public static int OpenWrapped(LuaState lua, string chunkName, string extraLua)
    {
        string text = WrapperPrelude + extraLua + "\nreturn M\n";
        if (lua.LoadString(text, chunkName) != LuaStatus.OK)
        {
            // Cannot raise here; hand require the message so the failure is visible.
            lua.Remove(-2);
            return 1;
        }
        lua.Insert(-2);
        lua.PCall(1, 1, 0);
        return 1;
    }

    public static string TypeName(LuaState lua, int index) => lua.TypeName(lua.Type(index));
}
