-- Rich text: chat rows with static and animated emoji, coloured and underlined links, inline pictures the
-- script fills in, and tags that do not qualify shown as they are.
local E = clr.Trellis.Engine
local Vector2 = clr.System.Numerics.Vector2
local EmojiTextType = clr.typeof(clr.EmojiText)

local MESSAGES = {
    "[smile] Welcome to the guild, traveller! [heart][heartbeat|44]",
    "[wink] I found a [0x01#ffd54f#ff8f00#item:sword=Sword of Dawn] in the old cave [fire][flame]",
    "Loot: [0x02|48|48=sword] [0x02|48|48=potion] [0x02|48|48=scroll] and a shield [0x02|40|40=shield] [spin]",
    "Meet us at the [0x01#4fc3f7#0288d1#map:hall=guild hall beside the northern gate of the capital] tonight [blink][moon]",
    "[cool] Price check: [0x01#81c784#2e7d32#shop:gem=gem] for 500 [coin] or a [gift=gift:3] [gem]",
    "Unknown or broken tags stay text: [nope] [0x01#go] [0x02|40] [smile|0]",
}

local EXTRA = {
    "[laugh] gg! [thumb][ok]",
    "[cry] lost my [0x01#e57373#c62828#item:potion=last potion] [skull]",
    "[sleepy] brb [cake][sun][star]",
    "[angry] who took the [0x02|40|40=potion]?! [shock]",
}

local page = { title = "Rich text", order = 20 }

function page.build(parent, gallery)
    local ui = gallery.ui
    local items = gallery.load("chat", "items", clr.typeof(E.SpriteAtlas))

    local panel = ui.hang(parent, "ChatPanel", 20, 680, 960)
    ui.image(panel, ui.PANEL)
    local clicked = ui.text(ui.hang(parent, "Clicked", 990, 680, 50), nil, "click a link", 24, ui.WARN)

    local y = 10
    local rows = {}
    local function add_row(message)
        local rt = ui.hang(panel, "Row" .. (#rows + 1), y, 650, 60)
        local t = rt.SceneObject:AddComponent(EmojiTextType)
        t.FontSize = 28
        t.Color = ui.INK
        t.Alignment = E.TextAnchor.UpperLeft
        t.EmojiFillHandler = gallery.guard("fill", function(img, info)
            local sprite = items and items:GetSprite(info)
            if sprite == nil then
                gallery.log("no picture '" .. tostring(info) .. "'")
                return
            end
            img.Sprite = sprite
        end)
        t.HyperLinkClick = gallery.guard("link", function(url)
            clicked.text = "clicked link: " .. url
            gallery.log("link clicked: " .. url)
        end)
        t.OutHyperLinkClick = gallery.guard("miss", function()
            clicked.text = "clicked row " .. #rows .. " outside its links"
        end)
        t.text = message
        local h = math.max(40, t.preferredHeight + 12)
        rt.SizeDelta = Vector2(650, h)
        y = y + h + 8
        rows[#rows + 1] = t
    end
    for _, m in ipairs(MESSAGES) do add_row(m) end

    local next_extra = 1
    ui.button(parent, "Send", "Send a message", function()
        if y > 860 then
            gallery.log("the chat panel is full")
            return
        end
        add_row(EXTRA[next_extra])
        next_extra = next_extra % #EXTRA + 1
    end, 0, 0, 300, 64).rect.AnchoredPosition = ui.v2(0, -560)
    gallery.log("rich text: " .. #rows .. " rows; click the links")
end

return page
