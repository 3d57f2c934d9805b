using Trellis.Engine;
using Trellis.Engine.UI;

/// <summary>Puts the canvases of an object and of its active descendants on one sorting layer.</summary>
public sealed class SetObjCanvasSortingname : Behaviour
{
    public string sortname = "";

    public SceneObject? obj;

    public void setSortingName()
    {
        if (obj is not { IsDestroyed: false } target)
        {
            Log.Error($"SetObjCanvasSortingname on '{SceneObject.Name}': obj is not set or destroyed");
            return;
        }
        if (target.GetComponent<Canvas>() is { } own) own.SortingLayerName = sortname;
        foreach (var canvas in target.GetComponentsInChildren<Canvas>()) canvas.SortingLayerName = sortname;
    }
}
