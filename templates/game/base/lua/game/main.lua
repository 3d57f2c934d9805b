-- The game: shows the view "main" of the bundle "ui/main" and counts presses of its button.
local strings = require("config.strings")

local Log = clr.Trellis.Engine.Log
local AbMgr = clr.KQFwk.Core.AbMgr
local Text = clr.typeof(clr.Trellis.Engine.UI.Text)
local Button = clr.typeof(clr.Trellis.Engine.UI.Button)

local game = { presses = 0 }

local function find(root, path, type)
    local node = root.Transform:Find(path)
    if node == nil then error("the view has no node " .. path) end
    return node.SceneObject:GetComponent(type)
end

function game.start(fwk)
    AbMgr.Init()
    AbMgr.DoLoad(clr.typeof(clr.Trellis.Engine.View), "ui/main", "main", function(view)
        local ok, err = pcall(game.show, view)
        if not ok then Log.Error("[game] " .. tostring(err)) end
    end, false)
end

function game.show(view)
    if view == nil then error("the view ui/main:main did not load") end
    local root = view:Instantiate(nil)
    find(root, "title", Text).text = strings.title
    find(root, "button/label", Text).text = strings.button
    local count = find(root, "count", Text)
    find(root, "button", Button).OnClick:AddListener(function()
        game.presses = game.presses + 1
        count.text = string.format(strings.pressed, game.presses)
    end)
    Log.Info("[game] shown: " .. strings.title)
end

return game
