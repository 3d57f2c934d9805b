using Trellis.Engine;
using Trellis.Engine.UI;

/// <summary>The splash: fades the logo in and out, then the notice, then loads the launcher scene.</summary>
public sealed class Logo : Behaviour
{
    public const string LauncherScene = "launcher";

    public SceneObject? logoNode;

    public SceneObject? tipNode;

    public float timeLogoOn = 1.5f;

    public float timeLogoOff = 1.5f;

    public float timeTipOn = 1.5f;

    public float timeTipOff = 1.5f;

    protected override void Start()
    {
        var logo = logoNode?.GetComponent<AlphaGroup>();
        var tip = tipNode?.GetComponent<AlphaGroup>();
        if (logo == null || tip == null)
        {
            Log.Error($"splash: {(logo == null ? "logoNode" : "tipNode")} has no transparency group (AlphaGroup); the launcher is not loaded");
            return;
        }
        logo.Alpha = 0;
        tip.Alpha = 0;
        Tweens.Sequence().SetTarget(this)
            .Append(new Tween(0, 1, timeLogoOn, a => logo.Alpha = a))
            .AppendCallback(() => Log.Info("onLogoOn"))
            .Append(new Tween(1, 0, timeLogoOff, a => logo.Alpha = a))
            .AppendCallback(() => Log.Info("onLogoOff"))
            .OnCompleted(() => Tweens.Sequence().SetTarget(this)
                .Append(new Tween(0, 1, timeTipOn, a => tip.Alpha = a))
                .AppendCallback(() => Log.Info("onTipOn"))
                .Append(new Tween(1, 0, timeTipOff, a => tip.Alpha = a))
                .AppendCallback(() => Log.Info("onTipOff"))
                .OnCompleted(() => EngineHost.Current?.Scenes.Load(LauncherScene)));
    }

    // The fades belong to this splash; leaving the scene early must not load the launcher later.
    protected override void OnDestroy() => Tweens.Kill(this);
}
