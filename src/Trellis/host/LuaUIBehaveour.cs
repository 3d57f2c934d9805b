using NLua;
using Trellis.Engine;

namespace KQFwk.Core;

/// <summary>Tells the script framework when a script-bound view starts and when it is destroyed.</summary>
public sealed class LuaUIBehaveour : Behaviour
{
    /// <summary>The script view class bound to this view (read by the scripts only).</summary>
    public string? luaUIName;

    /// <summary>The view's script context, passed with every event.</summary>
    public LuaTable? luaCtx;

    /// <summary>Called once after the start event was delivered.</summary>
    public Action? startCb;

    protected override void Start()
    {
        try
        {
            KQLuaEnv.VaqEvent("ui", "start", luaCtx);
        }
        catch (Exception e)
        {
            Log.Error($"{nameof(LuaUIBehaveour)} {luaUIName}: {e.Message}");
            return;
        }
        startCb?.Invoke();
    }

    protected override void OnDestroy()
    {
        try
        {
            KQLuaEnv.VaqEvent("ui", "destroy", luaCtx);
        }
        catch (Exception e)
        {
            Log.Error($"{nameof(LuaUIBehaveour)} {luaUIName}: {e.Message}");
        }
    }
}
