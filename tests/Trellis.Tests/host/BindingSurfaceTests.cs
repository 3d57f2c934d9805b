using System.Reflection;
using KQFwk.Core;
using Trellis.Lua;
using Vaq;
using Xunit;
using Xunit.Abstractions;

namespace Trellis.Tests.Host;

public sealed class BindingSurfaceTests : IDisposable
{
    private readonly HostHarness _h = new();
    private readonly LuaEnv _env;

    private readonly ITestOutputHelper _output;

    public BindingSurfaceTests(ITestOutputHelper output)
    {
        _output = output;
        KQLuaEnv.Init();
        _env = KQLuaEnv.sEnv!;
    }

    public void Dispose() => _h.Dispose();

    public static TheoryData<string> DelegateTypes() => new(GenConfig.NativeCallLua.Select(t => t.AssemblyQualifiedName!));

    [Theory]
    [MemberData(nameof(DelegateTypes))]
    public void Every_listed_delegate_type_takes_a_script_function(string typeName)
    {
        var type = Type.GetType(typeName)!;
        var invoke = type.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        _env.DoString("seen = -1 function f(...) seen = select('#', ...) return 2.5 end");
        // The conversion NLua applies to arguments and events.
        var d = _env.Interpreter.GetFunction(type, "f");
        var args = parameters.Select(p => p.ParameterType == typeof(string) ? "s" : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray();
        var result = d.DynamicInvoke(args);
        Assert.Equal((long)parameters.Length, _env.GetGlobal("seen"));
        if (invoke.ReturnType == typeof(double)) Assert.Equal(2.5, result);
    }

    [Fact]
    public void Listed_platform_types_are_reachable_by_full_name()
    {
        foreach (var type in GenConfig.LuaCallNative)
        {
            var name = (type.IsGenericType ? type.GetGenericTypeDefinition() : type).FullName!;
            var path = string.Join("", name.Split('.').Select(p => $"[{Quote(p)}]"));
            Assert.True(_env.DoString($"return clr{path} ~= nil")[0] is true, name);
        }
    }

    /// <summary>
    /// Listed classes that are not built yet. Remove a row when its class lands: the check fails while a row names a
    /// class that exists, so this list only shrinks.
    /// </summary>
    private static readonly string[] ExpectedMissing =
    [
    ];

    // The classes the scripts are promised; a row dropped from the binding list must fail too.
    private static readonly string[] PromisedClasses =
    [
        "UIFastGrid", "FastGridItemData", "FastGridItem", "Vaq.UI.LoadingBar", "KQFwk.Core.Extension", "Skynet.Crypt",
        "KQFwk.Core.KQLuaEnv+IFwk", "EngineObjectExtention",
    ];

    public static TheoryData<string> SystemClassNames() => new(GenConfig.SystemClasses.Select(c => c.TypeName));

    [Fact]
    public void Every_promised_class_is_in_the_binding_list()
    {
        var listed = GenConfig.SystemClasses.Select(c => c.TypeName).ToHashSet();
        var dropped = PromisedClasses.Where(c => !listed.Contains(c)).ToList();
        Assert.True(dropped.Count == 0, "not in the binding list: " + string.Join(", ", dropped));
        _output.WriteLine("expected missing: " + (ExpectedMissing.Length == 0 ? "none" : string.Join(", ", ExpectedMissing)));
    }

    [Theory]
    [MemberData(nameof(SystemClassNames))]
    public void Listed_system_class_exists_with_its_members(string typeName)
    {
        var bound = GenConfig.SystemClasses.Single(c => c.TypeName == typeName);
        var type = FindType(typeName);
        if (ExpectedMissing.Contains(typeName))
        {
            Assert.True(type == null, $"{typeName} exists now: remove it from {nameof(ExpectedMissing)}");
            _output.WriteLine($"expected missing: {typeName}");
            return;
        }
        Assert.True(type != null, $"{typeName} does not exist");
        const BindingFlags all = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
        var missing = bound.Members.Where(m => type.GetMember(m, all).Length == 0).ToList();
        Assert.True(missing.Count == 0, $"{typeName} lacks {string.Join(", ", missing)}");
        var path = string.Join("", typeName.Split('.', '+').Select(p => $"[{Quote(p)}]"));
        Assert.True(_env.DoString($"return clr{path} ~= nil")[0] is true, $"clr{path} is not reachable");
    }

    /// <summary>
    /// Platform and library kinds of the binding list with the members scripts use of them. A kind not built yet
    /// sits on <see cref="ExpectedMissingKinds"/>; the check fails once it exists, so that list only shrinks.
    /// </summary>
    public static TheoryData<string, string[]> PromisedKinds() => new()
    {
        { "Trellis.Engine.Ray", ["Origin", "Direction", "GetPoint"] },
        { "Trellis.Engine.Ray2D", ["Origin", "Direction", "GetPoint"] },
        { "Trellis.Engine.Bounds", ["Center", "Extents", "Size", "Min", "Max", "Contains", "Encapsulate", "Intersects", "IntersectRay", "ClosestPoint", "Expand", "SetMinMax"] },
        { "Trellis.Engine.LayerMask", ["Value", "GetMask", "NameToLayer", "LayerToName"] },
        { "Trellis.Engine.AudioClip", ["Length", "Frequency", "Channels", "Samples"] },
        { "Trellis.Engine.AudioSource", ["Clip", "Play", "Stop", "Pause", "UnPause", "PlayOneShot", "Loop", "Volume", "Pitch", "Mute", "Time", "IsPlaying", "SpatialBlend", "PlayOnAwake"] },
        { "Trellis.Engine.AudioListener", ["Volume", "Pause", "Device"] },
        { "Trellis.Engine.LineRenderer", ["PositionCount", "SetPosition", "GetPosition", "SetPositions", "StartWidth", "EndWidth", "StartColor", "EndColor", "Loop", "UseWorldSpace", "SortingOrder"] },
        { "Trellis.Engine.SortingGroup", ["SortingLayerName", "SortingOrder"] },
        { "Trellis.Engine.TimelineDirector", ["Timeline", "Play", "Pause", "Resume", "Stop", "Time", "Duration", "State", "WrapMode", "Stopped", "EventReached"] },
        { "Trellis.Engine.VideoPlayer", ["Clip", "Url", "Prepare", "Play", "Pause", "Stop", "IsLooping", "IsPlaying", "IsPrepared", "Time", "Frame", "FrameCount", "TargetTexture", "PrepareCompleted", "PlaybackStarted", "LoopPointReached", "ErrorReceived"] },
        { "Trellis.Engine.WebRequestMethods", ["Get", "Post", "Head"] },
        { "Trellis.Engine.Rigidbody2D", ["BodyType", "Velocity", "GravityScale", "Mass", "MovePosition"] },
        { "Trellis.Engine.Physics2D", ["Raycast", "OverlapPoint", "OverlapCircle", "OverlapBox"] },
        { "Trellis.Engine.ParticleSystem", ["Play", "Stop"] },
        { "Trellis.Engine.ParticleSystemRenderer", [] },
        { "Trellis.Engine.Renderer", ["SortingOrder", "SortingLayerName", "Material", "SetPropertyBlock"] },
        { "Trellis.Engine.SkinnedMeshRenderer", ["SharedMesh", "Bones", "RootBone", "BakeMesh", "Bounds", "LocalBounds", "Material", "SortingLayerName", "SortingOrder", "Enabled"] },
        { "Trellis.Engine.Tilemap", [] },
        { "Trellis.Engine.Grid", [] },
        { "Trellis.Engine.EdgeCollider2D", ["Points", "SetPoints", "PointCount", "EdgeCount", "EdgeRadius", "IsTrigger", "Offset"] },
        { "Trellis.Engine.PlatformEffector2D", ["UseOneWay", "SurfaceArc", "RotationalOffset", "ColliderMask", "SurfaceNormal"] },
    };

    /// <summary>Listed kinds that are not built yet (remove a row when its type lands and is in the binding list).</summary>
    private static readonly string[] ExpectedMissingKinds =
    [
    ];

    [Theory]
    [MemberData(nameof(PromisedKinds))]
    public void Listed_kind_exists_in_the_binding_list_with_its_members(string typeName, string[] members)
    {
        var type = FindType(typeName);
        if (ExpectedMissingKinds.Contains(typeName))
        {
            Assert.True(type == null, $"{typeName} exists now: add it to the binding list and remove it from {nameof(ExpectedMissingKinds)}");
            _output.WriteLine($"expected missing: {typeName}");
            return;
        }
        Assert.True(type != null, $"{typeName} does not exist");
        Assert.Contains(type, GenConfig.LuaCallNative);
        const BindingFlags all = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
        var missing = members.Where(m => type.GetMember(m, all).Length == 0).ToList();
        Assert.True(missing.Count == 0, $"{typeName} lacks {string.Join(", ", missing)}");
    }

    [Fact]
    public void The_block_list_has_every_entry_once_each_with_a_type_and_a_member()
    {
        Assert.Equal(35, GenConfig.BlackList.Count);
        Assert.All(GenConfig.BlackList, row => Assert.True(row.Count >= 2 && row.All(p => p.Length > 0), string.Join(", ", row)));
        Assert.Equal(GenConfig.BlackList.Count, GenConfig.BlackList.Select(r => string.Join("|", r)).Distinct().Count());
    }

    private static Type? FindType(string name) => AppDomain.CurrentDomain.GetAssemblies()
        .Select(a => a.GetType(name)).FirstOrDefault(t => t != null);

    private static string Quote(string s) => "'" + s.Replace("'", "\\'") + "'";
}
