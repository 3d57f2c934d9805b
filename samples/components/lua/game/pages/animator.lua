-- A character driven by a state-machine animator through AniBehaviour: the buttons set its parameters or
-- play states, the clips' animation events come back through eventFunc, and SkeletonGhostGenerate leaves a
-- trail of fading after-images (snapshots of its mesh, which wobbles every frame).
local util = require("game.motion.util")
local E, V2, V3 = util.E, util.V2, util.V3

local page = { title = "Animator", order = 32 }

local CONTROLLER = [==[
{
  "parameters": { "speed": "int", "jump": "trigger" },
  "clips": {
    "idle": { "loop": true, "length": 1.2,
              "curves": [ { "property": "position.y", "keys": [[0, 0], [0.6, 12], [1.2, 0]] } ] },
    "walk": { "loop": true, "length": 2,
              "curves": [ { "property": "position.x", "keys": [[0, -200], [1, 200], [2, -200]] },
                          { "property": "position.y", "keys": [[0, 0], [0.25, 18], [0.5, 0], [0.75, 18], [1, 0], [1.25, 18], [1.5, 0], [1.75, 18], [2, 0]] } ],
              "events": [ { "time": 0.5, "function": "ani_event", "string": "step" },
                          { "time": 1.5, "function": "ani_event", "string": "step" } ] },
    "jump": { "length": 0.8,
              "curves": [ { "property": "position.y", "keys": [[0, 0], [0.4, 220], [0.8, 0]] },
                          { "property": "color.g", "keys": [[0, 1], [0.4, 0.5], [0.8, 1]] } ],
              "events": [ { "time": 0, "function": "ani_event", "string": "jump" },
                          { "time": 0.79, "function": "ani_event", "string": "land" } ] },
    "spin": { "length": 1,
              "curves": [ { "property": "rotation.z", "keys": [[0, 0], [1, 360]] },
                          { "property": "scale.x", "keys": [[0, 1], [0.5, 1.4], [1, 1]] } ],
              "events": [ { "time": 0.5, "function": "ani_event", "string": "spin" } ] }
  },
  "layers": [ {
    "name": "Base", "default": "idle",
    "states": { "idle": { "clip": "idle" }, "walk": { "clip": "walk" }, "jump": { "clip": "jump" }, "spin": { "clip": "spin" } },
    "any": [ { "to": "jump", "when": [["jump"]] } ],
    "transitions": [
      { "from": "idle", "to": "walk", "when": [["speed", "==", 1]] },
      { "from": "walk", "to": "idle", "when": [["speed", "==", 0]] },
      { "from": "jump", "to": "idle" },
      { "from": "spin", "to": "idle" }
    ]
  } ]
}
]==]

-- A little figure: a round head over a body, on a transparent ground.
local function figure()
    return util.texture(48, 64, function(x, y)
        local hx, hy = x - 23.5, y - 14
        if hx * hx + hy * hy < 120 then return 255, 220, 170, 255 end
        if y >= 26 and y < 56 and x >= 10 and x < 38 then return 90, 160, 230, 255 end
        if y >= 56 and ((x >= 12 and x < 20) or (x >= 28 and x < 36)) then return 60, 70, 90, 255 end
        return 0, 0, 0, 0
    end, "figure")
end

local function quad(mesh, skew)
    mesh.Vertices = util.array(clr.System.Numerics.Vector3,
        { V3(-60 + skew, 80, 0), V3(60 + skew, 80, 0), V3(60 - skew * 0.2, -80, 0), V3(-60 - skew * 0.2, -80, 0) })
end

function page.build(parent, gallery)
    local ctx = util.page_world(page, parent)
    util.text(parent, "Title", 0, 500, 680, 50, "AniBehaviour and after-images", 30)
    local tex = figure()

    -- The clips key the hero's local position, so it stands on a stage object placed on the page.
    local stage = ctx.add("Stage", 0, 60)
    local hero = E.SceneObject("Hero")
    hero.Transform:SetParent(stage.Transform, false)
    local mesh = E.Mesh("hero")
    quad(mesh, 0)
    mesh.Uv = util.array(clr.System.Numerics.Vector2, { V2(0, 0), V2(1, 0), V2(1, 1), V2(0, 1) })
    mesh.Triangles = util.array(clr.System.Int32, { 0, 1, 2, 0, 2, 3 })
    hero:AddComponent(clr.typeof(E.MeshFilter)).Mesh = mesh
    local renderer = hero:AddComponent(clr.typeof(E.MeshRenderer))
    renderer.Material = E.Material("Unlit/Transparent", "hero")
    renderer.Material.MainTexture = tex
    renderer.Material:SetColor("_Color", util.color(1, 1, 1, 1))
    renderer.SortingOrder = 10
    local t = 0
    util.on_update(hero, function(dt)
        t = t + dt
        quad(mesh, math.sin(t * 6) * 14)
    end)

    local animator = hero:AddComponent(clr.typeof(E.Animator))
    animator.Controller = E.AnimatorController.FromJson(CONTROLLER, "hero")
    local ani = hero:AddComponent(clr.typeof(clr.Vaq.UI.AniBehaviour))
    local said = util.text(parent, "Event", 0, -170, 680, 44, "", 26, util.color(1, 0.85, 0.3))
    ani.eventFunc = function(name)
        said.text = "animation event: " .. name
        gallery.log("ani_event " .. name)
    end

    -- The after-image template: a mesh renderer with a colour, a mesh filter and the fading component.
    local ghost = E.SceneObject("Ghost", false)
    ghost.Transform:SetParent(stage.Transform, false)
    ghost:AddComponent(clr.typeof(E.MeshFilter))
    local gm = E.Material("Unlit/Transparent", "ghost")
    gm:SetColor("_Color", util.color(1, 1, 1, 1))
    ghost:AddComponent(clr.typeof(E.MeshRenderer)).Material = gm
    ghost:AddComponent(clr.typeof(clr.Vaq.UI.SkeletonGhost))
    local trail = hero:AddComponent(clr.typeof(clr.Vaq.UI.SkeletonGhostGenerate))
    trail.ghost = ghost
    trail.color = util.color(0.5, 0.8, 1, 1)
    trail.scale = V3(1, 1, 1)
    trail.isGenerate = true

    local state = util.text(parent, "State", 0, -120, 680, 44, "", 24)
    util.on_update(parent.SceneObject, function()
        state.text = "state: " .. animator:GetCurrentStateName(0) .. (animator.Enabled and "" or " (stopped)")
    end)

    local y = -260
    util.button(parent, "Walk", -225, y, 210, 70, function() ani:SetInteger("speed", 1) end)
    util.button(parent, "Stand", 0, y, 210, 70, function() ani:SetInteger("speed", 0) end)
    util.button(parent, "Jump", 225, y, 210, 70, function() ani:SetTrigger("jump") end)
    util.button(parent, "Play spin", -225, y - 90, 210, 70, function() ani:Play("spin") end)
    util.button(parent, "Stop", 0, y - 90, 210, 70, function() ani:Stop() end)
    local trailButton
    _, trailButton = util.button(parent, "Trail: on", 225, y - 90, 210, 70, function()
        trail.isGenerate = not trail.isGenerate
        trailButton:Find("Label").SceneObject:GetComponent(util.T.Text).text = "Trail: " .. (trail.isGenerate and "on" or "off")
    end)
    util.button(parent, "Play \"fly\" (no such state)", 0, y - 180, 440, 70, function() ani:Play("fly") end)
end

return page
