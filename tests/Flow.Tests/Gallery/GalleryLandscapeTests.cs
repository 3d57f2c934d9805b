using KQFwk.Core;
using Trellis.Cli;
using Trellis.Engine;
using Trellis.Engine.UI;
using Xunit;

namespace Flow.Tests.Gallery;

/// <summary>The component gallery in a landscape window: a page laid out for portrait stays inside its area.</summary>
public sealed class GalleryLandscapeTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("trellis-landscape-gallery-").FullName;
    private readonly EngineHost _host;

    public GalleryLandscapeTests()
    {
        App.Configure(Path.Combine(_root, "package"), Path.Combine(_root, "data"));
        Directory.CreateDirectory(App.PackageFolder);
        App.ScreenWidth = 1024;
        App.ScreenHeight = 600;
        KQLuaEnv.Shutdown();
        _host = new EngineHost { DrawingEnabled = true };
        UIRuntime.Install(_host);
        _host.AddSystem(new SceneDrawSystem());
        SourceGame.Prepare(SourceGame.SampleFolder(ComponentsScene.SampleName), App.PersistentFolder);
        new SceneObject("Components").AddComponent<MainBehaviour>();
        for (var i = 0; i < 4; i++) _host.Tick(1 / 60f);
    }

    public void Dispose()
    {
        _host.Dispose();
        KQLuaEnv.Shutdown();
        KQLuaEnv.UsePlainSources(null);
        App.ScreenWidth = 480;
        App.ScreenHeight = 1040;
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("polygon", "Title")]
    [InlineData("polygon", "Info")]
    [InlineData("animator", null)]
    public void A_page_stays_between_the_menu_and_the_status_line(string page, string? part)
    {
        var result = KQLuaEnv.sEnv!.DoString($$"""
            local fwk = _z__fwk
            fwk.status.text = 'from the last page'
            for _, p in ipairs(fwk.pages) do if p.name == '{{page}}' then fwk:show(p) end end
            local V3 = clr.System.Numerics.Vector3
            local function span(rt)
                local r = rt.Rect
                local lo = rt:TransformPoint(V3(r.X, r.Y, 0))
                local hi = rt:TransformPoint(V3(r.X + r.Width, r.Y + r.Height, 0))
                return lo.Y, hi.Y
            end
            local target = fwk.current.root
            local part = {{(part == null ? "nil" : $"'{part}'")}}
            if part then target = target.Transform:Find(part) end
            local bottom, top = span(target)
            local areaBottom, areaTop = span(fwk.area)
            return bottom, top, areaBottom, areaTop, fwk.status.text
            """);
        var (bottom, top, areaBottom, areaTop) = (D(result[0]), D(result[1]), D(result[2]), D(result[3]));
        Assert.InRange(top, areaBottom, areaTop + 0.5);
        Assert.InRange(bottom, areaBottom - 0.5, areaTop);
        Assert.Equal("", result[4]);
    }

    private static double D(object? o) => Convert.ToDouble(o);
}
