using NLua;
using Trellis.Engine.UI;
using Trellis.Lua;
using Vaq.UI;

/// <summary>A scroll view that tells the scripts when a drag starts and ends (after handling it itself).</summary>
public sealed class UIScrollView : ScrollView
{
    private readonly CallbackErrors _errors = new();

    /// <summary>Called after the scroll view handled the start of a drag.</summary>
    [Trellis.Engine.NotCloned] public LuaFunction? LuaOnBeginDrag;

    /// <summary>Called after the scroll view handled the end of a drag.</summary>
    [Trellis.Engine.NotCloned] public LuaFunction? LuaOnEndDrag;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        if (LuaOnBeginDrag != null) _errors.Report(this, nameof(LuaOnBeginDrag), ScriptCall.Call(LuaOnBeginDrag));
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        if (LuaOnEndDrag != null) _errors.Report(this, nameof(LuaOnEndDrag), ScriptCall.Call(LuaOnEndDrag));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LuaOnBeginDrag?.Dispose();
        LuaOnBeginDrag = null;
        LuaOnEndDrag?.Dispose();
        LuaOnEndDrag = null;
    }
}
