using System.Globalization;
using Trellis.Engine;

namespace KQFwk.Core;

/// <summary>Tells the script framework when the view object carrying it is destroyed.</summary>
public sealed class DestroyEvent : Behaviour
{
    protected override void OnDestroy()
    {
        try
        {
            KQLuaEnv.ResEvent("res", "destroy", SceneObject.InstanceId.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e)
        {
            Log.Error($"{nameof(DestroyEvent)}: {e.Message}");
        }
    }
}
