using System.Reflection;
using NLua;

namespace Trellis.Lua;

/// <summary>
/// The internals of NLua this bridge needs: turning a stack slot into its CLR value on a given thread (NLua's public
/// Pop only reads the main thread), releasing handles whose CLR side was collected (NLua otherwise does that only
/// when it next makes a handle), dropping a member from its member cache, and the object table and push that
/// generated bindings share with it. Bound once; a changed NLua fails here, at start, with a clear message.
/// </summary>
internal sealed class NLuaInternals
{
    private readonly ObjectTranslator _translator;
    private readonly Func<ObjectTranslator, KeraLua.Lua, int, object?> _getObject;
    private readonly Action<ObjectTranslator, KeraLua.Lua> _cleanFinalized;
    private readonly Action<ObjectTranslator, KeraLua.Lua, object> _push;
    private readonly Dictionary<object, Dictionary<object, object>> _memberCache;

    public NLuaInternals(NLua.Lua lua)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        _translator = typeof(NLua.Lua).GetField("_translator", flags)?.GetValue(lua) as ObjectTranslator
            ?? throw Missing("Lua._translator");
        var translatorType = typeof(ObjectTranslator);
        var getObject = translatorType.GetMethod("GetObject", flags, [typeof(KeraLua.Lua), typeof(int)])
            ?? throw Missing("ObjectTranslator.GetObject(Lua, int)");
        var clean = translatorType.GetMethod("CleanFinalizedReferences", flags, [typeof(KeraLua.Lua)])
            ?? throw Missing("ObjectTranslator.CleanFinalizedReferences(Lua)");
        var push = translatorType.GetMethod("Push", flags, [typeof(KeraLua.Lua), typeof(object)])
            ?? throw Missing("ObjectTranslator.Push(Lua, object)");
        Objects = translatorType.GetField("_objects", flags)?.GetValue(_translator) as Dictionary<int, object>
            ?? throw Missing("ObjectTranslator._objects");
        _getObject = getObject.CreateDelegate<Func<ObjectTranslator, KeraLua.Lua, int, object?>>();
        _push = push.CreateDelegate<Action<ObjectTranslator, KeraLua.Lua, object>>();
        _cleanFinalized = clean.CreateDelegate<Action<ObjectTranslator, KeraLua.Lua>>();
        var meta = translatorType.GetFields(flags).FirstOrDefault(f => f.FieldType == typeof(MetaFunctions))?.GetValue(_translator)
            ?? throw Missing("ObjectTranslator's MetaFunctions");
        _memberCache = typeof(MetaFunctions).GetFields(flags)
            .FirstOrDefault(f => f.FieldType == typeof(Dictionary<object, Dictionary<object, object>>))?.GetValue(meta) as Dictionary<object, Dictionary<object, object>>
            ?? throw Missing("MetaFunctions' member cache");
    }

    public object? GetObject(KeraLua.Lua state, int index) => _getObject(_translator, state, index);

    /// <summary>The objects scripts hold, by the index their userdata carries.</summary>
    public Dictionary<int, object> Objects { get; }

    /// <summary>Pushes an object the way NLua does (one userdata per object, its type's metatable).</summary>
    public void Push(KeraLua.Lua state, object value) => _push(_translator, state, value);

    public void ReleaseCollectedHandles(KeraLua.Lua state) => _cleanFinalized(_translator, state);

    /// <summary>Drops the cached member <paramref name="name"/> of <paramref name="type"/>, so its next access resolves afresh.</summary>
    public void ForgetMember(Type type, string name)
    {
        if (_memberCache.TryGetValue(type, out var members)) members.Remove(name);
    }

    private static InvalidOperationException Missing(string what) =>
        new($"the NLua version in use lacks {what}; the Lua bridge is built for NLua 1.7.9");
}
