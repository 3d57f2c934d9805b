-- The news panel: rich text rows with emoji and links. A link to a level shows it in the pager, a link to the
-- shop opens the shop.
local util = require("game.util")
local news_list = require("config.news")
local strings = require("config.strings")
local E, V2 = util.E, util.V2

local news = {}

function news.open(parent, app)
    local panel = util.panel(parent, "News", strings.news)
    local y = 380
    for i, entry in ipairs(news_list) do
        local row = util.rect(panel, "Entry" .. i, 0, y, 440, 100)
        row.Pivot = V2(0.5, 1)
        util.image(row, util.color(0x26, 0x32, 0x40))
        -- The date sits level with the first line of the text, whatever the row's height.
        local date = util.rect(row, "Date", -170, -10, 90, 30)
        date.Pivot = V2(0.5, 1)
        date.AnchorMin = V2(0.5, 1)
        date.AnchorMax = V2(0.5, 1)
        util.text(date, nil, entry.date, 18, util.GOLD, E.TextAnchor.MiddleLeft)
        local body = util.rect(row, "Text", 30, -8, 350, 90)
        body.Pivot = V2(0.5, 1)
        body.AnchorMin = V2(0.5, 1)
        body.AnchorMax = V2(0.5, 1)
        local t = body.SceneObject:AddComponent(clr.typeof(clr.EmojiText))
        t.FontSize = 20
        t.Color = util.INK
        t.Alignment = E.TextAnchor.UpperLeft
        t.HyperLinkClick = util.guard("news link", function(url) news.follow(url, panel, app) end)
        t.text = entry.text
        local h = math.max(60, t.preferredHeight + 20)
        row.SizeDelta = V2(440, h)
        body.SizeDelta = V2(350, h - 16)
        y = y - h - 10
    end
    util.button(panel, "Close", strings.back, function() news.close(panel, app) end, 0, -450, 200, 56)
    app.log("news: " .. #news_list .. " entries")
    return panel
end

function news.close(panel, app)
    util.destroy(panel.SceneObject)
    app.news_closed()
end

function news.follow(url, panel, app)
    app.log("news link " .. url)
    local level = url:match("^level:(%d+)$")
    if level then
        news.close(panel, app)
        app.show_level(tonumber(level))
    elseif url == "shop:open" then
        news.close(panel, app)
        app.open_shop()
    end
end

return news
