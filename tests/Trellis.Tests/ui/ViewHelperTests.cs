/*
 * Covers the view helpers: fitting the canvas to the screen, polygon meshes, canvas sorting
 * layers, and the null test offered to Lua. The fitting code keeps its result in static fields of
 * AutoFixScreen and reads the platform, activity and orientation from App, so this state outlives
 * a test. The constructor therefore resets the fit before each case, and Dispose puts it back
 * afterwards together with those App settings. A new test that changes other global state must
 * restore it too.
 */
using System.Numerics;
using KQFwk.Core;
using Trellis.Engine;
using Trellis.Engine.UI;
using Trellis.Tests.Host;
using Vaq.UI;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class ViewHelperTests : IDisposable
{
    private readonly UiHost _ui = new();

    public ViewHelperTests() => ResetFit();

    public void Dispose()
    {
        App.Platform = App.DesktopPlatform();
        App.Activity = null;
        App.Orientation = ScreenOrientation.Portrait;
        ResetFit();
        _ui.Dispose();
    }

    /// <summary>
    /// These four values are the baseline that the tests off Android expect to find untouched.
    /// </summary>
    private static void ResetFit() =>
        (AutoFixScreen.ResolutionWidth, AutoFixScreen.ResolutionHeight, AutoFixScreen.ResolutionOffset, AutoFixScreen.ResolutionScale) = (750, 1624, 0, 1);

    [Theory]
    [InlineData(1080, 2340, 1625f, 1.000616f)]
    [InlineData(2340, 1080, 1625f, 1.000616f)]
    [InlineData(1536, 2048, 1000f, 0.615764f)]
    [InlineData(750, 1624, 1624f, 1f)]
    [InlineData(1000, 1000, 750f, 0.461823f)]
    public void Android_fit_follows_the_long_side_over_the_short_side(int width, int height, float refHeight, float scale)
    {
        // The platform, activity and screen size must be set before the components are added,
        // since the results are read straight after with no frame run.
        App.Platform = RuntimePlatform.Android;
        var activity = new DesktopActivity();
        activity.Answer("getSystemModel", "Pixel Test");
        App.Activity = activity;
        (App.ScreenWidth, App.ScreenHeight) = (width, height);
        var auto = new SceneObject("Fit").AddComponent<FixScreenAuto>();
        new SceneObject("Fit2").AddComponent<AutoFixScreen>();
        foreach (var (w, h, o, s) in new[] { (auto.ResolutionWidth, auto.ResolutionHeight, auto.ResolutionOffset, auto.ResolutionScale),
                     (AutoFixScreen.ResolutionWidth, AutoFixScreen.ResolutionHeight, AutoFixScreen.ResolutionOffset, AutoFixScreen.ResolutionScale) })
        {
            Assert.Equal(750f, w);
            // The height is 750 × long / short: 750 × 2340 / 1080 = 1625, the same with the sides
            // swapped. The scale is that height over 1624, so 2048 by 1536 gives 1000 and 1000 /
            // 1624 = 0.6158.
            Assert.Equal(refHeight, h, 2);
            Assert.Equal(scale, s, 4);
            // Negative zero equals zero, so the comparison alone cannot tell them apart; the sign
            // has to be checked separately.
            Assert.True(o == 0 && float.IsNegative(o), "the offset is stored as negative zero");
        }
        Assert.Contains(("kq_par = Pixel Test", LogKind.Info), _ui.Messages);
        Assert.Contains(_ui.Messages, m => m.Kind == LogKind.Warning && m.Text == $"AutoFixScreen [w:{width},h:{height}]");
    }

    [Fact]
    public void Off_android_the_values_stay_and_both_lines_are_still_logged()
    {
        (App.ScreenWidth, App.ScreenHeight) = (1280, 720);
        var auto = new SceneObject("Fit").AddComponent<FixScreenAuto>();
        new SceneObject("Fit2").AddComponent<AutoFixScreen>();
        Assert.Equal((750f, 1624f, 1f), (auto.ResolutionWidth, auto.ResolutionHeight, auto.ResolutionScale));
        Assert.Equal((750f, 1624f), (AutoFixScreen.ResolutionWidth, AutoFixScreen.ResolutionHeight));
        var warnings = _ui.Messages.Where(m => m.Kind == LogKind.Warning).Select(m => m.Text).ToList();
        // The whole list is compared, so the order matters and a further warning from either
        // component fails the test.
        Assert.Equal(["AutoFixScreen [w:1280,h:720]", "AutoFixScreen [w:750,h:1624][s:1,o0]"], warnings);
        Assert.DoesNotContain(_ui.Messages, m => m.Text.StartsWith("kq_par"));
    }

    [Fact]
    public void The_canvas_reference_turns_with_the_orientation_and_only_when_it_changes()
    {
        (AutoFixScreen.ResolutionWidth, AutoFixScreen.ResolutionHeight) = (750, 1625);
        var obj = new SceneObject("Fit");
        var scaler = obj.AddComponent<CanvasScaler>();
        obj.AddComponent<AutoFixScreen>();
        // This object has no CanvasScaler, so the frames below also have to run without one.
        var bare = new SceneObject("Bare").AddComponent<AutoFixScreen>();
        _ui.Frame();
        Assert.Equal(new Vector2(750, 1625), scaler.ReferenceResolution);
        App.Orientation = ScreenOrientation.LandscapeLeft;
        _ui.Frame();
        // The orientation is unchanged in this frame, so it must add no update message; the count
        // below stays at two over three frames.
        _ui.Frame();
        Assert.Equal(new Vector2(1625, 750), scaler.ReferenceResolution);
        Assert.Equal(2, _ui.Messages.Count(m => m.Text == AutoFixScreen.UpdateScreen));
        Assert.Equal(-1, App.SleepTimeout);
        Assert.NotNull(bare);
    }

    [Fact]
    public void A_polygon_is_a_fan_around_the_origin_in_the_corners_colour()
    {
        var obj = new SceneObject("Polygon");
        obj.AddComponent<MeshFilter>();
        var renderer = obj.AddComponent<MeshRenderer>();
        var polygon = obj.AddComponent<PolygonMesh>();
        foreach (var p in new[] { new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(-1, 0, 0) })
        {
            var corner = new SceneObject("corner");
            corner.Transform.SetParent(obj.Transform, false);
            corner.Transform.LocalPosition = p;
            // The order of this list sets the vertex numbers: vertex 0 is the origin, and corner i
            // of the list becomes vertex i + 1.
            polygon.pos.Add(corner);
        }
        polygon.color = new Color(1, 0, 0);
        polygon.sortingLayerName = "Default";
        polygon.sortingOrder = 7;
        _ui.Frame();
        var mesh = obj.GetComponent<MeshFilter>()!.Mesh!;
        // Each corner forms a triangle with the origin and the next corner, and the last one wraps
        // round to vertex 1. Three corners thus give four vertices and nine indices.
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 3, 1], mesh.Triangles);
        Assert.Equal([Vector3.Zero, new(1, 0, 0), new(0, 1, 0), new(-1, 0, 0)], mesh.Vertices);
        Assert.All(mesh.Colors, c => Assert.Equal(new Color(1, 0, 0), c));
        Assert.Equal(7, renderer.SortingOrder);

        polygon.pos[0].Transform.LocalPosition = new Vector3(2, 0, 0);
        polygon.refresh_polygon();
        // The mesh is fetched from the filter again, so the check holds whether a refresh edits
        // the mesh or replaces it.
        Assert.Equal(new Vector3(2, 0, 0), obj.GetComponent<MeshFilter>()!.Mesh!.Vertices[1]);
        // GetPosList hands out a different list object, so callers do not hold the polygon's own.
        Assert.NotSame(polygon.pos, polygon.GetPosList());

        EngineObject.DestroyImmediate(polygon.pos[1]);
        polygon.refresh_polygon();
        // A destroyed corner is logged rather than thrown, under the polygon's name and counted
        // from one: pos[1] is reported as corner 2.
        Assert.Contains(_ui.Errors, e => e.Contains("'Polygon'") && e.Contains("corner 2"));
    }

    [Fact]
    public void Canvas_sorting_reaches_the_object_and_its_active_descendants_only()
    {
        var top = new SceneObject("Top");
        var own = top.AddComponent<Canvas>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(top.Transform, false);
        var childCanvas = child.AddComponent<Canvas>();
        var hidden = new SceneObject("Hidden", active: false);
        hidden.Transform.SetParent(top.Transform, false);
        var hiddenCanvas = hidden.AddComponent<Canvas>();
        var setter = new SceneObject("Setter").AddComponent<SetObjCanvasSortingname>();
        setter.obj = top;
        setter.sortname = "UI";
        setter.setSortingName();
        // The inactive child keeps "Default", so a canvas that is hidden during the call does not
        // get the new layer.
        Assert.Equal(("UI", "UI", "Default"), (own.SortingLayerName, childCanvas.SortingLayerName, hiddenCanvas.SortingLayerName));
    }

    [Fact]
    public void IsNull_answers_from_lua_as_a_method_of_engine_objects()
    {
        KQLuaEnv.Init();
        try
        {
            var live = new SceneObject("Live");
            var gone = new SceneObject("Gone");
            var image = live.AddComponent<Image>();
            // The C# reference stays non-null after this, so only a check that knows about
            // destruction can answer true for it.
            EngineObject.DestroyImmediate(gone);
            var lua = KQLuaEnv.sEnv!.Interpreter;
            lua["live"] = live;
            lua["gone"] = gone;
            lua["image"] = image;
            // The colon passes the object as the first argument, so IsNull must be reachable as a
            // method on both scene objects and components.
            var answers = KQLuaEnv.sEnv.DoString("return live:IsNull(), gone:IsNull(), image:IsNull()");
            Assert.Equal([false, true, false], answers.Cast<bool>());
            // A plain null has no object to call a method on from Lua, so this case goes through
            // the static form.
            Assert.True(EngineObjectExtention.IsNull(null));
        }
        finally { KQLuaEnv.Shutdown(); }
    }
}
