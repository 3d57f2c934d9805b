-- The title screen's controls, over the main view: the level-select pager (one card per level, locked ones
-- greyed), arrows to flip it, and the buttons of the shop and the news.
local util = require("game.util")
local save = require("game.save")
local levels = require("config.levels")
local strings = require("config.strings")
local E, U, V2 = util.E, util.U, util.V2

local menu = {}

local CARD_W, CARD_H, VIEW_W = 300, 210, 440

local function card(content, i, level, app)
    local rt = util.rect(content, "Level" .. level.id, 0, 0, CARD_W, CARD_H)
    rt.AnchorMin = V2(0, 0.5)
    rt.AnchorMax = V2(0, 0.5)
    rt.AnchoredPosition = V2((i - 0.5) * CARD_W, 0)
    local open = level.id <= save.data.unlocked
    util.image(rt, open and util.color(0x1B, 0x5E, 0x20, 0xF0) or util.color(0x45, 0x45, 0x4A, 0xF0))
    util.text(util.rect(rt, "Name", 0, 68, CARD_W - 20, 50), nil, level.id .. ". " .. level.name, 30, util.INK)
    local best = save.best(level.id)
    util.text(util.rect(rt, "Best", 0, 26, CARD_W - 20, 36), nil, open and (strings.best .. " " .. best) or strings.locked, 22, util.GOLD)
    util.text(util.rect(rt, "Hint", 0, -18, CARD_W - 24, 56), nil, level.hint, 16, util.DIM)
    if open then
        util.button(rt, "Play", strings.play, function() app.play(level) end, 0, -70, 160, 50)
    end
    return rt
end

-- Builds the controls under the title view's root; returns { pager = PageView, destroy = fn }.
function menu.build(root, app)
    local m = {}
    local holder = util.stretch(root, "Menu")
    m.holder = holder

    util.text(util.rect(holder, "Choose", 0, -60, 440, 40), nil, strings.choose, 24, util.INK)

    local view = util.rect(holder, "Pager", 0, -190, VIEW_W, CARD_H + 10)
    util.image(view, util.color(0, 0, 0, 0x40))
    view.SceneObject:AddComponent(clr.typeof(U.Mask))
    local content = util.rect(view, "Content", 0, 0, 0, CARD_H)
    for i, level in ipairs(levels) do card(content, i, level, app) end
    -- Placed where the pager will settle it (the first card centred), so the first frame shows it there too.
    content.AnchorMin = V2(0, 0.5)
    content.AnchorMax = V2(0, 0.5)
    content.Pivot = V2(0, 0.5)
    content.SizeDelta = V2(#levels * CARD_W, CARD_H)
    content.AnchoredPosition = V2((VIEW_W - CARD_W) / 2, 0)
    local scroll = view.SceneObject:AddComponent(clr.typeof(U.ScrollView))
    scroll.Content = content
    scroll.Vertical = false
    local pager = view.SceneObject:AddComponent(clr.typeof(clr.Vaq.UI.PageView))
    pager.func = util.guard("pager", function(index) app.log("level page " .. (index + 1)) end)
    m.pager = pager

    util.button(holder, "Prev", "<", function() pager:SubPageIndex() end, -205, -190, 30, 80, util.color(0, 0, 0, 0x80))
    util.button(holder, "Next", ">", function() pager:AddPageIndex() end, 205, -190, 30, 80, util.color(0, 0, 0, 0x80))

    util.button(holder, "Shop", strings.shop, function() app.open_shop() end, -110, -340, 180, 56, util.color(0x6A, 0x1B, 0x9A))
    util.button(holder, "News", strings.news, function() app.open_news() end, 110, -340, 180, 56, util.color(0x01, 0x57, 0x9B))

    -- The pages have their sizes only after the first layout, so the pager centres its page a frame later.
    function m.settle()
        if m.settled then return end
        m.settled = true
        pager:Reset(0)
        pager:SetPageIndex(m.want or 0)
    end

    function m.show_level(id)
        if id < 1 or id > #levels then return end
        m.want = id - 1
        if m.settled then pager:SetPageIndex(id - 1) end
    end

    function m.destroy() util.destroy(holder.SceneObject) end
    return m
end

return menu
