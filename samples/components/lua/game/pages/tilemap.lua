-- A small tile map edited by clicks through TileContainer: pick a tile below and click cells to paint
-- them (the same tile again clears the cell). A click beside the map asks for a cell outside it, and the
-- map's error is shown instead.
local util = require("game.motion.util")
local E, V3 = util.E, util.V3

local page = { title = "Tile map", order = 36 }

local COLS, ROWS, CELL = 10, 8, 64

local function tile_texture(kind)
    return util.texture(16, 16, function(x, y)
        if kind == "grass" then
            local blade = (x * 3 + y * 5) % 7 == 0
            return blade and 120 or 70, blade and 200 or 160, 70, 255
        elseif kind == "water" then
            local wave = math.sin((x + y * 0.5) / 16 * 2 * math.pi * 2) > 0.6
            return wave and 150 or 50, wave and 200 or 110, 230, 255
        elseif kind == "stone" then
            local edge = x == 0 or y == 0 or x == 15 or y == 15 or (y == 8) or (x == 8 and y < 8)
            return edge and 90 or 150, edge and 90 or 150, edge and 100 or 160, 255
        end
        local c = (x + y) % 2 == 0 and 240 or 200
        return c, 190, 80, 255
    end, kind)
end

function page.build(parent, gallery)
    local ctx = util.page_world(page, parent)
    local catcher = util.catcher(parent)
    util.text(parent, "Title", 0, 500, 680, 50, "TileContainer: click cells to paint", 30).RaycastTarget = false

    -- A grid of CELL-unit cells holding a bounded map, its bottom left corner placed so the map is centred.
    local gridObj = ctx.add("Grid", -COLS * CELL / 2, -ROWS * CELL / 2 + 60)
    gridObj.Transform.LocalScale = V3(CELL, CELL, 1)
    gridObj:AddComponent(clr.typeof(E.Grid))
    local mapObj = E.SceneObject("Map")
    mapObj.Transform:SetParent(gridObj.Transform, false)
    local map = mapObj:AddComponent(clr.typeof(E.Tilemap))
    map.Size = E.Vector3Int(COLS, ROWS, 0)
    mapObj:AddComponent(clr.typeof(E.TilemapRenderer)).Material = E.Material("Sprites/Default", "tiles")

    local container = parent.SceneObject:AddComponent(clr.typeof(clr.TileContainer))
    local kinds = { "grass", "water", "stone", "sand" }
    for _, kind in ipairs(kinds) do
        local tex = tile_texture(kind)
        local sprite = E.Sprite(tex, E.Rect(0, 0, 16, 16), util.V2(0.5, 0.5), 16, kind, clr.System.Numerics.Vector4(0, 0, 0, 0))
        container.wayHorizontal:Add(E.Tile(sprite, kind))
    end
    -- A frame around the map, drawn behind it.
    util.world_sprite(ctx, "Frame", 0, 60, util.solid(40, 48, 60), COLS * CELL + 16, ROWS * CELL + 16, -1)

    local chosen = 0
    local info = util.text(parent, "Info", 0, -250, 680, 80, "", 22)
    local buttons = {}
    local function choose(i)
        chosen = i
        for j, b in ipairs(buttons) do
            local c = j - 1 == i and util.color(0.3, 0.69, 0.31) or E.Color.FromBytes(0x37, 0x47, 0x4F, 255)
            -- A button tints its image from its base colour.
            b.SceneObject:GetComponent(util.T.Button).BaseColor = c
            b.SceneObject:GetComponent(util.T.Image).Color = c
        end
        info.text = "painting with " .. kinds[i + 1]
    end
    for i, kind in ipairs(kinds) do
        local _, rt = util.button(parent, kind, -255 + (i - 1) * 170, -340, 160, 70, function() choose(i - 1) end)
        buttons[i] = rt
    end
    choose(0)
    -- Start with a path across the middle.
    for x = 0, COLS - 1 do container:SetTile(map, x, 3, container.wayHorizontal[3]) end

    local click = catcher:AddComponent(clr.typeof(clr.Click))
    click.onClickDown:AddListener(function(e)
        local cell = map:WorldToCell(V3(e.Position.X, e.Position.Y, 0))
        local tile = container.wayHorizontal[chosen]
        local ok, err = pcall(function()
            if container:GetTile(map, cell.X, cell.Y) == tile then tile = nil end
            container:SetTile(map, cell.X, cell.Y, tile)
        end)
        if ok then
            info.text = string.format("cell (%d, %d): %s", cell.X, cell.Y, tile and tile.Name or "cleared")
        else
            info.text = tostring(err)
            gallery.log(tostring(err))
        end
    end)
end

return page
