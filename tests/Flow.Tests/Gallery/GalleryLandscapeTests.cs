using KQFwk.Core;
using Xunit;

namespace Flow.Tests.Gallery;

/// <summary>The component gallery in a landscape window: a page laid out for portrait stays inside its area.</summary>
public sealed class GalleryLandscapeTests : IDisposable
{
    private readonly GalleryHost _gallery = new("landscape", 1024, 600, frames: 4);

    public void Dispose() => _gallery.Dispose();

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
