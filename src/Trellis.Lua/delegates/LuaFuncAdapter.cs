using NLua.Method;

namespace Trellis.Lua;

// Script functions as delegates with a result; the first value the function returns becomes the result.
public class LuaFuncAdapter<TR> : LuaDelegate
{
    public TR CallFunction() => LuaDelegateAdapters.Result<TR>(LuaDelegateAdapters.Call(Function));
}

public class LuaFuncAdapter<T1, TR> : LuaDelegate
{
    public TR CallFunction(T1 a) => LuaDelegateAdapters.Result<TR>(LuaDelegateAdapters.Call(Function, a));
}

public class LuaFuncAdapter<T1, T2, TR> : LuaDelegate
{
    public TR CallFunction(T1 a, T2 b) => LuaDelegateAdapters.Result<TR>(LuaDelegateAdapters.Call(Function, a, b));
}

public class LuaFuncAdapter<T1, T2, T3, TR> : LuaDelegate
{
    public TR CallFunction(T1 a, T2 b, T3 c) => LuaDelegateAdapters.Result<TR>(LuaDelegateAdapters.Call(Function, a, b, c));
}
