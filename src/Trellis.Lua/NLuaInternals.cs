using System.Reflection;
using NLua;

namespace Trellis.Lua;

/// <summary>
/// The two internals of NLua this bridge needs: turning a stack slot into its CLR value on a given thread (NLua's public
/// Pop only reads the main thread), and releasing handles whose CLR side was collected (NLua otherwise does that only
/// when it next makes a handle). Bound once; a changed NLua fails here, at start, with a clear message.
/// </summary>
internal sealed class NLuaInternals
{
    private readonly ObjectTranslator _translator;
    private readonly Func<ObjectTranslator, KeraLua.Lua, int, object?> _getObject;
    private readonly Action<ObjectTranslator, KeraLua.Lua> _cleanFinalized;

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
        _getObject = getObject.CreateDelegate<Func<ObjectTranslator, KeraLua.Lua, int, object?>>();
        _cleanFinalized = clean.CreateDelegate<Action<ObjectTranslator, KeraLua.Lua>>();
    }

    public object? GetObject(KeraLua.Lua state, int index) => _getObject(_translator, state, index);

    public void ReleaseCollectedHandles(KeraLua.Lua state) => _cleanFinalized(_translator, state);

    private static InvalidOperationException Missing(string what) =>
        new($"the NLua version in use lacks {what}; the Lua bridge is built for NLua 1.7.9");
}
