-- The starter game: loads its main view from the bundle "ui/main" and writes the texts of the
-- current configuration into it.
local strings = require("config.strings")
local items = require("config.items")

local game = {}
local fwk_log = function(text) clr.Trellis.Engine.Log.Info(text) end

function game.start(fwk)
    local AbMgr = clr.KQFwk.Core.AbMgr
    AbMgr.Init()
    AbMgr.DoLoad(clr.typeof(clr.Trellis.Engine.View), "ui/main", "main", function(view)
        local root = view:Instantiate(nil)
        game.root = root
        game.set_text(root, "title", strings.title)
        game.set_text(root, "greeting", strings.greeting)
        game.set_text(root, "version", "fwk " .. fwk.version .. " · " .. #items .. " items")
        fwk.log("[game] main view shown: " .. strings.greeting)
    end, false)
end

function game.set_text(root, path, text)
    local node = root.Transform:Find(path)
    if node == nil then
        fwk_log("[game] no node " .. path)
        return
    end
    local label = node.SceneObject:GetComponent(clr.typeof(clr.Trellis.Engine.UI.Text))
    if label ~= nil then label.text = text end
end

return game
