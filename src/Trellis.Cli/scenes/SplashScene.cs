using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;
using static Trellis.Cli.LauncherLayout;

namespace Trellis.Cli;

/// <summary>The scene "splash": the logo fades in and out, then the notice, then the launcher loads.</summary>
public sealed class SplashScene : IAppScene
{
    public const string SceneName = "splash";

    /// <summary>The notice after the logo: the customary advice on healthy gaming.</summary>
    public const string Notice = "健康游戏忠告\n\n抵制不良游戏，拒绝盗版游戏。\n注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。\n合理安排时间，享受健康生活。";

    public string Name => SceneName;

    public void Build(RunSettings settings)
    {
        var canvas = Canvas("Splash");
        Background(canvas);

        var logo = Stretch("LogoNode", canvas);
        logo.SceneObject.AddComponent<AlphaGroup>();
        Emblem(logo, -560);
        Label(Top("Name", logo, -830, new Vector2(600, 110)), "Trellis", 84, Ink).FontStyle = FontStyle.Bold;

        var tip = Stretch("TipNode", canvas);
        tip.SceneObject.AddComponent<AlphaGroup>();
        Label(Centre("Notice", tip, new Vector2(640, 520)), Notice, 34, Ink);

        var splash = canvas.SceneObject.AddComponent<Logo>();
        splash.logoNode = logo.SceneObject;
        splash.tipNode = tip.SceneObject;
    }
}
