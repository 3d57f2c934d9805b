/*
 * Runs sample gallery pages through the real Lua environment. Each case copies a page and the
 * shared motion script into the harness, builds the page under a new canvas, advances the frames
 * and closes it. Build result, logged exceptions and harness errors are checked at the end.
 */
using KQFwk.Core;
using Trellis.Engine;
using Trellis.Tests.Host;
using Xunit;

namespace Trellis.Tests.UI;

/// <summary>The motion and input pages of the component gallery build and run a second headless without errors.</summary>
public sealed class GalleryPageTests
{
    /// <summary>
    /// Resolved in static initialisation, so a missing repository root fails every case before its
    /// body runs.
    /// </summary>
    private static readonly string Samples = FindSamples();

    [Theory]
    [InlineData("loading_bar")]
    [InlineData("sprite_animation")]
    [InlineData("animator")]
    [InlineData("effect")]
    [InlineData("parallax")]
    [InlineData("collisions")]
    [InlineData("tilemap")]
    [InlineData("polygon")]
    [InlineData("input_log")]
    [InlineData("screen_fit")]
    public void A_page_builds_and_runs_without_errors(string page)
    {
        using var h = new HostHarness();
        Trellis.Engine.UI.UIRuntime.Install(h.Engine);
        h.Engine.DrawingEnabled = true;
        h.Engine.AddSystem(new SceneDrawSystem());
        // The path mirrors the module name, so that require('game.pages.animator') finds
        // game/pages/animator.lua.
        HostHarness.WriteScript($"game/pages/{page}.lua", File.ReadAllText(Path.Combine(Samples, "game", "pages", page + ".lua")));
        HostHarness.WriteScript("game/motion/util.lua", File.ReadAllText(Path.Combine(Samples, "game", "motion", "util.lua")));
        KQLuaEnv.Init();
        var exceptions = new List<string>();
        void Collect(string text, string stack, LogKind kind)
        {
            if (kind == LogKind.Exception) exceptions.Add(text + "\n" + stack);
        }
        // The log event is static and outlives the case, so the finally block has to detach the
        // handler.
        Log.MessageReceived += Collect;
        try
        {
            // xpcall turns a Lua error into a returned traceback, which then differs from 'built'
            // in the assertion. The variable closer is global because a later chunk calls it.
            var result = KQLuaEnv.sEnv!.DoString($$"""
                local root = clr.Trellis.Engine.SceneObject('Gallery')
                local rt = root:AddComponent(clr.typeof(clr.Trellis.Engine.UI.RectTransform))
                root:AddComponent(clr.typeof(clr.Trellis.Engine.UI.Canvas))
                local page = require('game.pages.{{page}}')
                local ok, e = xpcall(function() page.build(rt, { log = print }) end, debug.traceback)
                closer = page.close
                return ok and 'built' or tostring(e)
                """);
            for (var i = 0; i < 60; i++) h.Frames(1 / 60f);
            KQLuaEnv.sEnv.DoString("if closer then closer() end");
            // One more frame after closing brings out errors that show up only once the page is
            // gone.
            h.Frames(1 / 60f);
            Assert.Equal("built", result[0]);
            Assert.Empty(exceptions);
            Assert.Empty(h.Errors);
        }
        finally { Log.MessageReceived -= Collect; }
    }

    private static string FindSamples()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Trellis.slnx"))) return Path.Combine(dir.FullName, "samples", "components", "lua");
        throw new DirectoryNotFoundException("the repository root (Trellis.slnx) is not above the test folder");
    }
}
