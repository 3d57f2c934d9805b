using System.Reflection;
using System.Text;
using Trellis.Lua.Binding;
using Vaq;

namespace Trellis.Tools;

/// <summary>Writes the reference for script authors from the binding lists and the types themselves: every listed
/// class with its public members (and whether calls take the generated or the reflective path), the callback
/// signatures, and the members kept out of bindings.</summary>
public static class LuaApiReference
{
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    public static string Build()
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Lua API reference");
        sb.AppendLine();
        sb.AppendLine("Written by `trellis lua-api` from the binding lists and the types; do not edit by hand.");
        sb.AppendLine();
        sb.AppendLine("Scripts reach every public type by its full name under `clr` (`clr.Skynet.Crypt.MD5(s)`,");
        sb.AppendLine("`clr.Trellis.Engine.AudioSource`). The classes below have generated bindings: their members marked");
        sb.AppendLine("*generated* are called without reflection; the others, and every other public type, go through the");
        sb.AppendLine("reflective bridge. Scripts see the same members either way. Reading a name a generated class does not");
        sb.AppendLine("have is an error naming the class and the name; writing a read-only member is an error too. Byte arrays");
        sb.AppendLine("cross as Lua strings; a native exception reaches the script as an error with its message.");
        sb.AppendLine();
        sb.AppendLine("## System classes");
        sb.AppendLine();
        foreach (var bound in GenConfig.SystemClasses)
        {
            var type = FindType(bound.TypeName);
            if (type == null) sb.AppendLine($"### {bound.TypeName}\n\nNot in this build.\n");
            else WriteType(sb, type, bound.Members);
        }
        sb.AppendLine("## Platform and library types");
        sb.AppendLine();
        foreach (var type in GenConfig.LuaCallNative) WriteType(sb, type, null);
        sb.AppendLine("## Callbacks");
        sb.AppendLine();
        sb.AppendLine("A Lua function passed where native code expects one of these becomes that delegate; native code calls it");
        sb.AppendLine("on the main thread with these arguments. An error raised in it fails the native call with its message.");
        sb.AppendLine();
        sb.AppendLine("| delegate | Lua function |");
        sb.AppendLine("|---|---|");
        foreach (var d in GenConfig.NativeCallLua)
        {
            var invoke = d.GetMethod("Invoke")!;
            var args = string.Join(", ", invoke.GetParameters().Select(p => $"{p.Name}: {TypeName(p.ParameterType)}"));
            var result = invoke.ReturnType == typeof(void) ? "" : " → " + TypeName(invoke.ReturnType);
            sb.AppendLine($"| `{TypeName(d)}` | `function({args}){result}` |");
        }
        sb.AppendLine();
        sb.AppendLine("## Members kept out of generated bindings");
        sb.AppendLine();
        sb.AppendLine("| type | member | parameters |");
        sb.AppendLine("|---|---|---|");
        foreach (var row in GenConfig.BlackList)
            sb.AppendLine($"| `{row[0]}` | `{row[1]}` | {(row.Count > 2 ? string.Join(", ", row.Skip(2).Select(p => $"`{p}`")) : "all overloads")} |");
        return sb.ToString();
    }

    /// <summary>Writes the reference to <paramref name="path"/> through a temporary file, so a failed write leaves the old one.</summary>
    public static void Write(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        File.WriteAllText(temp, Build(), new UTF8Encoding(false));
        File.Move(temp, full, overwrite: true);
    }

    private static void WriteType(StringBuilder sb, Type type, IReadOnlyCollection<string>? promised)
    {
        var bindings = GeneratedBindings.Find(type);
        var generated = bindings?.Entries.Select(e => e.Name).ToHashSet(StringComparer.Ordinal) ?? [];
        var readOnly = bindings?.ReadOnly.ToHashSet(StringComparer.Ordinal) ?? [];
        sb.AppendLine($"### {TypeName(type)}");
        sb.AppendLine();
        sb.AppendLine($"`clr.{LuaPath(type)}`{(type.IsEnum ? ", an enumeration" : "")}{(bindings != null ? ", generated bindings" : ", reflective")}.");
        sb.AppendLine();
        if (type.IsEnum)
        {
            sb.AppendLine(string.Join(", ", Enum.GetNames(type).Select(n => $"`{n}`")));
            sb.AppendLine();
            return;
        }
        sb.AppendLine("| member | kind | signature | path |");
        sb.AppendLine("|---|---|---|---|");
        var members = type.GetMembers(Public)
            .Where(m => m is not MethodInfo { IsSpecialName: true } && m is not ConstructorInfo && m.DeclaringType != typeof(object) || type == typeof(object) && m is MethodInfo)
            .Where(m => m.MemberType is MemberTypes.Method or MemberTypes.Property or MemberTypes.Field or MemberTypes.Event)
            .OrderBy(m => promised?.Contains(m.Name) == true ? 0 : 1).ThenBy(m => m.Name, StringComparer.Ordinal);
        foreach (var m in members)
            sb.AppendLine($"| `{m.Name}` | {Kind(m, readOnly)} | `{Signature(m)}` | {(generated.Contains(m.Name) ? "generated" : "reflective")} |");
        var ctors = type.GetConstructors().Select(c => $"`{LuaPath(type)}({string.Join(", ", c.GetParameters().Select(p => TypeName(p.ParameterType)))})`").ToList();
        if (ctors.Count > 0) sb.AppendLine($"\nConstructors: {string.Join(", ", ctors)}.");
        sb.AppendLine();
    }

    private static string Kind(MemberInfo m, HashSet<string> readOnly) => m switch
    {
        MethodInfo method => method.IsStatic ? "static method" : "method",
        PropertyInfo p => (p.GetMethod?.IsStatic == true ? "static " : "") + (p.SetMethod is { IsPublic: true } && !readOnly.Contains(p.Name) ? "rw" : "read"),
        FieldInfo f => (f.IsStatic ? "static " : "") + (f.IsInitOnly || f.IsLiteral ? "read" : "rw"),
        EventInfo => "event",
        _ => "",
    };

    private static string Signature(MemberInfo m) => m switch
    {
        MethodInfo method => $"({string.Join(", ", method.GetParameters().Select(p => $"{p.Name}: {TypeName(p.ParameterType)}"))}) → {TypeName(method.ReturnType)}",
        PropertyInfo p => TypeName(p.PropertyType),
        FieldInfo f => TypeName(f.FieldType),
        EventInfo e => "handler " + TypeName(e.EventHandlerType!),
        _ => "",
    };

    private static string LuaPath(Type type) => (type.IsGenericType ? type.ToString() : type.FullName ?? type.Name).Replace('+', '.');

    private static string TypeName(Type type)
    {
        if (type == typeof(void)) return "nothing";
        if (type.IsByRef) return "ref " + TypeName(type.GetElementType()!);
        if (type.IsArray) return TypeName(type.GetElementType()!) + "[]";
        if (Nullable.GetUnderlyingType(type) is { } inner) return TypeName(inner) + "?";
        if (!type.IsGenericType) return type.FullName?.Replace('+', '.') ?? type.Name;
        var name = type.GetGenericTypeDefinition().FullName!;
        return name[..name.IndexOf('`')].Replace('+', '.') + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">";
    }

    private static Type? FindType(string name) => AppDomain.CurrentDomain.GetAssemblies()
        .Select(a => a.GetType(name)).FirstOrDefault(t => t != null);
}
