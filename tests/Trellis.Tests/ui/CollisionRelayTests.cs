/*
 * Checks that OnTrigger2D and OnCollision2D pass 2D contacts on to the handlers assigned to them,
 * which are Lua functions in one test and C# delegates in the other. Box builds the shapes; a test
 * then places the mover by writing its position and runs a frame, and the relays report what began
 * or ended in it. The Lua environment is static, so Dispose shuts it down before the host goes.
 */
using System.Numerics;
using KQFwk.Core;
using Trellis.Engine;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class CollisionRelayTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose()
    {
        // This also runs after the test that never calls Init, so Shutdown has to cope with an
        // environment that was not started.
        KQLuaEnv.Shutdown();
        _ui.Dispose();
    }

    private static SceneObject Box(string name, Vector2 at, bool trigger = false, bool moving = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(at, 0);
        obj.AddComponent<BoxCollider2D>().IsTrigger = trigger;
        // A kinematic body is moved by its position and not by forces, so the mover stays where
        // the test puts it, even against the wall.
        if (moving) obj.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        return obj;
    }

    // The mover slides right by 0.25 a frame from x = -1.5, through a trigger at the origin and then a solid box at x = 3,
    // and back to x = 1.5.
    [Fact]
    public void A_shape_moving_through_a_trigger_and_into_a_box_reports_each_enter_and_exit_once_to_scripts()
    {
        KQLuaEnv.Init();
        var trigger = Box("Gate", Vector2.Zero, trigger: true);
        var wall = Box("Wall", new Vector2(3, 0));
        var mover = Box("Mover", new Vector2(-1.5f, 0), moving: true);
        var lua = KQLuaEnv.sEnv!.Interpreter;
        lua["t"] = trigger.AddComponent<OnTrigger2D>();
        lua["c"] = wall.AddComponent<OnCollision2D>();
        // seen is a global so that the later chunk can read it, while add lives on only inside the
        // handlers.
        KQLuaEnv.sEnv.DoString("""
            seen = {}
            local function add(s) seen[#seen + 1] = s end
            t.on_trigger_enter = function(other) add('trigger-enter ' .. other.SceneObject.Name) end
            t.on_trigger_exit = function(other) add('trigger-exit ' .. other.SceneObject.Name) end
            c.on_collision_enter = function(col) add('collision-enter ' .. col.Collider.SceneObject.Name .. (col.ContactCount > 0 and ' touching' or ' without contacts')) end
            c.on_collision_exit = function(col) add('collision-exit ' .. col.Collider.SceneObject.Name) end
            """);
        for (var frame = 1; frame <= 16; frame++)
        {
            // After 16 steps the mover stands at -1.5 + 4 = 2.5, half a unit from the wall's
            // centre.
            mover.Transform.Position = new Vector3(-1.5f + 0.25f * frame, 0, 0);
            _ui.Frame(0.1f);
        }
        for (var frame = 1; frame <= 4; frame++)
        {
            mover.Transform.Position = new Vector3(2.5f - 0.25f * frame, 0, 0);
            _ui.Frame(0.1f);
        }
        var seen = KQLuaEnv.sEnv.DoString("return table.concat(seen, ',')")[0];
        // Comparing one joined string checks order and count together: an enter repeated on each
        // frame of overlap would show up here.
        Assert.Equal("trigger-enter Mover,trigger-exit Mover,collision-enter Mover touching,collision-exit Mover", seen);
    }

    [Fact]
    public void A_raising_relay_is_an_error_naming_the_object_and_the_others_still_hear()
    {
        var trigger = Box("Gate", Vector2.Zero, trigger: true);
        var mover = Box("Mover", new Vector2(-1.5f, 0), moving: true);
        trigger.AddComponent<OnTrigger2D>().on_trigger_enter = _ => throw new InvalidOperationException("bad script");
        var heard = 0;
        // Both objects carry a relay for the same contact, so the exception on Gate must not keep
        // Mover from its call.
        mover.AddComponent<OnTrigger2D>().on_trigger_enter = _ => heard++;
        // A first frame with the shapes apart makes the later jump to the origin a new contact.
        _ui.Frame(0.1f);
        mover.Transform.Position = Vector3.Zero;
        _ui.Frame(0.1f);
        Assert.Equal(1, heard);
        Assert.Contains(_ui.Errors, e => e.Contains("'Gate'") && e.Contains("on_trigger_enter") && e.Contains("bad script"));
    }
}
