using KQFwk.Core;
using Xunit;

namespace Trellis.Tests.Host;

/// <summary>Each kind group of the binding list driven from Lua through a few of its members.</summary>
public sealed class ScriptKindsTests : IDisposable
{
    private readonly HostHarness _h = new();

    public ScriptKindsTests() => KQLuaEnv.Init();

    public void Dispose() => _h.Dispose();

    private const string Prelude = """
        local E, N = clr.Trellis.Engine, clr.System.Numerics
        local function obj(kind) return E.SceneObject(kind):AddComponent(clr.typeof(E[kind])) end

        """;

    [Theory]
    [InlineData("values", """
        local b = E.Bounds(N.Vector3(0, 0, 0), N.Vector3(2, 2, 2))
        local hit = b:IntersectRay(E.Ray(N.Vector3(-5, 0, 0), N.Vector3(1, 0, 0)))
        local r2 = E.Ray2D(N.Vector2(1, 1), N.Vector2(0, 3))
        return string.format('%g %g %d %s', hit, r2:GetPoint(2).Y, E.LayerMask.GetMask('Default', 'UI'), tostring(b:Contains(N.Vector3(1, 1, 1))))
        """, "4 3 33 true")]
    [InlineData("audio", """
        local src = obj('AudioSource')
        src.Clip = E.AudioClip('beep', 1, 8000, 8000)
        src.Loop = true
        src:Play()
        src:Advance(0.75) src:Advance(0.5)
        E.AudioListener.Volume = 0.5
        local v = src.EffectiveVolume
        E.AudioListener.Volume = 1
        return string.format('%s %.2f %.2f %g', tostring(src.IsPlaying), src.Time, v, src.Clip.Length)
        """, "true 0.25 0.50 1")]
    [InlineData("rendering", """
        local line = obj('LineRenderer')
        line.PositionCount = 3
        line:SetPosition(1, N.Vector3(2, 0, 0))
        line:SetPosition(2, N.Vector3(2, 2, 0))
        line.WidthMultiplier = 0.5
        local g = obj('SortingGroup')
        g.SortingOrder = 3
        return string.format('%d %d %g %d', line.PositionCount, line:BuildQuads().Count, line:GetPosition(2).Y, g.SortingOrder)
        """, "3 2 2 3")]
    [InlineData("media", """
        local d = obj('TimelineDirector')
        local t = E.Timeline('t')
        t:AddTrack('events'):AddMarker(0.5, 'half')
        d.Timeline = t
        local log = {}
        d.EventReached:Add(function(_, m) log[#log + 1] = m.Name end)
        d.Stopped:Add(function(dir) log[#log + 1] = 'stopped ' .. tostring(dir.State) end)
        d:Play() d:Advance(0.25) d:Advance(0.5)
        return table.concat(log, ',') .. ' ' .. tostring(d.Duration)
        """, "half,stopped Stopped: 0 0.5")]
    [InlineData("animation", """
        local p = obj('AnimationPlayer')
        local clip = E.AnimationClip('idle', 0.5)
        clip.Events:Add(E.AnimationEvent(0.25, 'step', '', 0, 0))
        p:AddAnimation(clip)
        local log = {}
        p.EventReached:Add(function(e, ev) log[#log + 1] = ev.FunctionName end)
        p.EntryStarted:Add(function(e) log[#log + 1] = 'start ' .. e.Name end)
        p.EntryEnded:Add(function(e) log[#log + 1] = 'end ' .. e.Name end)
        local entry = p:SetAnimation(0, 'idle', false)
        entry.Complete:Add(function(e) log[#log + 1] = 'complete ' .. e.Name end)
        p:Advance(1)
        p:ClearTrack(0)
        return table.concat(log, ',')
        """, "start idle,step,complete idle,end idle")]
    [InlineData("http", """
        return E.WebRequestMethods.Get .. E.WebRequestMethods.Post .. E.WebRequestMethods.Head
        """, "GETPOSTHEAD")]
    public void A_kind_group_works_from_lua(string group, string chunk, string expected)
    {
        Assert.True(group.Length > 0);
        Assert.Equal(expected, HostHarness.Lua(Prelude + chunk));
    }
}
