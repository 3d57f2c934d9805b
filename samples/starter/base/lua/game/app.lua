-- The game's screens and rules: the title screen with the level pager, the playfield, the shop and the news,
-- the points, coins and experience they change, and the progress saved after each change that matters.
local util = require("game.util")
local save = require("game.save")
local hud = require("game.hud")
local menu = require("game.menu")
local play = require("game.play")
local shop = require("game.shop")
local news = require("game.news")
local sound = require("game.sound")
local levels = require("config.levels")
local strings = require("config.strings")
local E, V2 = util.E, util.V2

local app = {}

function app.log(text) E.Log.Info("[game] " .. text) end

function app.start(title_root)
    local data = save.load()
    app.log(string.format("progress read: %d points, %d coins, level %d unlocked, %d levels", data.points, data.coins, data.unlocked, #levels))
    app.title = title_root
    sound.init()
    -- The HUD sits on its own canvas above every screen (the shop and the news open on it too), and the messages
    -- on one above that, so a panel never hides what a click on it answers.
    app.top = util.canvas("Game HUD", 10)
    app.hud = hud.build(app.top)
    app.hud.set_points(data.points)
    app.hud.set_xp(data.xp, true)
    local message = util.rect(util.canvas("Game messages", 20), "Message", 0, 270, 460, 44)
    app.toast_back = util.image(message, util.CLEAR)
    app.toast_back.RaycastTarget = false
    app.toast = util.text(message, nil, "", 26, util.GOLD)
    app.toast_until = 0
    app.time = 0
    app.keys = {}
    app.show_menu()
end

function app.say(text)
    app.toast.text = text
    app.toast_back.Color = util.color(0, 0, 0, 0xB0)
    app.toast_until = app.time + 2
    app.log("says: " .. text)
end

function app.show_menu()
    app.title.SceneObject:SetActive(true)
    app.menu = menu.build(app.title, app)
    app.screen = "menu"
    app.log("menu shown")
end

function app.show_level(id)
    if app.menu ~= nil then app.menu.show_level(id) end
end

function app.play(level)
    if app.screen ~= "menu" then return end
    app.menu.destroy()
    app.menu = nil
    app.title.SceneObject:SetActive(false)
    local ok, field = pcall(play.start, level, app)
    if not ok then
        E.Log.Error("[game] level " .. level.id .. " did not start: " .. tostring(field))
        app.show_menu()
        return
    end
    app.field = field
    app.screen = "play"
    app.play_ui = util.canvas("Play UI", 5)
    util.text(util.rect(app.play_ui, "LevelName", 0, 370, 460, 50), nil, level.id .. ". " .. level.name, 30, util.INK)
    app.coins_text = util.text(util.rect(app.play_ui, "Coins", 0, 320, 460, 40), nil, "", 22, util.DIM)
    util.text(util.rect(app.play_ui, "Hint", 0, -325, 440, 60), nil, level.hint, 18, util.DIM)
    util.button(app.play_ui, "Back", strings.back, function() app.leave() end, 0, -440, 200, 56, util.color(0x5D, 0x40, 0x37))
    app.show_coins()
    app.log("level " .. level.id .. " started with " .. app.field.total .. " coins")
end

function app.show_coins()
    app.coins_text.text = string.format("coins %d / %d    score %d", app.field.coins, app.field.total, app.field.score)
end

function app.on_coin(field, points)
    save.data.coins = save.data.coins + 1
    save.data.points = save.data.points + points
    save.data.xp = save.data.xp + 1
    app.hud.set_points(save.data.points)
    app.hud.set_xp(save.data.xp)
    app.show_coins()
    save.write()
    app.log("coin collected, score " .. field.score)
end

function app.on_hurt(field, what)
    app.say(strings.ouch)
    app.show_coins()
    app.log("hurt by " .. what .. ", score " .. field.score)
end

function app.on_cleared(field)
    local id = field.level.id
    save.set_best(id, field.score)
    save.data.unlocked = math.max(save.data.unlocked, id + 1)
    save.data.runs = save.data.runs + 1
    save.write()
    app.say(strings.cleared .. "  " .. field.score)
    app.log("level " .. id .. " cleared, score " .. field.score)
    app.leave_at = app.time + 1.5
end

function app.leave()
    if app.screen ~= "play" then return end
    save.write()
    app.field:close()
    app.field = nil
    util.destroy(app.play_ui.SceneObject)
    app.leave_at = nil
    app.show_menu()
end

function app.open_shop()
    if app.screen ~= "menu" then return end
    app.screen = "shop"
    app.panel = shop.open(app.top, app)
end

function app.shop_closed()
    app.screen = "menu"
    app.log("shop closed")
end

function app.open_news()
    if app.screen ~= "menu" then return end
    app.screen = "news"
    news.open(app.top, app)
end

function app.news_closed()
    app.screen = "menu"
    app.log("news closed")
end

-- A key that went down since the last frame: its press edge (a tap shorter than a frame), or held now and not
-- before (an edge lost to a frame that did not poll the keys).
function app.pressed(input, key)
    local held = input:IsKeyHeld(key)
    local was = app.keys[key]
    app.keys[key] = held
    return input:WasKeyPressed(key) or (held and not was)
end

function app.tick(dt)
    app.time = app.time + dt
    if app.toast_until > 0 and app.time > app.toast_until then
        app.toast.text = ""
        app.toast_back.Color = util.CLEAR
        app.toast_until = 0
    end
    local input = E.EngineHost.Current.Input
    local K = E.Key
    if app.screen == "menu" then
        app.menu.settle()
        local pager = app.menu.pager
        if app.pressed(input, K.Enter) or app.pressed(input, K.Space) then
            local level = levels[pager:GetPageIndex() + 1]
            if level.id <= save.data.unlocked then app.play(level) else app.say(strings.locked) end
        end
        if app.pressed(input, K.Right) then pager:AddPageIndex() end
        if app.pressed(input, K.Left) then pager:SubPageIndex() end
    elseif app.screen == "play" then
        if app.pressed(input, K.Escape) then app.leave() return end
        app.field:update(dt)
        app.field:tidy()
        if app.leave_at ~= nil and app.time >= app.leave_at then app.leave() end
    end
end

return app
