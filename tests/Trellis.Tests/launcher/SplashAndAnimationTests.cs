using Trellis.Engine;
using Trellis.Engine.UI;
using Xunit;

namespace Trellis.Tests.Launcher;

public class SplashAndAnimationTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly List<string> _log = new();

    public SplashAndAnimationTests() => Log.MessageReceived += OnLog;

    private void OnLog(string text, string stack, LogKind kind) => _log.Add(text);

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        _host.Dispose();
    }

    private (Logo Logo, AlphaGroup LogoAlpha, AlphaGroup TipAlpha) Splash(bool withGroups = true)
    {
        _host.Scenes.Register("launcher", () => new SceneObject("Launcher"));
        var logoNode = new SceneObject("logo");
        var tipNode = new SceneObject("tip");
        var logoAlpha = withGroups ? logoNode.AddComponent<AlphaGroup>() : null!;
        var tipAlpha = withGroups ? tipNode.AddComponent<AlphaGroup>() : null!;
        var logo = new SceneObject("splash").AddComponent<Logo>();
        logo.logoNode = logoNode;
        logo.tipNode = tipNode;
        return (logo, logoAlpha, tipAlpha);
    }

    [Fact]
    public void The_splash_fades_logo_then_notice_over_six_seconds_and_loads_the_launcher()
    {
        var (_, logo, tip) = Splash();
        var samples = new List<(double T, float Logo, float Tip)>();
        while (_host.Scenes.ActiveScene != "launcher" && _host.Time.Now < 10)
        {
            _host.Tick(0.1f);
            samples.Add((_host.Time.Now, logo.Alpha, tip.Alpha));
        }
        Assert.Equal("launcher", _host.Scenes.ActiveScene);
        Assert.InRange(_host.Time.Now, 5.95, 6.25);
        Assert.Equal(["onLogoOn", "onLogoOff", "onTipOn", "onTipOff"], _log.Where(l => l.StartsWith("on", StringComparison.Ordinal)));
        var at = (double t) => samples.First(s => s.T >= t - 1e-6);
        Assert.Equal(1f, at(1.5).Logo, 3);
        Assert.Equal(0f, at(1.5).Tip, 3);
        Assert.Equal(0f, at(3.0).Logo, 3);
        Assert.Equal(1f, at(4.5).Tip, 3);
        Assert.True(at(0.7).Logo is > 0 and < 1);
    }

    [Fact]
    public void A_splash_node_without_a_transparency_group_stops_with_an_error()
    {
        Splash(withGroups: false);
        for (var i = 0; i < 80; i++) _host.Tick(0.1f);
        Assert.NotEqual("launcher", _host.Scenes.ActiveScene);
        Assert.Contains(_log, l => l.StartsWith("splash: logoNode has no transparency group", StringComparison.Ordinal));
    }

    [Fact]
    public void The_launcher_animation_plays_animation1_once_then_animation2_again_and_again()
    {
        var player = new SceneObject("anim").AddComponent<AnimationPlayer>();
        player.AddAnimation(new AnimationClip("animation1", 0.5f));
        player.AddAnimation(new AnimationClip("animation2", 1f));
        var played = new List<string>();
        player.Complete += e => played.Add(e.Name);
        player.SceneObject.AddComponent<LauncherSkeleton>().skeleton = player;
        for (var i = 0; i < 36; i++) _host.Tick(0.1f);
        Assert.Equal(["animation1", "animation2", "animation2", "animation2"], played);
        Assert.False(player.GetCurrent(0)!.Loop);

        // Without a player nothing happens.
        new SceneObject("empty").AddComponent<LauncherSkeleton>();
        _host.Tick(0.1f);
    }
}
