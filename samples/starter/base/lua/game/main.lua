-- The starter game: loads its title view from the bundle "ui/main", writes the texts of the current
-- configuration into it and hands over to the game's screens.
local strings = require("config.strings")
local levels = require("config.levels")
local util = require("game.util")

local Log = clr.Trellis.Engine.Log
local AbMgr = clr.KQFwk.Core.AbMgr

local game = {}

function game.start(fwk)
    AbMgr.Init()
    AbMgr.DoLoad(clr.typeof(clr.Trellis.Engine.View), "ui/main", "main", util.guard("main view", function(view)
        if view == nil then
            Log.Error("[game] the main view did not load")
            return
        end
        local root = view:Instantiate(nil)
        game.root = root
        game.set_text(root, "title", strings.title)
        game.set_text(root, "greeting", strings.greeting)
        game.set_text(root, "version", "fwk " .. fwk.version .. " · " .. #levels .. " levels")
        Log.Info("[game] main view shown: " .. strings.greeting)
        game.app = require("game.app")
        game.app.start(root.Transform)
    end), false)
end

function game.late_update(fwk, dt)
    if game.app ~= nil and game.app.screen ~= nil then
        local ok, err = pcall(game.app.tick, dt)
        if not ok then Log.Error("[game] frame: " .. tostring(err)) end
    end
end

function game.set_text(root, path, text)
    local node = root.Transform:Find(path)
    if node == nil then
        Log.Warning("[game] no node " .. path)
        return
    end
    local label = node.SceneObject:GetComponent(util.T.Text)
    if label ~= nil then label.text = text end
end

return game
