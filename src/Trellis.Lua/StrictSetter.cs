using System.Globalization;
using System.Reflection;
using KeraLua;
using NLua;
using LuaState = KeraLua.Lua;

namespace Trellis.Lua;

/// <summary>
/// Writes a Lua value into a public field or property with Lua's own rules: integers into integer members only when
/// they fit, floats only when integral, numbers into text as Lua prints them, nil only where null is allowed.
/// NLua would write 0 or null for a value of the wrong type and carry on.
/// </summary>
internal static class StrictSetter
{
    public enum Outcome
    {
        NotHandled,
        Done,
        Failed,
    }

    public static Outcome TrySet(LuaState state, object? target, int valueIndex, string name, out string? error)
    {
        error = null;
        if (target == null) return Outcome.NotHandled;
        var isStatic = target is ProxyType;
        var type = target is ProxyType proxy ? proxy.UnderlyingSystemType : target.GetType();
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
        Type memberType;
        Action<object?> write;
        var instance = isStatic ? null : target;
        if (type.GetField(name, flags) is { } field)
        {
            if (field.IsInitOnly || field.IsLiteral) return ReadOnly(type, name, out error);
            memberType = field.FieldType;
            write = v => field.SetValue(instance, v);
        }
        else if (type.GetProperty(name, flags) is { } property && property.GetIndexParameters().Length == 0)
        {
            // NLua drops a write to a property without a public setter without a word.
            if (property.SetMethod is not { IsPublic: true }) return ReadOnly(type, name, out error);
            memberType = property.PropertyType;
            write = v => property.SetValue(instance, v);
        }
        else return Outcome.NotHandled;

        if (!TryConvert(state, valueIndex, memberType, out var value, out var handled, out error))
            return handled ? Outcome.Failed : Outcome.NotHandled;
        try
        {
            write(value);
            return Outcome.Done;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            error = e.InnerException.Message;
            return Outcome.Failed;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or MemberAccessException)
        {
            error = e.Message;
            return Outcome.Failed;
        }
        finally
        {
            if (error != null) error = $"{type.Name}.{name}: {error}";
        }
    }

    private static Outcome ReadOnly(Type type, string name, out string error)
    {
        error = $"{type.Name}.{name} is read-only";
        return Outcome.Failed;
    }

    // handled = false leaves the value to NLua (tables, functions, objects, enums and other kinds it converts).
    private static bool TryConvert(LuaState state, int index, Type target, out object? value, out bool handled, out string? error)
    {
        value = null;
        error = null;
        handled = true;
        var underlying = Nullable.GetUnderlyingType(target);
        var valueType = underlying ?? target;
        switch (state.Type(index))
        {
            case LuaType.Nil:
                if (target.IsValueType && underlying == null)
                {
                    error = $"cannot set nil where a {target.Name} is expected";
                    return false;
                }
                return true;
            case LuaType.Boolean:
                if (valueType == typeof(bool) || target == typeof(object))
                {
                    value = state.ToBoolean(index);
                    return true;
                }
                error = $"a boolean cannot be a {target.Name}";
                return false;
            case LuaType.Number:
                return Number(state, index, target, valueType, out value, out error);
            case LuaType.String:
                if (valueType == typeof(string) || target == typeof(object))
                {
                    value = LuaEnv.ToUtf8(state, index);
                    return true;
                }
                if (valueType == typeof(byte[]))
                {
                    value = state.ToBuffer(index, false);
                    return true;
                }
                if (valueType == typeof(char) && LuaEnv.ToUtf8(state, index) is { Length: 1 } one)
                {
                    value = one[0];
                    return true;
                }
                if (IsNumeric(valueType) || valueType == typeof(bool))
                {
                    error = $"a string cannot be a {target.Name}";
                    return false;
                }
                handled = false;
                return false;
            default:
                handled = false;
                return false;
        }
    }

    private static bool Number(LuaState state, int index, Type target, Type valueType, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (valueType == typeof(string))
        {
            // Lua's own text for a number (3 for an integer, 3.5 or 1e+20 for a float).
            state.PushCopy(index);
            value = LuaEnv.ToUtf8(state, -1);
            state.Pop(1);
            return true;
        }
        if (!IsNumeric(valueType) && target != typeof(object))
        {
            error = $"a number cannot be a {target.Name}";
            return false;
        }
        if (state.IsInteger(index))
        {
            var n = state.ToInteger(index);
            if (target == typeof(object)) value = n;
            else
            {
                try { value = Convert.ChangeType(n, valueType, CultureInfo.InvariantCulture); }
                catch (OverflowException)
                {
                    error = $"{n} does not fit in a {valueType.Name}";
                    return false;
                }
            }
            return true;
        }
        var d = state.ToNumber(index);
        if (target == typeof(object) || valueType == typeof(double)) value = d;
        else if (valueType == typeof(float)) value = (float)d;
        else if (valueType == typeof(decimal) && double.IsFinite(d)) value = (decimal)d;
        else if (double.IsFinite(d) && Math.Floor(d) == d)
        {
            try { value = Convert.ChangeType(d, valueType, CultureInfo.InvariantCulture); }
            catch (OverflowException)
            {
                error = $"{d.ToString(CultureInfo.InvariantCulture)} does not fit in a {valueType.Name}";
                return false;
            }
        }
        else
        {
            error = $"number has no integer representation for a {valueType.Name}";
            return false;
        }
        return true;
    }

    private static bool IsNumeric(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(float) || t == typeof(double)
        || t == typeof(decimal);
}
