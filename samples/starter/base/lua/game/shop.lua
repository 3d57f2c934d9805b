-- The hat shop: a few thousand items in the virtualized grid (only the visible cells exist), bought with the
-- coins collected in the levels. What is owned is saved with the progress.
local util = require("game.util")
local save = require("game.save")
local strings = require("config.strings")
local E, U, V2 = util.E, util.U, util.V2

local shop = {}

shop.COUNT = 3000
local COLS, CELL_W, CELL_H = 3, 136, 120

local ADJECTIVES = { "Tiny", "Royal", "Frosty", "Lucky", "Shiny", "Odd", "Grand", "Sleepy", "Brave", "Fancy" }
local HATS = { "cap", "crown", "beanie", "top hat", "helmet", "bow", "hood", "beret", "straw hat", "tiara" }

function shop.item(id)
    local a = ADJECTIVES[(id - 1) % #ADJECTIVES + 1]
    local h = HATS[((id - 1) // #ADJECTIVES) % #HATS + 1]
    return { id = id, name = a .. " " .. h, price = 1 + (id * 7919) % 30, hue = (id * 37) % 360 }
end

local function hue_color(h)
    local c = 0.75
    local x = c * (1 - math.abs((h / 60) % 2 - 1))
    local r, g, b = 0, 0, 0
    if h < 60 then r, g = c, x elseif h < 120 then r, g = x, c elseif h < 180 then g, b = c, x
    elseif h < 240 then g, b = x, c elseif h < 300 then r, b = x, c else r, b = c, x end
    return E.Color(r + 0.2, g + 0.2, b + 0.2, 1)
end

-- Opens the shop panel over parent; a purchase goes through app.say, and closing it calls app.shop_closed().
function shop.open(parent, app)
    local panel = util.panel(parent, "Shop", strings.shop)
    local wallet = util.text(util.rect(panel, "Wallet", 0, 395, 440, 34), nil, "", 22, util.GOLD)
    local function show_wallet() wallet.text = "coins: " .. save.data.coins end

    local frame = util.rect(panel, "Frame", 0, -30, 440, 760)
    util.image(frame, util.color(0x1E, 0x27, 0x33))
    local scroll = frame.SceneObject:AddComponent(clr.typeof(clr.UIScrollView))
    scroll.Horizontal = false
    local viewport = util.stretch(frame, "Viewport")
    viewport.Pivot = V2(0, 1)
    viewport.SceneObject:AddComponent(clr.typeof(U.Mask))
    util.image(viewport, util.color(0x1E, 0x27, 0x33))
    local content = util.rect(viewport, "Content", 0, 0, 0, 0)
    content.AnchorMin = V2(0, 1)
    content.AnchorMax = V2(1, 1)
    content.Pivot = V2(0, 1)
    scroll.Content = content
    scroll.Viewport = viewport

    local template = E.SceneObject("Item", false)
    local cell = template:AddComponent(util.T.RectTransform)
    cell:SetParent(frame, false)
    cell.SizeDelta = V2(CELL_W, CELL_H)
    util.image(cell, util.color(0x37, 0x47, 0x4F))
    local hat = util.rect(cell, "Hat", 0, 26, 34, 26)
    util.image(hat, util.INK)
    util.image(util.rect(hat, "Brim", 0, -13, 58, 8), util.INK)
    util.text(util.rect(cell, "Name", 0, -14, CELL_W - 8, 26), nil, "", 16, util.INK)
    util.text(util.rect(cell, "Price", 0, -40, CELL_W - 8, 24), nil, "", 16, util.GOLD)
    cell.SceneObject:AddComponent(util.T.Button)

    local grid = content.SceneObject:AddComponent(clr.typeof(clr.UIFastGrid))
    grid.ConstraintCount = COLS
    grid.CellSize = V2(CELL_W, CELL_H)
    grid.Spacing = V2(6, 6)
    grid.Offset = V2(6, 6)
    grid.CellTemplate = template
    grid.mScrollView = scroll

    local function owned(id) return save.data.owned[tostring(id)] == true end
    grid:RegisterLuaFunction(
        function(item)
            local t = item.SceneObject.Transform
            local c = {
                hat = t:Find("Hat").SceneObject:GetComponent(util.T.Image),
                brim = t:Find("Hat/Brim").SceneObject:GetComponent(util.T.Image),
                name = t:Find("Name").SceneObject:GetComponent(util.T.Text),
                price = t:Find("Price").SceneObject:GetComponent(util.T.Text),
                button = item.SceneObject:GetComponent(util.T.Button),
            }
            c.button.OnClick:AddListener(util.guard("shop item", function()
                if c.data ~= nil then shop.buy(c.data, app, grid, show_wallet) end
            end))
            item.LuaUITable = c
        end,
        function(c, data)
            c.data = data
            c.hat.Color = hue_color(data.hue)
            c.brim.Color = hue_color((data.hue + 40) % 360)
            c.name.text = data.name
            c.price.text = owned(data.id) and "owned" or (data.price .. " coins")
        end,
        nil)
    for id = 1, shop.COUNT do grid:AddData(id, shop.item(id)) end
    show_wallet()

    util.button(panel, "Close", strings.back, function()
        util.destroy(panel.SceneObject)
        util.destroy(template)
        app.shop_closed()
    end, 0, -450, 200, 56)
    app.log("shop: " .. shop.COUNT .. " items")
    return { panel = panel, grid = grid, wallet = wallet }
end

function shop.buy(data, app, grid, show_wallet)
    local key = tostring(data.id)
    if save.data.owned[key] then app.say(data.name .. " is yours already") return end
    if save.data.coins < data.price then app.say("Not enough coins for the " .. data.name) return end
    save.data.coins = save.data.coins - data.price
    save.data.owned[key] = true
    save.write()
    grid:RefreshItem(data.id)
    show_wallet()
    app.say("Bought the " .. data.name .. "!")
    app.log("bought item " .. data.id)
end

return shop
