using NLua.Method;

namespace Trellis.Lua;

// Script functions as void delegates of up to four parameters; whatever the function returns is dropped.
public class LuaActionAdapter : LuaDelegate
{
    public void CallFunction() => LuaDelegateAdapters.Call(Function);
}

public class LuaActionAdapter<T1> : LuaDelegate
{
    public void CallFunction(T1 a) => LuaDelegateAdapters.Call(Function, a);
}

public class LuaActionAdapter<T1, T2> : LuaDelegate
{
    public void CallFunction(T1 a, T2 b) => LuaDelegateAdapters.Call(Function, a, b);
}

public class LuaActionAdapter<T1, T2, T3> : LuaDelegate
{
    public void CallFunction(T1 a, T2 b, T3 c) => LuaDelegateAdapters.Call(Function, a, b, c);
}

public class LuaActionAdapter<T1, T2, T3, T4> : LuaDelegate
{
    public void CallFunction(T1 a, T2 b, T3 c, T4 d) => LuaDelegateAdapters.Call(Function, a, b, c, d);
}
