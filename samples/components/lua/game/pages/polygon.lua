-- A filled polygon built by PolygonMesh from its corner objects: drag a corner (the white squares) and the
-- fan is rebuilt; buttons add or drop a corner and change the colour.
local util = require("game.motion.util")
local E, V3 = util.E, util.V3

local page = { title = "Polygon mesh", order = 37 }

function page.build(parent, gallery)
    local ctx = util.page_world(page, parent)
    local catcher = util.catcher(parent)
    util.text(parent, "Title", 0, 500, 680, 50, "PolygonMesh: drag the corners", 30).RaycastTarget = false

    local shape = ctx.add("Polygon", 0, 80)
    shape:AddComponent(clr.typeof(E.MeshFilter))
    local renderer = shape:AddComponent(clr.typeof(E.MeshRenderer))
    renderer.Material = E.Material("Default", "polygon")
    local polygon = shape:AddComponent(clr.typeof(clr.PolygonMesh))
    polygon.color = util.color(0.3, 0.7, 1, 0.85)
    polygon.sortingLayerName = "Default"
    polygon.sortingOrder = 1
    local handle = util.solid(255, 255, 255)

    local function add_corner(x, y)
        local corner = E.SceneObject("corner " .. (polygon.pos.Count + 1))
        corner.Transform:SetParent(shape.Transform, false)
        corner.Transform.LocalPosition = V3(x, y, 0)
        local r = corner:AddComponent(clr.typeof(E.SpriteRenderer))
        r.Sprite = util.sprite(handle)
        r.SortingOrder = 5
        corner.Transform.LocalScale = V3(24 / 4, 24 / 4, 1)
        polygon.pos:Add(corner)
    end
    local start = { { 0, 250 }, { 220, 80 }, { 150, -200 }, { -150, -200 }, { -220, 80 } }
    for _, p in ipairs(start) do add_corner(p[1], p[2]) end

    local info = util.text(parent, "Info", 0, -380, 680, 40, "", 22)
    local function refresh()
        polygon:refresh_polygon()
        info.text = polygon.pos.Count .. " corners, " .. polygon.pos.Count .. " triangles around the centre"
    end

    local dragging
    local drag = catcher:AddComponent(clr.typeof(clr.Drag))
    drag.onDragBegin:AddListener(function(e)
        local best, bestDistance = nil, 40
        local x, y = ctx.page_point(e.Position)
        local list = polygon:GetPosList()
        for i = 0, list.Count - 1 do
            local p = list[i].Transform.LocalPosition + shape.Transform.LocalPosition
            local d = math.sqrt((p.X - x) ^ 2 + (p.Y - y) ^ 2)
            if d < bestDistance then best, bestDistance = list[i], d end
        end
        dragging = best
    end)
    drag.onDrag:AddListener(function(e)
        if dragging == nil then return end
        local x, y = ctx.page_point(e.Position)
        local origin = shape.Transform.LocalPosition
        dragging.Transform.LocalPosition = V3(x - origin.X, y - origin.Y, 0)
        refresh()
    end)
    drag.onDragEnd:AddListener(function()
        if dragging ~= nil then gallery.log("moved " .. dragging.Name) end
        dragging = nil
    end)

    local y = -460
    util.button(parent, "Add corner", -225, y, 210, 70, function()
        -- Half way between the last corner and the first, pushed outwards a little.
        local list = polygon:GetPosList()
        local a, b = list[list.Count - 1].Transform.LocalPosition, list[0].Transform.LocalPosition
        add_corner((a.X + b.X) / 2 * 1.2, (a.Y + b.Y) / 2 * 1.2)
        refresh()
    end)
    util.button(parent, "Drop corner", 0, y, 210, 70, function()
        if polygon.pos.Count <= 3 then
            gallery.log("a polygon keeps at least three corners")
            return
        end
        local last = polygon.pos[polygon.pos.Count - 1]
        polygon.pos:RemoveAt(polygon.pos.Count - 1)
        E.EngineObject.DestroyImmediate(last)
        refresh()
    end)
    local colors = { util.color(0.3, 0.7, 1, 0.85), util.color(1, 0.5, 0.3, 0.85), util.color(0.5, 0.9, 0.4, 0.85) }
    local ci = 1
    util.button(parent, "Colour", 225, y, 210, 70, function()
        ci = ci % #colors + 1
        polygon.color = colors[ci]
        refresh()
    end)
    refresh()
end

return page
