-- The starter game: loads its main view from the bundle "ui/main" and writes the texts of the
-- current configuration into it.
local strings = require("config.strings")
local items = require("config.items")

local Log = clr.Trellis.Engine.Log
local AbMgr = clr.KQFwk.Core.AbMgr

local game = {}

-- A native callback must not raise: the error is logged and the frame goes on.
local function guarded(name, fn)
    return function(...)
        local ok, err = pcall(fn, ...)
        if not ok then Log.Error("[game] " .. name .. ": " .. tostring(err)) end
    end
end

-- The first component of that type name on the object at path below root.
local function component(root, path, typeName)
    local node = root.Transform:Find(path)
    if node == nil then
        Log.Warning("[game] no node " .. path)
        return nil
    end
    local list = node.SceneObject.Components
    for i = 0, list.Count - 1 do
        local c = list[i]
        if c:GetType().Name == typeName then return c end
    end
    return nil
end

function game.start(fwk)
    AbMgr.Init()
    AbMgr.DoLoad(clr.typeof(clr.Trellis.Engine.View), "ui/main", "main", guarded("main view", function(view)
        if view == nil then
            Log.Error("[game] the main view did not load")
            return
        end
        local root = view:Instantiate(nil)
        game.root = root
        game.set_text(root, "title", strings.title)
        game.set_text(root, "greeting", strings.greeting)
        game.set_text(root, "version", "fwk " .. fwk.version .. " · " .. #items .. " items")
        Log.Info("[game] main view shown: " .. strings.greeting)
    end), false)
end

function game.set_text(root, path, text)
    local label = component(root, path, "Text")
    if label ~= nil then label.text = text end
end

return game
