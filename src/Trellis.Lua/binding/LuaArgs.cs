using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Trellis.Lua.Binding;

/// <summary>Argument reading and result pushing for generated entry points, with the bridge's conversion rules:
/// numbers into integer parameters only when integral and in range, booleans only from booleans, text from strings or
/// numbers, byte arrays from strings, nil only where null is allowed. A value that does not convert sends the call to
/// the reflective path (the entry's second upvalue), so its error texts stay the bridge's.
/// <para>An entry never raises a Lua error itself: lua_error's longjmp would skip its managed frame. It leaves a
/// to-be-closed value instead, whose close raises the error once the entry has returned.</para></summary>
public static unsafe class LuaArgs
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>The environment's context from the entry point's upvalue.</summary>
    public static BindingContext Context(IntPtr L) =>
        (BindingContext)GCHandle.FromIntPtr(LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(1))).Target!;

    /// <summary>The number of arguments.</summary>
    public static int Count(IntPtr L) => LuaApi.lua_gettop(L);

    public static bool Double(IntPtr L, int i, out double value)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.TypeNumber)
        {
            value = 0;
            return false;
        }
        value = LuaApi.lua_tonumberx(L, i, null);
        return true;
    }

    public static bool Single(IntPtr L, int i, out float value)
    {
        var ok = Double(L, i, out var d);
        value = (float)d;
        return ok;
    }

    public static bool Int64(IntPtr L, int i, out long value)
    {
        value = 0;
        if (LuaApi.lua_type(L, i) != LuaApi.TypeNumber) return false;
        int isInteger;
        value = LuaApi.lua_tointegerx(L, i, &isInteger);
        // A float with no integer value (1.5, or too large) is not an integer.
        return isInteger != 0;
    }

    // An integral number within the range of T; anything else leaves T's zero.
    private static bool Integer<T>(IntPtr L, int i, out T value) where T : struct, IBinaryInteger<T>, IMinMaxValue<T>
    {
        var ok = Int64(L, i, out var l) && l >= long.CreateTruncating(T.MinValue) && l <= long.CreateTruncating(T.MaxValue);
        value = ok ? T.CreateTruncating(l) : T.Zero;
        return ok;
    }

    public static bool Int32(IntPtr L, int i, out int value) => Integer(L, i, out value);

    public static bool UInt32(IntPtr L, int i, out uint value) => Integer(L, i, out value);

    public static bool Int16(IntPtr L, int i, out short value) => Integer(L, i, out value);

    public static bool UInt16(IntPtr L, int i, out ushort value) => Integer(L, i, out value);

    public static bool Byte(IntPtr L, int i, out byte value) => Integer(L, i, out value);

    public static bool SByte(IntPtr L, int i, out sbyte value) => Integer(L, i, out value);

    public static bool Boolean(IntPtr L, int i, out bool value)
    {
        var ok = LuaApi.lua_type(L, i) == LuaApi.TypeBoolean;
        value = ok && LuaApi.lua_toboolean(L, i) != 0;
        return ok;
    }

    /// <summary>Text from a string or a number (as Lua writes it); nil is null.</summary>
    public static bool String(IntPtr L, int i, out string? value)
    {
        value = null;
        var type = LuaApi.lua_type(L, i);
        if (type == LuaApi.TypeNil) return true;
        if (type != LuaApi.TypeString && type != LuaApi.TypeNumber) return false;
        nuint length;
        var p = LuaApi.lua_tolstring(L, i, &length);
        value = Utf8.GetString(p, (int)length);
        return true;
    }

    /// <summary>Bytes from a string (binary-safe) or a byte array object; nil is null.</summary>
    public static bool Bytes(IntPtr L, int i, out byte[]? value)
    {
        value = null;
        var type = LuaApi.lua_type(L, i);
        if (type == LuaApi.TypeNil) return true;
        if (type == LuaApi.TypeString)
        {
            nuint length;
            var p = LuaApi.lua_tolstring(L, i, &length);
            value = new ReadOnlySpan<byte>(p, (int)length).ToArray();
            return true;
        }
        value = Context(L).ObjectAt(L, i) as byte[];
        return value != null;
    }

    /// <summary>A CLR object of type <typeparamref name="T"/>; nil is null. For <see cref="object"/> parameters
    /// booleans, numbers and strings count too.</summary>
    public static bool Object<T>(IntPtr L, int i, out T? value)
    {
        value = default;
        switch (LuaApi.lua_type(L, i))
        {
            case LuaApi.TypeNil:
                return default(T) == null;
            case LuaApi.TypeUserData:
                if (Context(L).ObjectAt(L, i) is T t)
                {
                    value = t;
                    return true;
                }
                return false;
            default:
                if (typeof(T) != typeof(object)) return false;
                object? plain = LuaApi.lua_type(L, i) switch
                {
                    LuaApi.TypeBoolean => LuaApi.lua_toboolean(L, i) != 0,
                    LuaApi.TypeNumber => Int64(L, i, out var l) ? l : LuaApi.lua_tonumberx(L, i, null),
                    LuaApi.TypeString => String(L, i, out var s) ? s : null,
                    _ => null,
                };
                value = (T?)plain;
                return plain != null;
        }
    }

    /// <summary>An enumeration value from its object or from an integer.</summary>
    public static bool Enum<T>(IntPtr L, int i, out T value) where T : struct, System.Enum
    {
        if (LuaApi.lua_type(L, i) == LuaApi.TypeUserData && Context(L).ObjectAt(L, i) is T t)
        {
            value = t;
            return true;
        }
        value = default;
        if (!Int64(L, i, out var l)) return false;
        value = (T)System.Enum.ToObject(typeof(T), l);
        return true;
    }

    /// <summary>The object a method is called on, or false.</summary>
    public static bool Self<T>(IntPtr L, out T self) where T : class
    {
        self = (Context(L).ObjectAt(L, 1) as T)!;
        return self != null;
    }

    /// <summary>The boxed value a struct method is called on (members change the box, as the reflective path does).</summary>
    public static bool SelfBox<T>(IntPtr L, out object box) where T : struct
    {
        box = Context(L).ObjectAt(L, 1)!;
        return box is T;
    }

    public static int PushNumber(IntPtr L, double value)
    {
        LuaApi.lua_pushnumber(L, value);
        return 1;
    }

    public static int PushInteger(IntPtr L, long value)
    {
        LuaApi.lua_pushinteger(L, value);
        return 1;
    }

    public static int PushBoolean(IntPtr L, bool value)
    {
        LuaApi.lua_pushboolean(L, value ? 1 : 0);
        return 1;
    }

    public static int PushString(IntPtr L, string? value)
    {
        if (value == null)
        {
            LuaApi.lua_pushnil(L);
            return 1;
        }
        var max = Utf8.GetMaxByteCount(value.Length);
        if (max <= 512)
        {
            var buffer = stackalloc byte[max];
            var n = Utf8.GetBytes(value, new Span<byte>(buffer, max));
            LuaApi.lua_pushlstring(L, buffer, (nuint)n);
            return 1;
        }
        return PushBytes(L, Utf8.GetBytes(value));
    }

    public static int PushBytes(IntPtr L, byte[]? value)
    {
        if (value == null)
        {
            LuaApi.lua_pushnil(L);
            return 1;
        }
        fixed (byte* p = value) LuaApi.lua_pushlstring(L, p, (nuint)value.Length);
        return 1;
    }

    public static int PushObject(IntPtr L, object? value)
    {
        if (value == null) LuaApi.lua_pushnil(L);
        else Context(L).Push(L, value);
        return 1;
    }

    /// <summary>Nothing to return.</summary>
    public static int Done(IntPtr L) => 0;

    /// <summary>Hands the call to the reflective path: the entry's second upvalue, called with the same arguments
    /// (no generated overload takes them). Its results are the call's; its error is raised as it was.</summary>
    public static int Fallback(IntPtr L)
    {
        var n = LuaApi.lua_gettop(L);
        LuaApi.lua_pushvalue(L, LuaApi.UpvalueIndex(2));
        LuaApi.lua_rotate(L, 1, 1);
        if (LuaApi.lua_pcallk(L, n, LuaApi.MultipleResults, 0, 0, 0) != 0) return RaiseTop(L);
        return LuaApi.lua_gettop(L);
    }

    /// <summary>A setter does not convert the value: its caller hands the write to the reflective setter, whose
    /// error (raised from Lua) points at the script's line.</summary>
    public static int Declined(IntPtr L)
    {
        LuaApi.lua_pushboolean(L, 0);
        return 1;
    }

    /// <summary>A setter threw: false and the message, for its caller to raise naming the member.</summary>
    public static int SetFailed(IntPtr L, Exception e)
    {
        LuaApi.lua_pushboolean(L, 0);
        return 1 + PushString(L, LuaEnv.ExceptionText(e));
    }

    /// <summary>The member threw: its message becomes the script's error.</summary>
    public static int Fail(IntPtr L, Exception e)
    {
        PushString(L, LuaEnv.ExceptionText(e));
        return RaiseTop(L);
    }

    /// <summary>__index of a type with generated members (upvalues: the context, the reflective index and the table
    /// of the type's members: a method's function, or a getter's managed entry as a light userdata). A getter reads
    /// the object at 1, as an entry of its own would, and its exceptions are caught here.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Index(IntPtr L)
    {
        try
        {
            return Member(L);
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    // Out of the try block, which compiles less tightly.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Member(IntPtr L)
    {
        LuaApi.lua_pushvalue(L, 2);
        switch (LuaApi.lua_rawget(L, LuaApi.UpvalueIndex(3)))
        {
            case LuaApi.TypeLightUserData:
                return ((delegate*<IntPtr, int>)LuaApi.lua_touserdata(L, -1))(L);
            case LuaApi.TypeFunction:
                return 1;
            default:
                return Fallback(L);
        }
    }

    // Raises the value on top once the entry returns: a to-be-closed table holding it, whose __close raises it.
    private static int RaiseTop(IntPtr L)
    {
        LuaApi.lua_createtable(L, 1, 0);
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.lua_rawseti(L, -2, 1);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Context(L).RaiseRef);
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_toclose(L, -1);
        return 0;
    }
}
