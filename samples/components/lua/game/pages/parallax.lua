-- A parallax landscape: three ScrollSprite layers (sky, hills, meadow). Drag sideways anywhere (or use the
-- buttons) to travel: each layer gets SetPosition with its own share of the travel, and ScrollSprite scrolls
-- its texture by a tenth of the position it is given, so far layers slide slowly and near ones fast. The
-- window here stands still, so the sprites are put back in place after each move and only the textures run.
local util = require("game.motion.util")
local E, V3 = util.E, util.V3

local page = { title = "Parallax", order = 34 }

-- One world unit is this many screen pixels here: ScrollSprite scrolls a tenth of a texture per unit.
local UNITS = 100

local function wrap(v, n) return (v % n + n) % n end

local function sky()
    return util.texture(128, 64, function(x, y)
        local t = y / 63
        local r, g, b = 40 + 60 * t, 60 + 90 * t, 120 + 90 * t
        -- A few clouds, periodic across the width so the texture tiles.
        local c = math.sin(x / 128 * 2 * math.pi * 2) * 0.5 + math.sin(x / 128 * 2 * math.pi * 5 + 1) * 0.3
        if y > 14 and y < 24 and c > 0.45 then r, g, b = 235, 240, 250 end
        if (x * 7 + y * 13) % 97 == 0 and y < 30 then r, g, b = 255, 255, 220 end
        return math.floor(r), math.floor(g), math.floor(b), 255
    end, "sky")
end

local function hills()
    return util.texture(128, 64, function(x, y)
        local a = x / 128 * 2 * math.pi
        local top = 30 + math.sin(a * 2) * 10 + math.sin(a * 3 + 2) * 6
        if y < top then return 0, 0, 0, 0 end
        local shade = wrap(x, 16) < 8 and 0 or 12
        return 50 + shade, 110 + shade, 70, 255
    end, "hills")
end

local function meadow()
    return util.texture(128, 32, function(x, y)
        if y < 6 then
            local blade = wrap(x * 5, 11) < 3 and y > 2
            if blade then return 90, 200, 90, 255 end
            return 0, 0, 0, 0
        end
        local stripe = wrap(x + y, 16) < 8
        return stripe and 120 or 100, stripe and 170 or 150, 60, 255
    end, "meadow")
end

function page.build(parent, gallery)
    -- The world's origin is the foot of the landscape: ScrollSprite also scrolls by the height it is given, and
    -- every layer stands on y = 0, so none runs vertically.
    local GROUND = -230
    local ctx = util.page_world(page, parent, UNITS, { 0, GROUND })
    local catcher = util.catcher(parent)
    util.text(parent, "Title", 0, 500, 680, 50, "ScrollSprite: drag sideways to travel", 30).RaycastTarget = false
    local layers = {
        { name = "Sky", tex = sky(), h = 560, share = 0.2, order = 0 },
        { name = "Hills", tex = hills(), h = 300, share = 0.5, order = 1 },
        { name = "Meadow", tex = meadow(), h = 110, share = 1.0, order = 2 },
    }
    for _, l in ipairs(layers) do
        local obj, r = util.world_sprite(ctx, l.name, 0, GROUND, l.tex, 680, l.h, l.order, util.V2(0.5, 0))
        r.Material = E.Material("Unlit/Scroll", l.name)
        l.home = obj.Transform.Position
        l.scroll = obj:AddComponent(clr.typeof(clr.ScrollSprite))
    end
    local travelled = 0
    local info = util.text(parent, "Info", 0, -290, 680, 44, "", 24)
    local function travel(d)
        travelled = travelled + d
        -- Every layer stays in view; its texture runs by its share of the travel.
        for _, l in ipairs(layers) do
            local x = l.home.X + travelled * l.share
            l.scroll:SetPosition(x, l.home.Y)
        end
        info.text = string.format("travelled %.2f units", travelled)
    end
    -- The sprites follow their homes (the page may have moved) before the first travel.
    util.on_update(ctx.camera, function()
        for _, l in ipairs(layers) do
            if travelled == 0 then l.home = l.scroll.SceneObject.Transform.Position end
        end
    end)
    local function settle()
        for _, l in ipairs(layers) do l.scroll.SceneObject.Transform.Position = l.home end
    end
    local drag = catcher:AddComponent(clr.typeof(clr.Drag))
    drag.onDrag:AddListener(function(e)
        travel(-e.Delta.X / UNITS)
        settle()
    end)
    util.button(parent, "<< back", -170, -400, 300, 70, function() travel(-2) settle() end)
    util.button(parent, "forward >>", 170, -400, 300, 70, function() travel(2) settle() end)
    travel(0)
end

return page
