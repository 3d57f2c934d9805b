namespace Trellis.Engine.UI;

/// <summary>Adds the UI's frame systems (event dispatch, layout) to a host once.</summary>
public static class UIRuntime
{
    public static void Install(EngineHost host)
    {
        host.GetOrAddSystem<EventSystem>();
        host.GetOrAddSystem<UILayoutSystem>();
    }
}
