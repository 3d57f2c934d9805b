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
    [InlineData("skinned", """
        local function array(kind, ...)
            local a = clr.System.Array.CreateInstance(clr.typeof(kind), select('#', ...))
            for i, v in ipairs({...}) do a[i - 1] = v end
            return a
        end
        local b0, b1 = E.SceneObject('b0').Transform, E.SceneObject('b1').Transform
        local mesh = E.Mesh('bar')
        mesh.Vertices = array(N.Vector3, N.Vector3(0, 0, 0), N.Vector3(1, 0, 0), N.Vector3(0, 1, 0))
        mesh.Triangles = array(clr.System.Int32, 0, 1, 2)
        mesh.BoneWeights = array(E.BoneWeight, E.BoneWeight.One(0), E.BoneWeight.One(1), E.BoneWeight(0, 1, 1, 1))
        mesh.BindPoses = array(N.Matrix4x4, N.Matrix4x4.Identity, N.Matrix4x4.Identity)
        local skin = obj('SkinnedMeshRenderer')
        skin.SharedMesh = mesh
        skin.Bones = array(E.Transform, b0, b1)
        skin.RootBone = b0
        skin.SortingLayerName = 'Default'
        skin.SortingOrder = 4
        skin.Material = E.Material()
        skin.Enabled = false
        b1.LocalPosition = N.Vector3(0, 2, 0)
        local baked = E.Mesh('ghost')
        skin:BakeMesh(baked)
        local top, localTop = skin.Bounds.Max.Y, skin.LocalBounds.Max.Y
        local ok, err = pcall(function() skin.Bones = array(E.Transform, b0) skin:BakeMesh(baked) end)
        return string.format('%g %g %g %g %d %s %s %s', baked.Vertices[1].Y, baked.Vertices[2].Y, top, localTop,
            skin.SortingOrder, tostring(skin.Enabled), skin.RootBone.SceneObject.Name, tostring(err):match('vertex 1 names bone 1') or tostring(err))
        """, "2 2 2 2 4 false b0 vertex 1 names bone 1")]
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
