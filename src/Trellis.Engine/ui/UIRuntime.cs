namespace Trellis.Engine.UI;

/// <summary>Adds the UI's frame systems (event dispatch, layout) to a host once.</summary>
public static class UIRuntime
{
    public static void Install(EngineHost host)
    {
        if (host.GetSystem<EventSystem>() == null) host.AddSystem(new EventSystem());
        if (host.GetSystem<UILayoutSystem>() == null) host.AddSystem(new UILayoutSystem());
    }
}
