-- Drag the orange box through the shapes: the ring is a trigger (OnTrigger2D), the grey box and the green
-- triangle are solid (OnCollision2D). Each shape lights up while touched and every enter and exit is logged.
local util = require("game.motion.util")
local E, V2, V3 = util.E, util.V2, util.V3

local page = { title = "Collisions", order = 35 }

local function disc(size, r, g, b, hole)
    local c = (size - 1) / 2
    return util.texture(size, size, function(x, y)
        local d = math.sqrt((x - c) ^ 2 + (y - c) ^ 2)
        if d > c or (hole and d < c * hole) then return 0, 0, 0, 0 end
        return r, g, b, 255
    end, "disc")
end

function page.build(parent, gallery)
    local ctx = util.page_world(page, parent)
    local catcher = util.catcher(parent)
    util.text(parent, "Title", 0, 500, 680, 50, "Drag the orange box into the shapes", 30).RaycastTarget = false
    local lines = {}
    local log = util.text(parent, "Log", 0, -420, 680, 170, "", 20)
    log.RaycastTarget = false
    local function add(line)
        lines[#lines + 1] = line
        if #lines > 6 then table.remove(lines, 1) end
        log.text = table.concat(lines, "\n")
        gallery.log(line)
    end

    local LIT = util.color(1, 0.9, 0.35)
    local function lit(renderer, base, on) renderer.Color = on and LIT or base end

    -- The trigger ring.
    local ring, ringRenderer = util.world_sprite(ctx, "Ring", -170, 250, disc(64, 120, 160, 255, 0.6), 200, 200)
    local ringBase = util.color(0.5, 0.65, 1)
    ringRenderer.Color = ringBase
    local circle = ring:AddComponent(clr.typeof(E.CircleCollider2D))
    circle.Radius = 100 / ring.Transform.LocalScale.X
    circle.IsTrigger = true
    local onTrigger = ring:AddComponent(clr.typeof(clr.OnTrigger2D))
    onTrigger.on_trigger_enter = function(other) lit(ringRenderer, ringBase, true) add("trigger enter: " .. other.SceneObject.Name) end
    onTrigger.on_trigger_exit = function(other) lit(ringRenderer, ringBase, false) add("trigger exit: " .. other.SceneObject.Name) end

    -- The solid box.
    local wall, wallRenderer = util.world_sprite(ctx, "Wall", 170, 250, util.solid(160, 160, 170), 180, 180)
    local wallBase = util.color(0.6, 0.6, 0.66)
    wallRenderer.Color = wallBase
    local box = wall:AddComponent(clr.typeof(E.BoxCollider2D))
    box.Size = V2(4, 4)
    local onWall = wall:AddComponent(clr.typeof(clr.OnCollision2D))
    onWall.on_collision_enter = function(c)
        lit(wallRenderer, wallBase, true)
        add(string.format("collision enter: %s, %d contacts", c.Collider.SceneObject.Name, c.ContactCount))
    end
    onWall.on_collision_exit = function(c) lit(wallRenderer, wallBase, false) add("collision exit: " .. c.Collider.SceneObject.Name) end

    -- The solid triangle, drawn by a polygon mesh from the same corners as its collider.
    local tri = ctx.add("Triangle", 0, -120)
    tri:AddComponent(clr.typeof(E.MeshFilter))
    local triRenderer = tri:AddComponent(clr.typeof(E.MeshRenderer))
    triRenderer.Material = E.Material("Default", "triangle")
    local triBase = util.color(0.35, 0.8, 0.45)
    local polygon = tri:AddComponent(clr.typeof(clr.PolygonMesh))
    polygon.color = triBase
    local corners = { { 0, 130 }, { 150, -110 }, { -150, -110 } }
    local points = clr.System.Array.CreateInstance(clr.typeof(clr.System.Numerics.Vector2), #corners)
    for i, p in ipairs(corners) do
        local corner = E.SceneObject("corner")
        corner.Transform:SetParent(tri.Transform, false)
        corner.Transform.LocalPosition = V3(p[1], p[2], 0)
        polygon.pos:Add(corner)
        points:SetValue(V2(p[1], p[2]), i - 1)
    end
    local poly = tri:AddComponent(clr.typeof(E.PolygonCollider2D))
    poly.Points = points
    local onTri = tri:AddComponent(clr.typeof(clr.OnCollision2D))
    local function tint(on)
        polygon.color = on and LIT or triBase
        polygon:refresh_polygon()
    end
    onTri.on_collision_enter = function(c) tint(true) add("triangle hit by " .. c.Collider.SceneObject.Name) end
    onTri.on_collision_exit = function(c) tint(false) add("triangle left by " .. c.Collider.SceneObject.Name) end

    -- The box the player drags: a kinematic body, moved by the pointer.
    local player, playerRenderer = util.world_sprite(ctx, "Orange box", 0, 120, util.solid(255, 150, 50), 90, 90, 3)
    local pbox = player:AddComponent(clr.typeof(E.BoxCollider2D))
    pbox.Size = V2(4, 4)
    local body = player:AddComponent(clr.typeof(E.Rigidbody2D))
    body.BodyType = E.RigidbodyType2D.Kinematic

    local grab
    local drag = catcher:AddComponent(clr.typeof(clr.Drag))
    drag.onDragBegin:AddListener(function(e)
        local p = player.Transform.Position
        grab = V2(p.X - e.Position.X, p.Y - e.Position.Y)
    end)
    drag.onDrag:AddListener(function(e)
        if grab == nil then return end
        body:MovePosition(V2(e.Position.X + grab.X, e.Position.Y + grab.Y))
    end)
    drag.onDragEnd:AddListener(function() grab = nil end)
    add("drag the orange box")
end

return page
